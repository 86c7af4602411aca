using Pimo.Bench;
using Pimo.Bench.Startup;
using Pimo.Game;

// Two start-ups, each against what it cannot beat, in alternating rounds of one run:
// 1. The game in a window, from the process start to its first frame, against a bare Raylib-cs window of the
//    same size and flags presenting its first frame (needs a display: xvfb-run -a, or DISPLAY=:N). Also the
//    time to the home screen. The game is published first, as players get it; --game PATH times another build
//    instead (the plain dotnet build output, say).
// 2. Headless, from the "Loading" scene to the first frame of the home scene (deterministic 1/60 s frames, the
//    real packed resources), against the raw time to decrypt the same three bundle texts with BouncyCastle
//    alone; then the same start-up ticking on real time, as the window does, counting the frames the loading
//    screen ticked while the bundle texts were being decoded.
// The last line is the window's verdict; --window-only leaves the headless part out.
int warmup = 5, rounds = 40, windowRounds = 15;
bool windowOnly = false;
string? game = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--quick": (warmup, rounds, windowRounds) = (2, 5, 5); break;
        case "--window-only": windowOnly = true; break;
        case "--game" when i + 1 < args.Length: game = Path.GetFullPath(args[++i]); break;
        default:
            Console.Error.WriteLine($"startup-bench: unknown option {args[i]}; it takes --quick, --window-only and --game PATH");
            return 2;
    }
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("startup-bench: the window start-up needs a display: run it under xvfb-run -a, or with DISPLAY=:N");
    return 2;
}
if (game == null)
{
    Console.WriteLine("publishing the game as players get it (dotnet publish -c Release, self-contained) ...");
    game = WindowRun.PublishGame();
    if (game == null)
    {
        Console.Error.WriteLine("startup-bench: the game could not be published; --game PATH times a game built elsewhere");
        return 2;
    }
}
if (!File.Exists(game))
{
    Console.Error.WriteLine($"startup-bench: there is no game at {game}; --game names the executable (the plain build is {WindowRun.BuiltGame})");
    return 2;
}

if (!windowOnly)
{
    var texts = new[] { GameResources.BUNDLE_SCENE_MAIN, GameResources.BUNDLE_SCENE_LEVEL, GameResources.BUNDLE_LEVELS }
        .Select(GameResources.ReadText).ToArray();
    string passPhrase = GameConstant.DECODE_STRING;
    var data = Path.Combine(Path.GetTempPath(), "pimo-startup-bench-" + Environment.ProcessId);
    Directory.CreateDirectory(data);
    var startup = new StartupRun(data);

    double Raw()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        RawDecrypt.Run(texts, passPhrase);
        return clock.Elapsed.TotalSeconds;
    }

    // For reference only: the same decryptions, one text per thread at once, as start-up runs them.
    double RawAtOnce()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Task.WaitAll(texts.Select(t => Task.Run(() => RawDecrypt.Run([t], passPhrase))).ToArray());
        return clock.Elapsed.TotalSeconds;
    }

    for (int i = 0; i < warmup; i++) { startup.Run(true); Raw(); }
    var ours = new List<double>();
    var raw = new List<double>();
    var decrypting = new List<double>();
    var before = new List<double>();
    var rawAtOnce = new List<double>();
    for (int i = 0; i < rounds; i++)
    {
        ours.Add(startup.Run(true));
        decrypting.Add(startup.DecryptSeconds);
        before.Add(startup.BeforeSeconds);
        raw.Add(Raw());
    }
    // Apart from the rounds above, so that its busy workers do not warm the thread pool for start-up.
    for (int i = 0; i < rounds; i++) rawAtOnce.Add(RawAtOnce());
    int frames = startup.Frames;

    var live = new List<double>();
    var liveFrames = new List<int>();
    for (int i = 0; i < Math.Max(3, rounds / 3); i++)
    {
        live.Add(startup.Run(false));
        liveFrames.Add(startup.FramesWhileDecrypting);
    }
    Directory.Delete(data, recursive: true);

    long payload = texts.Sum(t => (long)t.Length);
    Console.WriteLine($"start-up benchmark: bundle texts of {payload / 1024.0:0.0} KiB in total; {warmup} warm-up rounds, then {rounds} measured rounds each (medians)");
    Console.WriteLine($"{"",-52}{"ms",10}");
    Console.WriteLine($"{"raw: decrypt the three texts with BouncyCastle",-52}{Median(raw) * 1000,10:0.00}");
    Console.WriteLine($"{"  (for reference: the three at once, a thread each)",-52}{Median(rawAtOnce) * 1000,10:0.00}");
    Console.WriteLine($"{"start-up to the home scene's first frame (headless)",-52}{Median(ours) * 1000,10:0.00}   ({frames} frames)");
    Console.WriteLine($"{"  before decoding: loading screen, 0.1 s of frames",-52}{Median(before) * 1000,10:0.00}");
    Console.WriteLine($"{"  decoding: read, decrypt, open bundles",-52}{Median(decrypting) * 1000,10:0.00}");
    Console.WriteLine($"{"start-up on real time, as in the window",-52}{Median(live) * 1000,10:0.00}   (includes the 0.1 s pause before loading)");
    Console.WriteLine($"ratio decoding inside start-up / raw decrypt: {Median(decrypting) / Median(raw):0.00}");
    Console.WriteLine($"frames the loading screen ticked while decoding, on real time: {string.Join(", ", liveFrames)} (median {liveFrames.Order().ElementAt(liveFrames.Count / 2)})");
    Verdict.Print("headless start-up / raw decrypt, per round", ours, raw, 1.50);
    Console.WriteLine();
}

// The window: the game's own first frame and home screen against a bare window's first frame, round by round.
var windowData = Path.Combine(Path.GetTempPath(), "pimo-startup-bench-window-" + Environment.ProcessId);
var gameEnv = new Dictionary<string, string> { ["PIMO_PRINT_MARKERS"] = "1", ["PIMO_STARTUP_PHASES"] = "1" };
string[] gameArgs = ["--windowed", "--data-dir", windowData, "--max-seconds", "20"];
Dictionary<string, double> Ours()
{
    WindowRun.PrepareData(windowData);
    return WindowRun.Time(game, gameArgs, WindowRun.HomeReady, gameEnv);
}
// The first start writes the settings, which then tell whether the game's window multisamples; the bare one matches it.
Ours();
string[] bareArgs = WindowRun.GameMultisamples(windowData) ? ["--msaa"] : [];
double Bare() => WindowRun.Time(WindowRun.BareWindow, bareArgs, WindowRun.FirstFrame)[WindowRun.FirstFrame];
for (int i = 0; i < 2; i++) { Ours(); Bare(); }
var firstFrame = new List<double>();
var home = new List<double>();
var bare = new List<double>();
var loggedFirstFrame = new List<double>();
var phases = new Dictionary<string, List<double>>();
for (int i = 0; i < windowRounds; i++)
{
    var o = Ours();
    firstFrame.Add(o[WindowRun.FirstFrame]);
    foreach (var (key, ms) in o)
        if (key.StartsWith("phase ", StringComparison.Ordinal))
            (phases.TryGetValue(key, out var list) ? list : phases[key] = new List<double>()).Add(ms);
    home.Add(o[WindowRun.HomeReady]);
    if (WindowRun.LoggedFirstFrame(windowData) is { } logged) loggedFirstFrame.Add(logged);
    bare.Add(Bare());
}
Directory.Delete(windowData, recursive: true);
Console.WriteLine($"window start-up: {game}");
Console.WriteLine($"{windowRounds} rounds after 3 warm-up starts, from the process start (medians){(bareArgs.Length > 0 ? "; both windows multisample" : "")}");
Console.WriteLine($"{"",-52}{"ms",10}");
Console.WriteLine($"{"bare Raylib-cs window: first frame",-52}{Median(bare),10:0.0}");
Console.WriteLine($"{"the game: first frame (the loading screen)",-52}{Median(firstFrame),10:0.0}");
if (loggedFirstFrame.Count > 0)
    Console.WriteLine($"{"  (as the game logs it, from its own start time)",-52}{Median(loggedFirstFrame),10:0.0}");
if (phases.Count > 0)
{
    // Where the first frame's time goes: each phase as the game noted it on the system clock, and the time since the one before.
    Console.WriteLine($"{"  the game's phases up to its first frame",-52}{"ms",10}{"step",10}");
    double before = 0;
    foreach (var (key, list) in phases.OrderBy(p => Median(p.Value)))
    {
        double at = Median(list);
        Console.WriteLine($"{"    " + key["phase ".Length..],-52}{at,10:0.0}{at - before,10:0.0}");
        before = at;
    }
}
Console.WriteLine($"{"the game: home screen ready",-52}{Median(home),10:0.0}");
Verdict.Print("first window frame / bare window's first frame, per round", firstFrame, bare, 1.50);
return 0;

static double Median(List<double> xs) { var s = xs.Order().ToList(); return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2; }
