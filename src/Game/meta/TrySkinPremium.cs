using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>The offer of a premium skin: always the player's to select.</summary>
public sealed class TrySkinPremium : TrySkinPanel<PremiumSkinConfig>
{
    protected override bool Active => true;

    protected override void Refresh(bool active, bool selected)
    {
        m_buttonSelect?.SetActive(!selected);
    }

    public override SceneObject? PrimaryButton => m_buttonSelect;
}
