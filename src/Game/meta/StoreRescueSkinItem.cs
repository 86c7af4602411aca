/*
 * Fills one rescue skin cell from its record, then shows or hides the lock and level text
 * together.
 */
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>A rescue skin's cell: locked with "UNLOCK AT LEVEL N" until the player owns it or has passed its level.</summary>
public sealed class StoreRescueSkinItem : StoreSkinItem
{
    public const string TEXT_UNLOCK = "UNLOCK AT LEVEL ";

    public SceneObject? m_lock;
    public UiText? m_textUnlock;

    [RuntimeState] public RescueSkinConfig config = new();

    public override int Skin => config.skin;

    public void Init(RescueSkinConfig record)
    {
        config = record;
        // Dress reads the skin id through config, so the record must be stored first.
        Dress();
        // The comparison is strict: a level 5 skin stays locked at map level 5 and opens at 6. A
        // null unlock list counts as not owned.
        bool unlocked = (MainModel.unlockSkins?.Contains(record.skin) ?? false) || record.level < MainModel.GetMapLevel();
        if (unlocked)
        {
            m_textUnlock?.SceneObject.SetActive(false);
            m_lock?.SetActive(false);
            return;
        }
        if (m_textUnlock != null)
        {
            m_textUnlock.text = TEXT_UNLOCK + record.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            m_textUnlock.SceneObject.SetActive(true);
        }
        m_lock?.SetActive(true);
    }
}
