using Pimo.Engine;
using Raylib_cs;

namespace Pimo.Desktop.Host;

/// <summary>Saves what the window shows; call between BeginDrawing and EndDrawing, after the frame is drawn.</summary>
public static class Screenshot
{
    public static bool Save(string file)
    {
        var path = Path.GetFullPath(file);
        // Flush what is batched so the read sees the whole frame (TakeScreenshot would drop the folder).
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok;
        try { ok = Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
        if (ok) Log.Info($"Screenshot saved to {path} ({image.Width}×{image.Height}).");
        else
        {
            Console.Error.WriteLine($"pimo: cannot write the screenshot to {path}");
            Log.Info($"The screenshot could not be written to {path}.");
        }
        return ok;
    }
}
