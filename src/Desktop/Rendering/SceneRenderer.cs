/*
 * Draws one frame in a fixed order: background, world items in queue order, then each UI canvas
 * over them. Shapes reach the shared triangle batch through the painter, and text joins the same
 * batch when the font atlas has a white spot; otherwise raylib draws the text and the batch is
 * flushed first to keep the order on screen. Both text paths end in DrawRuns, which lays shadow,
 * outline and fill over each other. Matrices use row vectors, so in a product the left one is
 * applied first. The painter, batch and mask buffers are reused from frame to frame, so each step
 * sets the alpha, matrix and clips it depends on.
 */
using System.Numerics;
using Pimo.Art.Rigs;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Rendering;
using Pimo.Engine.UI;
using Raylib_cs;
using Color = Pimo.Engine.Color;

namespace Pimo.Desktop.Rendering;

/// <summary>
/// Draws a frame of the runtime: the world through the main camera (sprites, lines, text, particles,
/// skeletons, masks; interpolated bodies), then every UI canvas over it. Create it after the window exists;
/// call <see cref="DrawFrame"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>The background when no camera is live.</summary>
    public static readonly Color DefaultBackground = new(0.99f, 0.92f, 0.82f);

    readonly RlglBatch m_batch;
    /// <summary>
    /// Writes its triangles into m_batch, so flushing the batch also sends what the painter has
    /// drawn.
    /// </summary>
    readonly ShapePainter m_painter;
    readonly FontAtlas m_font;
    readonly RenderQueue m_queue = new();
    readonly ClipRegionBuffer m_worldMasks = new();
    readonly ClipRegionBuffer m_uiMasks = new();
    /// <summary>
    /// Holds the layout of skeleton name labels, the only text here that has no component of its
    /// own to ask for its lines.
    /// </summary>
    readonly CachedTextLayout m_label = new();
    bool m_disposed;

    public SceneRenderer()
    {
        m_batch = new RlglBatch();
        m_painter = new ShapePainter(m_batch);
        m_font = new FontAtlas();
    }

    public FontAtlas Font => m_font;

    /// <summary>The picture textures on the GPU now, and how many were ever uploaded.</summary>
    public int TextureCount => m_batch.TextureCount;
    public long TexturesUploaded => m_batch.TexturesUploaded;

    /// <summary>Triangles sent to the GPU so far.</summary>
    public long TrianglesDrawn => m_batch.TrianglesDrawn;

    /// <summary>For the frame benchmark: time inside GL draw submission by a clock it sets, and a list that, when set, receives every triangle sent.</summary>
    public Func<long>? GlClock { get => m_batch.GlClock; set => m_batch.GlClock = value; }
    public long GlTime { get => m_batch.GlTime; set => m_batch.GlTime = value; }
    public List<Vertex>? CaptureTriangles { get => m_batch.Capture; set => m_batch.Capture = value; }

    /// <summary>
    /// Without a main camera the world is skipped, but the background is still cleared and the UI
    /// still drawn. A zero or negative size returns before anything is touched, and so does a
    /// disposed renderer.
    /// </summary>
    public void DrawFrame(Runtime runtime, int width, int height)
    {
        if (m_disposed || width <= 0 || height <= 0) return;
        var camera = GameCamera.Main;
        var bg = camera?.backgroundColor ?? DefaultBackground;
        Raylib.ClearBackground(ToRaylib(bg));
        // Shapes and text share the font's atlas, so a frame is a handful of draws instead of one per text line.
        m_batch.SetAtlas(m_font.HasWhiteSpot ? m_font.TextureId : 0, m_font.WhiteUv);
        if (camera != null) DrawWorld(runtime, camera, width, height);
        DrawUi(runtime, width, height);
        // The last flush must come before both EndFrame calls: the font's may unload its texture
        // to load more glyphs, and the batch's may free picture textures, while waiting triangles
        // could still need them.
        m_batch.Flush();
        m_batch.EndFrame();
        m_font.EndFrame();
    }

    // ---- world ------------------------------------------------------------------------------

    void DrawWorld(Runtime runtime, GameCamera camera, int width, int height)
    {
        // Takes world positions to screen pixels. The same matrix gives the bounds for culling and
        // the mask regions, so the three agree.
        var view = camera.WorldToScreenMatrix(width, height);
        m_queue.Collect(runtime, camera.cullingMask, RenderQueue.ViewBounds(view, width, height));
        var masks = WorldDrawing.MaskRegions(m_queue.Masks, view, m_worldMasks);
        var items = m_queue.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // An earlier item may have left its own alpha on the painter.
            m_painter.Alpha = 1f;
            switch (item.Renderer)
            {
                case ShapeSprite sprite:
                    // Sprites and skeletons get one combined matrix; lines, particles and text get
                    // world and view apart.
                    WorldDrawing.Sprite(m_painter, sprite, item.World * view, masks);
                    break;
                case LineRenderer line:
                    WorldDrawing.Line(m_painter, line, item.World, view);
                    break;
                case ParticleEmitter emitter:
                    WorldDrawing.Particles(m_painter, emitter, item.World, view);
                    break;
                case WorldText text:
                    DrawWorldText(text, item.World, view);
                    break;
                case SkeletonAnimation skeleton:
                    DrawSkeleton(skeleton.Skeleton, skeleton.Velocity, skeleton.Travel, item.World * view);
                    break;
            }
        }
        // Drops any clip still pushed by the last masked sprite, which would otherwise cut the UI
        // drawn next.
        m_painter.PopClipTo(0);
        // Sprites out of view are tessellated once, as a level loads, so coming into view costs them nothing.
        var unseen = m_queue.Untessellated;
        // Runs after the visible items, with the clips already cleared. The cast requires that the
        // queue lists nothing but ShapeSprite renderers as untessellated.
        for (int i = 0; i < unseen.Count; i++) WorldDrawing.PrepareSprite(m_painter, (ShapeSprite)unseen[i].Renderer, unseen[i].World * view);
    }

    /// <summary>
    /// The skeleton's own scale is applied before the screen matrix, so a negative ScaleX mirrors
    /// the rig in place. The label uses toScreen without that scale and therefore stays readable on
    /// a mirrored skeleton.
    /// </summary>
    void DrawSkeleton(Skeleton skeleton, Vector2 velocity, float travel, Matrix3x2 toScreen)
    {
        m_painter.Matrix = Matrix3x2.CreateScale(skeleton.ScaleX, skeleton.ScaleY) * toScreen;
        m_painter.Alpha = 1f;
        if (!RigLibrary.Draw(m_painter, new RigContext(skeleton, skeleton.Pose, velocity, travel)))
        {
            // The placeholder's label: the skeleton's name, fitted to its box.
            var centre = Vector2.Transform(Vector2.Zero, toScreen);
            // The length of the matrix's y row is the number of pixels per unit of height. At 100
            // pixels per unit, a skeleton 2 units high gets a label of 100 * 2 * 0.22 = 44 pixels.
            float px = new Vector2(toScreen.M21, toScreen.M22).Length() * skeleton.Data.Size.Y * 0.22f;
            DrawTextLine(skeleton.Data.Name, centre, 0, px, new Color(1, 1, 1), TextAlignment.Center, true, 0, default);
        }
    }

    void DrawWorldText(WorldText text, Matrix3x2 world, Matrix3x2 view)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var m = world * view;
        var origin = Vector2.Transform(Vector2.Zero, m);
        // The object's y axis on screen; its length turns a font size in world units into pixels,
        // whatever the rotation.
        var up = new Vector2(m.M21, m.M22);
        float scale = up.Length();
        float px = text.fontSize * scale;
        // Text under one pixel is skipped. Written as a negated test so that a NaN size is
        // rejected too.
        if (!(px >= 1f)) return;
        // Screen rotation of the object's x axis (y down on screen).
        float rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        var lines = text.Lines(px, m_font);
        // The outline width is a fraction of the text size here: 0.1 at 40 pixels gives 4 pixels.
        // DrawUiText reads its width in canvas units instead.
        float outline = text.outlineWidth * px;
        DrawLines(lines, origin, rotation, px, text.alignment, verticalCentre: true, outline, text.outlineColor, default, default);
    }

    // ---- UI ---------------------------------------------------------------------------------

    void DrawUi(Runtime runtime, int width, int height)
    {
        // Canvases are drawn in list order, so a later one covers an earlier one.
        var ui = UiEvents.LayoutForDrawing(runtime);
        for (int ci = 0; ci < ui.Canvases.Count; ci++)
        {
            var canvas = ui.Canvases[ci];
            var toScreen = canvas.CanvasToScreenMatrix(width, height);
            var (start, end) = ui.RangeOf(ci);
            var maskItems = ui.MasksOf(ci);
            var masks = m_uiMasks.Take(maskItems.Count);
            // Mask regions are put in screen space with this canvas's matrix, and must be filled
            // before its items are drawn, since each of them is clipped against the array.
            for (int k = 0; k < masks.Length; k++) maskItems[k].Mask.SetRegion(masks[k], maskItems[k].Rect, maskItems[k].Matrix * toScreen);
            for (int i = start; i < end; i++)
            {
                var item = ui.Items[i];
                if (item.Alpha <= 0) continue;
                var m = item.Matrix * toScreen;
                m_painter.Alpha = 1f;
                switch (item.Graphic)
                {
                    case UiImage image:
                        UiDrawing.Image(m_painter, image, item.Rect, m, item.Alpha, masks);
                        break;
                    case UiText text:
                        DrawMaskedText(text, item.Rect, m, item.Alpha, masks);
                        break;
                    case SkeletonGraphic graphic:
                        DrawSkeletonGraphic(graphic, item.Rect, m, item.Alpha, masks);
                        break;
                }
            }
            // Drawn after the canvas's own items but before the next canvas, so the ring lies over
            // its control and a canvas on top can still cover it.
            if (UiNavigation.RingVisible && UiNavigation.Focused is { } focused && ReferenceEquals(focused.GetComponent<UiRect>()?.Canvas, canvas))
                UiDrawing.FocusRing(m_painter, focused, toScreen, runtime.Time.RealTimeAsDouble);
        }
        var unprepared = ui.Unprepared;
        for (int i = 0; i < unprepared.Count; i++)
        {
            var item = unprepared[i];
            // The lines are not used here; the width is the one DrawUiText will ask for, so it is
            // the same layout. Anything that is not text must be a UiImage, or the cast below
            // throws.
            if (item.Graphic is UiText text) text.Lines(item.Rect.width, m_font);
            else UiDrawing.PrepareImage(m_painter, (UiImage)item.Graphic, item.Rect, item.Matrix * item.Canvas.CanvasToScreenMatrix(width, height));
        }
    }

    /// <summary>
    /// Only VisibleInsideMask clips the text; with any other setting it is drawn whole.
    /// </summary>
    void DrawMaskedText(UiText text, Rect rect, Matrix3x2 toScreen, float alpha, ClipRegion[] masks)
    {
        if (text.maskInteraction != SpriteMaskInteraction.VisibleInsideMask)
        {
            DrawUiText(text, rect, toScreen, alpha);
            return;
        }
        // Inside no mask at all, nothing can be visible.
        if (masks.Length == 0) return;
        // Text is drawn by raylib, not through the painter: the box around the masks clips it.
        var min = masks[0].Min;
        var max = masks[0].Max;
        // One box around all masks: masks spanning 0 to 100 and 200 to 300 clip to 0 to 300, so
        // text in the gap between them still shows.
        foreach (var mask in masks)
        {
            min = Vector2.Min(min, mask.Min);
            max = Vector2.Max(max, mask.Max);
        }
        // Triangles collected before this text must be drawn now, or the scissor would cut them
        // too.
        m_batch.Flush();
        Raylib.BeginScissorMode((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y));
        DrawUiText(text, rect, toScreen, alpha);
        // Text may still be waiting in the batch; it has to be sent while the scissor is on to be
        // clipped by it.
        m_batch.Flush();
        Raylib.EndScissorMode();
    }

    void DrawSkeletonGraphic(SkeletonGraphic graphic, Rect rect, Matrix3x2 toScreen, float alpha, ClipRegion[] masks)
    {
        var skeleton = graphic.Skeleton;
        var size = skeleton.Data.Size;
        // Also keeps the division by size.Y in DrawSkeletonGraphicClipped from meeting zero.
        if (rect.height <= 0 || size.Y <= 0) return;
        // Inside without masks hides the graphic, while outside without masks falls through and
        // draws it unclipped.
        if (graphic.maskInteraction == SpriteMaskInteraction.VisibleInsideMask && masks.Length == 0) return;
        // Remembered so that the pop removes just the clip pushed here, and nothing when none was
        // pushed.
        int depth = m_painter.ClipDepth;
        if (graphic.maskInteraction != SpriteMaskInteraction.None && masks.Length > 0)
            m_painter.PushClip(graphic.maskInteraction == SpriteMaskInteraction.VisibleInsideMask ? ClipMode.Inside : ClipMode.Outside, masks);
        DrawSkeletonGraphicClipped(graphic, rect, toScreen, alpha);
        m_painter.PopClipTo(depth);
    }

    void DrawSkeletonGraphicClipped(SkeletonGraphic graphic, Rect rect, Matrix3x2 toScreen, float alpha)
    {
        var skeleton = graphic.Skeleton;
        var size = skeleton.Data.Size;
        // Fits the skeleton by height alone: a rectangle 200 high and a skeleton 4 high give 50 in
        // both directions. The rectangle's width does not limit it.
        float k = rect.height / size.Y;
        // Scale first, then move to the rectangle's centre, then to the screen; the skeleton's
        // origin lands on that centre.
        var m = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(rect.center) * toScreen;
        m_painter.Push();
        m_painter.Alpha = alpha * graphic.DrawColor.a;
        m_painter.Matrix = Matrix3x2.CreateScale(skeleton.ScaleX, skeleton.ScaleY) * m;
        bool drawn = RigLibrary.Draw(m_painter, new RigContext(skeleton, skeleton.Pose, Vector2.Zero, 0f));
        m_painter.Pop();
        if (!drawn)
        {
            var centre = Vector2.Transform(Vector2.Zero, m);
            DrawTextLine(skeleton.Data.Name, centre, 0, new Vector2(m.M21, m.M22).Length() * size.Y * 0.22f, new Color(1, 1, 1), TextAlignment.Center, true, 0, default);
        }
    }

    void DrawUiText(UiText text, Rect rect, Matrix3x2 toScreen, float alpha)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        // Lay out in canvas units, then place each line on the screen through the rectangle's matrix.
        var lines = text.Lines(rect.width, m_font);
        float lineHeight = text.fontSize * text.lineSpacing;
        float total = lineHeight * lines.Count;
        // The alignment's number is read as row * 3 + column: 5 gives row 1 and column 2, which is
        // middle right.
        int v = (int)text.alignment / 3, h = (int)text.alignment % 3;
        // Upper edge of the text block, with y up. For a rectangle from 0 to 100 and two lines of
        // 20, the three cases give 100, 70 and 40.
        float top = v switch { 0 => rect.yMax, 1 => rect.center.Y + total * 0.5f, _ => rect.yMin + total };
        float scale = new Vector2(toScreen.M11, toScreen.M12).Length();
        float rotation = MathF.Atan2(toScreen.M12, toScreen.M11) * 180f / MathF.PI;
        float px = text.fontSize * scale;
        if (!(px >= 1f)) return;
        // Outline and shadow fade with the item and with the text's own colour, so they do not
        // outlast the letters in a fade.
        var outline = text.outlineColor.WithAlpha(text.outlineColor.a * alpha * text.DrawColor.a);
        var shadow = text.shadowColor.WithAlpha(text.shadowColor.a * alpha * text.DrawColor.a);
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = h switch { 0 => rect.xMin, 1 => rect.center.X - line.Width * 0.5f, _ => rect.xMax - line.Width };
            // Splits the extra line spacing evenly above and below the letters: size 20 with
            // spacing 1.5 makes lines of 30, and the first starts 5 under the top.
            float y = top - li * lineHeight - (lineHeight - text.fontSize) * 0.5f;
            var at = Vector2.Transform(new Vector2(x, y), toScreen);
            // Widths and offsets go from canvas units to pixels, and the shadow's y is negated
            // because screen y points down: an offset of (2, -2) at scale 3 becomes (6, 6).
            DrawRuns(line, at, rotation, px, alpha, text.outlineWidth * scale, outline, shadow, text.shadowOffset * new Vector2(scale, -scale));
        }
    }

    // ---- text -------------------------------------------------------------------------------

    void DrawLines(List<TextLine> lines, Vector2 origin, float rotation, float px, TextAlignment alignment, bool verticalCentre,
        float outline, Color outlineColor, Color shadowColor, Vector2 shadowOffset)
    {
        float total = px * lines.Count;
        var right = Rotated(new Vector2(1, 0), rotation);
        var down = Rotated(new Vector2(0, 1), rotation);
        // With three lines of 20 pixels the block is 60 high, so centred lines start at -30, -10
        // and 10 from the origin; otherwise the origin is the top edge.
        float y0 = verticalCentre ? -total * 0.5f : 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // The line's width must already be in screen pixels, so callers lay the text out at
            // px.
            float x = alignment switch { TextAlignment.Left => 0, TextAlignment.Center => -line.Width * 0.5f, _ => -line.Width };
            var at = origin + right * x + down * (y0 + i * px);
            DrawRuns(line, at, rotation, px, 1f, outline, outlineColor, shadowColor, shadowOffset);
        }
    }

    void DrawTextLine(string text, Vector2 centre, float rotation, float px, Color color, TextAlignment alignment, bool verticalCentre, float outline, Color outlineColor)
    {
        var lines = m_label.Lines(text, color, false, px, 0, false, m_font);
        DrawLines(lines, centre, rotation, px, alignment, verticalCentre, outline, outlineColor, default, default);
    }

    /// <summary>
    /// Draws back to front: shadow, outline, then the letters. A fully transparent shadow or
    /// outline costs no drawing.
    /// </summary>
    void DrawRuns(TextLine line, Vector2 topLeft, float rotation, float px, float alpha, float outline, Color outlineColor, Color shadowColor, Vector2 shadowOffset)
    {
        if (line.Runs.Count == 0) return;
        // raylib's own text drawing goes after the triangles collected so far.
        if (!m_font.HasWhiteSpot) m_batch.Flush();
        var right = Rotated(new Vector2(1, 0), rotation);
        if (shadowColor.a > 0)
            DrawRunsOnce(line, topLeft + Rotated(shadowOffset, rotation), right, rotation, px, Color32.From(shadowColor));
        if (outline > 0 && outlineColor.a > 0)
        {
            var oc = Color32.From(outlineColor);
            // The outline is eight copies of the text in a ring, 45 degrees apart. For a width of
            // 4, the copy at k = 1 is shifted by about (2.83, 2.83).
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                DrawRunsOnce(line, topLeft + Rotated(new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, rotation), right, rotation, px, oc);
            }
        }
        // Passing no single colour lets each run keep its own, with the alpha applied to it.
        DrawRunsOnce(line, topLeft, right, rotation, px, null, alpha);
    }

    /// <summary>
    /// Places the runs end to end along the text's direction: after a first run measuring 30
    /// pixels, the second starts 30 along right, so rotated text stays on one line.
    /// </summary>
    void DrawRunsOnce(TextLine line, Vector2 topLeft, Vector2 right, float rotation, float px, Color32? only, float alpha = 1f)
    {
        float x = 0;
        var runs = line.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var color = only ?? Color32.From(run.Color, alpha);
            var text = run.Text.Span;
            // Must follow the same HasWhiteSpot choice as the flush in DrawRuns, since text drawn
            // by raylib does not wait in the batch.
            if (m_font.HasWhiteSpot) m_font.DrawToBatch(m_batch, text, topLeft + right * x, rotation, px, color);
            else m_font.Draw(text, topLeft + right * x, rotation, px, color);
            x += m_font.Measure(text, px);
        }
    }

    /// <summary>
    /// With screen y down, positive degrees turn clockwise: (1, 0) by 90 degrees becomes (0, 1),
    /// pointing down.
    /// </summary>
    static Vector2 Rotated(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    static Raylib_cs.Color ToRaylib(Color c)
    {
        var k = Color32.From(c);
        return new Raylib_cs.Color(k.r, k.g, k.b, k.a);
    }

    /// <summary>
    /// Frees textures and buffers on the GPU, so call it while the window is still open. Later
    /// DrawFrame calls do nothing.
    /// </summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_font.Dispose();
        m_batch.Dispose();
    }
}
