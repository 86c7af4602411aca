using Raylib_cs;

// The least a Raylib-cs game can do before its first frame: open a window of the game's default size with the
// game's flags, clear it, present it once, say so on standard output, close.
var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint;
if (args.Contains("--msaa")) flags |= ConfigFlags.Msaa4xHint;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(1280, 720, "Pimo");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare-window: cannot open a window");
    return 2;
}
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(255, 241, 220, 255));
Raylib.EndDrawing();
Console.Out.WriteLine("marker first-frame");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
