using System.Diagnostics;
using Pimo.Bench;
using Pimo.Bench.Render;
using Pimo.Desktop.Rendering;
using Pimo.Engine;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Raylib_cs;

// Draws the same 5,000 primitives (turned boxes, outlined circles, rounded rectangles, thick lines) into a
// 1280×720 render texture two ways in one run, in alternating blocks: raylib's own calls, and our renderer
// drawing a scene of sprites and lines (collecting, sorting and tessellating them every frame). Each block
// ends by reading the texture back, so the GPU's work is inside the time. Needs a display (xvfb-run works).
int warmup = 30, blocks = 12, frames = 20;
if (args.Length > 0 && args[0] == "--quick") (warmup, blocks, frames) = (5, 3, 5);
const int Width = 1280, Height = 720;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(Width, Height, "render-bench");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("render-bench: no display could be opened; run it under xvfb-run");
    return 2;
}

var primitives = BenchScene.Create();
var runtime = new Runtime(1);
var scene = new Scene("bench");
BenchScene.Build(scene, primitives);
runtime.Scenes.Register("bench", () => scene);
runtime.Scenes.LoadScene("bench");
Screen.SetSize(Width, Height);
runtime.Tick(1 / 60.0);

var target = Raylib.LoadRenderTexture(Width, Height);
var raw = new RawDraw(primitives, Width, Height);
var renderer = new SceneRenderer();
var clear = new Raylib_cs.Color(252, 235, 210, 255);

void Frame(bool ours)
{
    Raylib.BeginTextureMode(target);
    if (ours) renderer.DrawFrame(runtime, Width, Height);
    else
    {
        Raylib.ClearBackground(clear);
        raw.Draw();
    }
    Raylib.EndTextureMode();
}

void Sync()
{
    var image = Raylib.LoadImageFromTexture(target.Texture);
    Raylib.UnloadImage(image);
}

for (int i = 0; i < warmup; i++) { Frame(false); Frame(true); }
Sync();

var ticks = new long[2];
var blockSeconds = new[] { new List<double>(), new List<double>() };
var bytes = new long[2];
var sw = new Stopwatch();
for (int b = 0; b < blocks; b++)
{
    for (int side = 0; side < 2; side++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int f = 0; f < frames; f++) Frame(side == 1);
        Sync();
        sw.Stop();
        ticks[side] += sw.ElapsedTicks;
        blockSeconds[side].Add(sw.Elapsed.TotalSeconds);
        bytes[side] += GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

int total = blocks * frames;
double Ms(int side) => ticks[side] * 1000.0 / Stopwatch.Frequency / total;
long triangles = renderer.TrianglesDrawn;
Console.WriteLine($"render benchmark: {primitives.Count} primitives at {Width}x{Height}; {warmup} warm-up frames, then {total} measured frames each");
Console.WriteLine($"{"",-28}{"ms/frame",10}{"bytes/frame",13}");
Console.WriteLine($"{"raylib calls",-28}{Ms(0),10:0.00}{bytes[0] / (double)total,13:0}");
Console.WriteLine($"{"our renderer (scene)",-28}{Ms(1),10:0.00}{bytes[1] / (double)total,13:0}");
Console.WriteLine($"our renderer sent {triangles / (double)(total + warmup):0} triangles a frame");

renderer.Dispose();
Raylib.UnloadRenderTexture(target);
runtime.Shutdown();
Raylib.CloseWindow();
Verdict.Print("our renderer / raylib calls, per block", blockSeconds[1], blockSeconds[0], 1.50);
return 0;
