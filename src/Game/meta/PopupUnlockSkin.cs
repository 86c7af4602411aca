using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// Offers the rescue skin the level just completed has earned, free for a video. Get free closes the popup whether
/// or not a video could be shown; an unclaimed skin can still be claimed in the store's rescue tab.
/// </summary>
public sealed class PopupUnlockSkin : Component
{
    public UiImage? m_skin;

    [RuntimeState] public int m_skinId = -1;

    protected override void Start()
    {
        try { m_skinId = MainModel.GetUnlockRescueSkin(); }
        catch (InvalidDataException e)
        {
            Log.Warn($"unlock skin: {e.Message}; nothing to unlock");
            m_skinId = -1;
        }
        if (m_skinId < 0) return;
        if (m_skin != null) GameAssetManager.api?.GetAvatar(m_skinId, m_skin, true);
    }

    public void GetFreeOnclick()
    {
        SoundManager.PlaySound("click");
        if (m_skinId < 0) return;
        int skin = m_skinId;
        PopupVideo.Request(GameConstant.ADS_GET_SKIN, skin, () => MainController.BuyCoinSkin(0, skin));
        TrackingManager.WatchAdsUnlockSkin(skin);
        MainController.ClosePopup(PopupType.UnlockSkin);
    }

    public void BackOnclick()
    {
        SoundManager.PlaySound("click");
        MainController.ClosePopup(PopupType.UnlockSkin);
    }

    /// <summary>A back key (Escape, B, Back), through the popup's focus scope: as the back button.</summary>
    public void BackKeyOnclick()
    {
        if (PopupKeys.BackAllowed) BackOnclick();
    }
}
