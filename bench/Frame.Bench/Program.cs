using System.Text.Json;
using Pimo.Bench;
using Pimo.Bench.Frame;

// Plays every shipped level headless from its solution script in this process and prints, per level, the tick
// time from the level's ready marker to its completion (p50, p99, p99.9), the bytes allocated per frame on the
// game thread and the collections. Then a scale curve on one level (extra coins on and off screen, crates), and
// the deciding line: 800 coins off screen against none, in interleaved rounds. Headless only: no drawing is in
// these times.
bool quick = args.Length > 0 && args[0] == "--quick";
int rounds = quick ? 3 : 7;
int curveFrames = quick ? 600 : 1800;

string root = RepoRoot();
string[] order = LevelOrder(root);
string Solution(string name) => Path.Combine(root, "content", "solutions", $"level-{name}.script");

// A first pass over every level compiles the game's code, so the measured pass sees the steady state.
if (!quick)
    for (int i = 0; i < order.Length; i++) LevelRun.Play(i, Solution(order[i]));

Console.WriteLine($"frame benchmark, headless: every shipped level played from its solution, ticks of 1/60 s from \"level-ready\" on");
Console.WriteLine($"{"level",-12}{"frames",8}{"p50 ms",9}{"p99 ms",9}{"p99.9 ms",10}{"bytes/frame",13}{"GCs",5}  done");
var heaviest = (Name: "", P99: 0.0);
for (int i = 0; i < order.Length; i++)
{
    var t = LevelRun.Play(i, Solution(order[i]));
    double p99 = t.Percentile(0.99) * 1000;
    if (p99 > heaviest.P99) heaviest = (order[i], p99);
    Console.WriteLine($"{order[i],-12}{t.Seconds.Count,8}{t.Percentile(0.5) * 1000,9:0.000}{p99,9:0.000}{t.Percentile(0.999) * 1000,10:0.000}"
        + $"{t.Bytes / (double)Math.Max(1, t.Seconds.Count),13:0}{t.Collections,5}  {(t.Completed ? "yes" : "NO")}");
}
Console.WriteLine($"heaviest level by p99: {heaviest.Name} at {heaviest.P99:0.000} ms");

// The curve plays the first level that has a coin to copy, for a fixed number of frames.
int curveLevel = Array.FindIndex(order, n => File.ReadAllText(Path.Combine(root, "content", "levels", $"level-{n}.json")).Contains("prefabs/objects/coin.json"));
if (curveLevel < 0)
{
    Console.WriteLine("no level has a coin to copy; the scale curve and its verdict are left out");
    return 0;
}
string curveName = order[curveLevel];
LevelTicks Curve(Extra extra, int count) => LevelRun.Play(curveLevel, Solution(curveName), extra, count, maxFrames: curveFrames, settleFrames: 60);

Console.WriteLine();
Console.WriteLine($"scale curve on level {curveName}: up to {curveFrames} frames, measured from one second after \"level-ready\", when the extras are added");
Console.WriteLine($"{"extra",-22}{"added",7}{"mean ms",9}{"p99 ms",9}{"bytes/frame",13}{"GCs",5}");
var baseline = Curve(Extra.None, 0);
void Row(string label, LevelTicks t) =>
    Console.WriteLine($"{label,-22}{t.Added,7}{t.Total / t.Seconds.Count * 1000,9:0.000}{t.Percentile(0.99) * 1000,9:0.000}{t.Bytes / (double)t.Seconds.Count,13:0}{t.Collections,5}");
Row("none", baseline);
foreach (var extra in new[] { Extra.CoinsOnScreen, Extra.CoinsOffScreen, Extra.Boxes })
    foreach (int n in new[] { 50, 200, 800 })
        Row($"{extra} {n}", Curve(extra, n));

var ours = new List<double>();
var none = new List<double>();
for (int r = 0; r < rounds; r++)
{
    var with = Curve(Extra.CoinsOffScreen, 800);
    var without = Curve(Extra.None, 0);
    ours.Add(with.Total / with.Seconds.Count);
    none.Add(without.Total / without.Seconds.Count);
}
LevelRun.Clean();
Console.WriteLine();
Verdict.Print("800 coins off screen / none, headless tick time per round", ours, none, 1.10);
return 0;

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Pimo.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Pimo.sln was not found above the benchmark");
}

// The level order the level scene ships with: map level N plays order[N].
static string[] LevelOrder(string root)
{
    var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "scenes", "level.json")), options);
    return Find(doc.RootElement) ?? throw new InvalidDataException("content/scenes/level.json has no LevelManager with m_levelsSortDefault");

    static string[]? Find(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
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
