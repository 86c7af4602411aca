using System.Numerics;
using Pimo.Art.Rigs;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Rendering;

namespace Pimo.Art;

/// <summary>
/// The portrait of one skin: Red and Blue side by side, turned towards each other, each dressed in its skin of
/// the skin, drawn by the character rig on a transparent square with a soft shadow under each.
/// </summary>
public static class AvatarPortrait
{
    public const int DefaultSize = 256;
    const string PoseAnimation = "idle";

    /// <summary>Draws the portrait; an unknown skin name draws that character in the data's default skin.</summary>
    public static ImageCanvas Draw(SkeletonData data, string redSkin, string blueSkin, int size = DefaultSize)
    {
        var canvas = new ImageCanvas(size, size);
        canvas.Clear(Color.clear);
        DrawOnto(canvas, data, redSkin, blueSkin, size);
        return canvas;
    }

    /// <summary>Draws the pair over what the canvas already holds (the icon's tile).</summary>
    public static void DrawOnto(ImageCanvas canvas, SkeletonData data, string redSkin, string blueSkin, int size)
    {
        // Two balls of 0.4 of the picture's width, standing a little below the middle so tufts and hats fit above.
        float unit = size * 0.4f / MathF.Max(data.Size.X, data.Size.Y);
        float baseline = size * 0.64f;
        var shadow = new Color(0.29f, 0.16f, 0.1f, 0.22f);
        foreach (var x in stackalloc[] { size * 0.3f, size * 0.7f })
        {
            canvas.Painter.Matrix = Matrix3x2.CreateTranslation(x, baseline + unit * 0.5f) * canvas.PixelMatrix;
            canvas.Painter.Ellipse(Vector2.Zero, unit * 0.42f, unit * 0.09f, shadow);
        }
        DrawCharacter(canvas, data, redSkin, new Vector2(size * 0.3f, baseline), unit, flip: false);
        DrawCharacter(canvas, data, blueSkin, new Vector2(size * 0.7f, baseline), unit, flip: true);
    }

    static void DrawCharacter(ImageCanvas canvas, SkeletonData data, string skin, Vector2 at, float unit, bool flip)
    {
        var skeleton = new Skeleton(data);
        skeleton.SetSkin(skin);
        skeleton.ScaleX = flip ? -1f : 1f;
        var animation = data.FindAnimation(PoseAnimation);
        var pose = new SkeletonPose(animation, 0f, 0f, animation?.Loop ?? true, null);
        canvas.Painter.Matrix = Matrix3x2.CreateScale(skeleton.ScaleX, skeleton.ScaleY)
            * Matrix3x2.CreateScale(unit, -unit) * Matrix3x2.CreateTranslation(at) * canvas.PixelMatrix;
        canvas.Painter.Alpha = 1f;
        RigLibrary.Draw(canvas.Painter, new RigContext(skeleton, pose, Vector2.Zero, 0f));
    }
}
