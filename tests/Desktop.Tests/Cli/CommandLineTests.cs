/*
 * Checks how command-line arguments become options, and which combinations are refused with what
 * message. Good lines go through Ok, which fails the test with the parser's own error and
 * otherwise returns the options; bad ones go to the parser directly, so that the error can be
 * read. Both cut their text into arguments with Split. Nothing is started or opened: the paths in
 * these lines are only compared as text.
 */
using Pimo.Desktop.Cli;

namespace Pimo.Desktop.Tests.Cli;

/// <summary>
/// The tests only hand arguments to the parser and read its answer, so they can run beside others.
/// </summary>
[Parallel]
public class CommandLineTests
{
    static CommandLineOptions Ok(string line)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.True(r.Ok, $"'{line}' was refused: {r.Error}");
        return r.Options!;
    }

    /// <summary>
    /// Empty entries are dropped so that "" gives no arguments at all, not one empty argument. A
    /// value with spaces cannot be written this way.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void No_arguments_open_the_game_in_the_remembered_window()
    {
        var o = Ok("");
        // Compares by value with fresh options. That alone would not notice a changed default, so
        // the lines below name the ones that matter.
        Assert.Equal(new CommandLineOptions(), o);
        Assert.Equal(WindowMode.Remembered, o.WindowMode);
        Assert.Equal(1, o.Frames);
        Assert.Null(o.Seed);
    }

    [Fact]
    public void Every_option_reads_its_value()
    {
        // -7 starts with a dash and is still taken as a value, while the refused "--seed
        // --headless" below shows that another option is not.
        var o = Ok("--data-dir /tmp/d --script s.txt --seed -7 --max-seconds 2.5");
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("s.txt", o.ScriptFile);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(2.5, o.MaxSeconds);

        // Spread over several lines because some options exclude each other: --record, for one, is
        // refused beside --script. Both ways of giving a value, after a space and after "=", are
        // covered.
        o = Ok("--screenshot out/shot.png --frames 12 --fullscreen --record=rec.txt");
        Assert.Equal("out/shot.png", o.ScreenshotFile);
        Assert.Equal(12, o.Frames);
        Assert.Equal(WindowMode.Fullscreen, o.WindowMode);
        Assert.Equal("rec.txt", o.RecordFile);

        // The text before the plus is the marker and the number after it the delay:
        // level-ready+1.5 gives ("level-ready", 1.5). A bare 2 has no marker, so that part is
        // null.
        Assert.Equal(new ShotMoment("level-ready", 1.5), Ok("--screenshot a.png --screenshot-at level-ready+1.5").ScreenshotAt);
        Assert.Equal(new ShotMoment(null, 2), Ok("--screenshot a.png --screenshot-at=2").ScreenshotAt);

        Assert.Equal("/tmp/c", Ok("--dev --play-level 3 --content-dir /tmp/c").ContentDir);

        Assert.True(Ok("--headless --max-seconds=2").Headless);
        Assert.Equal(WindowMode.Windowed, Ok("--windowed").WindowMode);
    }

    [Fact]
    public void Help_wins_over_other_options()
    {
        Assert.True(Ok("--help").Help);
        Assert.True(Ok("-h").Help);
        // --headless with --screenshot is refused on its own; asking for help has to get past that
        // conflict.
        Assert.True(Ok("--headless --help --screenshot a.png").Help);
        Assert.True(Ok("--version --headless").Version);
        Assert.Contains("--max-seconds N", CommandLine.Usage);
    }

    /// <summary>
    /// The error is searched for, not compared whole, so a row may quote only the part that
    /// matters. Some rows guard less obvious cases: 99999999999 is a whole number but too large for
    /// a 32-bit int, and NaN parses as a double yet is not above 0, which a plain "&lt;= 0" test
    /// would miss. Rows for options that depend on others, like --frames 3, are well formed by
    /// themselves and fail only for what is missing.
    /// </summary>
    [Theory]
    // command line, what the one line must say
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("-x", "unexpected argument '-x'")]
    [InlineData("level3", "unexpected argument 'level3'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed --headless", "--seed needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--max-seconds 0", "--max-seconds needs a number of seconds above 0, not '0'")]
    [InlineData("--max-seconds -1", "--max-seconds needs a number of seconds above 0")]
    [InlineData("--max-seconds abc", "--max-seconds needs a number of seconds above 0")]
    [InlineData("--max-seconds NaN", "--max-seconds needs a number of seconds above 0")]
    [InlineData("--screenshot a.png --frames 0", "--frames needs a whole number of frames from 1 up, not '0'")]
    [InlineData("--screenshot a.png --frames 2.5", "--frames needs a whole number of frames")]
    [InlineData("--frames 3", "--frames only counts with --screenshot")]
    [InlineData("--screenshot-at 2", "--screenshot-at only counts with --screenshot")]
    [InlineData("--screenshot a.png --screenshot-at level-open+x", "--screenshot-at needs seconds (2.5) or a marker and seconds (level-open+0.9), not 'level-open+x'")]
    [InlineData("--screenshot a.png --screenshot-at 1 --frames 3", "--frames and --screenshot-at exclude each other")]
    [InlineData("--screenshot shot.jpg", "--screenshot writes a PNG")]
    [InlineData("--seed 1 --seed 2", "--seed is given more than once")]
    [InlineData("--headless --headless", "--headless is given more than once")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--windowed --fullscreen", "--windowed and --fullscreen exclude each other")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--headless --fullscreen", "need a window")]
    [InlineData("--headless --record r.txt", "--record records the devices of a window")]
    [InlineData("--script s.txt --record r.txt", "--record records the devices, which --script replaces")]
    [InlineData("--play-level 1 --content-dir c", "--content-dir names the level files a development run watches; give --dev and --play-level N too")]
    [InlineData("--dev --content-dir c", "give --dev and --play-level N too")]
    public void A_bad_command_line_is_refused_with_one_line_saying_why(string line, string error)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.False(r.Ok);
        Assert.Contains(error, r.Error);
        Assert.DoesNotContain('\n', r.Error!);
    }

    [Fact]
    public void A_value_may_contain_spaces_and_equals_signs()
    {
        // Passed as an array because Split would cut the path at its space. Only the first "=" of
        // an option parts name from value, so --script=x=y.txt gives x=y.txt; in a separate
        // argument "=" has no meaning.
        var r = CommandLine.Parse(["--data-dir", "/tmp/my games/a=b", "--script=x=y.txt"]);
        Assert.True(r.Ok, r.Error);
        Assert.Equal("/tmp/my games/a=b", r.Options!.DataDir);
        Assert.Equal("x=y.txt", r.Options.ScriptFile);
    }
}
