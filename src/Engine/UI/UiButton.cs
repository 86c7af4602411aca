using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>A button: a click is a press and a release on it with the same pointer.</summary>
public sealed class UiButton : UiSelectable
{
    public List<EventBinding> onClick = new();

    public event Action? Clicked;

    internal override void HandleClick(in UiPointer p) => Click();

    /// <summary>Runs the click handlers as a click would (does nothing when not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        InvokeBindings(onClick, "click");
        try { Clicked?.Invoke(); }
        catch (Exception e) { Log.Error($"A click handler of {this} failed: {e.Message}"); }
    }
}
