/*
 * Paints the tile first and then has AvatarPortrait draw the pair over it, because the canvas
 * blends new shapes over what it already holds.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Rendering;

namespace Pimo.Art;

/// <summary>The game's icon: Red and Blue in their first skins on a warm rounded tile, drawn by the character rig.</summary>
public static class GameIcon
{
    public const int DefaultSize = 256;
    public const string RED_SKIN = "red-default";
    public const string BLUE_SKIN = "blue-default";

    public static ImageCanvas Draw(SkeletonData characters, int size = DefaultSize)
    {
        var canvas = new ImageCanvas(size, size);
        canvas.Clear(Color.clear);
        // Lays the tile out in picture pixels; DrawOnto sets matrices of its own, so this one
        // serves only the tile.
        canvas.Painter.Matrix = canvas.PixelMatrix;
        // At 256 the tile is about 240.6 pixels wide, which leaves about 15.4 across for the
        // margins.
        float side = size * 0.94f;
        var tile = new ShapeStyle(ShapeKind.RoundedRectangle, new Vector2(side), new Color(1f, 0.86f, 0.62f))
        {
            CornerRadius = size * 0.2f,
            Gradient = GradientDirection.Vertical,
            GradientColor = new Color(1f, 0.96f, 0.88f),
            OutlineColor = new Color(0.35f, 0.2f, 0.16f),
            OutlineWidth = size * 0.03f,
        };
        canvas.Painter.DrawShape(tile, new Vector2(size * 0.5f));
        AvatarPortrait.DrawOnto(canvas, characters, RED_SKIN, BLUE_SKIN, size);
        return canvas;
    }
}
