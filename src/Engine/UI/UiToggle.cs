using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>An on/off switch: a click flips it; its graphic (the check mark) shows while it is on.</summary>
public sealed class UiToggle : UiSelectable
{
    [LevelData] bool isOn = true;
    public UiGraphic? graphic;
    public List<EventBinding> onValueChanged = new();

    public event Action<bool>? ValueChanged;

    /// <summary>Sets the state and tells the listeners when it changed.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Notify();
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    internal override void HandleClick(in UiPointer p)
    {
        if (IsInteractable()) IsOn = !isOn;
    }

    // The field may be set directly (content, game code), so the check mark follows it every frame.
    protected internal override void LateUpdate()
    {
        if (graphic != null) graphic.m_crossFadeAlpha = isOn ? 1f : 0f;
    }

    void Notify()
    {
        if (graphic != null) graphic.m_crossFadeAlpha = isOn ? 1f : 0f;
        InvokeBindings(onValueChanged, "value changed");
        try { ValueChanged?.Invoke(isOn); }
        catch (Exception e) { Log.Error($"A value handler of {this} failed: {e.Message}"); }
    }
}
