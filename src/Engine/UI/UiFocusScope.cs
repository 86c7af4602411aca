using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>
/// A screen, panel or popup as keyboard and gamepad navigation sees it. While it is the newest active scope,
/// focus stays among the controls inside it, and Escape or the B or Back button does what it declares: its cancel
/// bindings, else its cancel button, else a button inside it named "Close". A scope with navigation off (a
/// level being played) lets the arrows reach the game and only takes the cancel.
/// </summary>
public sealed class UiFocusScope : Component
{
    static readonly List<UiFocusScope> s_active = new();

    static UiFocusScope() => StaticReset.Register(static () => s_active.Clear());

    /// <summary>Arrows, d-pad and stick move the focus among its controls.</summary>
    public bool navigation = true;

    /// <summary>The gamepad's Start button cancels too (a pause panel, the level it pauses).</summary>
    public bool startCancels;

    /// <summary>The control focused first; the top-left one when not set.</summary>
    public UiSelectable? firstSelected;

    /// <summary>
    /// Seconds after it opens during which Enter, Space and A press nothing: for a panel that comes up in the middle
    /// of play (the revive offer), so a jump still being pressed does not answer it.
    /// </summary>
    public float pressGuard;

    /// <summary>Run time when it last opened.</summary>
    internal double OpenedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Clicked on cancel when there are no cancel bindings.</summary>
    public UiButton? cancelButton;

    public List<EventBinding> onCancel = new();

    public event Action? Cancelled;

    /// <summary>Active scopes, oldest first; the last one is on top.</summary>
    public static IReadOnlyList<UiFocusScope> Active => s_active;

    /// <summary>The scope that has the keyboard now, or null when no scope is active.</summary>
    public static UiFocusScope? Top
    {
        get
        {
            for (int i = s_active.Count - 1; i >= 0; i--)
                if (s_active[i].IsActiveAndEnabled) return s_active[i];
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        s_active.Remove(this);
        s_active.Add(this);
        OpenedAt = Runtime.CurrentOrNull?.Time.RealTimeAsDouble ?? double.NegativeInfinity;
        UiNavigation.ScopeOpened(this);
    }

    protected internal override void OnDisable() => s_active.Remove(this);
    protected internal override void OnDestroy() => s_active.Remove(this);

    /// <summary>Runs what the scope declares for Escape; false when it declares nothing.</summary>
    public bool Cancel()
    {
        bool any = onCancel.Count > 0 || Cancelled != null;
        if (any)
        {
            for (int i = 0; i < onCancel.Count; i++)
            {
                try { onCancel[i]?.Invoke(); }
                catch (Exception e)
                {
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                    Log.Error($"The cancel binding {onCancel[i]} of {SceneObject.Path} failed: {inner.Message}");
                }
            }
            try { Cancelled?.Invoke(); }
            catch (Exception e) { Log.Error($"A cancel handler of {SceneObject.Path} failed: {e.Message}"); }
            return true;
        }
        var button = cancelButton is { IsDestroyed: false } b && b.IsInteractable() ? b : FindCloseButton(SceneObject);
        if (button == null) return false;
        button.Click();
        return true;
    }

    static UiButton? FindCloseButton(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf) continue;
            if (o.Name.Contains("close", StringComparison.OrdinalIgnoreCase) && o.GetComponent<UiButton>() is { } b && b.IsInteractable()) return b;
            if (o.GetComponent<UiFocusScope>() != null) continue;
            if (FindCloseButton(o) is { } found) return found;
        }
        return null;
    }

    /// <summary>The control lies inside this scope and not inside another scope nested in it.</summary>
    public bool Owns(UiSelectable s)
    {
        for (var t = s.Transform; t != null; t = t.Parent)
        {
            var scope = t.SceneObject.GetComponent<UiFocusScope>();
            if (scope == null || !scope.Enabled) continue;
            return ReferenceEquals(scope, this);
        }
        return false;
    }
}
