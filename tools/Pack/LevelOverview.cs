/*
 * Builds a LevelScan for each level and turns it into a PNG, then reuses the same scans for the
 * contact sheet. Draw and Sheet choose the size and the view; DrawInto does the painting for both,
 * so a change there shows in the single pictures and in the thumbnails. It paints the world first
 * and the markers over it, in level units, with line widths derived from the scale of the view.
 * Sheet works in pixels between levels and has to set the painter's matrix back each time, because
 * DrawInto leaves its own behind.
 */
using System.Numerics;
using Pimo.Art;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Content;
using Pimo.Engine.Rendering;
using Pimo.Game;

namespace Pimo.Pack;

/// <summary>
/// A whole level in one picture, drawn without a display: terrain and objects with their rigs, then what the
/// level does but does not show: where each character starts, the paths of moving things, a thin line from
/// every trigger-key sender to its receivers, and the camera borders. And one contact sheet of the whole level
/// order, each level numbered by its map level.
/// </summary>
public static class LevelOverview
{
    public const int PixelsPerUnit = 40;
    public const string SheetName = "levels.png";
    const int SheetColumns = 3;
    const int ThumbWidth = 640;
    const int Gap = 24;

    static readonly Color s_background = new(0.99f, 0.92f, 0.82f);
    static readonly Color s_border = new(0.55f, 0.2f, 0.75f, 0.9f);
    static readonly Color s_link = new(0.1f, 0.1f, 0.15f, 0.8f);
    static readonly Color s_path = new(0.1f, 0.55f, 0.3f, 0.9f);
    static readonly Color s_red = new(0.9f, 0.2f, 0.2f);
    static readonly Color s_blue = new(0.15f, 0.45f, 0.95f);

    /// <summary>Draws every level and the sheet of the level order; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(Packer packer, string outDir, string? skeletonFolder = null)
    {
        // Static state shared beyond this call; it is set before the first scan builds its level.
        SkeletonLibrary.Folder = skeletonFolder ?? Path.Combine(packer.ContentRoot, "skeletons");
        Directory.CreateDirectory(outDir);
        var written = new List<string>();
        var scans = new Dictionary<string, LevelScan>(StringComparer.Ordinal);
        foreach (var level in packer.Levels)
        {
            var scan = new LevelScan(level);
            scans[level.Name] = scan;
            var path = Path.Combine(outDir, level.Name + ".png");
            Packer.WriteResource(outDir, level.Name + ".png", Draw(scan).ToPng());
            written.Add(path);
        }
        // The order lists names without the level prefix. Names with no scanned level give null,
        // which OfType drops, so the numbers on the sheet are positions in this filtered list,
        // counted from 0.
        var order = packer.LevelOrder().Names.Select(n => scans.GetValueOrDefault(Packer.LevelPrefix + n)).OfType<LevelScan>().ToList();
        if (order.Count > 0)
        {
            Packer.WriteResource(outDir, SheetName, Sheet(order).ToPng());
            written.Add(Path.Combine(outDir, SheetName));
        }
        return written;
    }

    /// <summary>The world rectangle a picture shows: the borders with a little room around them.</summary>
    public static (Vector2 Min, Vector2 Max) Frame(LevelScan scan)
    {
        // A level without border segments has no BorderBox and falls back to the positions of its
        // objects.
        var (min, max) = scan.BorderBox ?? Bounds(scan);
        var pad = new Vector2(0.5f);
        return (min - pad, max + pad);
    }

    static (Vector2, Vector2) Bounds(LevelScan scan)
    {
        // Starts from a 16 by 10 box that can only grow, so even a level with a single object gets
        // a picture of useful size. Only object positions count, not how far their art reaches.
        var min = new Vector2(-8, -5);
        var max = new Vector2(8, 5);
        foreach (var o in scan.Objects)
        {
            min = Vector2.Min(min, o.Position);
            max = Vector2.Max(max, o.Position);
        }
        return (min, max);
    }

    public static ImageCanvas Draw(LevelScan scan)
    {
        var (min, max) = Frame(scan);
        // The default box with its padding is 17 by 11 units and gives 680 by 440 pixels. The
        // clamp bounds the canvas; its upper end is reached at 204.8 units.
        int w = Math.Clamp((int)MathF.Ceiling((max.X - min.X) * PixelsPerUnit), 16, 8192);
        int h = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y) * PixelsPerUnit), 16, 8192);
        var canvas = new ImageCanvas(w, h, samplesPerSide: 3);
        canvas.Clear(s_background);
        DrawInto(canvas, scan, WorldPicture.View(min, max, w, h));
        return canvas;
    }

    static ImageCanvas Sheet(IReadOnlyList<LevelScan> levels)
    {
        var frames = levels.Select(Frame).ToList();
        // Each thumbnail has the same width and keeps the proportions of its frame: 17 by 11 units
        // gives 640 * 11 / 17, rounded up to 415. The padding in Frame keeps the divisor above
        // zero.
        var heights = frames.Select(f => (int)MathF.Ceiling(ThumbWidth * (f.Max.Y - f.Min.Y) / (f.Max.X - f.Min.X))).ToList();
        // Rounds up, so 7 levels take 3 rows. No row is empty, which the Max below relies on.
        int rows = (levels.Count + SheetColumns - 1) / SheetColumns;
        var rowHeights = Enumerable.Range(0, rows).Select(r => heights.Skip(r * SheetColumns).Take(SheetColumns).Max()).ToList();
        int width = Gap + SheetColumns * (ThumbWidth + Gap);
        // A row takes its tallest thumbnail plus two gaps, one of them above the picture for the
        // number. Two rows of 415 make 24 + 2 * (415 + 48) = 950.
        int height = Gap + rowHeights.Sum(x => x + Gap * 2);
        var canvas = new ImageCanvas(width, Math.Min(height, 8192), samplesPerSide: 2);
        canvas.Clear(new Color(0.23f, 0.2f, 0.22f));
        int y = Gap;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < SheetColumns && r * SheetColumns + c < levels.Count; c++)
            {
                int i = r * SheetColumns + c;
                var at = new Vector2(Gap + c * (ThumbWidth + Gap), y + Gap);
                // The previous level left its own view on the painter, while the background and
                // the clip are given in pixels.
                canvas.Painter.Matrix = canvas.PixelMatrix;
                canvas.Painter.Shape(ShapeKind.Rectangle, at + new Vector2(ThumbWidth, heights[i]) * 0.5f, new Vector2(ThumbWidth, heights[i]), s_background);
                // Keeps whatever lies outside the level's frame from spilling over the
                // neighbouring thumbnails.
                canvas.Painter.PushClipRect(at, at + new Vector2(ThumbWidth, heights[i]));
                DrawInto(canvas, levels[i], WorldPicture.View(frames[i].Min, frames[i].Max, ThumbWidth, heights[i], at));
                canvas.Painter.Matrix = canvas.PixelMatrix;
                canvas.Painter.PopClip();
                // Drawn after the clip is popped, because the number stands above the picture: 18
                // pixels high, ending 3 pixels over its top edge.
                Digits.Draw(canvas.Painter, i.ToString(System.Globalization.CultureInfo.InvariantCulture), at + new Vector2(2, -Gap + 3), Gap - 6, new Color(1, 1, 1));
            }
            y += rowHeights[r] + Gap * 2;
        }
        return canvas;
    }

    static void DrawInto(ImageCanvas canvas, LevelScan scan, Matrix3x2 view)
    {
        // The level never runs here, so the zoom areas' frames are fitted to their boxes by hand.
        foreach (var zoom in scan.Root.GetComponentsInChildren<ObjectZoomCamera>()) zoom.FitArt();
        WorldPicture.Draw(canvas, scan.Root, view);
        var p = canvas.Painter;
        p.Matrix = view * canvas.PixelMatrix;
        // Pixels per level unit, taken as the length of the view's transformed x axis.
        float unit = new Vector2(view.M11, view.M12).Length();
        // Lines are 0.05 units wide but at least 1.5 pixels. At 40 pixels per unit that is 2
        // pixels; at 10 the minimum wins with 0.15 units.
        float thin = MathF.Max(0.05f, 1.5f / unit);

        foreach (var (a, b) in scan.Borders) Dashed(p, a, b, thin * 1.4f, s_border, 0.5f);

        foreach (var path in scan.Paths)
        {
            var pts = path.Points.ToArray();
            // The path is drawn open, with no line from the last point to the first; a path of one
            // point shows only its dot.
            for (int i = 0; i + 1 < pts.Length; i++) Dashed(p, pts[i], pts[i + 1], thin * 1.6f, s_path, 0.3f);
            foreach (var pt in pts) p.Circle(pt, thin * 2.5f, s_path);
        }

        foreach (var send in scan.Keys.Where(k => k.Sends))
        {
            // Every sender is paired with every receiver of the same key on another object. An
            // object that answers its own key gets no line, as it would have no length.
            foreach (var receive in scan.Keys.Where(k => !k.Sends && k.Key == send.Key && k.Owner.Object != send.Owner.Object))
            {
                var a = send.Owner.Position;
                var b = receive.Owner.Position;
                p.Line(a, b, thin, s_link);
                p.Circle(a, thin * 2.2f, s_link);
                Arrow(p, a, b, thin * 5f, s_link);
            }
        }

        // Each portal: its exit direction in red, and an arrow to every portal that lets out what it takes in.
        foreach (var (obj, portal) in scan.Portals)
        {
            // The exit direction is drawn only when both of its points are set.
            if (portal.StartShowPoint is { } from && portal.ShowPoint is { } to)
            {
                p.Line(from.Position, to.Position, thin * 2f, s_red);
                Arrow(p, from.Position, to.Position, thin * 5f, s_red);
            }
            foreach (var (exit, _) in scan.Portals.Where(x => x.Portal != portal && x.Portal.PrivateKey == portal.PublicKey))
            {
                p.Line(obj.Position, exit.Position, thin, s_link);
                Arrow(p, obj.Position, exit.Position, thin * 5f, s_link);
            }
        }

        foreach (var (obj, type) in scan.Characters)
        {
            var c = type == PlayerType.Red ? s_red : s_blue;
            var at = obj.Position;
            var ring = Contour(at, 0.85f, 40);
            p.StrokeClosed(ring, thin * 2f, Color32.From(c));
            // A marker that reads without colour: Red's start points up, Blue's down.
            var tip = at + new Vector2(0, type == PlayerType.Red ? 1.55f : 1.05f);
            // Both triangles fill the band from 1.05 to 1.55 above the start, clear of the ring;
            // only tip and base change places.
            var baseY = at.Y + (type == PlayerType.Red ? 1.05f : 1.55f);
            p.Triangle(tip, new Vector2(at.X - 0.3f, baseY), new Vector2(at.X + 0.3f, baseY), Color32.From(c));
        }
    }

    static Vector2[] Contour(Vector2 centre, float r, int n)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // The angle steps by a full turn over n, so the last point stops short of the first
            // and StrokeClosed joins them. With 40 points a step is 9 degrees.
            float a = i * MathF.Tau / n;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    static void Dashed(ShapePainter p, Vector2 a, Vector2 b, float width, Color color, float dash)
    {
        float length = Vector2.Distance(a, b);
        // Stops before the division by a length close to zero.
        if (length < 1e-4f) return;
        var d = (b - a) / length;
        // Gaps are as long as dashes, and the last dash is cut at b: length 1.4 with dash 0.5
        // gives 0 to 0.5 and 1.0 to 1.4.
        for (float t = 0; t < length; t += dash * 2)
            p.Line(a + d * t, a + d * MathF.Min(t + dash, length), width, color, roundCaps: false);
    }

    static void Arrow(ShapePainter p, Vector2 from, Vector2 to, float size, Color color)
    {
        var d = to - from;
        // Normalizing a zero vector would give NaN corners, so points that practically coincide
        // get no arrowhead.
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector2.Normalize(d);
        var n = new Vector2(-d.Y, d.X);
        // The tip lies exactly on the target and the base is size behind it, 0.9 * size wide in
        // all.
        var back = to - d * size;
        p.Triangle(to, back + n * size * 0.45f, back - n * size * 0.45f, Color32.From(color));
    }

    /// <summary>Numbers drawn from line segments, for pictures made where no font is loaded.</summary>
    static class Digits
    {
        // Segments a, b, c, d, e, f, g of each digit, as in a seven-segment display.
        static readonly string[] s_segments = ["abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg"];

        public static void Draw(ShapePainter p, string text, Vector2 topLeft, float height, Color color)
        {
            float w = height * 0.5f, width = MathF.Max(1.5f, height * 0.12f);
            var x = topLeft.X;
            foreach (char ch in text)
            {
                // Other characters are skipped and take up no room.
                if (ch is < '0' or > '9') continue;
                var o = new Vector2(x, topLeft.Y);
                // Maps the digit's unit box to the painter's space with y growing downwards from
                // topLeft, so the caller has to set a pixel matrix first.
                Vector2 P(float px, float py) => o + new Vector2(px * w, py * height);
                foreach (char s in s_segments[ch - '0'])
                {
                    var (a, b) = s switch
                    {
                        'a' => (P(0, 0), P(1, 0)),
                        'b' => (P(1, 0), P(1, 0.5f)),
                        'c' => (P(1, 0.5f), P(1, 1)),
                        'd' => (P(0, 1), P(1, 1)),
                        'e' => (P(0, 0.5f), P(0, 1)),
                        'f' => (P(0, 0), P(0, 0.5f)),
                        _ => (P(0, 0.5f), P(1, 0.5f)),
                    };
                    p.Line(a, b, width, color);
                }
                // One digit advances by 0.8 of the height, 14.4 pixels at the sheet's height of
                // 18.
                x += w + height * 0.3f;
            }
        }
    }
}
