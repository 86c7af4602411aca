using System.Numerics;

namespace Pimo.Engine.Rendering;

/// <summary>Draws the world's shape-based renderers through a painter; text and skeletons are the backend's.</summary>
public static class WorldDrawing
{
    /// <summary>The sprite masks as clip regions in screen space.</summary>
    public static ClipRegion[] MaskRegions(IReadOnlyList<MaskItem> masks, Matrix3x2 view) => MaskRegions(masks, view, new ClipRegionBuffer());

    /// <summary>The sprite masks as clip regions in screen space, in regions kept by the buffer.</summary>
    public static ClipRegion[] MaskRegions(IReadOnlyList<MaskItem> masks, Matrix3x2 view, ClipRegionBuffer buffer)
    {
        var regions = buffer.Take(masks.Count);
        for (int i = 0; i < masks.Count; i++)
        {
            var (min, max) = masks[i].Mask.LocalBounds;
            regions[i].SetRect(min, max, masks[i].World * view);
        }
        return regions;
    }

    public static void Sprite(ShapePainter painter, ShapeSprite sprite, Matrix3x2 toScreen, ClipRegion[] masks)
    {
        if (sprite.color.a <= 0 && !(sprite.outlineWidth > 0) && !sprite.shadow) return;
        var flip = new Vector2(sprite.flipX ? -1 : 1, sprite.flipY ? -1 : 1);
        painter.Matrix = flip == Vector2.One ? toScreen : Matrix3x2.CreateScale(flip) * toScreen;
        int depth = painter.ClipDepth;
        switch (sprite.maskInteraction)
        {
            case SpriteMaskInteraction.VisibleInsideMask:
                if (masks.Length == 0) return;
                painter.PushClip(ClipMode.Inside, masks);
                break;
            case SpriteMaskInteraction.VisibleOutsideMask:
                if (masks.Length > 0) painter.PushClip(ClipMode.Outside, masks);
                break;
        }
        var (min, max) = sprite.LocalBounds;
        var centre = (min + max) * 0.5f;
        if (IsTiled(sprite))
            Tiled(painter, sprite, min, max, centre);
        else
            painter.DrawShape(sprite.Style(sprite.size.X), centre, ShapeParts.All, ref sprite.m_mesh);
        painter.PopClipTo(depth);
    }

    /// <summary>
    /// Tessellates a sprite into its kept mesh without drawing it, as drawing it through toScreen would: a sprite
    /// out of view is ready for the frame it comes into view.
    /// </summary>
    public static void PrepareSprite(ShapePainter painter, ShapeSprite sprite, Matrix3x2 toScreen)
    {
        if (IsTiled(sprite))
        {
            // Tiles are drawn afresh each frame; an empty mesh marks the sprite as seen.
            sprite.m_mesh ??= new ShapeMesh();
            return;
        }
        var flip = new Vector2(sprite.flipX ? -1 : 1, sprite.flipY ? -1 : 1);
        painter.Matrix = flip == Vector2.One ? toScreen : Matrix3x2.CreateScale(flip) * toScreen;
        var (min, max) = sprite.LocalBounds;
        painter.PrepareShape(sprite.Style(sprite.size.X), (min + max) * 0.5f, ShapeParts.All, ref sprite.m_mesh);
    }

    static bool IsTiled(ShapeSprite sprite) =>
        sprite.drawMode == SpriteDrawMode.Tiled && sprite.tileWidth > 0 && MathF.Abs(sprite.size.X) > sprite.tileWidth * 0.001f;

    static void Tiled(ShapePainter painter, ShapeSprite sprite, Vector2 min, Vector2 max, Vector2 centre)
    {
        float tile = sprite.tileWidth;
        float width = max.X - min.X;
        int count = Math.Min((int)MathF.Ceiling(width / tile) + 1, 4096);
        float shift = sprite.textureOffset.X - MathF.Floor(sprite.textureOffset.X);
        float start = min.X - shift * tile;
        var style = sprite.Style(tile);
        // The tiles are cut at the sprite's edges; shadows may spill below, as a single sprite's does.
        float pad = MathF.Abs(sprite.size.Y) + sprite.shadowSoftness + MathF.Abs(sprite.shadowOffset.Y);
        painter.PushClipRect(new Vector2(min.X, min.Y - pad), new Vector2(max.X, max.Y + pad));
        if (style.HasShadow)
            for (int i = 0; i < count; i++)
                painter.DrawShape(style, new Vector2(start + (i + 0.5f) * tile, centre.Y), ShapeParts.Shadow);
        for (int i = 0; i < count; i++)
            painter.DrawShape(style, new Vector2(start + (i + 0.5f) * tile, centre.Y), ShapeParts.Body);
        painter.PopClip();
    }

    public static void Line(ShapePainter painter, LineRenderer line, Matrix3x2 world, Matrix3x2 view)
    {
        var pts = line.DrawnPoints;
        if (pts.Length < 2) return;
        painter.Matrix = line.useWorldSpace ? view : world * view;
        // Widths are in world units: a line on a scaled object keeps the width it was given.
        float scale = line.useWorldSpace ? 1f : MathF.Sqrt(MathF.Abs(world.M11 * world.M22 - world.M12 * world.M21));
        float k = scale > 1e-6f ? 1f / scale : 1f;
        painter.Polyline(pts, line.loop, line.startWidth * k, line.endWidth * k,
            Color32.From(line.startColor), Color32.From(line.endColor), line.roundCaps);
    }

    public static void Particles(ShapePainter painter, ParticleEmitter emitter, Matrix3x2 world, Matrix3x2 view)
    {
        var particles = emitter.Particles;
        if (particles.Length == 0) return;
        var basis = emitter.worldSpace ? view : world * view;
        foreach (ref readonly var p in particles)
        {
            float size = emitter.SizeAt(p);
            if (!(size > 0)) continue;
            var color = emitter.ColorAt(p);
            if (color.a <= 0) continue;
            painter.Matrix = Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.Position) * basis;
            painter.DrawShape(new ShapeStyle(emitter.particleShape, new Vector2(size), color), Vector2.Zero);
        }
    }
}
