/*
 * Walks the converted trace once, in event order, because an event can lean on state set by
 * earlier ones: frame markers set inFrame and frameThread, and bulk type events fill typeNames.
 * Events that count as samples then pass the frame, exclude and include filters, and what is left
 * is added up in sites under a key made of the type name and the trimmed call stack. The ranked
 * tables are printed after the walk. Bad arguments or a missing file end the program with exit
 * code 2.
 */
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

// Ranks where the game allocates, from a dotnet-trace file: either the runtime's allocation ticks (one per ~100 KB)
// or, traced with the sampled-allocation keyword, every allocation with its bytes. With --frames only allocations
// inside frames that Frame.Bench marked as measured are kept; --all-frames shows the runtime's and libraries' frames too.
// --cpu reads the sample profiler's stacks instead and ranks methods by the share of samples they are on.
const string Usage = "usage: alloc-trace FILE.nettrace [--frames] [--all-frames] [--cpu] [--depth N] [--include TEXT]... [--exclude TEXT]...";
string? path = null;
bool framesOnly = false, allFrames = false, cpu = false;
int depth = 4;
var include = new List<string>();
var exclude = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": framesOnly = true; break;
        case "--all-frames": allFrames = true; break;
        case "--cpu": cpu = true; break;
        // When the number is missing or does not parse, the guard fails and the argument drops
        // through to the usage error, because the path case refuses anything that starts with two
        // dashes.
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
var typeNames = new Dictionary<ulong, string>();
var inclusive = new Dictionary<string, int>();
long sampledBytes = 0;
int samples = 0, kept = 0, frameThread = -1;
bool inFrame = false;
foreach (var ev in log.Events)
{
    if (ev.ProviderName == "Pimo-Frame-Bench")
    {
        // Event 1 opens a measured frame and any other event of this provider closes it. The
        // thread is kept so that samples from other threads during the frame can be left out.
        inFrame = ev.ID == (TraceEventID)1;
        frameThread = ev.ThreadID;
        continue;
    }
    if (ev is GCBulkTypeTraceData bulk)
    {
        for (int i = 0; i < bulk.Count; i++) typeNames[bulk.Values(i).TypeID] = bulk.Values(i).TypeName;
        continue;
    }
    string typeName;
    long weight = 1;
    if (cpu) { if (ev.ProviderName != "Microsoft-DotNETCore-SampleProfiler") continue; typeName = "cpu"; }
    else if (ev is GCAllocationTickTraceData tick) typeName = tick.TypeName;
    else if (ev is GCSampledObjectAllocationTraceData sampled)
    {
        typeName = typeNames.GetValueOrDefault(sampled.TypeID, "?");
        weight = sampled.TotalSizeForTypeSample;
    }
    else continue;
    samples++;
    if (framesOnly && (!inFrame || ev.ThreadID != frameThread)) continue;
    var frames = new List<string>();
    for (var f = ev.CallStack(); f != null; f = f.Caller) frames.Add(f.CodeAddress.FullMethodName ?? "?");
    var stack = string.Join("\n", frames);
    // The filters look at the full stack, before it is trimmed for display. One matching exclude
    // drops the sample, while the includes must all match; case counts.
    if (exclude.Any(stack.Contains) || !include.All(stack.Contains)) continue;
    kept++;
    var ours = frames.Where(m => m != "?" && (allFrames || m.StartsWith("Pimo."))).Take(depth).Select(m => m.Split('(')[0].Replace("Pimo.Engine.", "E.").Replace("Pimo.Game.", "G."));
    var key = typeName + " @ " + string.Join(" < ", ours);
    sites[key] = sites.GetValueOrDefault(key) + (int)weight;
    if (ev is GCSampledObjectAllocationTraceData) sampledBytes += weight;
    // Distinct counts a recursive method once per sample, so no share passes 100%. Callers and
    // callees both count, so the shares overlap: 30 of 120 kept samples print as 25.0%.
    if (cpu)
        foreach (var m in frames.Where(m => m.StartsWith("Pimo.") || m.StartsWith("nkast.")).Select(m => m.Split('(')[0]).Distinct())
            inclusive[m] = inclusive.GetValueOrDefault(m) + 1;
}
if (cpu)
{
    Console.WriteLine($"{kept} CPU samples kept; inclusive, by method:");
    foreach (var (m, n) in inclusive.OrderByDescending(s => s.Value).Take(40)) Console.WriteLine($"{100.0 * n / Math.Max(1, kept),6:0.0}% {m}");
    Console.WriteLine("by stack:");
}
Console.WriteLine(sampledBytes > 0 ? $"{samples} allocations traced, {kept} kept: {sampledBytes} B" : $"{samples} allocation samples, {kept} kept (each stands for about 100 KB)");
foreach (var (site, n) in sites.OrderByDescending(s => s.Value).Take(60)) Console.WriteLine($"{n,6} {site}");
return 0;
