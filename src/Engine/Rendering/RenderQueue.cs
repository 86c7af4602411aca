using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Engine.Rendering;

/// <summary>A world renderer with the matrix it is drawn with this frame.</summary>
public readonly record struct RenderItem(Renderer Renderer, Matrix3x2 World, int Layer, int Order, int Index);

/// <summary>A sprite mask with its world matrix.</summary>
public readonly record struct MaskItem(SpriteMask Mask, Matrix3x2 World);

/// <summary>
/// Collects what the world shows this frame: every enabled renderer on an active object outside the UI canvases,
/// in drawing order (sorting layer, then order, then hierarchy), and the sprite masks. Objects with an
/// interpolated body are placed at the body's drawing pose, and their children with them.
/// </summary>
public sealed class RenderQueue
{
    readonly List<RenderItem> m_items = new();
    readonly List<MaskItem> m_masks = new();
    int m_index;
    LayerMask m_cull;

    public IReadOnlyList<RenderItem> Items => m_items;
    public IReadOnlyList<MaskItem> Masks => m_masks;

    public void Collect(Runtime runtime, LayerMask cullingMask)
    {
        m_items.Clear();
        m_masks.Clear();
        m_index = 0;
        m_cull = cullingMask;
        var active = runtime.Scenes.ActiveScene.Roots;
        for (int i = 0; i < active.Count; i++) Visit(active[i], Matrix3x2.Identity, true);
        var persistent = runtime.Scenes.PersistentScene.Roots;
        for (int i = 0; i < persistent.Count; i++) Visit(persistent[i], Matrix3x2.Identity, true);
        m_items.Sort(static (a, b) =>
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
    }

    void Visit(SceneObject obj, in Matrix3x2 parent, bool isRoot)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas) return;

        var matrix = DrawMatrix(obj, parent, isRoot);
        bool shown = m_cull.Contains(obj.Layer);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is Renderer r)
            {
                if (shown) m_items.Add(new RenderItem(r, matrix, r.SortingLayerValue, r.sortingOrder, m_index++));
            }
            else if (c is SpriteMask mask) m_masks.Add(new MaskItem(mask, matrix));
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, matrix, false);
    }

    /// <summary>The object's world matrix, with an interpolated body's drawing pose in place of its own.</summary>
    public static Matrix3x2 DrawMatrix(SceneObject obj, in Matrix3x2 parent, bool isRoot)
    {
        var t = obj.Transform;
        if (DrawPose.TryGet(obj, out var position, out var rotation))
        {
            return Matrix3x2.CreateScale(t.LossyScale)
                * Matrix3x2.CreateRotation(rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(position);
        }
        return isRoot ? t.LocalMatrix : t.LocalMatrix * parent;
    }
}
