/*
 * Checks the content formatter in two ways: directly, on text passed to ContentFormat.Format, and
 * through the packer's --format command on files in a folder. The direct tests compare the real
 * content before and after formatting, and a small level against its exact expected layout. The
 * command test works on a throw-away copy, because it rewrites files in place.
 */
using System.Text.Json;

namespace Pimo.Pack.Tests;

[Parallel]
public sealed class ContentFormatTests
{
    static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reduces JSON to its data without layout or comments, keeping key order: "[1, 2]" and
    /// "[1,2,]" both give "[1,2]". Lost comments do not show here, so the next test compares whole
    /// text.
    /// </summary>
    static string Canonical(string text)
    {
        using var doc = JsonDocument.Parse(text, s_options);
        return JsonSerializer.Serialize(doc.RootElement);
    }

    /// <summary>
    /// Paths relative to content/ keep the case names free of the checkout's place, and the ordinal
    /// sort keeps their order the same on each machine.
    /// </summary>
    public static TheoryData<string> ContentFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ContentFolder.RealContent, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(ContentFolder.RealContent, f));
        return data;
    }

    // If the layout changed a number, a key or an order, the rewritten level would play differently; a second pass must change nothing.
    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Formatting_keeps_the_meaning_and_is_stable(string file)
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder.RealContent, file));
        var once = ContentFormat.Format(text);
        Assert.Equal(Canonical(text), Canonical(once));
        Assert.Equal(once, ContentFormat.Format(once));
    }

    // If comments went missing, the designer's notes would be lost on the first format; short values go on one line.
    [Fact]
    public void Comments_stay_and_short_values_share_a_line()
    {
        const string text = """
            // the level
            {
              "name": "level-x", // its name
              "components": [
                {
                  "type": "MapConfig",
                  "maxScaleCamera": 2
                },
              ],
              "children": [
                /* first */
                {
                  "name": "A",
                  "position": [
                    -16,
                    0.5
                  ],
                  "components": [{ "type": "ShapeSprite", "color": [1, 0.5, 0, 1] }]
                }
              ]
            }
            """;
        // The trailing comma is gone, the four-line position fits on one, and the text now ends in
        // a newline, which the input lacks.
        var expected = """
            // the level
            {
              "name": "level-x", // its name
              "components": [{ "type": "MapConfig", "maxScaleCamera": 2 }],
              "children": [
                /* first */
                {
                  "name": "A",
                  "position": [-16, 0.5],
                  "components": [{ "type": "ShapeSprite", "color": [1, 0.5, 0, 1] }]
                }
              ]
            }

            """;
        // Raw strings take the line endings of the source file, so both sides are brought to "\n"
        // first.
        Assert.Equal(expected.ReplaceLineEndings("\n"), ContentFormat.Format(text.ReplaceLineEndings("\n")));
    }

    [Fact]
    public void Pack_format_rewrites_files_and_names_the_line_of_a_fault()
    {
        using var content = new ContentFolder("levels");
        var good = Path.Combine(content.Root, "levels", "level-keys.json");
        // The comma missing between 1 and 2 is on the third line, hence the ":3: " expected below.
        var bad = content.Write("levels/level-bad.json", "{\n  \"name\": \"level-bad\",\n  \"position\": [1 2]\n}\n");
        var before = File.ReadAllText(bad);
        var (stdout, stderr) = (new StringWriter(), new StringWriter());

        int code = PackProgram.Run(["--format", Path.Combine(content.Root, "levels")], stdout, stderr);

        Assert.Equal(1, code);
        // Formatting the file once more changes nothing, so it was left in the formatter's layout
        // although its neighbour failed.
        Assert.Equal(ContentFormat.Format(File.ReadAllText(good)), File.ReadAllText(good));
        Assert.Equal(before, File.ReadAllText(bad));
        Assert.StartsWith(bad + ":3: ", stderr.ToString());
    }
}
