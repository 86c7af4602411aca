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
/// interpolated body are placed at the body's drawing pose, and their children with them. Given the view's
/// world rectangle, renderers whose bounds lie wholly outside it (with a margin) are left out.
/// </summary>
public sealed class RenderQueue
{
    readonly List<RenderItem> m_items = new();
    readonly List<MaskItem> m_masks = new();
    readonly List<RenderItem> m_untessellated = new();
    int m_index;
    int m_scannedVersion = -1;
    bool m_scanHidden;
    int m_renderers;
    LayerMask m_cull;
    bool m_culling;
    Vector2 m_viewMin, m_viewMax;

    /// <summary>World units around the view inside which renderers are still collected.</summary>
    public const float CULL_MARGIN = 1f;

    /// <summary>Renderers left out as outside the view at the last collection.</summary>
    public int Culled { get; private set; }

    public IReadOnlyList<RenderItem> Items => m_items;
    public IReadOnlyList<MaskItem> Masks => m_masks;

    /// <summary>Sprites out of view or hidden that were never tessellated (to prepare, not to draw).</summary>
    public IReadOnlyList<RenderItem> Untessellated => m_untessellated;

    public void Collect(Runtime runtime, LayerMask cullingMask) => Collect(runtime, cullingMask, null);

    /// <summary>Collects only what may show inside the world rectangle of the view (min, max), with a margin.</summary>
    public void Collect(Runtime runtime, LayerMask cullingMask, (Vector2 Min, Vector2 Max)? view)
    {
        m_culling = view.HasValue;
        if (view is { } v)
        {
            m_viewMin = v.Min - new Vector2(CULL_MARGIN);
            m_viewMax = v.Max + new Vector2(CULL_MARGIN);
        }
        Culled = 0;
        m_items.Clear();
        m_masks.Clear();
        m_untessellated.Clear();
        m_index = 0;
        m_cull = cullingMask;
        // Hidden objects (effects copied at load, keys still to appear) are looked through for sprites to prepare
        // whenever the scene's structure changed, so showing one during play finds it tessellated.
        int version = SceneObject.StructureVersion;
        m_scanHidden = version != m_scannedVersion;
        m_scannedVersion = version;
        m_renderers = 0;
        var active = runtime.Scenes.ActiveScene.Roots;
        for (int i = 0; i < active.Count; i++) Visit(active[i], Matrix3x2.Identity, true);
        var persistent = runtime.Scenes.PersistentScene.Roots;
        for (int i = 0; i < persistent.Count; i++) Visit(persistent[i], Matrix3x2.Identity, true);
        // Room for every renderer the scene holds, shown or not, and some spawned ones: the camera turning to a
        // busier view, or effects appearing, grows nothing while the level plays.
        if (m_scanHidden) m_items.EnsureCapacity(m_renderers + m_renderers / 4);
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
        if (obj.IsDestroyed) return;
        if (!obj.ActiveSelf)
        {
            if (m_scanHidden) VisitHidden(obj, parent, isRoot);
            return;
        }
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas) return;

        var matrix = DrawMatrix(obj, parent, isRoot);
        bool shown = m_cull.Contains(obj.Layer);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Renderer && !c.IsDestroyed) m_renderers++;
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is Renderer r)
            {
                if (!shown) continue;
                if (m_culling && Outside(r, matrix))
                {
                    Culled++;
                    if (r is ShapeSprite { m_mesh: null }) m_untessellated.Add(new RenderItem(r, matrix, 0, 0, 0));
                    continue;
                }
                m_items.Add(new RenderItem(r, matrix, r.SortingLayerValue, r.sortingOrder, m_index++));
            }
            else if (c is SpriteMask mask) m_masks.Add(new MaskItem(mask, matrix));
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, matrix, false);
    }

    void VisitHidden(SceneObject obj, in Matrix3x2 parent, bool isRoot)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas) return;
        var matrix = DrawMatrix(obj, parent, isRoot);
        bool shown = m_cull.Contains(obj.Layer);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Renderer { IsDestroyed: false } r) continue;
            m_renderers++;
            if (shown && r is ShapeSprite { m_mesh: null } sprite) m_untessellated.Add(new RenderItem(sprite, matrix, 0, 0, 0));
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) VisitHidden(children[i].SceneObject, matrix, false);
    }

    bool Outside(Renderer r, in Matrix3x2 world)
    {
        if (!r.TryGetCullBounds(out var min, out var max)) return false;
        var a = Vector2.Transform(min, world);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), world);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), world);
        var d = Vector2.Transform(max, world);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return hi.X < m_viewMin.X || lo.X > m_viewMax.X || hi.Y < m_viewMin.Y || lo.Y > m_viewMax.Y;
    }

    /// <summary>The world rectangle a view matrix (world to screen pixels) shows on a screen of width × height.</summary>
    public static (Vector2 Min, Vector2 Max)? ViewBounds(in Matrix3x2 worldToScreen, int width, int height)
    {
        if (!Matrix3x2.Invert(worldToScreen, out var toWorld)) return null;
        var a = Vector2.Transform(Vector2.Zero, toWorld);
        var b = Vector2.Transform(new Vector2(width, 0), toWorld);
        var c = Vector2.Transform(new Vector2(0, height), toWorld);
        var d = Vector2.Transform(new Vector2(width, height), toWorld);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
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
