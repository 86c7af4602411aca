/*
 * Runs the pack command end to end, from arguments to exit code, printed text and output folder.
 * Pack calls PackProgram.Run in-process with string writers, and the tests feed it the broken
 * fixture, the real content or, through PackChangedCopy, a copy of the real content with one
 * change made. Exit code 0 means success, 1 faulty content and 2 bad usage. Each test packs into
 * its own m_out, which Dispose removes.
 */
using Pimo.Engine.Content;

namespace Pimo.Pack.Tests;

[Parallel]
public sealed class PackTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder, so a test can tell from its absence that pack
    /// wrote nothing.
    /// </summary>
    readonly string m_out = Path.Combine(Path.GetTempPath(), "pimo-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_out)) Directory.Delete(m_out, recursive: true);
    }

    static string Broken => Path.Combine(AppContext.BaseDirectory, "Fixtures", "broken");

    /// <summary>The checkout's content/ folder, found above the test binaries.</summary>
    static string RealContent => Repository.Content;

    /// <summary>
    /// Keeps the two streams apart, because the tests also check which of them a message goes to.
    /// </summary>
    static (int Code, string Out, string Err) Pack(params string[] args)
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        int code = PackProgram.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    // If any content file is broken, pack lists every fault as file:line: path: message, writes nothing and exits 1.
    [Fact]
    public void Broken_content_fails_with_every_fault()
    {
        var (code, _, err) = Pack(Broken, m_out);

        Assert.Equal(1, code);
        // Trimming drops a "\r" left by the split, so the whole-line comparisons below hold with
        // either line ending.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string[] expected = [
            "levels/level-faults.json:3: Level: unknown layer \"Grond\" (did you mean \"Ground\"?)",
            "levels/level-faults.json:5: Level/Saw: unknown component type \"Sawblade\"",
            "levels/level-faults.json:5: Level/Saw: ObjectCoin has no field \"m_effct\" (did you mean \"m_effect\"?)",
            "levels/old/level-twin.json:1: /: duplicate level name \"level-twin\" (also levels/level-twin.json)",
            "levels/notes.txt:1: /: only .json files belong in levels/",
            "levels/practice.json:1: /: a level file is named level-<name>.json",
            "textures/wood.json:1: /: unknown content folder \"textures\" (expected scenes, prefabs, levels, skeletons, sounds, catalogues)",
        ];
        foreach (var line in expected) Assert.Contains(line, lines);
        // Only the start is compared, which leaves the wording of the JSON error's details open.
        Assert.Contains(lines, l => l.StartsWith("levels/level-syntax.json:3: /: invalid JSON", StringComparison.Ordinal));
        Assert.Contains("scenes/main.json:1: /: missing: the home scene (bundles/scene-main) is built from it", lines);
        Assert.Equal(lines.Length, lines.Distinct().Count());
        // The last line is the "pack: " summary, so it is left out here and checked on its own.
        // The others must read as a file without spaces, a line number, a path without a colon,
        // then the message.
        Assert.All(lines[..^1], l => Assert.Matches(@"^\S+:\d+: [^:]+: ", l));
        Assert.StartsWith("pack: ", lines[^1]);
        Assert.False(Directory.Exists(m_out));
    }

    /// <summary>A copy of the real content, changed by <paramref name="change"/>, packed; the copy is removed afterwards.</summary>
    (int Code, string Out, string Err) PackChangedCopy(Action<string> change)
    {
        // The copy lies beside m_out, not inside it, so Dispose does not reach it and the finally
        // block has to remove it, also when the change or the pack throws.
        var copy = m_out + "-src";
        try
        {
            foreach (var file in Directory.GetFiles(RealContent, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, Path.GetRelativePath(RealContent, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            // The change must come before the pack, and it gets the root of the copy, never the
            // checkout.
            change(copy);
            return Pack(copy, m_out);
        }
        finally
        {
            if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        }
    }

    // If the packer refused a byte-order mark that the game's own readers accept, an editor's save would break the build.
    [Fact]
    public void Files_that_start_with_a_byte_order_mark_pack_like_the_others()
    {
        var (code, _, err) = PackChangedCopy(copy =>
        {
            // One file from each of four folders, so that level, catalogue, scene and prefab
            // reading are all covered.
            foreach (var name in new[] { "levels/level-practice.json", "catalogues/store.json", "scenes/main.json", "prefabs/objects/coin.json" })
            {
                var path = Path.Combine(copy, name);
                // EF BB BF is the UTF-8 byte-order mark. The old bytes are read in full before the
                // write begins, so the file can be replaced in place.
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);
            }
        });

        Assert.True(code == 0, err);
    }

    // If these passed, the game would ship a level nobody can reach, no level at all, or text it cannot show.
    [Theory]
    [InlineData("a level outside the order", "levels/level-extra.json:1: level-extra: the level is in no level order: add \"extra\" to m_levelsSortDefault in scenes/level.json")]
    [InlineData("no levels", "scenes/level.json:*: LevelManager: m_levelsSortDefault is empty, so there is no level to play")]
    [InlineData("bytes that are not UTF-8", "levels/level-gates.json:7: /: not UTF-8 text (save the file as UTF-8)")]
    public void Levels_that_cannot_be_played_or_read_fail_the_pack(string fault, string expected)
    {
        var (code, _, err) = PackChangedCopy(copy =>
        {
            var levels = Path.Combine(copy, "levels");
            switch (fault)
            {
                case "a level outside the order":
                    // The name inside the file is changed along with the file name, otherwise the
                    // copy would bring a duplicate "level-keys" as a second fault.
                    File.WriteAllText(Path.Combine(levels, "level-extra.json"), File.ReadAllText(Path.Combine(levels, "level-keys.json")).Replace("\"level-keys\"", "\"level-extra\""));
                    break;
                case "no levels":
                    foreach (var f in Directory.GetFiles(levels)) File.Delete(f);
                    var scene = Path.Combine(copy, "scenes", "level.json");
                    // The order is emptied as well, or it would still name the deleted levels. The
                    // pattern runs from the key to the first closing bracket, so it also matches a
                    // list spread over several lines.
                    File.WriteAllText(scene, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(scene), "\"m_levelsSortDefault\": \\[[^\\]]*\\]", "\"m_levelsSortDefault\": []"));
                    break;
                default:
                    var gates = Path.Combine(levels, "level-gates.json");
                    var bytes = File.ReadAllBytes(gates).ToList();
                    // The text searched for is 9 characters long, so adding 9 lands on the first
                    // character of the name. The index counts characters but is used as a byte
                    // offset; the two agree while only ASCII text comes before it.
                    int at = System.Text.Encoding.UTF8.GetString(bytes.ToArray()).IndexOf("\"name\": \"", StringComparison.Ordinal) + 9;
                    // Neither FF nor FE can occur in valid UTF-8, so the file is unreadable as
                    // text from this point on.
                    bytes.InsertRange(at, new byte[] { 0xFF, 0xFE });
                    File.WriteAllBytes(gates, bytes.ToArray());
                    break;
            }
        });

        Assert.Equal(1, code);
        // "*" stands for a line number that moves whenever the file is edited.
        var pattern = "^" + System.Text.RegularExpressions.Regex.Escape(expected).Replace(":\\*:", ":\\d+:") + "$";
        // The pattern is anchored at both ends, so one line must carry the whole message; other
        // faults may stand beside it.
        Assert.Contains(err.Split('\n', StringSplitOptions.TrimEntries), l => System.Text.RegularExpressions.Regex.IsMatch(l, pattern));
    }

    // If the real content is packed, the game's three bundles decrypt, load and hold its scenes and levels.
    [Fact]
    public void Real_content_packs_into_loadable_bundles()
    {
        var (code, stdout, err) = Pack(RealContent, m_out);

        Assert.True(code == 0, err);
        Assert.StartsWith("pack: ", stdout);
        // Takes the same steps for each bundle: read the text file, decrypt it, load the bundle
        // and compile all it holds, so a failure in any step fails the test.
        ContentBundle Bundle(string name) => ContentBundle.Load(EncryptedResources.Read(File.ReadAllText(Path.Combine(m_out, "bundles", name)))).CompileAll();
        var main = Bundle("scene-main");
        var level = Bundle("scene-level");
        var levels = Bundle("levels");
        Assert.Equal(["main"], main.SceneNames);
        Assert.Equal(["level"], level.SceneNames);
        Assert.True(levels.HasLevel("level-practice"));
        // Being listed is not enough: the level must also build from the compiled bundle.
        Assert.NotNull(levels.BuildLevel("level-practice"));

        // The JSON files in these folders are written out unbundled and must match their source
        // byte for byte. A folder that the content lacks is passed over.
        foreach (var text in new[] { "skeletons", "sounds", "catalogues" }.Select(f => Path.Combine(RealContent, f)).Where(Directory.Exists)
                     .SelectMany(d => Directory.GetFiles(d, "*.json", SearchOption.AllDirectories)))
        {
            var rel = Path.GetRelativePath(RealContent, text);
            Assert.Equal(File.ReadAllBytes(text), File.ReadAllBytes(Path.Combine(m_out, rel)));
        }
    }

    // If pack runs again after a level is gone, the old output of it is removed too.
    [Fact]
    public void Repacking_removes_stale_output()
    {
        // The stale file is planted by hand instead of by an earlier pack. It has no source in the
        // content, so only a clean-up of the output folder can remove it.
        Directory.CreateDirectory(Path.Combine(m_out, "sounds"));
        File.WriteAllText(Path.Combine(m_out, "sounds", "gone.json"), "{}");

        Assert.Equal(0, Pack(RealContent, m_out).Code);
        Assert.False(File.Exists(Path.Combine(m_out, "sounds", "gone.json")));
    }

    /// <summary>
    /// Pack needs both a content and an output folder, so one argument is as wrong as none. Bad
    /// usage prints the help to the error stream with code 2, while asking for it prints to
    /// standard output with code 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "only-one" }, 2)]
    [InlineData(new[] { "--bogus", "x" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void Usage(string[] args, int expected)
    {
        var (code, stdout, err) = Pack(args);
        Assert.Equal(expected, code);
        Assert.Contains("usage: pack", expected == 0 ? stdout : err);
    }

    /// <summary>
    /// A wrong path counts as a mistake in the command, hence code 2, where faults inside the
    /// content give 1.
    /// </summary>
    [Fact]
    public void Missing_content_folder_is_bad_usage()
    {
        var (code, _, err) = Pack("/no/such/folder", m_out);
        Assert.Equal(2, code);
        Assert.Equal("pack: the content folder '/no/such/folder' does not exist", err.Trim());
    }
}
