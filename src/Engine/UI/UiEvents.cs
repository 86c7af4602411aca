using Pimo.Engine.Input;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>The runtime's UI input system: each frame, before the components' Update, one layout and one pointer dispatch.</summary>
public sealed class UiInputSystem(Runtime runtime) : IFrameSystem
{
    public void Update() => UiEvents.Process(runtime);
}

/// <summary>
/// Sends the pointers of each frame to the UI: enter and exit as a pointer comes onto or leaves the top-most
/// control under it, down and up, a click when down and up happen on the same control, and drags to the
/// control that was pressed. The runtime's <see cref="UiInputSystem"/> runs it once per frame.
/// </summary>
public static class UiEvents
{
    sealed class Track
    {
        public UiSelectable? Hovered;
        public UiSelectable? Pressed;
        public bool Seen;
    }

    static readonly Dictionary<int, Track> s_tracks = new();
    static readonly List<int> s_gone = new();
    static Runtime? s_runtime;
    static UiSelectable? s_selected;

    static UiEvents() => StaticReset.Register(Reset);

    /// <summary>The one layout of the frame: pointer events, focus navigation and drawing all read it.</summary>
    public static UiFrame Frame { get; } = new();

    /// <summary>The control pressed last; it shows its selected colour until another press.</summary>
    public static UiSelectable? Selected => s_selected is { IsDestroyed: false } ? s_selected : null;

    /// <summary>Lays out the UI for drawing the frame that just ran; the next frame's pointers use the same layout while it holds.</summary>
    public static UiFrame LayoutForDrawing(Runtime runtime)
    {
        Frame.BuildForDrawing(runtime);
        return Frame;
    }

    static void Reset()
    {
        Frame.Invalidate();
        s_tracks.Clear();
        s_runtime = null;
        s_selected = null;
    }

    internal static void Process(Runtime runtime)
    {
        if (!ReferenceEquals(runtime, s_runtime)) { Reset(); s_runtime = runtime; }
        // The renderer's layout of the last frame serves unless the tree changed since; then lay out again, so a
        // control created or shown before this point takes pointers and focus in this very frame.
        if (!Frame.HoldsFromLastDrawing(runtime)) Frame.Build(runtime);

        foreach (var t in s_tracks.Values) t.Seen = false;
        var pointers = runtime.Input.Pointers;
        for (int i = 0; i < pointers.Count; i++) Dispatch(pointers[i]);
        s_gone.Clear();
        foreach (var (id, t) in s_tracks)
            if (!t.Seen) s_gone.Add(id);
        foreach (var id in s_gone)
        {
            var t = s_tracks[id];
            s_tracks.Remove(id);
            var none = new UiPointer(id, default, default);
            if (Live(t.Pressed)) t.Pressed!.HandleUp(none);
            if (Live(t.Hovered)) t.Hovered!.HandleExit(none);
        }
        UiNavigation.Process(runtime, Frame);
    }

    static bool Live(UiSelectable? s) => s != null && !s.IsDestroyed;

    static void Dispatch(PointerState p)
    {
        if (!s_tracks.TryGetValue(p.Id, out var track)) s_tracks[p.Id] = track = new Track();
        track.Seen = true;

        var hit = Frame.HitTest(p.Position);
        UiSelectable? target = null;
        var canvasPoint = p.Position;
        if (hit is { } item)
        {
            canvasPoint = item.Canvas.PointerToCanvas(p.Position);
            var handler = item.Graphic.SceneObject.GetComponentInParent<UiSelectable>();
            // The top-most graphic decides: a control that cannot be used blocks what lies below it.
            if (handler != null && handler.Enabled && handler.IsInteractable()) target = handler;
        }
        var ui = new UiPointer(p.Id, p.Position, canvasPoint);

        if (!ReferenceEquals(track.Hovered, target))
        {
            var old = track.Hovered;
            track.Hovered = target;
            if (Live(old)) old!.HandleExit(ui);
            if (target != null) target.HandleEnter(ui);
        }

        if (p.WentDown)
        {
            Select(target);
            UiNavigation.PointerPressed(target);
            if (target != null)
            {
                track.Pressed = target;
                target.HandleDown(ui);
            }
        }
        else if (p.IsDown && p.Moved && Live(track.Pressed))
        {
            var pressed = track.Pressed!;
            pressed.HandleDrag(new UiPointer(p.Id, p.Position, CanvasPointFor(pressed, p)));
        }

        if (p.WentUp && track.Pressed != null)
        {
            var pressed = track.Pressed;
            track.Pressed = null;
            if (Live(pressed))
            {
                pressed.HandleUp(ui);
                if (ReferenceEquals(pressed, target)) pressed.HandleClick(ui);
            }
        }
    }

    static System.Numerics.Vector2 CanvasPointFor(UiSelectable s, PointerState p)
    {
        var canvas = s.GetComponent<UiRect>()?.Canvas;
        return canvas != null ? canvas.PointerToCanvas(p.Position) : p.Position;
    }

    static void Select(UiSelectable? s)
    {
        if (ReferenceEquals(s_selected, s)) return;
        if (Live(s_selected)) s_selected!.SetSelected(false);
        s_selected = s;
        s?.SetSelected(true);
    }

    /// <summary>Drops a control that went away from hover, press and selection.</summary>
    internal static void Forget(UiSelectable s)
    {
        foreach (var t in s_tracks.Values)
        {
            if (ReferenceEquals(t.Hovered, s)) t.Hovered = null;
            if (ReferenceEquals(t.Pressed, s)) t.Pressed = null;
        }
        if (ReferenceEquals(s_selected, s)) s_selected = null;
    }
}
