using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The treasure chest row: each key opens one chest on a gift drawn from those still hidden, exactly one of which
/// is a premium skin the player lacks. Out of keys, a video gives three more, or the player goes back.
/// </summary>
public sealed class PopupTreasure : Component
{
    /// <summary>The grand prize, Red and Blue in its skin.</summary>
    public SkinPreview? m_imageSkin;
    public SceneObject? m_buttonGet;
    public SceneObject? m_buttonBack;
    public SceneObject[] m_objectItems = [];
    public UiImage[] m_imageKeys = [];

    /// <summary>[0] a key held, [1] a key not held.</summary>
    public UiImage[] m_spriteKeys = [];

    /// <summary>[0] one heart, [1] several hearts, [2] coins.</summary>
    public UiImage[] m_spriteGifts = [];

    [RuntimeState] internal int m_skin = -1;
    [RuntimeState] internal List<int> m_gifts = new();
    [RuntimeState] internal bool m_canGetAds;

    bool m_attached;

    protected override void OnEnable()
    {
        var random = GameRandomSource.Current;
        m_skin = GetRandomSkin(random);
        m_gifts = TreasureGifts.Build(m_objectItems.Length, random);
        m_canGetAds = true;
        m_buttonBack?.SetActive(false);
        OnUpdateKey();
        if (m_skin >= 0) m_imageSkin?.Show(m_skin);
        foreach (var item in m_objectItems) item?.GetComponent<PopupTreasureItem>()?.Init();
        MainController.updateKeyTreasureEvent += OnUpdateKey;
        m_attached = true;
        TrackingManager.TreasureOpen();
    }

    protected override void OnDisable()
    {
        if (!m_attached) return;
        m_attached = false;
        MainController.updateKeyTreasureEvent -= OnUpdateKey;
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>A back key (Escape, B, Back), through the popup's focus scope: as the back button.</summary>
    public void BackKeyOnclick()
    {
        if (PopupKeys.BackAllowed) BackOnclick();
    }

    /// <summary>Opens the chest at <paramref name="index"/> of <see cref="m_objectItems"/>.</summary>
    public void ItemOnclick(int index)
    {
        SoundManager.PlaySound("click");
        if (MainModel.keyQuantity <= 0) return;
        if (index < 0 || index >= m_objectItems.Length || m_objectItems[index] is not { } chest) return;
        var item = chest.GetComponent<PopupTreasureItem>();
        if (item == null || item.IsOpen || m_gifts.Count == 0) return;
        if (chest.GetComponent<UiButton>() is { } button) button.interactable = false;

        var random = GameRandomSource.Current;
        int kind = TreasureGifts.Take(m_gifts, random);
        MainController.UpdateKeyTreasure(-1);
        switch (kind)
        {
            case TreasureGifts.SKIN:
                item.OpenSkin(m_skin);
                if (m_skin >= 0) MainController.BuyCoinSkin(0, m_skin);
                break;
            case TreasureGifts.HEARTS:
                int hearts = TreasureGifts.Hearts(random);
                MainController.UpdateHeart(hearts);
                item.Open(Gift(hearts == 1 ? 0 : 1), hearts);
                break;
            default:
                int coins = TreasureGifts.Coins(random);
                MainController.UpdateCoin(coins);
                item.Open(Gift(2), coins);
                break;
        }
        // The row is emptied: nothing is left to buy keys for.
        if (m_gifts.Count == 0) OnUpdateKey();
    }

    public void GetKeyOnclick()
    {
        if (!m_canGetAds) return;
        SoundManager.PlaySound("click");
        PopupVideo.Request(GameConstant.ADS_GET_KEY_TREASURE, null, static () => MainController.UpdateKeyTreasure(GameConstant.KEY_TREASURE_ADS));
        TrackingManager.KeyTreasure();
    }

    public void BackOnclick()
    {
        SoundManager.PlaySound("click");
        MainController.ClosePopup(PopupType.Treasure);
    }

    void OnUpdateKey()
    {
        int keys = MainModel.keyQuantity;
        m_canGetAds = m_gifts.Count > 0;
        // Once shown the way back stays; it also shows when every chest is open, keys left or not.
        if (m_buttonBack is { ActiveSelf: false } back) back.SetActive(keys <= 0 || !m_canGetAds);
        m_buttonGet?.SetActive(keys <= 0 && m_canGetAds);
        if (m_imageKeys.Length > 0 && m_imageKeys[0]?.Transform.Parent is { } parent) parent.SceneObject.SetActive(keys > 0);
        for (int i = 0; i < m_imageKeys.Length; i++)
        {
            var look = i < keys ? Look(0) : Look(1);
            if (look != null && m_imageKeys[i] != null) m_imageKeys[i]!.CopyLookFrom(look);
        }
    }

    int GetRandomSkin(GameRandom random)
    {
        List<PremiumSkinConfig> premium;
        try { premium = StoreConfig.Parse(MainModel.storeConfig ?? "").premium_skins; }
        catch (InvalidDataException e)
        {
            Log.Warn($"treasure: {e.Message}; the row holds no skin");
            return -1;
        }
        int skin = TreasureGifts.PickSkin(premium, MainModel.unlockSkins ?? [], random);
        if (skin < 0) Log.WarnOnce("treasure-no-premium", "treasure: the store has no premium skin; the skin chest gives nothing");
        return skin;
    }

    UiImage? Look(int index) => index < m_spriteKeys.Length ? m_spriteKeys[index] : null;

    UiImage? Gift(int index) => index < m_spriteGifts.Length ? m_spriteGifts[index] : null;
}
