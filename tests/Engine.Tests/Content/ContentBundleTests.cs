/*
 * Writes loaded templates into a bundle, loads the bytes back and compares dumps of the trees
 * built from both sides. The failure tests build small archives by hand with Zip, so that one
 * thing at a time is wrong, and pin the start of the error text. Loading and reading an entry are
 * separate steps: a bundle can load well and still fail in BuildLevel or CompileAll, which is
 * where checksum and content faults show up.
 */
using System.IO.Compression;
using System.Text;
using Pimo.Engine.Content;

namespace Pimo.Engine.Tests.Content;

public class ContentBundleTests
{
    /// <summary>
    /// The order counts: LevelNames is expected in this same order, with folder and extension
    /// dropped.
    /// </summary>
    static readonly string[] s_levels = ["levels/level-values.json", "levels/level-prefabs.json", "levels/level-refs.json", "levels/level-handlers.json"];

    // If content goes through a bundle, the trees built from it equal the trees built from the source files.
    [Fact]
    public void Bundles_build_the_same_trees_as_the_source()
    {
        var loader = Fixture.Loader(Fixture.Good);
        var scene = loader.LoadOrThrow("scenes/home.json");
        var levels = s_levels.Select(loader.LoadOrThrow).ToList();

        var scenes = ContentBundle.Load(ContentBundle.WriteScenes([scene]));
        var levelBundle = ContentBundle.Load(ContentBundle.WriteLevels(levels));

        Assert.True(scenes.IsSceneBundle);
        Assert.Equal(["scenes/home.json"], scenes.ScenePaths);
        Assert.Equal(["home"], scenes.SceneNames);
        Assert.Equal(TreeDump.Of(scene.BuildScene().Roots), TreeDump.Of(scenes.BuildScene("home").Roots));

        Assert.Equal(BundleKind.Levels, levelBundle.Kind);
        Assert.Equal(["level-values", "level-prefabs", "level-refs", "level-handlers"], levelBundle.LevelNames);
        foreach (var level in levels)
        {
            Assert.True(levelBundle.HasLevel(level.Name));
            Assert.Equal(TreeDump.Of(level.BuildObject()), TreeDump.Of(levelBundle.BuildLevel(level.Name)));
        }
        Assert.False(levelBundle.HasLevel("level-missing"));
        // An unknown name is the caller's mistake and gives ArgumentException, while bad bundle
        // data gives ContentException.
        Assert.Throws<ArgumentException>(() => levelBundle.BuildLevel("level-missing"));
    }

    [Fact]
    public void Same_content_gives_the_same_bytes()
    {
        var levels = s_levels.Select(Fixture.Loader(Fixture.Good).LoadOrThrow).ToList();
        // Zip entries carry a modification time, so a writer that let the clock in could give
        // different bytes for equal content.
        Assert.Equal(ContentBundle.WriteLevels(levels), ContentBundle.WriteLevels(levels));
    }

    /// <summary>
    /// Each row holds a label for the failure text, the bundle's bytes and the start of the
    /// expected message. Line breaks inside the JSON set the line number: the "missing entry"
    /// manifest has its levels on the fourth line, hence manifest.json:4.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenBundles => new()
    {
        { "not a zip", Encoding.UTF8.GetBytes("hello"), "bundle: not a valid zip archive" },
        { "no manifest", Zip(("levels/level-a.json", "{\"name\":\"a\"}")), "bundle: manifest.json is missing" },
        {
            "missing entry",
            Zip(("manifest.json", "{\n\"format\": 1,\n\"kind\": \"levels\",\n\"levels\": [{ \"name\": \"level-a\", \"entry\": \"levels/level-a.json\" }]\n}")),
            "manifest.json:4: /: entry 'levels/level-a.json' is missing from the bundle"
        },
        {
            "newer format",
            Zip(("manifest.json", "{ \"format\": 2, \"kind\": \"scenes\", \"scenes\": [] }")),
            "manifest.json:1: /: unsupported bundle format 2; this game reads format 1"
        },
        {
            "broken entry",
            Zip(("manifest.json", "{ \"format\": 1, \"kind\": \"levels\", \"levels\": [{ \"name\": \"level-a\", \"entry\": \"levels/level-a.json\" }] }"),
                ("levels/level-a.json", "{ \"name\": \"a\",\n \"components\": [{ \"type\": \"Gone\" }] }")),
            "levels/level-a.json:2: a: unknown component type \"Gone\""
        },
        {
            "unnamed entry",
            Zip(("manifest.json", "{ \"format\": 1, \"kind\": \"levels\", \"levels\": [] }"), ("levels/stray.json", "{}")),
            "bundle: entry 'levels/stray.json' is not named in the manifest"
        },
    };

    // If a bundle is damaged, loading it fails with a message that says what is wrong, and where.
    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void Broken_bundle_is_refused_with_a_clear_error(string what, byte[] bytes, string expected)
    {
        // Both calls sit inside the lambda, so a row passes whether Load or CompileAll is the one
        // to refuse.
        var e = Assert.Throws<ContentException>(() => ContentBundle.Load(bytes).CompileAll());
        Assert.True(e.Message.StartsWith(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    // Entries are read when first built, so a damaged or bad entry must fail its build (every time, with the
    // same message as a full check) rather than pass as content.
    [Fact]
    public void Entries_are_checked_at_their_first_build_by_checksum_and_content()
    {
        var manifest = "{ \"format\": 1, \"kind\": \"levels\", \"levels\": [{ \"name\": \"level-a\", \"entry\": \"levels/level-a.json\" }] }";
        // Without compression the entry's text stands in the archive as plain bytes, so the search
        // below can find it.
        var stored = Zip(CompressionLevel.NoCompression, ("manifest.json", manifest), ("levels/level-a.json", "{ \"name\": \"ground\" }"));
        int at = stored.AsSpan().IndexOf("ground"u8);
        // The changed text is still valid JSON with a usable name, so only the checksum can tell
        // that it is damaged.
        stored[at] = (byte)'G';
        // Load stays outside Assert.Throws because it must succeed; the damage counts only once
        // the entry is read.
        var damagedBundle = ContentBundle.Load(stored);
        var damaged = Assert.Throws<ContentException>(() => damagedBundle.BuildLevel("level-a"));
        Assert.StartsWith("bundle: the entry 'levels/level-a.json' is damaged (checksum mismatch)", damaged.Message);
        Assert.Throws<ContentException>(() => damagedBundle.CompileAll());

        // Here the checksum is right and the content is wrong, the opposite of the case above.
        var bad = ContentBundle.Load(Zip(("manifest.json", manifest), ("levels/level-a.json", "{ \"name\": \"a\",\n \"components\": [{ \"type\": \"Gone\" }] }")));
        Assert.True(bad.HasLevel("level-a"));
        var e = Assert.Throws<ContentException>(() => bad.BuildLevel("level-a"));
        Assert.StartsWith("levels/level-a.json:2: a: unknown component type \"Gone\"", e.Message);
        // A second try must throw too, so a failed first build may not leave the entry marked as
        // good.
        Assert.Throws<ContentException>(() => bad.BuildLevel("level-a"));
    }

    // The checksum reads eight bytes a step; a wrong table or tail would refuse every real bundle, or pass damaged ones.
    [Fact]
    public void Checksum_matches_the_zip_checksum_for_every_length()
    {
        // The published check value of CRC-32 for these nine digits.
        Assert.Equal(0xCBF43926u, Crc32.Of("123456789"u8));
        // Lengths 0 to 70 cover every remainder of a division by eight, up to eight full steps
        // with six bytes left over.
        var data = new byte[70];
        new Random(7).NextBytes(data);
        for (int n = 0; n <= data.Length; n++)
        {
            // A reference that works one bit at a time, without a table. For n = 0 the loop is
            // skipped and the result is ~0xFFFFFFFF, which is 0.
            uint bitwise = 0xFFFFFFFFu;
            foreach (byte b in data.AsSpan(0, n))
            {
                bitwise ^= b;
                for (int k = 0; k < 8; k++) bitwise = (bitwise & 1) != 0 ? 0xEDB88320u ^ (bitwise >> 1) : bitwise >> 1;
            }
            Assert.Equal(~bitwise, Crc32.Of(data.AsSpan(0, n)));
        }
    }

    static byte[] Zip(params (string Name, string Text)[] entries) => Zip(CompressionLevel.Optimal, entries);

    static byte[] Zip(CompressionLevel level, params (string Name, string Text)[] entries)
    {
        using var stream = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray, or the bytes would not be a readable zip.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // Disposed at the end of each pass: an archive in Create mode allows one open
                // entry at a time.
                using var w = new StreamWriter(zip.CreateEntry(name, level).Open());
                w.Write(text);
            }
        }
        return stream.ToArray();
    }
}
