namespace Pimo.Game;

/// <summary>A popup that takes the payload of its open request (the store: its catalogue text); PopupManager calls Init just before it shows the popup.</summary>
public interface IPopupPayload
{
    void Init(object? data);
}
