using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>Copies the look of one UI image onto another (the gray of a passed day, a held key).</summary>
public static class UiLook
{
    public static void Copy(UiImage from, UiImage to)
    {
        to.shape = from.shape;
        to.color = from.color;
        to.gradient = from.gradient;
        to.gradientColor = from.gradientColor;
        to.outlineColor = from.outlineColor;
        to.outlineWidth = from.outlineWidth;
        to.points = from.points;
        to.sides = from.sides;
        to.innerRatio = from.innerRatio;
        to.cornerRadius = from.cornerRadius;
        to.sprite = from.sprite;
    }

    /// <summary>A detached copy of an image's look, to put back later.</summary>
    public static UiImage Snapshot(UiImage from)
    {
        var copy = new UiImage();
        Copy(from, copy);
        return copy;
    }
}
