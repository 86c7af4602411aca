/*
 * Turns the argument list into an immutable set of options or a single line of error text. Parse
 * walks the arguments once: it splits off a value given after '=', asks Known whether the name
 * exists and takes a value, then converts and stores the value in the switch. The first problem
 * ends the parse through Fail, so later arguments go unchecked. Rules that involve several options
 * run only after the loop, which makes the order of options on the command line irrelevant to
 * them. No state survives between calls.
 */
using System.Globalization;

namespace Pimo.Desktop.Cli;

/// <summary>The outcome of parsing: options, or the one line that says what was wrong.</summary>
public sealed record CommandLineResult(CommandLineOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of Options and Error, so a true result here also means that Error is
    /// null.
    /// </summary>
    public bool Ok => Options != null;
}

/// <summary>Parses pimo's command line. Options take their value as the next argument or after '='.</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept by hand: a new option needs an entry here, in Known and in the switch of Parse. The
    /// indentation of the closing quotes is stripped from each line of the text.
    /// </summary>
    public const string Usage =
        """
        Usage: pimo [options]

        Options:
          -h, --help           show this help and exit
          --version            show the version and exit
          --data-dir DIR       keep prefs.json, analytics.jsonl, remote-config.json and pimo.log in DIR
                               instead of the user data folder
          --config-dir DIR     keep settings.json in DIR instead of the user config folder
                               (default with --data-dir: that folder)
          --verbose            also log raylib's and the audio layer's information messages
          --headless           no window and no sound: the game loop at a fixed 60 frames per simulated
                               second, as fast as the machine allows
          --script FILE        feed input from a script instead of the devices
          --record FILE        write the live input to FILE in the script format
          --seed N             seed of the game's random source
          --max-seconds N      stop after N seconds of run time (simulated when headless);
                               exit 3 if the run did not end by itself first
          --screenshot FILE    save a PNG of the window after the last frame and exit
          --frames N           with --screenshot: take it after N frames (default 1)
          --screenshot-at T    with --screenshot: take it T seconds into the run, or at MARKER+T, T seconds
                               after the game first signals the script marker (level-open, level-ready,
                               home-ready, popup-open, popup-closed); a frame counts at most a quarter
                               second, as in play
          --windowed           open in a window
          --fullscreen         open full screen
          --play-level N       open the level scene at once and play map level N in development mode
                               (on a copy of the profile: coins, progress and skins are not stored)
          --until-complete     with --play-level: exit 0 as soon as the level completes, 4 if it fails
          --dev                a development run: video rewards are granted at once, Tab always
                               switches characters
          --no-video           the rewarded-video stand-in has no video available
          --content-dir DIR    with --dev --play-level: the content folder whose level file is watched;
                               saving it restarts the level from it (default: the checkout's content/)

        Exit codes: 0 done, 1 unexpected failure, 2 bad command line, script or no display,
                    3 --max-seconds reached, 4 the level of --until-complete failed.
        """;

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        // Starts with the defaults of the record; each accepted option replaces it with a changed
        // copy.
        var o = new CommandLineOptions();
        // Holds names after "-h" is rewritten and '=' is split off, so "-h --help" and "--seed=1
        // --seed 2" both count as repeats.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Frames is 1 by default, so its value alone cannot tell "--frames 1" from no --frames at
        // all; the checks after the loop need to know.
        bool framesGiven = false;

        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "-h") arg = "--help";
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits: "--data-dir=a=b" gives the value "a=b". The bound of 2
            // demands at least one character after the dashes, so "--=x" stays whole and is
            // reported as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Catches stray values as well as single-dash forms other than "-h"; "-h=x" ends here
            // too, since the alias matches only the bare form.
            if (!name.StartsWith("--", StringComparison.Ordinal))
                return Fail($"unexpected argument '{arg}'");
            if (!Known(name, out bool takesValue)) return Fail($"unknown option '{name}'");
            if (!seen.Add(name)) return Fail($"{name} is given more than once");
            if (!takesValue && inline != null) return Fail($"{name} takes no value");

            string value = "";
            if (takesValue)
            {
                // A following argument that starts with "--" is taken as the next option, so
                // "--script --verbose" fails instead of naming a file "--verbose". A single dash
                // passes, which lets "--seed -5" work, and a value after '=' may start with
                // anything. Taking the next argument advances i, so the loop does not read it
                // again.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return Fail($"{name} needs a value");
                // Rejects "--seed=" and values of blanks alone. The trimming is only for this
                // test; the value is stored as typed.
                if (value.Trim().Length == 0) return Fail($"{name} needs a value");
            }

            // There is no default case: a name added to Known but not here would be accepted and
            // silently ignored.
            switch (name)
            {
                case "--help": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--windowed": o = o with { WindowMode = WindowMode.Windowed }; break;
                case "--fullscreen": o = o with { WindowMode = WindowMode.Fullscreen }; break;
                case "--until-complete": o = o with { UntilComplete = true }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--no-video": o = o with { NoVideo = true }; break;
                case "--play-level":
                    // NumberStyles.None admits digits only, so "-1", "+1" and " 1" fail, as does a
                    // number too large for int; 0 is valid.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var level))
                        return Fail($"--play-level needs a map level, a whole number from 0 up, not '{value}'");
                    o = o with { PlayLevel = level };
                    break;
                case "--data-dir": o = o with { DataDir = value }; break;
                case "--config-dir": o = o with { ConfigDir = value }; break;
                case "--content-dir": o = o with { ContentDir = value }; break;
                case "--script": o = o with { ScriptFile = value }; break;
                case "--record": o = o with { RecordFile = value }; break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail($"--screenshot writes a PNG; give a file name ending in .png, not '{value}'");
                    o = o with { ScreenshotFile = value };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return Fail($"--seed needs a whole number, not '{value}'");
                    o = o with { Seed = seed };
                    break;
                case "--max-seconds":
                    // Signs, exponents and decimal commas are refused: "1e3" and "2,5" fail. The
                    // finite test is needed because "NaN" parses and is not <= 0, so the last
                    // comparison would let it through.
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var max) || !double.IsFinite(max) || max <= 0)
                        return Fail($"--max-seconds needs a number of seconds above 0, not '{value}'");
                    o = o with { MaxSeconds = max };
                    break;
                case "--screenshot-at":
                    // Only the form is checked here; GameHost.RunLogged later refuses a marker
                    // that is not among those the game signals.
                    if (ParseMoment(value) is not { } moment)
                        return Fail($"--screenshot-at needs seconds (2.5) or a marker and seconds (level-open+0.9), not '{value}'");
                    o = o with { ScreenshotAt = moment };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Fail($"--frames needs a whole number of frames from 1 up, not '{value}'");
                    o = o with { Frames = frames };
                    framesGiven = true;
                    break;
            }
        }

        // Returns before the combination rules, so "--help --frames 3" still shows the help.
        // Errors found inside the loop have already won: "--help --bogus" fails.
        if (o.Help || o.Version) return new CommandLineResult(o, null);
        if (framesGiven && o.ScreenshotFile == null) return Fail("--frames only counts with --screenshot");
        if (o.ScreenshotAt != null && o.ScreenshotFile == null) return Fail("--screenshot-at only counts with --screenshot");
        if (o.ScreenshotAt != null && framesGiven) return Fail("--frames and --screenshot-at exclude each other");
        if (o.UntilComplete && o.PlayLevel == null) return Fail("--until-complete watches the level of --play-level; give --play-level N too");
        // WindowMode keeps just the later of the two flags, so the conflict can be seen only in
        // the set of given names.
        if (seen.Contains("--windowed") && seen.Contains("--fullscreen")) return Fail("--windowed and --fullscreen exclude each other");
        if (o.Headless)
        {
            if (o.ScreenshotFile != null) return Fail("--screenshot needs a window; it cannot be used with --headless");
            if (o.WindowMode != WindowMode.Remembered) return Fail("--windowed and --fullscreen need a window; they cannot be used with --headless");
            if (o.RecordFile != null) return Fail("--record records the devices of a window; it cannot be used with --headless");
        }
        if (o.ContentDir != null && !(o.Dev && o.PlayLevel != null)) return Fail("--content-dir names the level files a development run watches; give --dev and --play-level N too");
        if (o.ScriptFile != null && o.RecordFile != null) return Fail("--record records the devices, which --script replaces; use one of them");
        return new CommandLineResult(o, null);
    }

    /// <summary>
    /// Also sets takesValue to false for an unknown name, so the return value must be tested first.
    /// </summary>
    static bool Known(string name, out bool takesValue)
    {
        takesValue = name is "--data-dir" or "--config-dir" or "--content-dir" or "--script" or "--record" or "--seed" or "--max-seconds" or "--screenshot" or "--frames" or "--screenshot-at" or "--play-level";
        return takesValue || name is "--help" or "--version" or "--verbose" or "--headless" or "--windowed" or "--fullscreen" or "--until-complete" or "--dev" or "--no-video";
    }

    /// <summary>
    /// Reads "2.5" as 2.5 seconds with a null marker, and "level-open+0.9" as 0.9 seconds after the
    /// marker "level-open". Null means malformed; the caller words the error.
    /// </summary>
    static ShotMoment? ParseMoment(string value)
    {
        string? marker = null;
        // The last '+' separates the seconds, so a marker may itself contain one: "a+b+1" gives
        // the marker "a+b" and 1 second.
        int plus = value.LastIndexOf('+');
        if (plus >= 0)
        {
            marker = value[..plus];
            value = value[(plus + 1)..];
            if (marker.Length == 0 || marker.Any(c => char.IsWhiteSpace(c) || c == '#')) return null;
        }
        // Zero is allowed here, unlike for --max-seconds. "level-open+" leaves an empty string,
        // which does not parse, and a minus sign is refused.
        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds))
            return null;
        return new ShotMoment(marker, seconds);
    }

    /// <summary>
    /// Leaves Options null, which drops whatever was collected before the error.
    /// </summary>
    static CommandLineResult Fail(string message) => new(null, message);
}
