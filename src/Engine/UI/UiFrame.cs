using System.Numerics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>A graphic as laid out this frame: its rectangle, its matrix to canvas units and its group alpha.</summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, Rect Rect, Matrix3x2 Matrix, Canvas Canvas, float Alpha, bool BlocksPointer);

/// <summary>A UI mask as laid out this frame.</summary>
public readonly record struct UiMaskItem(UiMask Mask, Rect Rect, Matrix3x2 Matrix);

/// <summary>
/// The laid-out UI of one frame: every root canvas in drawing order (sorting order, then hierarchy) and every
/// graphic on an active object in drawing order; the last one drawn under a pointer is the top-most.
/// </summary>
public sealed class UiFrame
{
    readonly List<Canvas> m_canvases = new();
    readonly List<Canvas> m_found = new();
    readonly List<UiDrawItem> m_items = new();
    readonly List<(int Start, int End)> m_ranges = new();
    readonly List<List<UiMaskItem>> m_masks = new();
    readonly List<UiDrawItem> m_unprepared = new();
    int m_canvasIndex;
    Runtime? m_runtime;
    int m_version;
    int m_width, m_height;
    long m_drawnAfterFrame = -1;
    Runtime? m_canvasesOf;
    int m_canvasesVersion;
    Runtime? m_preparedOf;
    int m_preparedVersion;

    public IReadOnlyList<Canvas> Canvases => m_canvases;
    public IReadOnlyList<UiDrawItem> Items => m_items;

    /// <summary>The items of the i-th canvas.</summary>
    public (int Start, int End) RangeOf(int canvasIndex) => m_ranges[canvasIndex];

    /// <summary>The masks of the i-th canvas.</summary>
    public IReadOnlyList<UiMaskItem> MasksOf(int canvasIndex) => m_masks[canvasIndex];

    /// <summary>
    /// Shape images never tessellated and texts never laid out, on hidden objects of a live canvas, placed where
    /// they would be drawn (to prepare, not to draw). Gathered for drawing only, when the scene's structure changed.
    /// </summary>
    public IReadOnlyList<UiDrawItem> Unprepared => m_unprepared;

    /// <summary>
    /// True when the layout the renderer made after the last frame still holds the same objects (nothing was
    /// created, destroyed, shown, hidden, enabled, disabled or moved to another parent since, on a screen of the
    /// same size): the pointers of this frame may be sent to what the player saw.
    /// </summary>
    public bool HoldsFromLastDrawing(Runtime runtime) =>
        ReferenceEquals(m_runtime, runtime) && m_drawnAfterFrame >= 0 && m_drawnAfterFrame == runtime.Time.FrameCount - 1
        && m_version == SceneObject.StructureVersion && m_width == Screen.Width && m_height == Screen.Height;

    /// <summary>Forgets that the layout holds, so the next frame lays out again.</summary>
    public void Invalidate()
    {
        m_runtime = null;
        m_canvasesOf = null;
        m_preparedOf = null;
        m_drawnAfterFrame = -1;
    }

    /// <summary>Lays out after a frame's tick, for drawing it; the next frame's pointers reuse it while it holds.</summary>
    public void BuildForDrawing(Runtime runtime)
    {
        Build(runtime);
        m_drawnAfterFrame = runtime.Time.FrameCount;
        m_unprepared.Clear();
        // A panel or an icon shown during play (a key picked up, an offer popping up) finds its shapes
        // tessellated and its texts laid out at load, as the world's hidden sprites do.
        if (ReferenceEquals(m_preparedOf, runtime) && m_preparedVersion == m_version) return;
        m_preparedOf = runtime;
        m_preparedVersion = m_version;
        for (int ci = 0; ci < m_canvases.Count; ci++)
        {
            var canvas = m_canvases[ci];
            var obj = canvas.SceneObject;
            var rect = canvas.CanvasRect;
            var children = obj.Transform.Children;
            for (int i = 0; i < children.Count; i++) VisitUnprepared(children[i].SceneObject, rect, Matrix3x2.Identity, canvas, false);
        }
    }

    // Walks a canvas for images and texts under hidden objects or groups faded out (touch buttons while a
    // keyboard plays); placing them here leaves their rectangles as the last layout made them.
    void VisitUnprepared(SceneObject obj, Rect parentRect, Matrix3x2 parentMatrix, Canvas canvas, bool hidden)
    {
        if (obj.IsDestroyed) return;
        hidden |= !obj.ActiveSelf || obj.GetComponent<UiGroup>() is { Enabled: true, alpha: <= 0 };
        var (rect, matrix, _) = Placed(obj, parentRect, parentMatrix);
        if (hidden)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiImage { m_mesh: null, sprite: null, IsDestroyed: false } or UiText { IsLaidOut: false, IsDestroyed: false })
                    m_unprepared.Add(new UiDrawItem((UiGraphic)comps[i], rect, matrix, canvas, 1f, false));
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) VisitUnprepared(children[i].SceneObject, rect, matrix, canvas, hidden);
    }

    /// <summary>How many times this frame object laid out the UI.</summary>
    public long Builds { get; private set; }

    public void Build(Runtime runtime)
    {
        Builds++;
        m_runtime = runtime;
        m_version = SceneObject.StructureVersion;
        m_width = Screen.Width;
        m_height = Screen.Height;
        m_drawnAfterFrame = -1;
        m_items.Clear();
        m_ranges.Clear();
        // Which canvases exist changes only with the scene's structure: the world is walked for them only then.
        if (!ReferenceEquals(m_canvasesOf, runtime) || m_canvasesVersion != m_version || HasStaleCanvas())
        {
            m_found.Clear();
            foreach (var root in runtime.Scenes.ActiveScene.Roots) FindCanvases(root);
            foreach (var root in runtime.Scenes.PersistentScene.Roots) FindCanvases(root);
            m_canvasesOf = runtime;
            m_canvasesVersion = m_version;
        }
        m_canvases.Clear();
        m_canvases.AddRange(m_found);
        SortCanvases();
        for (int ci = 0; ci < m_canvases.Count; ci++)
        {
            var canvas = m_canvases[ci];
            m_canvasIndex = ci;
            if (m_masks.Count <= ci) m_masks.Add(new List<UiMaskItem>());
            m_masks[ci].Clear();
            int start = m_items.Count;
            var rect = canvas.CanvasRect;
            var obj = canvas.SceneObject;
            float alpha = 1f;
            bool blocks = true;
            ApplyGroup(obj, ref alpha, ref blocks);
            AddGraphics(obj, rect, Matrix3x2.Identity, canvas, alpha, blocks);
            foreach (var child in obj.Transform.Children) Visit(child.SceneObject, rect, Matrix3x2.Identity, canvas, alpha, blocks);
            m_ranges.Add((start, m_items.Count));
        }
    }

    bool HasStaleCanvas()
    {
        for (int i = 0; i < m_found.Count; i++)
            if (m_found[i].IsDestroyed) return true;
        return false;
    }

    // An insertion sort: stable (equal orders keep their hierarchy order) and free of allocations; there are a few canvases.
    void SortCanvases()
    {
        for (int i = 1; i < m_canvases.Count; i++)
        {
            var c = m_canvases[i];
            int j = i - 1;
            while (j >= 0 && m_canvases[j].sortingOrder > c.sortingOrder)
            {
                m_canvases[j + 1] = m_canvases[j];
                j--;
            }
            m_canvases[j + 1] = c;
        }
    }

    void FindCanvases(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null && canvas.Enabled) { m_found.Add(canvas); return; }
        foreach (var child in obj.Transform.Children) FindCanvases(child.SceneObject);
    }

    void Visit(SceneObject obj, Rect parentRect, Matrix3x2 parentMatrix, Canvas canvas, float alpha, bool blocks)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var (rect, matrix) = Place(obj, parentRect, parentMatrix, canvas);
        ApplyGroup(obj, ref alpha, ref blocks);
        AddGraphics(obj, rect, matrix, canvas, alpha, blocks);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, rect, matrix, canvas, alpha, blocks);
    }

    static (Rect, Matrix3x2) Place(SceneObject obj, Rect parentRect, Matrix3x2 parentMatrix, Canvas canvas)
    {
        var (rect, matrix, ui) = Placed(obj, parentRect, parentMatrix);
        ui?.SetLayout(rect, matrix, canvas);
        return (rect, matrix);
    }

    /// <summary>Where an object lies in its parent's rectangle, leaving its rectangle's layout as it was.</summary>
    static (Rect, Matrix3x2, UiRect?) Placed(SceneObject obj, Rect parentRect, Matrix3x2 parentMatrix)
    {
        var ui = obj.GetComponent<UiRect>();
        if (ui != null)
        {
            var (rect, local) = ui.Place(parentRect);
            return (rect, local * parentMatrix, ui);
        }
        // A plain object in the UI keeps its parent's rectangle, moved by its transform.
        var t = obj.Transform;
        var m = t.LocalMatrix * parentMatrix;
        return (new Rect(parentRect.x - t.LocalPosition.X, parentRect.y - t.LocalPosition.Y, parentRect.width, parentRect.height), m, null);
    }

    static void ApplyGroup(SceneObject obj, ref float alpha, ref bool blocks)
    {
        var g = obj.GetComponent<UiGroup>();
        if (g == null || !g.Enabled) return;
        alpha *= Math.Clamp(g.alpha, 0f, 1f);
        blocks &= g.blocksRaycasts;
    }

    void AddGraphics(SceneObject obj, Rect rect, Matrix3x2 matrix, Canvas canvas, float alpha, bool blocks)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGraphic g && g.Enabled && !g.IsDestroyed)
                m_items.Add(new UiDrawItem(g, rect, matrix, canvas, alpha, blocks && g.raycastTarget));
            else if (comps[i] is UiMask mask && mask.Enabled && !mask.IsDestroyed)
                m_masks[m_canvasIndex].Add(new UiMaskItem(mask, rect, matrix));
        }
    }

    /// <summary>The top-most graphic that catches a pointer at this position (pointer coordinates), or null.</summary>
    public UiDrawItem? HitTest(Vector2 pointer)
    {
        for (int ci = m_canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = m_canvases[ci];
            var p = canvas.PointerToCanvas(pointer);
            var (start, end) = m_ranges[ci];
            for (int i = end - 1; i >= start; i--)
            {
                var item = m_items[i];
                if (!item.BlocksPointer) continue;
                if (!Matrix3x2.Invert(item.Matrix, out var inv)) continue;
                if (item.Rect.Contains(Vector2.Transform(p, inv))) return item;
            }
        }
        return null;
    }

    /// <summary>
    /// Lays out one rectangle from its canvas down, active or not, for callers that need a rectangle this
    /// frame's layout skipped; false when it has no canvas above it.
    /// </summary>
    public static bool LayoutChain(UiRect target)
    {
        var chain = new List<SceneObject>();
        Canvas? canvas = null;
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas != null) break;
            chain.Add(t.SceneObject);
        }
        if (canvas == null) return false;
        var rect = canvas.CanvasRect;
        var matrix = Matrix3x2.Identity;
        for (int i = chain.Count - 1; i >= 0; i--) (rect, matrix) = Place(chain[i], rect, matrix, canvas);
        return true;
    }
}
