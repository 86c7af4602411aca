/*
 * Starts the built game as a separate process and checks what can be seen from outside: exit code,
 * both output streams, the log and the files in the data folder. The exit codes are a contract for
 * callers: 0 for a normal end, 1 for damaged content, 2 for a start that is refused, 3 for a
 * script cut off by the time limit and 143 after SIGTERM. DesktopRun.Headless only takes the
 * display away, so a test that wants the game to run without one passes --headless as well. Tests
 * that start the game twice on one data folder depend on what the first run saved there.
 */
using System.Text.Json;
using Pimo.Desktop.Tests.Support;

namespace Pimo.Desktop.Tests.Host;

/// <summary>The built executable, run as the player or CI runs it.</summary>
[Parallel]
public class ExecutableTests
{
    [Fact]
    public void A_headless_run_of_two_seconds_ends_cleanly_without_a_display()
    {
        // With no script to finish, reaching the limit is a normal end and gives 0; compare the
        // exit code 3 of a script that is cut off.
        var r = DesktopRun.Headless("--headless", "--max-seconds", "2");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.StdErr);
        Assert.Contains("sounds synthesized", r.Log);
        Assert.Contains("reached --max-seconds 2", r.Log);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_2()
    {
        // No --headless here: the game is asked for a window it cannot have.
        var r = DesktopRun.Headless();
        Assert.True(r.ExitCode == 2, r.ToString());
        // Comparing the whole list also proves that nothing else, such as a stack trace, was
        // printed.
        Assert.Equal(["pimo: cannot open a window (no display found); use --headless to run without one"], r.StdErrLines);
        Assert.Equal("", r.StdOut);

        // A display that does not answer would crash raylib's window code; it is caught before that.
        var gone = DesktopRun.Start([], display: ":4711");
        Assert.True(gone.ExitCode == 2, gone.ToString());
        Assert.Equal(["pimo: cannot open a window (the display :4711 does not answer); use --headless to run without one"], gone.StdErrLines);
    }

    [XvfbFact]
    public void A_display_without_OpenGL_is_refused_in_one_line_instead_of_crashing()
    {
        // This display answers but lacks GLX, through which OpenGL is reached on X11, so the game
        // gets past the two refusals of the test above and must stop at a third. The virtual
        // display lasts until the test ends.
        using var noGl = DesktopRun.StartVirtualDisplay("-extension", "GLX");
        var r = DesktopRun.Start([], noGl.Display);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Equal([$"pimo: cannot open a window (the display {noGl.Display} has no OpenGL support); use --headless to run without one"], r.StdErrLines);
    }

    [Fact]
    public void Help_goes_to_standard_output_and_a_bad_option_to_standard_error_with_exit_2()
    {
        // Help that was asked for is the result of the command, so it belongs on standard output,
        // where it can be piped, and the exit code is 0.
        var help = DesktopRun.Headless("--help");
        Assert.Equal(0, help.ExitCode);
        Assert.StartsWith("Usage: pimo [options]", help.StdOut);
        Assert.Equal("", help.StdErr);

        // Here the usage text is part of an error: the reason comes first, the usage after it, and
        // standard output stays empty.
        var bad = DesktopRun.Headless("--headless", "--frames", "x");
        Assert.Equal(2, bad.ExitCode);
        Assert.Equal("pimo: --frames needs a whole number of frames from 1 up, not 'x'", bad.StdErrLines[0]);
        Assert.Contains("Usage: pimo [options]", bad.StdErr);
        Assert.Equal("", bad.StdOut);
    }

    [Fact]
    public void A_script_ends_the_run_with_its_quit_and_max_seconds_cuts_off_one_that_does_not_get_there()
    {
        var dir = DesktopRun.NewFolder("script");
        var script = Path.Combine(dir, "run.txt");
        // The quit at 1.50 lies between the two limits used below, 10 and 1, so the same script
        // once ends by itself and once is cut off half a second early.
        File.WriteAllText(script, "# press and quit\nat 0.50 down Right\nat 1.00 up Right\nat 1.50 quit\n");

        var quits = DesktopRun.Headless("--headless", "--script", script, "--max-seconds", "10");
        Assert.True(quits.ExitCode == 0, quits.ToString());
        Assert.Equal("", quits.StdErr);

        var late = DesktopRun.Headless("--headless", "--script", script, "--max-seconds", "1");
        // A code of its own lets CI tell a script that never reached its quit from a run that went
        // well.
        Assert.True(late.ExitCode == 3, late.ToString());
        Assert.Contains("did not end by itself within --max-seconds 1", late.Log);
    }

    /// <summary>
    /// Line numbers start at 1 and count blank lines, so the bad key after two empty lines is
    /// reported at 3. In the first row each line is valid alone; the second is refused because its
    /// time, 0.40, goes back behind 0.50.
    /// </summary>
    [Theory]
    [InlineData("at 0.50 down Right\nat 0.40 up Right\n", ":2: ")]
    [InlineData("at 0.50 press Right\n", ":1: ")]
    [InlineData("\n\nat 1 down Nokey\n", ":3: ")]
    // A marker the game never signals would hold the run for ever.
    [InlineData("sync no-such-marker\nat 1 quit\n", ":1: unknown marker 'no-such-marker' (the game signals home-ready, level-open, level-ready, popup-closed, popup-open, revive-offer)")]
    public void A_script_that_cannot_be_parsed_stops_the_run_with_file_line_and_reason(string text, string where)
    {
        var script = Path.Combine(DesktopRun.NewFolder("script"), "bad.txt");
        File.WriteAllText(script, text);
        var r = DesktopRun.Headless("--headless", "--script", script);
        Assert.True(r.ExitCode == 2, r.ToString());
        // Single fails unless there is exactly one line, and returns it for the check of its
        // start.
        var line = Assert.Single(r.StdErrLines);
        // The expected text begins with the colon and joins straight onto the path, as in
        // "bad.txt:2: ". Only the start is compared, so most rows leave the wording of the reason
        // open.
        Assert.StartsWith(script + where, line);
    }

    [Fact]
    public void Files_that_cannot_be_used_are_refused_before_the_run_starts()
    {
        var missing = DesktopRun.Headless("--headless", "--script", "/nonexistent/run.txt");
        Assert.Equal(2, missing.ExitCode);
        Assert.StartsWith("/nonexistent/run.txt: ", Assert.Single(missing.StdErrLines));

        // A folder cannot be made below a plain file, whatever rights the user has, so this fails
        // even for root, where a write-protected folder would not.
        var blocked = Path.Combine(DesktopRun.NewFolder("data"), "file");
        File.WriteAllText(blocked, "");
        var dataDir = DesktopRun.Headless("--headless", "--max-seconds", "1", "--data-dir", Path.Combine(blocked, "sub"));
        Assert.Equal(2, dataDir.ExitCode);
        Assert.StartsWith("pimo: cannot use the data folder ", Assert.Single(dataDir.StdErrLines));
    }

    // If start-up stopped on damaged content without a screen, nobody would read the sentence and the run would never end.
    [Fact]
    public void A_headless_start_up_that_stops_on_damaged_content_exits_1_with_its_sentence()
    {
        var data = DesktopRun.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"map-level\": 3}");
        // A wrong pass phrase makes the bundles unreadable without touching the shipped files,
        // which other tests use too. The timeout turns a start-up that hangs into a failure.
        var r = DesktopRun.Start(["--headless"], display: null, dataDir: data,
            environment: new Dictionary<string, string?> { ["PIMO_CONTENT_PASSPHRASE"] = "not the pass phrase" }, timeout: TimeSpan.FromSeconds(60));

        Assert.True(r.ExitCode == 1, r.ToString());
        // Two readers, two lines: first the error with the bundle for the log, then the sentence
        // for the player.
        Assert.Equal(2, r.StdErrLines.Length);
        Assert.StartsWith("error: bundles/", r.StdErrLines[0]);
        // The pattern accepts any bundle name of small letters and hyphens, so the test does not
        // depend on which bundle is read first.
        Assert.Matches(@"^pimo: The game data file bundles/[a-z-]+ is damaged\. Please reinstall the game\.$", r.StdErrLines[1]);
        // A failed start must leave the player's progress exactly as it was, to the last
        // character.
        Assert.Equal("{\"map-level\": 3}", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    // If each start overwrote the log, the log of a crash would be gone by the time the player restarts to report it.
    [Fact]
    public void Each_run_has_its_own_log_and_the_previous_one_is_kept()
    {
        var data = DesktopRun.NewFolder("data");
        // Stands in for the log of an earlier run; the game must move it to pimo.log.1 before it
        // writes its own.
        File.WriteAllText(Path.Combine(data, "pimo.log"), "old run\n");
        var r = DesktopRun.Start(["--headless", "--max-seconds", "0.1"], display: null, dataDir: data);
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("old run", r.Log);
        Assert.Contains("starting; data folder " + data, r.Log);
        Assert.Equal("old run\n", File.ReadAllText(Path.Combine(data, "pimo.log.1")));
    }

    [Fact]
    public void Version_and_short_help_answer_without_starting_the_game()
    {
        var v = DesktopRun.Headless("--version");
        Assert.Equal(0, v.ExitCode);
        // Only the start is matched, so a new version number does not break the test.
        Assert.Matches(@"^pimo \d+\.\d+", v.StdOut);
        var h = DesktopRun.Headless("-h");
        Assert.Equal(0, h.ExitCode);
        Assert.Contains("--config-dir DIR", h.StdOut);
    }

    [Fact]
    public void A_headless_run_without_a_limit_goes_on_until_it_is_stopped_and_then_quits_cleanly()
    {
        // Launch returns while the game is still running, unlike the other helpers, so the test
        // can watch it and stop it.
        using var run = DesktopRun.Launch(["--headless"], display: null);
        // The signal must not arrive during start-up, so the test first waits for this line in the
        // log, then a little longer to see that the game does not end by itself.
        Assert.True(run.WaitForLog("sounds synthesized", TimeSpan.FromSeconds(30)), run.Log);
        Thread.Sleep(300);
        Assert.False(run.HasExited);
        run.Terminate();
        var r = run.Wait(TimeSpan.FromSeconds(20));
        // 143 is 128 + 15, the usual code for a process ended by SIGTERM, which is signal 15. The
        // log line and the empty error stream show that the game handled the signal itself.
        Assert.True(r.ExitCode == 143, r.ToString());
        Assert.Contains("Stopped by SIGTERM.", r.Log);
        Assert.Equal("", r.StdErr);
    }

    [DisplayFact]
    public void Without_a_sound_device_the_game_runs_silently_after_one_warning()
    {
        // An ALSA set-up with no default device stands for a machine without a sound card.
        var home = DesktopRun.NewFolder("alsa");
        var conf = Path.Combine(home, "asound.conf");
        File.WriteAllText(conf, "# nothing here\n");
        // Each way to a sound device is closed: ALSA reads the empty set-up, PulseAudio is sent to
        // a socket that does not exist, and the runtime folder, where sound servers keep their
        // sockets, is the test's own.
        var r = DesktopRun.Start(["--max-seconds", "0.3"], DesktopRun.Display, environment: new Dictionary<string, string?>
        {
            ["ALSA_CONFIG_PATH"] = conf,
            ["PULSE_SERVER"] = "unix:/nonexistent",
            ["XDG_RUNTIME_DIR"] = home,
        });
        // Missing sound is a warning, not an error, so the run still ends with 0.
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(["warning: No audio device could be opened; the game runs without sound."], r.StdErrLines);
        // ALSA's complaints are summed up in one line, raylib's chatter stays out: the log is short enough to read.
        Assert.Contains("ALSA reported", r.Log);
        // A "%s" in the log would mean that a message from the native libraries was written
        // without its arguments filled in.
        Assert.DoesNotContain("%s", r.Log);
        Assert.True(r.Log.Split('\n').Length < 60, r.Log);
    }

    [DisplayFact]
    public void A_recording_of_a_windowed_run_is_written_at_exit()
    {
        var rec = Path.Combine(DesktopRun.NewFolder("rec"), "input.txt");
        // The recording is read only once the process has ended, since it is written at exit.
        var r = DesktopRun.Windowed("--record", rec, "--max-seconds", "0.3");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.StartsWith("# recorded input", File.ReadAllText(rec));
    }

    [DisplayFact]
    public void A_window_opens_with_sound_and_saves_its_screenshot_and_size()
    {
        // The test does not create the folder "nested", so the game has to make it before saving.
        var shot = Path.Combine(DesktopRun.NewFolder("shot"), "nested", "frame.png");
        var r = DesktopRun.Windowed("--screenshot", shot, "--frames", "3");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.StdErr);                              // the audio device opened (ALSA's null device)
        Assert.Equal((1280, 720), PngSize(shot));                 // first start: 1280×720
        Assert.Contains("Screenshot saved", r.Log);
        // With only --data-dir the settings live beside the progress, so a test never touches the player's own.
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.DataDir, "settings.json"))).RootElement;
        Assert.Equal(1280, saved.GetProperty("window").GetProperty("width").GetInt32());
        Assert.False(saved.GetProperty("fullscreen").GetBoolean());
    }

    [DisplayFact]
    public void The_window_opens_at_the_size_it_was_left_at_and_full_screen_when_asked()
    {
        // An older version's window.json gives its size to the settings once and goes away.
        var data = DesktopRun.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "window.json"), """{ "width": 1000, "height": 640, "fullscreen": false }""");
        var shot = Path.Combine(data, "a.png");
        var r = DesktopRun.Start(["--screenshot", shot], DesktopRun.Display, data);
        Assert.True(r.ExitCode == 0, r.ToString());
        // The size can only come from window.json, as a first start without it opens at 1280×720.
        Assert.Equal((1000, 640), PngSize(shot));
        Assert.False(File.Exists(Path.Combine(data, "window.json")));

        var full = Path.Combine(data, "b.png");
        // This run uses the same data folder, so it starts from the settings that the first one
        // saved.
        r = DesktopRun.Start(["--screenshot", full, "--frames", "5", "--fullscreen"], DesktopRun.Display, data);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal((1920, 1080), PngSize(full));                // the whole virtual screen
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))).RootElement;
        Assert.False(saved.GetProperty("fullscreen").GetBoolean());                   // --fullscreen was for this run only
        Assert.Equal(1000, saved.GetProperty("window").GetProperty("width").GetInt32()); // the windowed size is kept for coming back

        // The player's choice of full screen opens the next run full screen.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "fullscreen": true, "window": { "width": 1000, "height": 640 } }""");
        var again = Path.Combine(data, "c.png");
        // No --fullscreen this time: the size of the whole screen can only come from the settings
        // file written above.
        r = DesktopRun.Start(["--screenshot", again, "--frames", "5"], DesktopRun.Display, data);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal((1920, 1080), PngSize(again));
    }

    [DisplayFact]
    public void A_windowed_run_ends_at_max_seconds_and_a_script_can_drive_it()
    {
        var script = Path.Combine(DesktopRun.NewFolder("script"), "quit.txt");
        File.WriteAllText(script, "at 0.30 pointer down 960 540\nat 0.40 pointer up\nat 0.50 quit\n");
        var r = DesktopRun.Windowed("--script", script, "--max-seconds", "20");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.StdErr);

        // Without a script the limit is a normal end in a window too, just as it is headless.
        var timed = DesktopRun.Windowed("--max-seconds", "0.5");
        Assert.True(timed.ExitCode == 0, timed.ToString());
    }

    /// <summary>
    /// Reads the size straight from the file header, with no image library. A PNG starts with 8
    /// signature bytes, then the length and type of its first chunk, 4 bytes each, so the width
    /// stands at byte 16 and the height at byte 20.
    /// </summary>
    static (int width, int height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The length check comes first so that a cut-off file fails with this message, not with an
        // index out of range.
        Assert.True(bytes.Length > 24 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', $"{path} is not a PNG");
        // PNG numbers are big-endian, highest byte first: 0, 0, 5, 0 gives 5 × 256 = 1280.
        int W(int at) => bytes[at] << 24 | bytes[at + 1] << 16 | bytes[at + 2] << 8 | bytes[at + 3];
        return (W(16), W(20));
    }
}
