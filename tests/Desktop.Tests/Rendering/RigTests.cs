/*
 * Checks the drawing of rigged characters in memory, reading results back as RGBA bytes or as
 * motion values. The drawing tests build a skeleton from hand-made data, choose a pose, render
 * both through the rig library onto an image canvas and probe single pixels or compare alpha. The
 * motion test stops earlier and asks only for the scale, flash and eyes that a pose yields. The
 * last test needs no rig and checks that a canvas reaches disk as a PNG.
 */
using System.Numerics;
using Pimo.Desktop.Rendering;
using Pimo.Art;
using Pimo.Art.Rigs;
using Pimo.Engine;
using Pimo.Engine.Animation;

namespace Pimo.Desktop.Tests.Rendering;

public class RigTests
{
    static readonly AnimationData[] s_animations =
    [
        new("idle", 1.6f, true), new("jump_up", 0.4f, false), new("air_on", 0.6f, true), new("hit", 0.6f, false),
        new("run", 0.5f, true), new("idle_magnet", 1.6f, true),
    ];

    /// <summary>
    /// Red must stay first in the skin list: the colour test never sets a skin on its red skeleton,
    /// yet expects it to come out red.
    /// </summary>
    static SkeletonData Ball()
    {
        var red = new Skin("red-default");
        red.Look.SetColor("body", new Color(0.94f, 0.32f, 0.29f));
        red.Look.SetValue("tuft", "flame");
        var blue = new Skin("blue-default");
        blue.Look.SetColor("body", new Color(0.25f, 0.63f, 0.94f));
        blue.Look.SetValue("tuft", "drop");
        return new SkeletonData("ball", "ball", Vector2.One, s_animations, [red, blue]);
    }

    static SkeletonPose Pose(string animation, float time, string? previous = null)
    {
        // An unknown animation name throws here. The second argument stops at the duration while
        // the third keeps the full time, so "hit" at 0.9 would give 0.6 and 0.9.
        var a = s_animations.First(x => x.Name == animation);
        return new SkeletonPose(a, Math.Min(time, a.Duration), time, a.Loop, previous);
    }

    /// <summary>Draws a skeleton into a 128×128 picture, one unit tall in the middle; returns its RGBA bytes.</summary>
    static byte[] Draw(Skeleton skeleton, SkeletonPose pose)
    {
        var canvas = new ImageCanvas(128, 128);
        // Scaling applies before translation, so a point (x, y) lands at (64 + 64x, 72 - 64y): the
        // origin is at pixel (64, 72) and y points up.
        canvas.Painter.Matrix = Matrix3x2.CreateScale(64, -64) * Matrix3x2.CreateTranslation(64, 72) * canvas.PixelMatrix;
        RigLibrary.Draw(canvas.Painter, new RigContext(skeleton, pose, Vector2.Zero, 0));
        return canvas.ToRgba();
    }

    static (byte r, byte g, byte b, byte a) Pixel(byte[] rgba, int x, int y)
    {
        // Rows are 128 pixels of four bytes, so (64, 90) starts at byte (90 * 128 + 64) * 4 =
        // 46336.
        int i = (y * 128 + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    // Red and Blue must read apart without colour: their outlines (the tufts) differ, not only their hue.
    [Fact]
    public void Red_and_Blue_differ_in_colour_and_in_silhouette()
    {
        var data = Ball();
        var red = new Skeleton(data);
        var blue = new Skeleton(data);
        blue.SetSkin("blue-default");
        var r = Draw(red, Pose("idle", 0));
        var b = Draw(blue, Pose("idle", 0));

        var (rr, rg, rb, ra) = Pixel(r, 64, 90);
        Assert.True(ra == 255 && rr > 180 && rg < 140 && rb < 140, $"Red's body is ({rr}, {rg}, {rb}, {ra})");
        var (br, bg, bb, ba) = Pixel(b, 64, 90);
        Assert.True(ba == 255 && bb > 180 && br < 140, $"Blue's body is ({br}, {bg}, {bb}, {ba})");
        // The outline count below relies on an empty background having zero alpha.
        Assert.Equal(0, Pixel(r, 2, 2).a);

        int differ = 0;
        // Starting at 3 and stepping by 4 visits the alpha bytes alone, so a difference in hue
        // adds nothing to the count.
        for (int i = 3; i < r.Length; i += 4)
            if ((r[i] > 128) != (b[i] > 128)) differ++;
        Assert.True(differ > 150, $"the silhouettes differ in only {differ} pixels");
    }

    [Theory]
    // animation, time, previous, check
    [InlineData("jump_up", 0f, null, "stretch")]
    [InlineData("idle", 0.02f, "air_on", "squash")]
    [InlineData("idle", 0.5f, "air_on", "still")]
    [InlineData("hit", 0f, null, "flash")]
    [InlineData("idle_magnet", 0.3f, null, "magnet")]
    public void The_ball_squashes_stretches_and_flashes_by_animation(string animation, float time, string? previous, string check)
    {
        // Both "air_on" rows pose idle after a landing: at 0.02 s the ball is still squashed, by
        // 0.5 s it must be back near full height.
        var m = BallMotion.For(Pose(animation, time, previous));
        switch (check)
        {
            case "stretch": Assert.True(m.ScaleY > 1.15f && m.ScaleX < 0.9f, $"{m.ScaleX} x {m.ScaleY}"); break;
            case "squash": Assert.True(m.ScaleY < 0.85f && m.ScaleX > 1.1f, $"{m.ScaleX} x {m.ScaleY}"); break;
            case "still": Assert.InRange(m.ScaleY, 0.95f, 1.05f); break;
            case "flash": Assert.True(m.Flash > 0.5f && m.Eyes == BallEyes.Hurt); break;
            case "magnet": Assert.True(m.Magnet && m.Eyes == BallEyes.Open); break;
            // A mistyped check name fails the test instead of passing with nothing asserted.
            default: throw new ArgumentOutOfRangeException(nameof(check), check, "not a case of this test");
        }
    }

    [Fact]
    public void A_skeleton_without_a_rig_draws_a_magenta_placeholder()
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        try
        {
            var data = new SkeletonData("cloud", "no-such-rig", Vector2.One, [], []);
            var rgba = Draw(new Skeleton(data), default);
            // With the origin at (64, 72), this pixel lies 24 / 64 = 0.375 units to its left.
            var (r, g, b, a) = Pixel(rgba, 40, 72);
            Assert.True(a > 200 && r > 200 && g < 60 && b > 200, $"({r}, {g}, {b}, {a})");
        }
        finally { Log.EchoToStdErr = true; }
    }

    [Fact]
    public void A_picture_is_saved_as_png_without_a_window()
    {
        var canvas = new ImageCanvas(32, 16);
        canvas.Clear(new Color(1, 0, 0));
        var file = Path.Combine(Support.DesktopRun.NewFolder("png"), "red.png");
        Assert.True(canvas.SavePng(file));
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(0x89, bytes[0]);
        Assert.Equal((byte)'P', bytes[1]);
    }
}
