using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// What the three try-skin offers share: a skin record, select or try buttons that fit it, the coin video, and
/// keeping the buttons current when the skin is bought or chosen anywhere.
/// </summary>
public abstract class TrySkinPanel<TConfig> : Component where TConfig : AllSkinConfig
{
    public SceneObject? m_buttonSelect;

    [RuntimeState] public TConfig? m_config;
    bool m_attached;

    public int Skin => m_config?.skin ?? -1;

    protected override void Awake()
    {
        MainController.updateStoreSkinEvent += OnUpdateStoreSkin;
        MainController.changeSkinEvent += OnChangeSkin;
        m_attached = true;
    }

    protected override void OnDestroy()
    {
        if (!m_attached) return;
        m_attached = false;
        MainController.updateStoreSkinEvent -= OnUpdateStoreSkin;
        MainController.changeSkinEvent -= OnChangeSkin;
    }

    public void Init(TConfig config, bool active, bool selected)
    {
        m_config = config;
        Refresh(active, selected);
    }

    /// <summary>Hides the buttons, then shows the one the skin's state allows.</summary>
    protected abstract void Refresh(bool active, bool selected);

    /// <summary>Whether the player may select the skin now.</summary>
    protected virtual bool Active => MainModel.unlockSkins?.Contains(Skin) ?? false;

    public void OnclickSelect()
    {
        SoundManager.PlaySound("click");
        if (m_config != null) MainController.SelectSkin(m_config.skin);
    }

    public void OnclickAds()
    {
        SoundManager.PlaySound("click");
        PopupVideo.Request(GameConstant.ADS_COINS_500, null, static () => MainController.BonusCoin(GameConstant.BONUS_COIN_ADS));
    }

    /// <summary>The try video; the skin changes through the placement's reward, the completion only stops the carousel.</summary>
    protected void RequestTry()
    {
        if (m_config == null) return;
        int skin = m_config.skin;
        if (PlatformFacts.IsDevelopment)
        {
            MainController.TrySkin(skin);
            return;
        }
        if (AdsManager.Instance is { } ads)
            ads.ShowVideoRewardLate(GameConstant.ADS_TRY_SKIN, skin, () =>
            {
                ChangeSkinUI.ischangeSkin = false;
                TrackingManager.WatchAdMenuTrySkin(skin);
            });
        else PopupVideo.Request(GameConstant.ADS_TRY_SKIN, skin, () => MainController.TrySkin(skin));
    }

    /// <summary>The button Enter or the offer badge presses: the one shown.</summary>
    public abstract SceneObject? PrimaryButton { get; }

    void OnUpdateStoreSkin(int skin)
    {
        if (m_config != null && skin == m_config.skin) Refresh(Active, m_config.skin == MainModel.currentSkin);
    }

    void OnChangeSkin(int oldSkin, int newSkin)
    {
        if (m_config != null && (oldSkin == m_config.skin || newSkin == m_config.skin)) Refresh(Active, m_config.skin == MainModel.currentSkin);
    }
}
