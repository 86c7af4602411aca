using System.Numerics;
using Pimo.Art;
using Pimo.Art.Rigs;
using Pimo.Engine.Animation;

namespace Pimo.Desktop.Tests.Rendering;

/// <summary>The rigs of levers, plates, lifts and moving platforms, drawn from the shipped skeleton data.</summary>
public class MechanismRigTests
{
    static SkeletonData Load(string name) => SkeletonData.Load(Repository.ContentFile($"skeletons/{name}.json"));

    /// <summary>Draws the skeleton to fill a 96×96 picture; returns its RGBA bytes.</summary>
    static byte[] Draw(Skeleton skeleton, string animation, float progress)
    {
        var data = skeleton.Data;
        var a = data.FindAnimation(animation)!;
        var pose = new SkeletonPose(a, a.Duration * progress, a.Duration * progress, a.Loop, null);
        float scale = 80f / MathF.Max(data.Size.X, data.Size.Y);
        var canvas = new ImageCanvas(96, 96);
        canvas.Painter.Matrix = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(48, 48) * canvas.PixelMatrix;
        Assert.True(RigLibrary.Draw(canvas.Painter, new RigContext(skeleton, pose, Vector2.Zero, 0)), $"no rig draws \"{data.Name}\"");
        return canvas.ToRgba();
    }

    static int Covered(byte[] rgba)
    {
        int n = 0;
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] > 0) n++;
        return n;
    }

    static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60) n++;
        return n;
    }

    // If a kind had no rig, or a rig drew nothing for one of its animations, the level would show a magenta box or a hole.
    [Theory]
    [InlineData("switch")]
    [InlineData("switch-arm")]
    [InlineData("switch-icon")]
    [InlineData("switch-press")]
    [InlineData("elevator")]
    [InlineData("elevator-gear")]
    [InlineData("elevator-floor")]
    [InlineData("elevator-path")]
    [InlineData("island")]
    [InlineData("path-marker")]
    public void Every_skeleton_has_a_rig_that_draws_each_animation_and_skin(string name)
    {
        var data = Load(name);
        foreach (var skin in data.Skins)
        {
            var skeleton = new Skeleton(data);
            skeleton.SetSkin(skin);
            foreach (var animation in data.Animations)
                foreach (float t in new[] { 0f, 0.5f, 1f })
                    Assert.True(Covered(Draw(skeleton, animation.Name, t)) > 96 * 96 / 40, $"{name}/{skin.Name}/{animation.Name} at {t} drew almost nothing");
        }
    }

    // If the plate looked the same pressed and released, or a lever's on side could not be told, players would guess.
    [Fact]
    public void A_pressed_plate_and_the_two_lever_sides_look_apart()
    {
        var plate = new Skeleton(Load("switch-press"));
        Assert.True(Differing(Draw(plate, "down", 1f), Draw(plate, "up", 1f)) > 200);

        var plain = new Skeleton(Load("switch"));
        var inverted = new Skeleton(Load("switch"));
        Assert.True(inverted.SetSkin("invert"));
        Assert.True(Differing(Draw(plain, "idle", 0f), Draw(inverted, "idle", 0f)) > 40);
    }
}
