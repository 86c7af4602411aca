/*
 * Pins down the script language that ScriptParser reads: the commands good lines give, and the
 * exact errors bad ones raise. Good lines are turned into short text by Describe and compared as
 * strings; bad ones must throw an InputScriptException naming the file and, where there is one,
 * the line. Most tests hand text to Parse with a file name for the messages, while the last one
 * writes real files for ParseFile. Error texts are mostly compared whole, so rewording a message
 * in the parser means changing it here too.
 */
using System.Globalization;
using System.Text;
using Pimo.Engine.Input;

namespace Pimo.Engine.Tests.Input;

[Parallel]
public class ScriptParserTests
{
    /// <summary>
    /// Prints only the fields that matter for the kind, so a case's expected text stays short;
    /// pointer up and quit fall through to the last arm, which has just a time.
    /// </summary>
    static string Describe(ScriptCommand c) => c.Kind switch
    {
        ScriptCommandKind.KeyDown or ScriptCommandKind.KeyUp or ScriptCommandKind.KeyTap => $"{c.Kind} {T(c.Time)} {c.Key}",
        ScriptCommandKind.Click => $"{c.Kind} {T(c.Time)} {c.Target}",
        ScriptCommandKind.PointerDown or ScriptCommandKind.PointerMove =>
            $"{c.Kind} {T(c.Time)} {c.Position.X.ToString(CultureInfo.InvariantCulture)} {c.Position.Y.ToString(CultureInfo.InvariantCulture)}",
        ScriptCommandKind.Sync => $"{c.Kind} {c.Marker}",
        _ => $"{c.Kind} {T(c.Time)}",
    };

    /// <summary>
    /// The invariant culture keeps a point as decimal sign on a machine set to commas; 0.50 comes
    /// out as "0.5".
    /// </summary>
    static string T(double t) => t.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Leading tabs, repeated blanks, a trailing carriage return and comments are all accepted.
    /// Coordinates may be negative or have an exponent (1E3 reads as 1000), unlike times, for which
    /// the bad lines below refuse both.
    /// </summary>
    [Theory]
    [InlineData("at 0.50 down Right", "KeyDown 0.5 Right")]
    [InlineData("at 1.70 up Right        # comment", "KeyUp 1.7 Right")]
    [InlineData("at 1.80 tap Space", "KeyTap 1.8 Space")]
    [InlineData("at 3 down D7", "KeyDown 3 D7")]
    [InlineData("at 3 down F12", "KeyDown 3 F12")]
    [InlineData("at 3 up LeftControl", "KeyUp 3 LeftControl")]
    [InlineData("at 2.00 click MainScene.m_buttonPlay", "Click 2 MainScene.m_buttonPlay")]
    [InlineData("at 2.00 click Canvas/Main/ButtonPlay", "Click 2 Canvas/Main/ButtonPlay")]
    [InlineData("at 2.40 pointer down 960 540", "PointerDown 2.4 960 540")]
    [InlineData("\tat 2.45   pointer move -12.5 1E3\r", "PointerMove 2.45 -12.5 1000")]
    [InlineData("at 2.50 pointer up", "PointerUp 2.5")]
    [InlineData("sync level-ready   # wait", "Sync level-ready")]
    [InlineData("at 9.0000 quit", "Quit 9")]
    public void A_good_line_reads_as_its_command(string line, string expected)
    {
        var script = ScriptParser.Parse(line, "one.script");
        // Assert.Single also fails if one line yields two commands or none.
        Assert.Equal(expected, Describe(Assert.Single(script.Commands)));
    }

    [Fact]
    public void A_whole_script_skips_comments_and_blank_lines_and_restarts_its_times_after_a_sync()
    {
        // If a sync did not restart the clock, the second half of every solution script would be rejected.
        string text = "\uFEFF# solution\r\n\r\nat 0.50 down Right\r\nat 2.50 pointer up\r\n   \r\nsync level-ready\r\nat 0.50 down Right\r\nat 9.00 quit\r\n";
        var script = ScriptParser.Parse(text, "solve.script");
        Assert.Equal("solve.script", script.FileName);
        Assert.Equal(new[] { 3, 4, 6, 7, 8 }, script.Commands.Select(c => c.Line));
        // 0.5 after 2.5 is accepted only because the sync stands between them; the byte order mark
        // before the first comment must not turn it into an unknown command.
        Assert.Equal(new[] { "KeyDown 0.5 Right", "PointerUp 2.5", "Sync level-ready", "KeyDown 0.5 Right", "Quit 9" },
            script.Commands.Select(Describe));
    }

    /// <summary>
    /// Names must match in case, and a bare '5' is no key, although Enum.Parse would read it as a
    /// numeric value. Times take plain decimals only: '1,5', '1e2' and 'NaN' are bad numbers, while
    /// -1 is read and then refused as negative. A comment is cut off before the arguments are
    /// counted, so "tap # Space" lacks its key.
    /// </summary>
    [Theory]
    [InlineData("at 1 tap Spce", "solve.script:1: unknown key 'Spce'")]
    [InlineData("at 1 tap space", "solve.script:1: unknown key 'space'")]
    [InlineData("at 1 tap 5", "solve.script:1: unknown key '5'")]
    [InlineData("# intro\n\nat 1 down Lft", "solve.script:3: unknown key 'Lft'")]
    [InlineData("jump 1 Space", "solve.script:1: unknown command 'jump'")]
    [InlineData("At 1 down Left", "solve.script:1: unknown command 'At'")]
    [InlineData("at 1 jump", "solve.script:1: unknown command 'jump'")]
    [InlineData("at x down Left", "solve.script:1: bad number 'x'")]
    [InlineData("at 1,5 down Left", "solve.script:1: bad number '1,5'")]
    [InlineData("at NaN down Left", "solve.script:1: bad number 'NaN'")]
    [InlineData("at 1e2 down Left", "solve.script:1: bad number '1e2'")]
    [InlineData("at -1 down Left", "solve.script:1: time -1 is negative")]
    [InlineData("at 2.0 down Left\nat 1.5 up Left", "solve.script:2: time 1.5 is earlier than the line before (2.0)")]
    [InlineData("at", "solve.script:1: missing time after 'at'")]
    [InlineData("at 1", "solve.script:1: missing command after the time")]
    [InlineData("at 1 down", "solve.script:1: missing key after 'down'")]
    [InlineData("at 1 tap # Space", "solve.script:1: missing key after 'tap'")]
    [InlineData("at 1 click", "solve.script:1: missing target after 'click'")]
    [InlineData("at 1 pointer", "solve.script:1: missing pointer action after 'pointer' (down, move or up)")]
    [InlineData("at 1 pointer drag 1 2", "solve.script:1: unknown pointer action 'drag' (down, move or up)")]
    [InlineData("at 1 pointer down", "solve.script:1: missing x coordinate")]
    [InlineData("at 1 pointer down 5", "solve.script:1: missing y coordinate")]
    [InlineData("at 1 pointer move a 5", "solve.script:1: bad number 'a'")]
    [InlineData("at 1 pointer move 5 Infinity", "solve.script:1: bad number 'Infinity'")]
    [InlineData("sync", "solve.script:1: missing marker name after 'sync'")]
    [InlineData("at 1 down Left Right", "solve.script:1: extra argument 'Right'")]
    [InlineData("at 1 click A/B C", "solve.script:1: extra argument 'C'")]
    [InlineData("at 1 pointer down 1 2 3", "solve.script:1: extra argument '3'")]
    [InlineData("at 1 pointer up now", "solve.script:1: extra argument 'now'")]
    [InlineData("at 1 quit now", "solve.script:1: extra argument 'now'")]
    [InlineData("sync level-ready home-ready", "solve.script:1: extra argument 'home-ready'")]
    public void A_bad_line_stops_the_parse_with_file_line_and_reason(string text, string message)
    {
        // Both markers are passed as known, so the line with two of them fails for its extra
        // argument and not for an unknown name.
        var e = Assert.Throws<InputScriptException>(() => ScriptParser.Parse(text, "solve.script", ["level-ready", "home-ready"]));
        // The quoted line is looked up through e.Line, which counts from 1, so a wrong number
        // fails too: the "# intro" case must report 3 and quote "at 1 down Lft".
        Assert.Equal($"{message} in \"{text.Split('\n')[e.Line - 1].Trim()}\"", e.Message);
    }

    // If a script could sync on a marker the game never signals, then the run would wait for ever; only the known ones pass.
    [Fact]
    public void A_sync_names_a_marker_the_game_knows()
    {
        var e = Assert.Throws<InputScriptException>(() => ScriptParser.Parse("at 1 tap Space\nsync level-redy", "solve.script", ["level-ready", "home-ready"]));
        // The known markers are listed in sorted order, not in the order they were passed.
        Assert.Equal("solve.script:2: unknown marker 'level-redy' (the game signals home-ready, level-ready) in \"sync level-redy\"", e.Message);
        // Without a list of known markers, any name is accepted.
        Assert.Single(ScriptParser.Parse("sync anything", "solve.script").Commands);
    }

    // If a huge bad line were echoed whole, then one broken script would flood the terminal and the log.
    [Fact]
    public void A_bad_line_is_quoted_up_to_200_characters()
    {
        string huge = "at 1 tap " + new string('K', 10_000_000);
        var e = Assert.Throws<InputScriptException>(() => ScriptParser.Parse(huge, "solve.script"));
        // The bad key appears twice in the message, in the reason and in the quoted line, so both
        // must be shortened; the third QUOTE_LENGTH leaves room for the fixed words.
        Assert.True(e.Message.Length < 3 * ScriptParser.QUOTE_LENGTH, $"{e.Message.Length} characters");
        Assert.StartsWith("solve.script:1: unknown key 'KKKK", e.Message);
        // "at 1 tap " takes 9 characters, so QUOTE_LENGTH - 9 letters fill the quote, and the
        // ellipsis marks the cut.
        Assert.Contains($" in \"at 1 tap {new string('K', ScriptParser.QUOTE_LENGTH - 9)}…\"", e.Message);
    }

    [Fact]
    public void A_file_that_cannot_be_read_or_is_not_utf8_names_the_file_and_line()
    {
        // A new name per run keeps test runs on the same machine out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "pimo-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "bad.script");
            // In UTF-8, 0xC3 must be followed by a continuation byte and 0x28 is not one. The bad
            // pair stands on the second line, so the error has to count the good line before it.
            File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes("at 1 down Left\nat 2 down "), 0xC3, 0x28, (byte)'\n']);
            var e = Assert.Throws<InputScriptException>(() => ScriptParser.ParseFile(path));
            // Unlike the other line errors, this one quotes nothing from the line, as it could not
            // be read as text.
            Assert.Equal($"{path}:2: not UTF-8 text", e.Message);

            string missing = Path.Combine(dir, "none.script");
            // A missing file and a folder have no line to point at, so their messages give only
            // the path and the reason.
            e = Assert.Throws<InputScriptException>(() => ScriptParser.ParseFile(missing));
            Assert.Equal($"{missing}: the script file does not exist", e.Message);
            e = Assert.Throws<InputScriptException>(() => ScriptParser.ParseFile(dir));
            Assert.Equal($"{dir}: is a folder, not a script file", e.Message);

            // UTF8Encoding(true) writes a byte order mark at the start of the file, which
            // ParseFile has to skip for "at" to be recognised.
            File.WriteAllText(path, "at 0.5 tap Space\n", new UTF8Encoding(true));
            Assert.Single(ScriptParser.ParseFile(path).Commands);
        }
        finally { Directory.Delete(dir, true); }
    }
}
