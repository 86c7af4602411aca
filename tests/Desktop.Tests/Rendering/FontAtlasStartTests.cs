using System.Runtime.InteropServices;
using Pimo.Desktop.Rendering;
using Pimo.Desktop.Tests.Support;
using Raylib_cs;

namespace Pimo.Desktop.Tests.Rendering;

/// <summary>The font drawn ahead on workers while the window opens, as a windowed start uses it.</summary>
public class FontAtlasStartTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    // If the prepared atlas lacked the first frame's glyphs, or the swap lost any, texts would be laid out wrongly.
    [DisplayFact]
    public void The_first_atlas_holds_the_loading_screens_glyphs_and_the_swap_brings_every_other()
    {
        SetNativeEnvironment("DISPLAY", DesktopRun.Display, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 180, "Pimo font");
        Assert.True(Raylib.IsWindowReady(), "no window could be opened on " + DesktopRun.Display);
        try
        {
            using var whole = new FontAtlas();
            FontAtlas.Prepare();
            using var prepared = new FontAtlas();
            Assert.Equal(whole.Path, prepared.Path);
            const string loading = "Unpacking the game… Pimo";
            const string later = "Tiếp tục · © ★";
            Assert.Equal(whole.Measure(loading, 40), prepared.Measure(loading, 40));
            Assert.True(prepared.Font.GlyphCount < whole.Font.GlyphCount);
            Assert.NotEqual(whole.Measure(later, 40), prepared.Measure(later, 40));

            prepared.TakeAllGlyphs();
            Assert.Equal(whole.Font.GlyphCount, prepared.Font.GlyphCount);
            Assert.Equal(whole.Measure(later, 40), prepared.Measure(later, 40));
            Assert.Equal(whole.Measure(loading, 40), prepared.Measure(loading, 40));
            prepared.TakeAllGlyphs();    // a second call has nothing left to take
            Assert.Equal(whole.Font.GlyphCount, prepared.Font.GlyphCount);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
