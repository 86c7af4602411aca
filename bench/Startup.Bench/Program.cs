using Pimo.Bench;
using Pimo.Bench.Startup;
using Pimo.Game;

// Start-up from the "Loading" scene to the first frame of the home scene (headless, deterministic 1/60 s frames,
// the real packed resources), against the raw time to decrypt the same three bundle texts with BouncyCastle
// alone, in alternating rounds of one run. Then the same start-up ticking on real time, as the window does,
// counting the frames the loading screen ticked while the bundle texts were being decoded.
int warmup = 5, rounds = 40;
if (args.Length > 0 && args[0] == "--quick") (warmup, rounds) = (2, 5);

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

static double Median(List<double> xs) { var s = xs.Order().ToList(); return s[s.Count / 2]; }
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
Verdict.Print("start-up / raw decrypt, per round", ours, raw, 1.50);
return 0;
