using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

// Ranks where the game allocates, from the runtime's allocation samples (one per ~100 KB) in a dotnet-trace
// file. With --frames only samples taken inside frames that Frame.Bench marked as measured are kept.
const string Usage = "usage: alloc-trace FILE.nettrace [--frames] [--depth N] [--include TEXT]... [--exclude TEXT]...";
string? path = null;
bool framesOnly = false;
int depth = 4;
var include = new List<string>();
var exclude = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": framesOnly = true; break;
        case "--depth" when i + 1 < args.Length && int.TryParse(args[i + 1], out depth): i++; break;
        case "--include" when i + 1 < args.Length: include.Add(args[++i]); break;
        case "--exclude" when i + 1 < args.Length: exclude.Add(args[++i]); break;
        case var a when !a.StartsWith("--") && path == null: path = a; break;
        default: Console.Error.WriteLine(Usage); return 2;
    }
}
if (path == null || !File.Exists(path)) { Console.Error.WriteLine(path == null ? Usage : $"alloc-trace: there is no trace at {path}"); return 2; }

using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(path));
var sites = new Dictionary<string, int>();
int samples = 0, kept = 0, frameThread = -1;
bool inFrame = false;
foreach (var ev in log.Events)
{
    if (ev.ProviderName == "Pimo-Frame-Bench")
    {
        inFrame = ev.ID == (TraceEventID)1;
        frameThread = ev.ThreadID;
        continue;
    }
    if (ev is not GCAllocationTickTraceData tick) continue;
    samples++;
    if (framesOnly && (!inFrame || ev.ThreadID != frameThread)) continue;
    var frames = new List<string>();
    for (var f = ev.CallStack(); f != null; f = f.Caller) frames.Add(f.CodeAddress.FullMethodName ?? "?");
    var stack = string.Join("\n", frames);
    if (exclude.Any(stack.Contains) || !include.All(stack.Contains)) continue;
    kept++;
    var ours = frames.Where(m => m.StartsWith("Pimo.")).Take(depth).Select(m => m.Split('(')[0].Replace("Pimo.Engine.", "E.").Replace("Pimo.Game.", "G."));
    var key = tick.TypeName + " @ " + string.Join(" < ", ours);
    sites[key] = sites.GetValueOrDefault(key) + 1;
}
Console.WriteLine($"{samples} allocation samples, {kept} kept (each stands for about 100 KB)");
foreach (var (site, n) in sites.OrderByDescending(s => s.Value).Take(60)) Console.WriteLine($"{n,6} {site}");
return 0;
