/*
 * Fixes one physics layout, plus the launch and bounds rules for its bullets, so that runs with
 * different engines step the same scene. Create fills the lists once, each run's constructor
 * builds its own world from them, and its Steps then calls Launch and Inside. Layout angles are in
 * degrees.
 */
using System.Numerics;

namespace Pimo.Bench.Physics;

public enum Kind { Box, Circle, Pentagon }

public readonly record struct BodyLayout(Kind Kind, Vector2 Position, float Angle, float Size);

/// <summary>One layout that every run builds its own world from.</summary>
public sealed class BenchScene
{
    public const float HalfWidth = 20f, Height = 40f, WallThickness = 0.1f;
    /// <summary>
    /// At 80 units a second a bullet covers 1.6 units in a 0.02 s step, 16 times the wall
    /// thickness, so it can jump a wall unless its path is swept.
    /// </summary>
    public const float BulletRadius = 0.3f, BulletSpeed = 80f;
    public const int RelaunchEvery = 40;

    public readonly List<BodyLayout> Bodies = new();
    public readonly List<Vector2> Triggers = new();
    public readonly int Bullets = 2;
    public const float TriggerSize = 1.5f;

    public static BenchScene Create()
    {
        var scene = new BenchScene();
        // The fixed seed repeats the layout. Each body draws its angle, then its size, so an extra
        // draw changes all later bodies.
        var random = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            // The grid has 25 columns and 20 rows: i = 499 lands at (18, 36.6), still below the
            // top wall.
            float x = -18f + (i % 25) * 1.5f;
            float y = 10f + (i / 25) * 1.4f;
            scene.Bodies.Add(new BodyLayout((Kind)(i % 3), new Vector2(x, y), (float)random.NextDouble() * 90f, 0.6f + (float)random.NextDouble() * 0.4f));
        }
        for (int i = 0; i < 100; i++)
            scene.Triggers.Add(new Vector2(-18f + (i % 10) * 4f, 2f + (i / 10) * 3.8f));
        return scene;
    }

    public static Vector2[] Pentagon(float size)
    {
        var points = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI * 2f * i / 5f;
            // size is the diameter of the circle through the corners: size 1 puts the first at
            // (0.5, 0).
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (size * 0.5f);
        }
        return points;
    }

    /// <summary>The four thin walls as (centre, size).</summary>
    public static (Vector2 Center, Vector2 Size)[] Walls() =>
    [
        (new Vector2(0, 0), new Vector2(HalfWidth * 2, WallThickness)),
        (new Vector2(0, Height), new Vector2(HalfWidth * 2, WallThickness)),
        (new Vector2(-HalfWidth, Height / 2), new Vector2(WallThickness, Height)),
        (new Vector2(HalfWidth, Height / 2), new Vector2(WallThickness, Height)),
    ];

    public static bool Inside(Vector2 p) => p.X > -HalfWidth && p.X < HalfWidth && p.Y > 0 && p.Y < Height;

    /// <summary>Where bullet n starts and which way it flies at a relaunch.</summary>
    public static (Vector2 Position, Vector2 Velocity) Launch(int bullet, int launch)
    {
        float a = launch * 2.399f + bullet * 1.3f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        return (new Vector2(bullet == 0 ? -8f : 8f, 30f), dir * BulletSpeed);
    }
}

public interface IRun
{
    string Name { get; }
    void Steps(int n);
    int Contacts { get; }
    int Awake { get; }
    int Escaped { get; }
}
