using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>The offer of a rescue skin: select it when owned, else try it for a video, whatever the map level.</summary>
public sealed class TrySkinRescue : TrySkinPanel<RescueSkinConfig>
{
    public SceneObject? m_buttonTry;

    public void Init(RescueSkinConfig config, bool active, bool selected, bool unused)
    {
        _ = unused;
        Init(config, active, selected);
    }

    protected override void Refresh(bool active, bool selected)
    {
        m_buttonSelect?.SetActive(false);
        m_buttonTry?.SetActive(false);
        if (!selected) (active ? m_buttonSelect : m_buttonTry)?.SetActive(true);
    }

    public void OnclickTry()
    {
        SoundManager.PlaySound("click");
        RequestTry();
    }

    public override SceneObject? PrimaryButton => m_buttonSelect is { ActiveSelf: true } ? m_buttonSelect : m_buttonTry;
}
