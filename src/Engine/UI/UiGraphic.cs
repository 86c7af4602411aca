using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>Base of what the UI draws; a graphic with <see cref="raycastTarget"/> catches the pointer.</summary>
public abstract class UiGraphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    [RuntimeState] internal Color m_tint = Color.white;
    [RuntimeState] internal float m_crossFadeAlpha = 1f;

    /// <summary>The colour it is drawn with: its own, times the tint of the button it belongs to.</summary>
    public Color DrawColor => new(color.r * m_tint.r, color.g * m_tint.g, color.b * m_tint.b, color.a * m_tint.a * m_crossFadeAlpha);

    public UiRect? Rect => SceneObject.GetComponent<UiRect>();
}
