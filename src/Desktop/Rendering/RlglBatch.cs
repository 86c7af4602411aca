using System.Numerics;
using System.Runtime.InteropServices;
using Pimo.Engine;
using Pimo.Engine.Rendering;
using Pimo.Engine.UI;
using Raylib_cs;

namespace Pimo.Desktop.Rendering;

/// <summary>
/// Collects triangles with a colour per corner in one vertex buffer and draws them with raylib's default
/// shader in a single call per flush. Much cheaper than a call per vertex through rlgl; flush before anything
/// raylib draws itself (text) so the order on screen stays the order of drawing.
/// </summary>
public sealed unsafe class RlglBatch : ITriangleSink, IPictureSink, IDisposable
{
    const int Capacity = 3 * 21845; // whole triangles in 64 Ki vertices
    const int GlFloat = 0x1406;
    const int GlUnsignedByte = 0x1401;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct GpuVertex
    {
        public float X, Y;
        public uint Rgba;
    }

    readonly GpuVertex[] m_data = new GpuVertex[Capacity];
    int m_count;
    uint m_vao, m_vbo;
    readonly int m_positionLocation, m_colorLocation, m_texcoordLocation;
    bool m_disposed;

    /// <summary>Needs the window's graphics context.</summary>
    public RlglBatch()
    {
        int* locs = Rlgl.GetShaderLocsDefault();
        m_positionLocation = locs[(int)ShaderLocationIndex.VertexPosition];
        m_colorLocation = locs[(int)ShaderLocationIndex.VertexColor];
        m_texcoordLocation = locs[(int)ShaderLocationIndex.VertexTexcoord01];
        m_vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(m_vao);
        m_vbo = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(GpuVertex), true);
        Rlgl.SetVertexAttribute((uint)m_positionLocation, 2, GlFloat, false, sizeof(GpuVertex), 0);
        Rlgl.EnableVertexAttribute((uint)m_positionLocation);
        Rlgl.SetVertexAttribute((uint)m_colorLocation, 4, GlUnsignedByte, true, sizeof(GpuVertex), 8);
        Rlgl.EnableVertexAttribute((uint)m_colorLocation);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Triangles drawn since the counter was last read (for the benchmark and the debug overlay).</summary>
    public long TrianglesDrawn { get; set; }

    /// <summary>
    /// When set (by the frame benchmark), a timestamp source; <see cref="GlTime"/> then adds up, in its units,
    /// the time spent in GL draw submission until it is reset.
    /// </summary>
    public Func<long>? GlClock { get; set; }
    public long GlTime { get; set; }

    /// <summary>When set, every triangle added is copied here too (the frame benchmark redraws them through raylib).</summary>
    public List<Vertex>? Capture { get; set; }

    public void AddTriangle(in Vertex a, in Vertex b, in Vertex c)
    {
        if (m_count + 3 > Capacity) Flush();
        if (Capture is { } capture)
        {
            capture.Add(a);
            capture.Add(b);
            capture.Add(c);
        }
        Put(a);
        Put(b);
        Put(c);
    }

    void Put(in Vertex v)
    {
        ref var g = ref m_data[m_count++];
        g.X = v.Position.X;
        g.Y = v.Position.Y;
        var c = v.Color;
        g.Rgba = (uint)(c.r | (c.g << 8) | (c.b << 16) | (c.a << 24));
    }

    /// <summary>Draws what was collected: raylib's own pending drawing first, then these triangles.</summary>
    public void Flush()
    {
        if (m_count == 0 || m_disposed) return;
        long start = GlClock?.Invoke() ?? 0;
        Rlgl.DrawRenderBatchActive();
        fixed (GpuVertex* p = m_data) Rlgl.UpdateVertexBuffer(m_vbo, p, m_count * sizeof(GpuVertex), 0);

        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        // No texture coordinates: every corner samples the default 1×1 white texture.
        var zero = Vector2.Zero;
        Rlgl.SetVertexAttributeDefault(m_texcoordLocation, &zero, (int)ShaderAttributeDataType.Vec2, 2);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(m_vao);
        Rlgl.DrawVertexArray(0, m_count);
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        if (GlClock is { } clock) GlTime += clock() - start;
        TrianglesDrawn += m_count / 3;
        m_count = 0;
    }

    // ---- pictures ---------------------------------------------------------------------------

    /// <summary>Frames a texture may go undrawn before it is freed (its image has closed or changed picture).</summary>
    public const int TEXTURE_IDLE_FRAMES = 120;

    readonly Dictionary<UiSprite, (Texture2D Texture, long LastFrame)> m_textures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<UiSprite> m_broken = new(ReferenceEqualityComparer.Instance);
    long m_frame;

    /// <summary>Pictures that have a texture on the GPU now.</summary>
    public int TextureCount => m_textures.Count;

    /// <summary>How many textures were ever uploaded (each picture once while it stays in use).</summary>
    public long TexturesUploaded { get; private set; }

    public void AddPicture(UiSprite sprite, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        Vector2 uvMin, Vector2 uvMax, Color32 tint)
    {
        if (m_disposed || !TextureOf(sprite, out var texture)) return;
        // Keep the order of drawing: triangles collected so far go first.
        Flush();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.r, tint.g, tint.b, tint.a);
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y); Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        long start = GlClock?.Invoke() ?? 0;
        Rlgl.DrawRenderBatchActive();
        if (GlClock is { } clock) GlTime += clock() - start;
    }

    bool TextureOf(UiSprite sprite, out Texture2D texture)
    {
        if (m_textures.TryGetValue(sprite, out var entry))
        {
            m_textures[sprite] = (entry.Texture, m_frame);
            texture = entry.Texture;
            return true;
        }
        texture = default;
        if (m_broken.Contains(sprite)) return false;
        byte[] rgba;
        try { rgba = sprite.Rgba; }
        catch (InvalidDataException e)
        {
            m_broken.Add(sprite);
            Log.Warn($"a picture of {sprite.Width}×{sprite.Height} pixels cannot be drawn: {e.Message}");
            return false;
        }
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            m_broken.Add(sprite);
            Log.Warn($"a picture of {sprite.Width}×{sprite.Height} pixels could not be uploaded to the graphics card");
            return false;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        m_textures[sprite] = (texture, m_frame);
        TexturesUploaded++;
        return true;
    }

    /// <summary>Ends a frame: frees the textures of pictures that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        m_frame++;
        if (m_textures.Count == 0) return;
        List<UiSprite>? idle = null;
        foreach (var (sprite, entry) in m_textures)
            if (m_frame - entry.LastFrame > TEXTURE_IDLE_FRAMES) (idle ??= new()).Add(sprite);
        if (idle == null) return;
        foreach (var sprite in idle)
        {
            Raylib.UnloadTexture(m_textures[sprite].Texture);
            m_textures.Remove(sprite);
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var entry in m_textures.Values) Raylib.UnloadTexture(entry.Texture);
        m_textures.Clear();
        Rlgl.UnloadVertexBuffer(m_vbo);
        Rlgl.UnloadVertexArray(m_vao);
        m_vbo = m_vao = 0;
    }
}
