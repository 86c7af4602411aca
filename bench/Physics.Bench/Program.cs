using System.Diagnostics;
using Pimo.Bench;
using Pimo.Bench.Physics;

// Steps one scene (500 dynamic bodies of mixed shapes, 100 triggers, a stirring paddle and two fast
// bullets in a box of thin walls) three ways in one run, in alternating blocks so the machine's state
// is shared: the library driven directly with its defaults, the library directly with continuous
// collision off, and our physics layer. Prints time and bytes per step and the ratios.
int warmup = 300, blocks = 20, blockSteps = 100;
if (args.Length > 0 && args[0] == "--quick") (warmup, blocks, blockSteps) = (50, 3, 50);

var scene = BenchScene.Create();
var runs = new IRun[] { new RawRun(scene, continuous: true), new RawRun(scene, continuous: false), new LayerRun(scene) };

foreach (var run in runs) run.Steps(warmup);

var ticks = new long[runs.Length];
var blockSeconds = new List<double>[runs.Length];
for (int r = 0; r < runs.Length; r++) blockSeconds[r] = new();
var bytes = new long[runs.Length];
var sw = new Stopwatch();
for (int block = 0; block < blocks; block++)
{
    for (int r = 0; r < runs.Length; r++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        runs[r].Steps(blockSteps);
        sw.Stop();
        ticks[r] += sw.ElapsedTicks;
        blockSeconds[r].Add(sw.Elapsed.TotalSeconds);
        bytes[r] += GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

int steps = blocks * blockSteps;
double Us(int r) => ticks[r] * 1e6 / Stopwatch.Frequency / steps;
Console.WriteLine($"physics step benchmark: {scene.Bodies.Count} dynamic bodies, {scene.Triggers.Count} triggers, {scene.Bullets} bullets; {warmup} warm-up steps, then {steps} measured steps each");
Console.WriteLine($"{"",-34}{"us/step",10}{"bytes/step",12}{"touching",10}{"awake",8}{"escaped",9}");
for (int r = 0; r < runs.Length; r++)
    Console.WriteLine($"{runs[r].Name,-34}{Us(r),10:0.0}{bytes[r] / (double)steps,12:0.0}{runs[r].Contacts,10}{runs[r].Awake,8}{runs[r].Escaped,9}");
Console.WriteLine($"ratio of totals, layer / library with defaults: {Us(2) / Us(0):0.00}");
Console.WriteLine("touching = touching contacts after the last step (the layer counts a shape pair once); awake = dynamic bodies awake");
Console.WriteLine("escaped = bullets found outside the thin walls after a step (each is put back and relaunched)");
Verdict.Print("layer / library, continuous off, per block", blockSeconds[2], blockSeconds[1], 1.10);
