/*
 * Generates a seeded list of mixed primitives and turns it into a scene for the engine's renderer.
 * Create makes the list, which RawDraw also reads, and Build gives each entry its own object with
 * a LineRenderer or a ShapeSprite. Both sides must show the same picture for their times to
 * compare, so a change to a shape, size or order in Build needs its match in RawDraw. Sizes are in
 * world units and rotations in degrees.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Bench.Render;

public enum PrimitiveKind { Box, Ring, Rounded, Line }

/// <summary>One primitive, in world units, as both sides of the benchmark draw it.</summary>
public readonly record struct Primitive(PrimitiveKind Kind, Vector2 Position, Vector2 Size, float Rotation, Color Fill, Color Outline, float OutlineWidth, Vector2 End);

/// <summary>
/// 5,000 primitives spread over a 1280×720 view: turned boxes, circles with outlines, rounded rectangles and
/// thick lines, in sorting order. The same list builds the scene our renderer draws and feeds the raw calls.
/// </summary>
public static class BenchScene
{
    public const int Count = 5000;
    /// <summary>
    /// Half the height of the view in world units: 10 units fill 720 pixels, which is 72 pixels a
    /// unit.
    /// </summary>
    public const float CameraSize = 5f;

    public static List<Primitive> Create(int seed = 42)
    {
        var random = new GameRandom(seed);
        var list = new List<Primitive>(Count);
        for (int i = 0; i < Count; i++)
        {
            // The kinds take turns, giving 1,250 of each and mixing them throughout the drawing
            // order.
            var kind = (PrimitiveKind)(i % 4);
            var pos = new Vector2(random.Range(-8.5f, 8.5f), random.Range(-4.7f, 4.7f));
            var fill = new Color(random.Range(0.4f, 1f), random.Range(0.4f, 1f), random.Range(0.4f, 1f));
            var outline = new Color(0.25f, 0.15f, 0.12f);
            float s = random.Range(0.12f, 0.4f);
            // Only the chosen arm runs, so a box draws one more random number, a line two, and the
            // others none. Changing the draws in one arm shifts all the primitives after it.
            list.Add(kind switch
            {
                PrimitiveKind.Box => new Primitive(kind, pos, new Vector2(s * 1.4f, s), random.Range(0f, 360f), fill, default, 0, default),
                PrimitiveKind.Ring => new Primitive(kind, pos, new Vector2(s), 0, fill, outline, s * 0.12f, default),
                PrimitiveKind.Rounded => new Primitive(kind, pos, new Vector2(s * 1.6f, s), 0, fill, default, 0, default),
                _ => new Primitive(kind, pos, default, 0, fill, default, s * 0.15f, pos + new Vector2(random.Range(-0.8f, 0.8f), random.Range(-0.8f, 0.8f))),
            });
        }
        return list;
    }

    /// <summary>The primitives as scene objects under a camera, each drawn in list order.</summary>
    public static void Build(Scene scene, List<Primitive> primitives)
    {
        var cam = new SceneObject("Camera") { Tag = GameCamera.MainCameraTag };
        cam.AddComponent<GameCamera>().size = CameraSize;
        scene.Add(cam);
        var root = new SceneObject("Primitives");
        for (int i = 0; i < primitives.Count; i++)
        {
            var p = primitives[i];
            var obj = new SceneObject("P" + i);
            obj.Transform.LocalPosition = p.Position;
            obj.Transform.LocalRotation = p.Rotation;
            if (p.Kind == PrimitiveKind.Line)
            {
                var line = obj.AddComponent<LineRenderer>();
                // The points are absolute, while the object already stands at p.Position; taken as
                // local they would be moved by it twice.
                line.useWorldSpace = true;
                line.points = [p.Position, p.End];
                line.startWidth = line.endWidth = p.OutlineWidth;
                line.startColor = line.endColor = p.Fill;
                // Square ends match raylib's DrawLineEx, which adds no caps.
                line.roundCaps = false;
                line.sortingOrder = i;
            }
            else
            {
                var sprite = obj.AddComponent<ShapeSprite>();
                sprite.shape = p.Kind switch { PrimitiveKind.Ring => ShapeKind.Circle, PrimitiveKind.Rounded => ShapeKind.RoundedRectangle, _ => ShapeKind.Rectangle };
                sprite.size = p.Size;
                // Matches the roundness of 0.6 in RawDraw, which raylib applies to half the
                // shorter side: a height of 0.4 gives a radius of 0.12 either way.
                sprite.cornerRadius = p.Size.Y * 0.3f;
                sprite.color = p.Fill;
                sprite.outlineColor = p.Outline;
                sprite.outlineWidth = p.OutlineWidth;
                // The list index as sorting order makes overlaps paint in the order in which
                // RawDraw loops over the list.
                sprite.sortingOrder = i;
            }
            obj.Transform.SetParent(root.Transform, false);
        }
        scene.Add(root);
    }
}
