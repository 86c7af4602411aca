using System.Numerics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>
/// A rectangle (or the ellipse inside it) of the UI that clips the images of its canvas set to show only inside
/// or only outside masks: a scrolling list inside its frame, or a screen-covering picture with a hole (the iris).
/// </summary>
public sealed class UiMask : Component
{
    public bool ellipse;

    /// <summary>The mask as a clip region in screen space, from its laid-out rectangle.</summary>
    public ClipRegion Region(Rect rect, Matrix3x2 toScreen)
    {
        var region = ClipRegion.FromRect(rect.min, rect.max, toScreen);
        SetRegion(region, rect, toScreen);
        return region;
    }

    /// <summary>Sets a kept region to the mask in screen space, from its laid-out rectangle.</summary>
    public void SetRegion(ClipRegion region, Rect rect, Matrix3x2 toScreen)
    {
        if (!ellipse)
        {
            region.SetRect(rect.min, rect.max, toScreen);
            return;
        }
        Span<Vector2> pts = stackalloc Vector2[64];
        var c = rect.center;
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.PI * 2f / pts.Length;
            pts[i] = Vector2.Transform(c + new Vector2(MathF.Cos(a) * rect.width * 0.5f, MathF.Sin(a) * rect.height * 0.5f), toScreen);
        }
        region.Set(pts);
    }
}
