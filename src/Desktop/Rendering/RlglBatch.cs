using System.Numerics;
using System.Runtime.InteropServices;
using Pimo.Engine.Rendering;
using Raylib_cs;

namespace Pimo.Desktop.Rendering;

/// <summary>
/// Collects triangles with a colour per corner in one vertex buffer and draws them with raylib's default
/// shader in a single call per flush. Much cheaper than a call per vertex through rlgl; flush before anything
/// raylib draws itself (text) so the order on screen stays the order of drawing.
/// </summary>
public sealed unsafe class RlglBatch : ITriangleSink, IDisposable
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

    public void AddTriangle(in Vertex a, in Vertex b, in Vertex c)
    {
        if (m_count + 3 > Capacity) Flush();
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
        TrianglesDrawn += m_count / 3;
        m_count = 0;
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Rlgl.UnloadVertexBuffer(m_vbo);
        Rlgl.UnloadVertexArray(m_vao);
        m_vbo = m_vao = 0;
    }
}
