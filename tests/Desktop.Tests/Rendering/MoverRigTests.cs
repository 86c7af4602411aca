using System.Numerics;
using Pimo.Art;
using Pimo.Art.Rigs;
using Pimo.Engine.Animation;

namespace Pimo.Desktop.Tests.Rendering;

/// <summary>The portal, cloud, fan and zoom-area rigs drawn from the shipped skeleton data.</summary>
public class MoverRigTests
{
    static string Skeletons => Path.Combine(Repository.Content, "skeletons");

    static Skeleton Load(string name, string? skin = null)
    {
        var skeleton = new Skeleton(SkeletonData.Load(Path.Combine(Skeletons, name + ".json")));
        if (skin != null) skeleton.SetSkin(skin);
        return skeleton;
    }

    static SkeletonPose Pose(Skeleton s, string animation, float time)
    {
        var a = s.Data.Animations.First(x => x.Name == animation);
        return new SkeletonPose(a, a.Loop ? time % a.Duration : Math.Min(time, a.Duration), time, a.Loop, null);
    }

    /// <summary>Draws the skeleton at 40 pixels a unit into a 256×256 picture; returns its RGBA bytes.</summary>
    static byte[] Draw(Skeleton skeleton, SkeletonPose pose)
    {
        var canvas = new ImageCanvas(256, 256);
        canvas.Painter.Matrix = Matrix3x2.CreateScale(40, -40) * Matrix3x2.CreateTranslation(128, 128) * canvas.PixelMatrix;
        Assert.True(RigLibrary.Draw(canvas.Painter, new RigContext(skeleton, pose, Vector2.Zero, 0)), $"no rig draws \"{skeleton.Data.Name}\"");
        return canvas.ToRgba();
    }

    static int Opaque(byte[] rgba) => Enumerable.Range(0, rgba.Length / 4).Count(i => rgba[i * 4 + 3] > 128);

    static (double r, double g, double b) MeanColour(byte[] rgba)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i + 3] < 200) continue;
            r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2];
            n++;
        }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    // If the pairs differed in hue only, a colour-blind player could not tell which portals belong together.
    [Fact]
    public void Portal_pairs_differ_in_colour_and_in_their_mark()
    {
        var a = Load("teleport", "pair-a");
        var b = Load("teleport", "pair-b");
        var ra = Draw(a, Pose(a, "idle", 0));
        var rb = Draw(b, Pose(b, "idle", 0));

        var (ar, ag, ab) = MeanColour(ra);
        var (br, bg, bb) = MeanColour(rb);
        Assert.True(Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 60, $"pair colours ({ar:F0},{ag:F0},{ab:F0}) and ({br:F0},{bg:F0},{bb:F0})");
        int differ = 0;
        for (int i = 3; i < ra.Length; i += 4)
            if ((ra[i] > 128) != (rb[i] > 128)) differ++;
        Assert.True(differ > 40, $"the outlines differ in only {differ} pixels");
    }

    // If a shaking cloud looked like a resting one, the player would get no warning before it vanished.
    [Fact]
    public void A_cloud_greys_as_it_shakes_and_fades_as_it_goes()
    {
        var cloud = Load("cloud");
        double Brightness(string animation, float time)
        {
            var (r, g, b) = MeanColour(Draw(cloud, Pose(cloud, animation, time)));
            return r + g + b;
        }
        int Covered(string animation, float time) => Opaque(Draw(cloud, Pose(cloud, animation, time)));

        Assert.True(Brightness("hit", 4f) < Brightness("idle", 0f) - 40, "a cloud about to go should look darker");
        Assert.True(Covered("off", 0.35f) < Covered("idle", 0f) / 2, "a vanishing cloud should fade");
        Assert.True(Covered("on", 0.5f) > Covered("idle", 0f) * 0.8, "a cloud that has come back should be whole");
    }

    // If the air were not drawn, nothing would tell the player where the fan lifts.
    [Fact]
    public void A_fans_wind_draws_a_column_above_it()
    {
        var wind = Load("wind");
        var rgba = Draw(wind, Pose(wind, "idle", 1f));
        int above = 0, below = 0;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                if (rgba[(y * 256 + x) * 4 + 3] > 30) { if (y < 128) above++; else below++; }
        Assert.True(above > 2000, $"only {above} pixels of air above the fan");
        Assert.Equal(0, below);
    }

    // If the frame were drawn at the data's size, or filled the area, it would misplace the wider view's edge
    // or hide the level behind it; if "active" looked like "idle", standing inside would show nothing.
    [Fact]
    public void A_zoom_area_is_a_faint_frame_at_its_own_size_that_brightens_while_active()
    {
        var area = Load("zoom-area");
        area.Size = new Vector2(5, 3);
        var idle = Draw(area, Pose(area, "idle", 1f));
        int Alpha(byte[] rgba, int x, int y) => rgba[(y * 256 + x) * 4 + 3];
        // 40 pixels a unit around the centre: the frame's edges lie at x = 128 ± 100, y = 128 ± 60.
        int onEdge = 0, inside = 0, outside = 0;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                if (Alpha(idle, x, y) < 20) continue;
                int dx = Math.Abs(x - 128), dy = Math.Abs(y - 128);
                if (dx > 112 || dy > 72) outside++;
                else if (dx < 68 && dy < 28) inside++;
                else onEdge++;
            }
        Assert.True(onEdge > 300, $"only {onEdge} pixels of frame");
        Assert.Equal(0, outside);
        Assert.Equal(0, inside);
        Assert.True(idle.Where((_, i) => i % 4 == 3).Max() < 160, "an idle frame should stay faint");

        long Ink(byte[] rgba) => rgba.Where((_, i) => i % 4 == 3).Sum(a => (long)a);
        Assert.True(Ink(Draw(area, Pose(area, "active", 1f))) > Ink(idle) * 1.3, "an active frame should stand out from an idle one");
    }
}
