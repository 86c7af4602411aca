/*
 * Draws the benchmark's primitives with raylib calls alone, as the baseline for the engine's
 * renderer. The constructor converts each primitive to pixels, colours and segment counts once,
 * and Draw only replays that array in list order. Since the conversion is fixed at construction, a
 * new view size or a changed list needs a new RawDraw.
 */
using System.Numerics;
using Pimo.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pimo.Bench.Render;

/// <summary>The same primitives through raylib's own drawing calls, with the segment counts our renderer picks.</summary>
public sealed class RawDraw
{
    readonly struct Call(PrimitiveKind kind, Vector2 a, Vector2 b, float rotation, float r0, float r1, int segments, RColor fill, RColor outline)
    {
        public readonly PrimitiveKind Kind = kind;
        /// <summary>
        /// A is the centre, or a line's start; B is the size in pixels, or a line's end.
        /// </summary>
        public readonly Vector2 A = a, B = b;
        /// <summary>
        /// R0 is a ring's radius, a rounded box's roundness from 0 to 1, or a line's thickness; R1
        /// is a ring's outline width.
        /// </summary>
        public readonly float Rotation = rotation, R0 = r0, R1 = r1;
        public readonly int Segments = segments;
        public readonly RColor Fill = fill, Outline = outline;
    }

    readonly Call[] m_calls;

    public RawDraw(List<Primitive> primitives, int width, int height)
    {
        float ppu = height / (2f * BenchScene.CameraSize);
        // World y points up and screen y down, so y is subtracted: at 1280×720, (1, 1) becomes
        // (712, 288). The same flip is why a box's rotation is negated.
        Vector2 Screen(Vector2 w) => new(width * 0.5f + w.X * ppu, height * 0.5f - w.Y * ppu);
        static RColor C(Pimo.Engine.Color c) { var k = Color32.From(c); return new RColor(k.r, k.g, k.b, k.a); }
        m_calls = primitives.Select(p => p.Kind switch
        {
            PrimitiveKind.Box => new Call(p.Kind, Screen(p.Position), p.Size * ppu, -p.Rotation, 0, 0, 0, C(p.Fill), default),
            PrimitiveKind.Ring => new Call(p.Kind, Screen(p.Position), default, 0, p.Size.X * 0.5f * ppu, p.OutlineWidth * ppu,
                Math.Max(12, Contours.ArcSegments(p.Size.X * 0.5f * ppu, 360f)), C(p.Fill), C(p.Outline)),
            PrimitiveKind.Rounded => new Call(p.Kind, Screen(p.Position), p.Size * ppu, 0, 0.6f, 0,
                Contours.ArcSegments(p.Size.Y * 0.3f * ppu, 90f), C(p.Fill), default),
            _ => new Call(p.Kind, Screen(p.Position), Screen(p.End), 0, p.OutlineWidth * ppu, 0, 0, C(p.Fill), default),
        }).ToArray();
    }

    public void Draw()
    {
        foreach (ref readonly var c in m_calls.AsSpan())
        {
            switch (c.Kind)
            {
                case PrimitiveKind.Box:
                    // With half the size as origin, the rectangle's x and y mean its centre, and
                    // it turns about that point.
                    Raylib.DrawRectanglePro(new Rectangle(c.A.X, c.A.Y, c.B.X, c.B.Y), c.B * 0.5f, c.Rotation, c.Fill);
                    break;
                case PrimitiveKind.Ring:
                    Raylib.DrawCircleSector(c.A, c.R0, 0, 360, c.Segments, c.Fill);
                    // Drawn after the fill because the band straddles the edge: radius 14.4 and
                    // width 3.456 cover 12.672 to 16.128.
                    Raylib.DrawRing(c.A, c.R0 - c.R1 * 0.5f, c.R0 + c.R1 * 0.5f, 0, 360, c.Segments, c.Outline);
                    break;
                case PrimitiveKind.Rounded:
                    // This call takes the top left corner, so half the size comes off the centre.
                    Raylib.DrawRectangleRounded(new Rectangle(c.A.X - c.B.X * 0.5f, c.A.Y - c.B.Y * 0.5f, c.B.X, c.B.Y), c.R0, c.Segments, c.Fill);
                    break;
                default:
                    Raylib.DrawLineEx(c.A, c.B, c.R0, c.Fill);
                    break;
            }
        }
    }
}
