using System.Diagnostics;
using System.Numerics;
using System.Text;
using Pimo.Engine;
using Pimo.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pimo.Desktop.Rendering;

/// <summary>
/// The game's font: DejaVu Sans as shipped beside the executable (else fontconfig's, or its usual path), loaded with the
/// code points the texts use, with raylib's own font when none can be loaded. A text with a code point not
/// loaded yet has it added, and the font is loaded again before the next frame.
/// </summary>
public sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    public const string FallbackPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const int BaseSize = 64;
    const int MaxCodepoints = 4096;
    // raylib's own padding for TTF glyphs, so a prepared atlas matches one loaded by LoadFontEx.
    const int GlyphPadding = 4;

    readonly string? m_path;
    readonly SortedSet<int> m_codepoints = new();
    readonly HashSet<int> m_pending = new();
    readonly Dictionary<int, float> m_advance = new();
    readonly Dictionary<int, int> m_glyphIndex = new();
    int m_fallbackGlyph;
    Font m_font;
    bool m_ownsFont;
    float m_fallbackAdvance;
    int[] m_buffer = new int[256];

    public FontAtlas()
    {
        AddRanges(m_codepoints, s_initialRanges);
        // Prepared ahead: the first frame's few glyphs now, the whole set when TakeAllGlyphs is called.
        if (TakePrepared(ref s_firstGlyphs) is { } first)
        {
            m_path = first.Path;
            m_allGlyphs = s_allGlyphs;
            s_allGlyphs = null;
            Load(first);
            return;
        }
        TakePrepared(ref s_allGlyphs)?.Free();
        m_path = s_fontFile.Value;
        Load();
    }

    // The first frame shows little text: ASCII and general punctuation (the loading screen's ellipsis).
    static readonly (int, int)[] s_firstRanges = [(0x20, 0x7E), (0x2010, 0x2027)];

    static Task<Rasterized?>? s_firstGlyphs, s_allGlyphs;
    Task<Rasterized?>? m_allGlyphs;

    /// <summary>
    /// Starts drawing the glyphs on workers, so that the window can open meanwhile: a small atlas with the first
    /// frame's glyphs, which the next atlas made starts with, and the whole set, which it takes in
    /// <see cref="TakeAllGlyphs"/>. Needs no window.
    /// </summary>
    public static void Prepare()
    {
        if (s_firstGlyphs != null) return;
        // Finding the file and listing the code points are on the workers too: no font file leaves both empty.
        s_firstGlyphs = BackgroundWork.Start(() => s_fontFile.Value is { } path ? Rasterize(path, Codepoints(s_firstRanges)) : null);
        s_allGlyphs = BackgroundWork.Start(() => s_fontFile.Value is { } path ? Rasterize(path, Codepoints(s_initialRanges)) : null);
    }

    /// <summary>
    /// Swaps the first frame's small atlas for the one with every glyph, once the frame is shown (the upload takes
    /// a software renderer a while); waits for its worker if need be. Nothing to do for an atlas loaded whole.
    /// </summary>
    public void TakeAllGlyphs()
    {
        if (m_allGlyphs == null) return;
        var all = TakePrepared(ref m_allGlyphs);
        if (all != null && !all.Codepoints.AsSpan().SequenceEqual(m_codepoints.ToArray()))
        {
            all.Free();
            all = null;
        }
        Load(all);
    }

    static int[] Codepoints((int, int)[] ranges)
    {
        var set = new SortedSet<int>();
        AddRanges(set, ranges);
        return set.ToArray();
    }

    static void AddRanges(SortedSet<int> set, (int, int)[] ranges)
    {
        foreach (var (from, to) in ranges)
            for (int c = from; c <= to; c++) set.Add(c);
    }

    // A worker's glyphs; null (and a load here instead) when it failed.
    static Rasterized? TakePrepared(ref Task<Rasterized?>? slot)
    {
        var task = slot;
        slot = null;
        if (task == null) return null;
        try
        {
            var r = task.GetAwaiter().GetResult();
            if (r is { Ok: true }) return r;
            r?.Free();
            return null;
        }
        catch (Exception e)
        {
            Log.Warn($"The font could not be prepared ahead ({e.Message}); it is loaded now.");
            return null;
        }
    }

    /// <summary>A font's glyphs and its atlas image with every mipmap level, still in memory: no window needed.</summary>
    sealed record Rasterized(string? Path, int[] Codepoints, Font Font, Image Atlas, Vector2? White)
    {
        public bool Ok => Font.Glyphs != null && Atlas.Data != null;

        public void Free()
        {
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            if (Font.Glyphs != null) Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
            if (Font.Recs != null) Raylib.MemFree(Font.Recs);
        }
    }

    // What raylib's LoadFontEx does short of the texture, with the mipmaps made here rather than by the GL driver,
    // which a software renderer does slowly.
    static Rasterized? Rasterize(string path, int[] cps)
    {
        int size = 0;
        var name = Encoding.UTF8.GetBytes(path + "\0");
        byte* data;
        fixed (byte* p = name) data = Raylib.LoadFileData((sbyte*)p, &size);
        if (data == null || size == 0) return null;
        try
        {
            GlyphInfo* glyphs;
            fixed (int* p = cps) glyphs = Raylib.LoadFontData(data, size, BaseSize, p, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            var font = new Font { BaseSize = BaseSize, GlyphCount = cps.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs };
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
            font.Recs = recs;
            // Before the mipmaps, so every level keeps the white spot that shapes sample.
            var white = atlas.Data != null ? PaintWhiteSpot(atlas, recs, cps.Length, GlyphPadding) : null;
            if (atlas.Data != null) Raylib.ImageMipmaps(&atlas);
            return new Rasterized(path, cps, font, atlas, white);
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
    }

    /// <summary>The file the font came from, or null when raylib's own font is used.</summary>
    public string? Path => m_ownsFont ? m_path : null;

    public Font Font => m_font;

    /// <summary>Grows each time the font is loaded again; text laid out before may measure differently now.</summary>
    public int Version { get; private set; }

    // ASCII, Latin-1 and Latin Extended (Vietnamese included), general punctuation, arrows and a few symbols.
    static readonly (int, int)[] s_initialRanges =
    [
        (0x20, 0x7E), (0xA0, 0x24F), (0x300, 0x303), (0x1EA0, 0x1EF9), (0x2010, 0x2027), (0x2030, 0x203A),
        (0x20AC, 0x20AC), (0x2190, 0x2195), (0x2605, 0x2606), (0x2660, 0x2667), (0x2713, 0x2717), (0x25B2, 0x25C0),
    ];

    /// <summary>The font that ships with the game, beside the executable.</summary>
    public static string ShippedPath => System.IO.Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DejaVuSans.ttf");

    // Searched once a run, by whichever of the glyph workers or the atlas asks first.
    static readonly Lazy<string?> s_fontFile = new(FindFontFile);

    static string? FindFontFile()
    {
        if (File.Exists(ShippedPath)) return ShippedPath;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("DejaVu Sans");
            using var p = Process.Start(psi);
            if (p != null)
            {
                var output = p.StandardOutput.ReadToEnd().Trim();
                if (p.WaitForExit(3000) && p.ExitCode == 0 && output.Length > 0 && File.Exists(output)) return output;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig: try the usual place.
        }
        return File.Exists(FallbackPath) ? FallbackPath : null;
    }

    void Load(Rasterized? prepared = null)
    {
        if (m_ownsFont) Raylib.UnloadFont(m_font);
        m_ownsFont = false;
        if (m_path != null)
        {
            var r = prepared ?? Rasterize(m_path, m_codepoints.ToArray());
            var f = r is { Ok: true } ? r.Font : default;
            if (r is { Ok: true })
            {
                f.Texture = Raylib.LoadTextureFromImage(r.Atlas);
                Raylib.UnloadImage(r.Atlas);
            }
            else r?.Free();
            if (f.Glyphs != null && f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                m_font = f;
                m_ownsFont = true;
                HasWhiteSpot = r!.White is not null;
                WhiteUv = r.White ?? default;
                Raylib.SetTextureFilter(m_font.Texture, TextureFilter.Trilinear);
            }
            else
            {
                if (f.Glyphs != null) Raylib.UnloadFont(f);
                Log.Warn($"The font {m_path} could not be loaded; using raylib's own font.");
            }
        }
        else Log.WarnOnce("font-missing", "No TTF font found (" + ShippedPath + ", fc-match or " + FallbackPath + "); using raylib's own font.");
        if (!m_ownsFont)
        {
            m_font = Raylib.GetFontDefault();
            HasWhiteSpot = false;
        }
        BuildAdvances();
        Version++;
    }

    const int WhiteSpotSize = 3;

    /// <summary>True when the atlas has the opaque white spot, so shapes and glyphs share one texture and one draw.</summary>
    public bool HasWhiteSpot { get; private set; }

    /// <summary>The texture coordinates of the middle of the white spot.</summary>
    public Vector2 WhiteUv { get; private set; }

    public uint TextureId => m_font.Texture.Id;

    // A corner of the atlas that no glyph (with its padding and a texel for filtering) covers gets a small opaque
    // white square; a font packed to its corners keeps drawing its text through raylib instead. Returns the
    // texture coordinates of the square's middle.
    static Vector2? PaintWhiteSpot(Image atlas, Rectangle* recs, int count, int padding)
    {
        int bytesPerPixel = atlas.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bytesPerPixel == 0 || atlas.Width < 16 || atlas.Height < 16) return null;
        int pad = padding + 1;
        Span<(int X, int Y)> corners = [(atlas.Width - WhiteSpotSize, atlas.Height - WhiteSpotSize), (0, atlas.Height - WhiteSpotSize), (atlas.Width - WhiteSpotSize, 0), (0, 0)];
        foreach (var (x, y) in corners)
        {
            bool free = true;
            for (int i = 0; i < count && free; i++)
            {
                var r = recs[i];
                free = r.X + r.Width + pad <= x || r.X - pad >= x + WhiteSpotSize || r.Y + r.Height + pad <= y || r.Y - pad >= y + WhiteSpotSize;
            }
            if (!free) continue;
            var pixels = (byte*)atlas.Data;
            for (int row = y; row < y + WhiteSpotSize; row++)
                new Span<byte>(pixels + ((long)row * atlas.Width + x) * bytesPerPixel, WhiteSpotSize * bytesPerPixel).Fill(255);
            return new Vector2((x + WhiteSpotSize * 0.5f) / atlas.Width, (y + WhiteSpotSize * 0.5f) / atlas.Height);
        }
        return null;
    }

    void BuildAdvances()
    {
        m_advance.Clear();
        m_glyphIndex.Clear();
        m_fallbackGlyph = 0;
        for (int i = 0; i < m_font.GlyphCount; i++)
        {
            var g = m_font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : m_font.Recs[i].Width + g.OffsetX;
            m_advance[g.Value] = adv;
            m_glyphIndex[g.Value] = i;
            if (g.Value == '?') m_fallbackGlyph = i;
        }
        m_fallbackAdvance = m_advance.TryGetValue('?', out var q) ? q : m_font.BaseSize * 0.5f;
    }

    /// <summary>Loads the font again when texts asked for code points it lacks; call between frames.</summary>
    public void EndFrame()
    {
        if (m_pending.Count == 0 || !m_ownsFont) { m_pending.Clear(); return; }
        foreach (var c in m_pending)
            if (m_codepoints.Count < MaxCodepoints) m_codepoints.Add(c);
        m_pending.Clear();
        Load();
    }

    int Decode(ReadOnlySpan<char> text)
    {
        if (m_buffer.Length < text.Length) m_buffer = new int[Math.Max(text.Length, m_buffer.Length * 2)];
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (!m_advance.ContainsKey(cp) && cp >= 0x20 && m_ownsFont && m_codepoints.Count + m_pending.Count < MaxCodepoints && !m_codepoints.Contains(cp))
                m_pending.Add(cp);
            m_buffer[n++] = cp;
        }
        return n;
    }

    float Spacing(float size) => m_ownsFont ? 0f : size / 10f;

    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty) return 0;
        float scale = fontSize / m_font.BaseSize;
        float w = 0;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            w += m_advance.TryGetValue(rune.Value, out var a) ? a : m_fallbackAdvance;
            count++;
        }
        return w * scale + Math.Max(0, count - 1) * Spacing(fontSize);
    }

    /// <summary>Draws a line of text with its top left at a screen point, turned by degrees around that point.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float rotation, float fontSize, Color32 color)
    {
        if (text.IsEmpty || color.a == 0 || !(fontSize > 0.5f)) return;
        int n = Decode(text);
        var tint = new RColor(color.r, color.g, color.b, color.a);
        fixed (int* cps = m_buffer)
        {
            if (MathF.Abs(rotation) < 0.01f)
            {
                Raylib.DrawTextCodepoints(m_font, cps, n, topLeft, fontSize, Spacing(fontSize), tint);
                return;
            }
            Rlgl.PushMatrix();
            Rlgl.Translatef(topLeft.X, topLeft.Y, 0);
            Rlgl.Rotatef(rotation, 0, 0, 1);
            Raylib.DrawTextCodepoints(m_font, cps, n, Vector2.Zero, fontSize, Spacing(fontSize), tint);
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// Adds a line of text to the batch as glyph quads from the atlas, placed as raylib places them: its top left
    /// at a screen point, turned by degrees around that point. Needs <see cref="HasWhiteSpot"/> and the atlas set
    /// on the batch.
    /// </summary>
    public void DrawToBatch(RlglBatch batch, ReadOnlySpan<char> text, Vector2 topLeft, float rotation, float fontSize, Color32 color)
    {
        if (text.IsEmpty || color.a == 0 || !(fontSize > 0.5f)) return;
        int n = Decode(text);
        float scale = fontSize / m_font.BaseSize;
        float spacing = Spacing(fontSize);
        float pad = m_font.GlyphPadding;
        var tex = m_font.Texture;
        float tw = tex.Width, th = tex.Height;
        float a = rotation * MathF.PI / 180f;
        float cos = MathF.Abs(rotation) < 0.01f ? 1f : MathF.Cos(a), sin = MathF.Abs(rotation) < 0.01f ? 0f : MathF.Sin(a);
        var right = new Vector2(cos, sin);
        var down = new Vector2(-sin, cos);
        float x = 0;
        for (int k = 0; k < n; k++)
        {
            int cp = m_buffer[k];
            int i = m_glyphIndex.TryGetValue(cp, out var found) ? found : m_fallbackGlyph;
            var g = m_font.Glyphs[i];
            var r = m_font.Recs[i];
            if (cp != ' ' && cp != '\t')
            {
                float gx = x + (g.OffsetX - pad) * scale, gy = (g.OffsetY - pad) * scale;
                float gw = (r.Width + 2 * pad) * scale, gh = (r.Height + 2 * pad) * scale;
                var tl = topLeft + right * gx + down * gy;
                var uvMin = new Vector2((r.X - pad) / tw, (r.Y - pad) / th);
                var uvMax = new Vector2((r.X + r.Width + pad) / tw, (r.Y + r.Height + pad) / th);
                batch.AddQuad(tl, tl + right * gw, tl + right * gw + down * gh, tl + down * gh, uvMin, uvMax, color);
            }
            x += (g.AdvanceX != 0 ? g.AdvanceX : r.Width) * scale + spacing;
        }
    }

    public void Dispose()
    {
        if (m_ownsFont) Raylib.UnloadFont(m_font);
        m_ownsFont = false;
        if (m_allGlyphs != null) TakePrepared(ref m_allGlyphs)?.Free();
    }
}
