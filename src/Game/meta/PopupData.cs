namespace Pimo.Game;

/// <summary>One waiting popup request: which popup, and the payload it was asked with.</summary>
public sealed class PopupData(PopupType pType, object? data)
{
    public PopupType pType = pType;
    public object? data = data;
}
