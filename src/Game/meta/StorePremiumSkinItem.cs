using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A premium skin's cell in the store; every premium skin is the player's, so its lock never shows.</summary>
public sealed class StorePremiumSkinItem : StoreSkinItem
{
    public SceneObject? m_lock;

    [RuntimeState] public PremiumSkinConfig config = new();

    public override int Skin => config.skin;

    public void Init(PremiumSkinConfig record)
    {
        config = record;
        Dress();
        m_lock?.SetActive(false);
    }
}
