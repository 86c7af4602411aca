using System.Numerics;
using Pimo.Art.Rigs;
using Pimo.Engine.Animation;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Art;

/// <summary>
/// Draws a detached object tree (a level as content builds it, never run) into a picture in memory: sprites,
/// lines and skeletons in their drawing order, clipped by the sprite masks, skeletons in the first pose of
/// their animation. Text and particles are left out. No window is needed.
/// </summary>
public static class WorldPicture
{
    /// <summary>World units to the picture's pixels: the rectangle from min to max fills the picture.</summary>
    public static Matrix3x2 View(Vector2 min, Vector2 max, int width, int height, Vector2 offset = default)
    {
        float sx = width / (max.X - min.X), sy = height / (max.Y - min.Y);
        return Matrix3x2.CreateTranslation(-min.X, -max.Y) * Matrix3x2.CreateScale(sx, -sy) * Matrix3x2.CreateTranslation(offset);
    }

    /// <summary>Draws every active renderer of the tree through <paramref name="view"/> (world to picture pixels).</summary>
    public static void Draw(ImageCanvas canvas, SceneObject root, Matrix3x2 view)
    {
        var items = new List<(Renderer Renderer, Matrix3x2 World, int Layer, int Order, int Index)>();
        var masks = new List<MaskItem>();
        Collect(root, items, masks);
        items.Sort(static (a, b) =>
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        var toDevice = view * canvas.PixelMatrix;
        var regions = masks.Count > 0 ? WorldDrawing.MaskRegions(masks, toDevice) : [];
        var painter = canvas.Painter;
        var saved = painter.Matrix;
        foreach (var item in items)
        {
            painter.Alpha = 1f;
            switch (item.Renderer)
            {
                case ShapeSprite sprite:
                    WorldDrawing.Sprite(painter, sprite, item.World * toDevice, regions);
                    break;
                case LineRenderer line:
                    WorldDrawing.Line(painter, line, item.World, toDevice);
                    break;
                case SkeletonAnimation skeleton:
                    var s = skeleton.Skeleton;
                    painter.Matrix = Matrix3x2.CreateScale(s.ScaleX, s.ScaleY) * item.World * toDevice;
                    RigLibrary.Draw(painter, new RigContext(s, s.Pose, Vector2.Zero, 0f));
                    break;
            }
        }
        painter.PopClipTo(0);
        painter.Alpha = 1f;
        painter.Matrix = saved;
    }

    static void Collect(SceneObject obj, List<(Renderer, Matrix3x2, int, int, int)> items, List<MaskItem> masks)
    {
        if (!obj.ActiveSelf) return;
        var world = obj.Transform.WorldMatrix;
        foreach (var c in obj.Components)
        {
            if (!c.Enabled) continue;
            if (c is Renderer r) items.Add((r, world, SortingLayers.ValueOf(r.sortingLayerName), r.sortingOrder, items.Count));
            else if (c is SpriteMask mask) masks.Add(new MaskItem(mask, world));
        }
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, items, masks);
    }
}
