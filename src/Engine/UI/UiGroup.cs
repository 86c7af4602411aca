using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>Fades a UI subtree and can make it ignore the pointer (a popup fading in or out).</summary>
public sealed class UiGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    /// <summary>When false, the pointer passes through this subtree to what lies below.</summary>
    public bool blocksRaycasts = true;
}
