/*
 * Reads the command line, then hands over to Full (headless levels, scale curve, windowed levels)
 * or Soak (one level or the home screen repeated), both of which do their work through
 * LevelRun.Play. The locals options, root and order are captured by the local functions, so they
 * must be set before a call to one that reads them. Full passes one verdict list through its
 * headless and windowed halves and sums it up at the end. The exit code is 2 for a command line
 * that cannot be used and 0 after a run, even when a line prints FAIL. Where there is a window, it
 * is opened before the SceneRenderer is made and closed after that is disposed.
 */
using System.Text.Json;
using Pimo.Bench;
using Pimo.Bench.Frame;
using Pimo.Desktop.Rendering;

// Plays every shipped level from its solution script in this process, headless and then in a real window
// drawn by our renderer, and prints per level the frame times (p50, p99, p99.9), the bytes allocated per frame
// on the game thread and the collections. Then a scale curve on one level (extra coins on and off screen,
// crates), windowed next to raw rlgl drawing the very triangles our renderer sent, and the deciding lines, each
// the median of paired ratios from interleaved runs. The last line is the overall verdict.
// --soak MINUTES loops the heaviest level's solution instead and prints what a long run allocates and collects.
const string Usage = """
    usage: frame-bench [--quick] [--headless | --windowed] [--msaa]
           frame-bench --soak MINUTES [--level NAME] [--windowed] [--msaa]
      --quick      about a minute: fewer rounds, shorter curve runs, windowed levels cut to 45 frames
      --headless   the headless part only; --windowed: the windowed part only (needs a display, e.g. Xvfb)
      --msaa       open the window with 4x MSAA (the game turns it off on a software GL renderer)
      --soak       play one level's solution over and over for MINUTES of play: bytes and collections,
                   headless tick p99, and windowed (with --windowed) the main thread's time outside GL p99
      --level      the level to soak (a name from content/levels, e.g. prism); else the heaviest by tick p99;
                   "home" leaves the home screen idle instead
    """;
// Soak compares --level with this before looking in the level order, so a shipped level of the
// same name could not be picked.
const string HOME = "home";

var options = Options.Parse(args);
// Parse has already written the reason to standard error, so only the usage is added here.
if (options == null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
// Tested after parsing has succeeded: --help beside an unknown option still ends above with code
// 2.
if (options.Help)
{
    Console.WriteLine(Usage);
    return 0;
}

// Found outside the try below, since nothing has been played yet and there is no scratch folder to
// delete if this throws.
string root = RepoRoot();
string[] order = LevelOrder(root);
string Solution(string name) => Path.Combine(root, "content", "solutions", $"level-{name}.script");
// Gives -1 for a name that is not in the order; Soak relies on that to refuse it.
int Index(string name) => Array.IndexOf(order, name);

try
{
    return options.SoakMinutes is { } minutes ? Soak(minutes) : Full();
}
finally
{
    // Plays share one scratch data folder per process, so it may go only after the last of them.
    // Clean checks that the folder exists, which covers runs that end before a play.
    LevelRun.Clean();
}

int Full()
{
    bool quick = options.Quick;
    // Both counts are odd, so a median over the rounds has a single middle ratio.
    int rounds = quick ? 3 : 7;
    // At 1/60 s a frame these are 7.5 s and 30 s of play. They are upper limits: a level that ends
    // sooner gives fewer frames.
    int curveFrames = quick ? 450 : 1800;
    var verdicts = new List<(string Row, bool Pass)>();

    // The curve plays the first level that has a coin to copy, for a fixed number of frames.
    int curveLevel = Array.FindIndex(order, n => File.ReadAllText(Path.Combine(root, "content", "levels", $"level-{n}.json")).Contains("prefabs/objects/coin.json"));
    // FindIndex gives -1 when no level file names the coin prefab. A null name is then the sign,
    // in both halves, to leave the curve out before curveLevel is used as an index.
    string? curveName = curveLevel < 0 ? null : order[curveLevel];

    if (!options.WindowedOnly)
    {
        // A first pass over every level compiles the game's code, so the measured pass sees the steady state.
        if (!quick) HeadlessLevels(print: false);
        // The returned heaviest level is not used here; Soak is the caller that needs it.
        HeadlessLevels(print: true);
        if (curveName == null) Console.WriteLine("no level has a coin to copy; the scale curve and its verdict are left out");
        else
        {
            // With no Renderer set the run is headless. Extras go in when the level is ready, and
            // the 60 settling frames keep their first second out of the samples.
            LevelTicks Curve(Extra extra, int count) => LevelRun.Play(curveLevel, Solution(curveName), new RunSetup
            { Extra = extra, Count = count, MeasureFrames = curveFrames, SettleFrames = 60 });
            Console.WriteLine();
            Console.WriteLine($"scale curve on level {curveName}, headless: up to {curveFrames} frames measured from one second after \"level-ready\", when the extras are added");
            Console.WriteLine($"{"extra",-22}{"added",7}{"mean ms",9}{"p99 ms",9}{"bytes/frame",13}{"GCs",5}");
            foreach (var (extra, n) in CurveRows())
            {
                // The added column shows what the run reports it placed, not n: it is 0 when the
                // level never became ready or its scene held no coin to copy.
                var t = Curve(extra, n);
                Console.WriteLine($"{Label(extra, n),-22}{t.Added,7}{t.Ticks.Mean * 1000,9:0.000}{t.Ticks.Percentile(0.99) * 1000,9:0.000}{t.BytesPerFrame,13:0}{t.Gen0,5}");
            }
            var with = new List<double>();
            var none = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                // The two runs of a round follow each other, so a machine that slows down over
                // time weighs on both halves of a pair. Entry r of one list belongs to entry r of
                // the other, so both must grow together.
                with.Add(Curve(Extra.CoinsOffScreen, 800).Ticks.Mean);
                none.Add(Curve(Extra.None, 0).Ticks.Mean);
            }
            Console.WriteLine();
            string row = "800 coins off screen / none, headless tick time per round";
            // The limit is a ratio: a mean tick of 0.33 ms with the coins against 0.30 ms without
            // gives 1.10.
            verdicts.Add(("headless off-screen coins", Verdict.Print(row, with, none, 1.10)));
        }
    }

    // Added to the overall line when the windowed part was wanted but could not run; it stays
    // empty otherwise.
    string windowedRows = "";
    if (!options.HeadlessOnly)
    {
        if (!options.WindowedOnly) Console.WriteLine();
        // A missing display is reported and skipped, not treated as an error, so the headless
        // verdicts still reach the overall line.
        if (BenchWindow.Problem() is { } problem)
        {
            Console.WriteLine($"windowed part skipped: no window can be opened ({problem}); run it under Xvfb (Xvfb :43 -screen 0 1920x1080x24 & DISPLAY=:43 ...)");
            windowedRows = "; the windowed lines were skipped (no display)";
        }
        else if (!BenchWindow.Open(options.Msaa))
        {
            Console.WriteLine("windowed part skipped: the display refused a window");
            windowedRows = "; the windowed lines were skipped (no window)";
        }
        else
        {
            // The renderer belongs to Windowed and is disposed when that returns or throws, so
            // Close comes after it in both cases.
            try { Windowed(quick, rounds, curveLevel, curveName, verdicts); }
            finally { BenchWindow.Close(); }
        }
    }

    // All is true for an empty list, so without this a run with no deciding line would print an
    // overall PASS.
    if (verdicts.Count == 0) return 0;
    bool all = verdicts.All(v => v.Pass);
    Console.WriteLine($"overall: {(all ? "PASS" : "FAIL")} over {verdicts.Count} deciding line{(verdicts.Count == 1 ? "" : "s")} ("
        + string.Join(", ", verdicts.Select(v => $"{v.Row} {(v.Pass ? "PASS" : "FAIL")}")) + ")" + windowedRows);
    return 0;
}

(string Name, double P99) HeadlessLevels(bool print)
{
    // Without print the plays are the same and only the output is dropped, which lets a silent
    // call warm up the code or find the heaviest level.
    if (print)
    {
        Console.WriteLine("frame benchmark, headless: every shipped level played from its solution, ticks of 1/60 s from \"level-ready\" on");
        Console.WriteLine($"{"level",-12}{"frames",8}{"p50 ms",9}{"p99 ms",9}{"p99.9 ms",10}{"bytes/frame",13}{"GCs",5}  done");
    }
    // Only a strictly greater p99 replaces the entry, so the earlier level wins a tie.
    var heaviest = (Name: "", P99: 0.0);
    for (int i = 0; i < order.Length; i++)
    {
        // The default setup adds nothing, measures from the ready marker and stops at the level's
        // end or after 240 * 60 = 14400 frames, loading included.
        var t = LevelRun.Play(i, Solution(order[i]), new RunSetup());
        double p99 = t.Ticks.Percentile(0.99) * 1000;
        if (p99 > heaviest.P99) heaviest = (order[i], p99);
        if (print)
            Console.WriteLine($"{order[i],-12}{t.Measured,8}{t.Ticks.Percentile(0.5) * 1000,9:0.000}{p99,9:0.000}{t.Ticks.Percentile(0.999) * 1000,10:0.000}"
                + $"{t.BytesPerFrame,13:0}{t.Gen0,5}  {(t.Completed ? "yes" : "NO")}");
    }
    if (print) Console.WriteLine($"heaviest level by p99: {heaviest.Name} at {heaviest.P99:0.000} ms");
    return heaviest;
}

void Windowed(bool quick, int rounds, int curveLevel, string? curveName, List<(string, bool)> verdicts)
{
    // Quick cuts each level short: enough frames for a median, not the whole solution.
    int levelFrames = quick ? 45 : int.MaxValue;
    // A cycle is 2 * RawBlock + 1 frames, and only whole cycles give a pair of blocks. Quick: 168
    // / 21 is exactly 8 cycles. Full: 1200 / 41 gives 29 cycles, and the 11 frames left over add
    // no pair.
    int curveFrames = quick ? 168 : 1200, roundFrames = quick ? 150 : 600, settle = quick ? 30 : 60;
    int RawBlock = quick ? 10 : 20;
    // LevelRun divides GlTime by Stopwatch.Frequency and subtracts it from Stopwatch times, so the
    // renderer's clock must count in the same ticks. One renderer serves all the windowed plays.
    using var renderer = new SceneRenderer { GlClock = System.Diagnostics.Stopwatch.GetTimestamp };
    Console.WriteLine($"frame benchmark, windowed: {BenchWindow.Width}x{BenchWindow.Height}, GL renderer {BenchWindow.GlRenderer()}, MSAA {(options.Msaa ? "4x" : "off")}, no vsync, no frame cap; 1/60 s of game time a frame");
    // The result is dropped: these frames let the drawing code compile before the first row of the
    // table is measured.
    if (!quick) LevelRun.Play(0, Solution(order[0]), new RunSetup { Renderer = renderer, MeasureFrames = 300 });

    Console.WriteLine("every shipped level from its solution" + (quick ? $", at most {levelFrames} frames from \"level-ready\" on (--quick)" : ", from \"level-ready\" on")
        + "; frame = tick + drawing + swap; outside GL = the frame less GL draw submission and the swap");
    Console.WriteLine($"{"level",-12}{"frames",7}{"frame p50",10}{"p99",8}{"p99.9",8}{"outside GL p50",15}{"p99",8}{"p99.9",8}{"bytes/frame",13}{"GCs",5}{"tris/frame",11}  done");
    var heaviest = (Name: "", P99: 0.0);
    for (int i = 0; i < order.Length; i++)
    {
        var t = LevelRun.Play(i, Solution(order[i]), new RunSetup { Renderer = renderer, MeasureFrames = levelFrames });
        // Levels are ranked by time outside GL, so a slow driver or buffer swap does not decide
        // which one is heaviest.
        double p99 = t.OutsideGl.Percentile(0.99) * 1000;
        if (p99 > heaviest.P99) heaviest = (order[i], p99);
        // A level stopped by the frame limit counts as not completed, so quick prints "cut" for it
        // where a full run prints "NO".
        Console.WriteLine($"{order[i],-12}{t.Measured,7}{Ms(t.Frames, 0.5),10:0.00}{Ms(t.Frames, 0.99),8:0.00}{Ms(t.Frames, 0.999),8:0.00}"
            + $"{Ms(t.OutsideGl, 0.5),15:0.00}{p99,8:0.00}{Ms(t.OutsideGl, 0.999),8:0.00}{t.BytesPerFrame,13:0}{t.Gen0,5}{t.TrianglesPerFrame,11:0}  {(t.Completed ? "yes" : quick ? "cut" : "NO")}");
    }
    Console.WriteLine($"heaviest level by main-thread p99 outside GL: {heaviest.Name} at {heaviest.P99:0.00} ms");
    // Without a coin level there is no curve and no windowed verdict, only the level table above.
    if (curveName == null) return;

    // A block of 0 turns the raw cycles off, so each measured frame is drawn by our renderer.
    LevelTicks Curve(Extra extra, int count, int block, int frames, bool solution = true) => LevelRun.Play(curveLevel, Solution(curveName), new RunSetup
    { Extra = extra, Count = count, MeasureFrames = frames, SettleFrames = settle, Renderer = renderer, RawBlock = block, Solution = solution });
    Console.WriteLine();
    Console.WriteLine($"scale curve on level {curveName}, windowed: up to {curveFrames} frames measured from {settle} frames after \"level-ready\", in cycles of {RawBlock} frames ours,"
        + $" one capturing the triangles ours sent, {RawBlock} frames raw rlgl drawing them; ours/raw = median of paired cycle ratios of drawing + swap");
    Console.WriteLine($"{"extra",-22}{"added",6}{"frame ms",10}{"p99",8}{"outside GL p99",16}{"bytes/frame",13}{"GCs",5}{"tris ours",11}{"tris raw",10}{"draw ours",11}{"draw raw",10}{"ours/raw",10}");
    foreach (var (extra, n) in CurveRows())
    {
        var t = Curve(extra, n, RawBlock, curveFrames);
        // When the level ends before a whole cycle, both block lists are empty: the 1 avoids
        // dividing by zero, the draw columns show 0.00 and the ratio a dash.
        int pairs = Math.Max(1, t.OursBlocks.Count);
        // Block sums are seconds over RawBlock frames, turned here into ms per frame: two blocks
        // of 20 frames taking 0.08 s together give 0.08 / 40 * 1000 = 2 ms.
        double oursDraw = t.OursBlocks.Sum() / Math.Max(1, pairs * RawBlock) * 1000;
        double rawDraw = t.RawBlocks.Sum() / Math.Max(1, pairs * RawBlock) * 1000;
        string ratio = t.OursBlocks.Count == 0 ? "-" : Verdict.MedianOfRatios(t.OursBlocks, t.RawBlocks).ToString("0.000");
        Console.WriteLine($"{Label(extra, n),-22}{t.Added,6}{t.Frames.Mean * 1000,10:0.00}{Ms(t.Frames, 0.99),8:0.00}{Ms(t.OutsideGl, 0.99),16:0.00}{t.BytesPerFrame,13:0}{t.Gen0,5}"
            + $"{t.TrianglesPerFrame,11:0}{t.RawTrianglesPerFrame,10:0}{oursDraw,11:0.00}{rawDraw,10:0.00}{ratio,10}");
    }

    var with = new List<double>();
    var none = new List<double>();
    for (int r = 0; r < rounds; r++)
    {
        // No raw blocks here: this verdict sets whole frames with the coins against whole frames
        // without them, paired by round as in the headless part.
        with.Add(Curve(Extra.CoinsOffScreen, 800, 0, roundFrames).Frames.Mean);
        none.Add(Curve(Extra.None, 0, 0, roundFrames).Frames.Mean);
    }
    // Playing the solution, the characters roll through the coins and the camera leaves them; standing, all 800 stay in view.
    var onScreen = Curve(Extra.CoinsOnScreen, 800, RawBlock, curveFrames, solution: false);
    Console.WriteLine();
    verdicts.Add(("windowed off-screen coins", Verdict.Print("800 coins off screen / none, windowed frame time per round", with, none, 1.10)));
    // At least one whole cycle is needed for a ratio. Without one no verdict is added, and the
    // overall line counts one fewer.
    if (onScreen.OursBlocks.Count > 0)
        verdicts.Add(("windowed on-screen ours/raw", Verdict.Print($"800 coins on screen (characters standing, {onScreen.TrianglesPerFrame:0} triangles a frame), our renderer / raw rlgl"
            + $" drawing the same triangles, drawing + swap per {RawBlock}-frame block", onScreen.OursBlocks, onScreen.RawBlocks, 1.3)));
    else
        Console.WriteLine("800 coins on screen, ours / raw: no cycle was completed (the level ended first); left out");
}

int Soak(double minutes)
{
    string? name = options.Level;
    bool home = name == HOME;
    // Checked before anything is played or opened. HOME has no index either, so it must be let
    // through by name.
    if (name != null && !home && Index(name) < 0)
    {
        Console.Error.WriteLine($"frame-bench: --level {name}: no such level in the shipped order ({string.Join(", ", order)})");
        return 2;
    }
    if (name == null)
    {
        // The first pass only gets the code compiled; its times would include that work, so the
        // choice rests on the second.
        HeadlessLevels(print: false);
        var heaviest = HeadlessLevels(print: false);
        name = heaviest.Name;
        Console.WriteLine($"soak: the heaviest level by headless tick p99 is {name} ({heaviest.P99:0.000} ms)");
    }
    SceneRenderer? renderer = null;
    // In a soak, --windowed chooses where the one run takes place; Parse refuses --headless here,
    // as headless is the default.
    if (options.WindowedOnly)
    {
        if (BenchWindow.Problem() is { } problem)
        {
            Console.WriteLine($"windowed soak skipped: no window can be opened ({problem}); run it under Xvfb (Xvfb :43 -screen 0 1920x1080x24 & DISPLAY=:43 ...)");
            return 0;
        }
        if (!BenchWindow.Open(options.Msaa))
        {
            Console.WriteLine("windowed soak skipped: the display refused a window");
            return 0;
        }
        // Assigned only once the window is open, so a non-null renderer also means there is a
        // window to close. The returns above come before the try and leave nothing to clean up.
        renderer = new SceneRenderer { GlClock = System.Diagnostics.Stopwatch.GetTimestamp };
    }
    try
    {
        // The -1 is not used as a level: with Home set, Play skips both the level number and the
        // solution script, which is why the path may be empty.
        int level = home ? -1 : Index(name);
        // The home screen never ends: one pass holds all the minutes, plus its loading and settling.
        RunSetup Pass(int measure) => new() { SettleFrames = 60, Renderer = renderer, MeasureFrames = measure, Home = home, MaxFrames = home ? measure + 60 * 60 : 240 * 60 };
        // These gather the frames of all the passes, so the percentiles cover the whole soak, and
        // ticks.Count doubles as its progress. Headless, frames and outside stay empty.
        var ticks = new Histogram();
        var frames = new Histogram();
        var outside = new Histogram();
        long bytes = 0;
        int gen0 = 0, gen1 = 0, gen2 = 0, passes = 0, completed = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Taken before the warm-up pass, as is the clock, so the whole-run collections and the
        // wall time include it; the gen counters above cover measured frames only.
        int[] runGcs = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        Console.WriteLine($"soak: {name} {(renderer == null ? "headless" : $"windowed ({BenchWindow.Width}x{BenchWindow.Height}, GL renderer {BenchWindow.GlRenderer()})")}, {(home ? $"left idle for {minutes:0.##} min, measured from one second after \"home-ready\"" : $"its solution over and over for {minutes:0.##} min of play; each pass measured from one second after \"level-ready\" to both characters home")}");
        // Minutes of play: measured frames of 1/60 s of game time, not the wall clock (headless runs far faster).
        // One pass first, unmeasured, so the code is compiled before the minutes count.
        LevelRun.Play(level, home ? "" : Solution(name), home ? Pass(600) : new RunSetup { Renderer = renderer });
        // One minute is 3600 frames, so 2.5 minutes make 9000. Rounding up gives even a tiny
        // fraction of a minute one frame to measure.
        long goal = (long)Math.Ceiling(minutes * 60 * 60);
        while (ticks.Count < goal)
        {
            // The last pass stops where the minutes are full.
            int left = (int)Math.Min(int.MaxValue, goal - ticks.Count);
            var t = LevelRun.Play(level, home ? "" : Solution(name), Pass(left));
            passes++;
            // A pass cut off at the goal is not completed, so this can be below passes without the
            // solution having failed.
            if (t.Completed) completed++;
            ticks.AddAll(t.Ticks);
            frames.AddAll(t.Frames);
            outside.AddAll(t.OutsideGl);
            bytes += t.Bytes;
            (gen0, gen1, gen2) = (gen0 + t.Gen0, gen1 + t.Gen1, gen2 + t.Gen2);
        }
        double perFrame = bytes / (double)Math.Max(1, ticks.Count);
        // Turns the starting counts into the collections since then, in place.
        for (int g = 0; g < 3; g++) runGcs[g] = GC.CollectionCount(g) - runGcs[g];
        Console.WriteLine($"passes {passes} ({completed} completed), measured frames {ticks.Count} ({ticks.Count / 60.0 / 60.0:0.0} min of play) in {clock.Elapsed.TotalSeconds:0} s of wall time");
        Console.WriteLine($"allocated on the game thread: {bytes} B in all, {perFrame:0.0} B/frame; collections in measured frames {gen0} (gen1 {gen1}, gen2 {gen2} of them)"
            + $" (in the whole run, loading every pass included: {runGcs[0]}, gen1 {runGcs[1]}, gen2 {runGcs[2]})");
        // Percentiles are in seconds, so 0.0005 is the 0.5 ms target. Windowed, the tick time is
        // printed but not judged.
        Console.WriteLine($"tick p99 {ticks.Percentile(0.99) * 1000:0.000} ms, p99.9 {ticks.Percentile(0.999) * 1000:0.000} ms (target p99 <= 0.5 ms, headless: {(renderer == null ? (ticks.Percentile(0.99) <= 0.0005 ? "PASS" : "FAIL") : "see a headless soak")})");
        // A gen1 or gen2 collection collects gen0 too, so gen0's count is every collection.
        bool pass = bytes == 0 && gen0 == 0;
        if (renderer != null)
        {
            double p99 = outside.Percentile(0.99);
            Console.WriteLine($"windowed frame p99 {frames.Percentile(0.99) * 1000:0.00} ms; main thread outside GL p99 {p99 * 1000:0.00} ms, p99.9 {outside.Percentile(0.999) * 1000:0.00} ms (target p99 <= 2 ms: {(p99 <= 0.002 ? "PASS" : "FAIL")})");
        }
        // This PASS covers bytes and collections alone; the time targets above carry their own and
        // do not change it.
        Console.WriteLine($"soak {name} {(renderer == null ? "headless" : "windowed")}: {perFrame:0.0} B/frame, {gen0} collection{(gen0 == 1 ? "" : "s")} over {ticks.Count / 3600.0:0.0} min of play, target 0 B and 0 collections: {(pass ? "PASS" : "FAIL")}");
        return 0;
    }
    finally
    {
        // Dispose comes first, while the window is still open.
        if (renderer != null)
        {
            renderer.Dispose();
            BenchWindow.Close();
        }
    }
}

// Samples hold seconds and p is a fraction, so 0.99 asks for p99 and the result is in ms.
static double Ms(Samples s, double p) => s.Percentile(p) * 1000;

static IEnumerable<(Extra, int)> CurveRows()
{
    // The plain level comes first as the baseline; three kinds of extra at three counts follow,
    // ten rows in all.
    yield return (Extra.None, 0);
    foreach (var extra in new[] { Extra.CoinsOnScreen, Extra.CoinsOffScreen, Extra.Boxes })
        foreach (int n in new[] { 50, 200, 800 })
            yield return (extra, n);
}

static string Label(Extra extra, int n) => extra == Extra.None ? "none" : $"{extra} {n}";

static string RepoRoot()
{
    // Climbs from the program's own folder, not the current one, so the benchmark can be started
    // from anywhere. The parent of a drive's root is null, which ends the search.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Pimo.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Pimo.sln was not found above the benchmark");
}

// The level order the level scene ships with: map level N plays order[N].
static string[] LevelOrder(string root)
{
    // JsonDocument refuses comments and trailing commas by default; these options let the scene
    // file have them.
    var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "scenes", "level.json")), options);
    // Find returns an array of strings of its own, which outlives the document disposed on return.
    return Find(doc.RootElement) ?? throw new InvalidDataException("content/scenes/level.json has no LevelManager with m_levelsSortDefault");

    // Searches depth first and returns the first match in document order; null means that this
    // branch has none and the caller goes on to the next.
    static string[]? Find(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Both the type and the list must be present: a LevelManager without the list is
            // searched further down like any other object. GetString throws on a number or an
            // object, so a "type" property has to hold text or null.
            if (e.TryGetProperty("type", out var type) && type.GetString() == "LevelManager" && e.TryGetProperty("m_levelsSortDefault", out var o))
                return [.. o.EnumerateArray().Select(x => x.GetString()!)];
            foreach (var p in e.EnumerateObject())
                if (Find(p.Value) is { } inner) return inner;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray())
                if (Find(x) is { } inner) return inner;
        return null;
    }
}

/// <summary>The command line: null when it cannot be read (the usage then goes to standard error).</summary>
sealed record Options(bool Quick, bool HeadlessOnly, bool WindowedOnly, bool Msaa, double? SoakMinutes, string? Level, bool Help)
{
    /// <summary>
    /// Reads the arguments left to right, a repeated option overwriting the earlier one.
    /// Combinations are checked after the loop, so the order of the options does not matter.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        bool quick = false, headless = false, windowed = false, msaa = false, help = false;
        double? soak = null;
        string? level = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick": quick = true; break;
                case "--headless": headless = true; break;
                case "--windowed": windowed = true; break;
                case "--msaa": msaa = true; break;
                case "--help" or "-h": help = true; break;
                case "--soak":
                    // The length test comes first so that ++i stays inside the array. The
                    // invariant culture reads "1.5" alike on every machine, and !(m > 0) turns
                    // away NaN as well as zero and negatives.
                    if (i + 1 >= args.Length || !double.TryParse(args[++i], System.Globalization.CultureInfo.InvariantCulture, out double m) || !(m > 0))
                        return Fail($"--soak needs a number of minutes above 0");
                    soak = m;
                    break;
                case "--level":
                    if (i + 1 >= args.Length) return Fail("--level needs a level name");
                    // Takes the next argument whatever it looks like; Soak checks it against the
                    // level order, which Parse does not know.
                    level = args[++i];
                    break;
                default:
                    return Fail($"unknown option {args[i]}");
            }
        }
        // With neither option set, Full runs both halves.
        if (headless && windowed) return Fail("--headless and --windowed exclude each other");
        if (level != null && soak == null) return Fail("--level goes with --soak");
        // Refused rather than ignored, so Soak need not look at Quick or HeadlessOnly.
        if (soak != null && (quick || headless)) return Fail("--soak takes only --level, --windowed and --msaa");
        return new Options(quick, headless, windowed, msaa, soak, level, help);
    }

    static Options? Fail(string why)
    {
        // Returning null lets Parse report and stop in one statement; the top level then adds the
        // usage.
        Console.Error.WriteLine("frame-bench: " + why);
        return null;
    }
}
