using System.Numerics;
using Pimo.Engine.Rendering;

namespace Pimo.Engine.UI;

/// <summary>Draws UI images through a painter, with their fill amount as a clip.</summary>
public static class UiDrawing
{
    public static void Image(ShapePainter painter, UiImage image, Rect rect, Matrix3x2 toScreen, float groupAlpha) =>
        Image(painter, image, rect, toScreen, groupAlpha, []);

    /// <summary>Draws an image; <paramref name="masks"/> are the canvas's UI masks in screen space.</summary>
    public static void Image(ShapePainter painter, UiImage image, Rect rect, Matrix3x2 toScreen, float groupAlpha, ClipRegion[] masks)
    {
        float fill = image.fillAmount;
        if (!(fill > 0) || rect.width <= 0 || rect.height <= 0) return;
        if (image.maskInteraction == SpriteMaskInteraction.VisibleInsideMask && masks.Length == 0) return;
        painter.Matrix = toScreen;
        float saved = painter.Alpha;
        painter.Alpha = saved * groupAlpha;
        int depth = painter.ClipDepth;
        if (image.maskInteraction != SpriteMaskInteraction.None && masks.Length > 0)
            painter.PushClip(image.maskInteraction == SpriteMaskInteraction.VisibleInsideMask ? ClipMode.Inside : ClipMode.Outside, masks);
        if (image.sprite != null && painter.Sink is IPictureSink pictures)
        {
            Picture(painter, pictures, image, rect, fill, masks);
            painter.PopClipTo(depth);
            painter.Alpha = saved;
            return;
        }
        if (fill < 1f) PushFill(painter, image, rect, fill);
        painter.DrawShape(image.Style(rect.size), rect.center, ShapeParts.All, ref image.m_mesh);
        painter.PopClipTo(depth);
        painter.Alpha = saved;
    }

    /// <summary>Tessellates an image's shape into its kept mesh as drawing it through toScreen would; draws nothing.</summary>
    public static void PrepareImage(ShapePainter painter, UiImage image, Rect rect, Matrix3x2 toScreen)
    {
        if (image.sprite != null || rect.width <= 0 || rect.height <= 0) return;
        painter.Matrix = toScreen;
        painter.PrepareShape(image.Style(rect.size), rect.center, ShapeParts.All, ref image.m_mesh);
    }

    /// <summary>
    /// The image's picture in place of its shape, tinted by its colour: stretched over the rectangle, or fitted
    /// at its own proportions. A straight fill crops the picture; a radial fill shows it whole once half is swept.
    /// </summary>
    static void Picture(ShapePainter painter, IPictureSink sink, UiImage image, Rect rect, float fill, ClipRegion[] masks)
    {
        var sprite = image.sprite!;
        var r = rect;
        if (image.preserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            float k = MathF.Min(r.width / sprite.Width, r.height / sprite.Height);
            var size = new Vector2(sprite.Width * k, sprite.Height * k);
            r = new Rect(r.center.X - size.X * 0.5f, r.center.Y - size.Y * 0.5f, size.X, size.Y);
        }
        // Canvas y runs up, picture v runs down.
        float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1;
        if (fill < 1f)
        {
            switch (image.fillMethod)
            {
                case FillMethod.Horizontal when image.fillOrigin == 1:
                    x0 = x1 - r.width * fill; u0 = 1 - fill; break;
                case FillMethod.Horizontal:
                    x1 = x0 + r.width * fill; u1 = fill; break;
                case FillMethod.Vertical when image.fillOrigin == 1:
                    y0 = y1 - r.height * fill; v1 = fill; break;
                case FillMethod.Vertical:
                    y1 = y0 + r.height * fill; v0 = 1 - fill; break;
                default:
                    if (fill < 0.5f) return;
                    break;
            }
        }
        var m = painter.Matrix;
        var tint = Color32.From(image.DrawColor, painter.Alpha);
        if (tint.a == 0) return;
        var tl = Vector2.Transform(new Vector2(x0, y1), m);
        var br = Vector2.Transform(new Vector2(x1, y0), m);
        bool upright = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
        if (upright && image.maskInteraction == SpriteMaskInteraction.VisibleInsideMask && masks.Length > 0)
        {
            // A picture in a scrolling list: cropped to the box around the masks, its picture part with it.
            var min = masks[0].Min;
            var max = masks[0].Max;
            foreach (var mask in masks)
            {
                min = Vector2.Min(min, mask.Min);
                max = Vector2.Max(max, mask.Max);
            }
            var lo = Vector2.Min(tl, br);
            var hi = Vector2.Max(tl, br);
            var cutLo = Vector2.Max(lo, min);
            var cutHi = Vector2.Min(hi, max);
            if (cutLo.X >= cutHi.X || cutLo.Y >= cutHi.Y) return;
            var uv0 = new Vector2(u0, v0);
            var uvSize = new Vector2(u1 - u0, v1 - v0);
            Vector2 Uv(Vector2 p) => uv0 + uvSize * new Vector2(
                tl.X == br.X ? 0 : (p.X - tl.X) / (br.X - tl.X),
                tl.Y == br.Y ? 0 : (p.Y - tl.Y) / (br.Y - tl.Y));
            // Corners keep the picture's own orientation even when the matrix mirrors it.
            var a = new Vector2(tl.X <= br.X ? cutLo.X : cutHi.X, tl.Y <= br.Y ? cutLo.Y : cutHi.Y);
            var b = new Vector2(tl.X <= br.X ? cutHi.X : cutLo.X, tl.Y <= br.Y ? cutHi.Y : cutLo.Y);
            sink.AddPicture(sprite, a, new Vector2(b.X, a.Y), b, new Vector2(a.X, b.Y), Uv(a), Uv(b), tint);
            return;
        }
        sink.AddPicture(sprite,
            tl, Vector2.Transform(new Vector2(x1, y1), m),
            br, Vector2.Transform(new Vector2(x0, y0), m),
            new Vector2(u0, v0), new Vector2(u1, v1), tint);
    }

    public static readonly Color FocusColor = new(1f, 0.83f, 0.25f);
    public static readonly Color FocusEdge = new(0.35f, 0.2f, 0.16f);

    /// <summary>
    /// The keyboard focus: a bright band just outside the control's shape, breathing slowly on real time so it
    /// is seen on any background.
    /// </summary>
    public static void FocusRing(ShapePainter painter, UiSelectable control, Matrix3x2 canvasToScreen, double realTime)
    {
        if (control.GetComponent<UiRect>() is not { } ui) return;
        var rect = ui.rect;
        if (rect.width <= 0 || rect.height <= 0) return;
        // The control's own shape: a slider's is its whole track, not its handle.
        var image = control.GetComponent<UiImage>() ?? control.targetGraphic as UiImage;
        var kind = image?.shape switch
        {
            ShapeKind.Circle or ShapeKind.Ellipse => ShapeKind.Ellipse,
            _ => ShapeKind.RoundedRectangle,
        };
        float pulse = 0.5f + 0.5f * MathF.Sin((float)(realTime * Math.PI * 2 / 1.2));
        float pad = 14f + 4f * pulse;
        var size = rect.size + new Vector2(pad * 2);
        float corner = (image?.shape == ShapeKind.RoundedRectangle ? image.cornerRadius : 18f) + pad;
        painter.Matrix = ui.CanvasMatrix * canvasToScreen;
        float saved = painter.Alpha;
        painter.Alpha = 1f;
        painter.DrawShape(new ShapeStyle(kind, size + new Vector2(6), Color.clear) { CornerRadius = corner + 3, OutlineColor = FocusEdge, OutlineWidth = 14 }, rect.center);
        painter.DrawShape(new ShapeStyle(kind, size, Color.clear) { CornerRadius = corner, OutlineColor = FocusColor, OutlineWidth = 8 }, rect.center);
        painter.Alpha = saved;
    }

    static void PushFill(ShapePainter painter, UiImage image, Rect r, float fill)
    {
        // Margins let outlines and shadows show beyond the rectangle on the sides the fill does not cut.
        float pad = MathF.Max(r.width, r.height);
        switch (image.fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float cut = r.width * fill;
                var (a, b) = image.fillOrigin == 1 ? (r.xMax - cut, r.xMax + pad) : (r.xMin - pad, r.xMin + cut);
                painter.PushClipRect(new Vector2(a, r.yMin - pad), new Vector2(b, r.yMax + pad));
                break;
            }
            case FillMethod.Vertical:
            {
                float cut = r.height * fill;
                var (a, b) = image.fillOrigin == 1 ? (r.yMax - cut, r.yMax + pad) : (r.yMin - pad, r.yMin + cut);
                painter.PushClipRect(new Vector2(r.xMin - pad, a), new Vector2(r.xMax + pad, b));
                break;
            }
            default:
                PushWedges(painter, r, image.fillOrigin, image.fillClockwise, fill);
                break;
        }
    }

    /// <summary>Clips to the swept part of a radial fill, as convex wedges of at most 180 degrees.</summary>
    static void PushWedges(ShapePainter painter, Rect r, int origin, bool clockwise, float fill)
    {
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * fill * (clockwise ? -1f : 1f);
        float radius = (r.width + r.height) * 2f;
        var centre = r.center;
        var toScreen = painter.Matrix;
        int pieces = MathF.Abs(sweep) > 180f ? 2 : 1;
        Span<Vector2> first = stackalloc Vector2[10];
        Span<Vector2> second = stackalloc Vector2[10];
        for (int k = 0; k < pieces; k++)
        {
            var pts = k == 0 ? first : second;
            float a0 = start + sweep * k / pieces, a1 = start + sweep * (k + 1) / pieces;
            pts[0] = Vector2.Transform(centre, toScreen);
            for (int i = 0; i <= 8; i++)
            {
                float a = (a0 + (a1 - a0) * i / 8f) * MathF.PI / 180f;
                pts[i + 1] = Vector2.Transform(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, toScreen);
            }
        }
        if (pieces == 1) painter.PushClipPolygon(ClipMode.Inside, first);
        else painter.PushClipPolygons(ClipMode.Inside, first, second);
    }
}
