using System.Globalization;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The seven-day login calendar. One claim per local calendar day: coins, hearts or a skin, coins and hearts
/// doubled by a video. Its two preference keys hold the day last claimed and when.
/// </summary>
public sealed class PopupDailyReward : Component
{
    public const string KEY_COUNT = "daily-rewards-count";
    public const string KEY_TIME = "daily-rewards-time";
    const string CHILD_GLOW = "glow";
    const string CHILD_CHECK = "check";

    public SceneObject[] m_days = [];
    public UiButton? m_buttonClaim;
    public UiButton? m_buttonClaimX2;
    public UiImage? m_grayBackground;

    /// <summary>Shown instead of the claim buttons once today's gift is taken.</summary>
    public SceneObject? m_comeBack;

    [RuntimeState] internal int m_count = -1;
    [RuntimeState] internal double m_time;

    bool m_loaded;
    // m_count names the day to claim (not the day last claimed) since the last refresh.
    bool m_dayOpen;
    bool m_attached;
    UiImage?[] m_looks = [];

    protected override void OnEnable()
    {
        MainController.claimX2DailyRewardEvent += OnClaimX2;
        m_attached = true;
        LoadRewards();
        InitRewards();
    }

    protected override void OnDisable()
    {
        if (!m_attached) return;
        m_attached = false;
        MainController.claimX2DailyRewardEvent -= OnClaimX2;
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>A back key (Escape, B, Back), through the popup's focus scope: as the close button.</summary>
    public void BackKeyOnclick()
    {
        if (PopupKeys.BackAllowed) CloseOnclick();
    }

    /// <summary>True when a new claim is open today.</summary>
    public bool HasReward()
    {
        if (!m_loaded) LoadRewards();
        return DailyCalendar.HasReward(m_time, WallClock.Current.UtcNow, WallClock.LocalZone);
    }

    public void ClaimOnclick()
    {
        SoundManager.PlaySound("click");
        if (!HasReward()) return;
        Claim(1);
    }

    public void ClaimX2Onclick()
    {
        SoundManager.PlaySound("click");
        if (!HasReward()) return;
        PopupVideo.Request(GameConstant.ADS_DAILY_REWARD_X2, null, MainController.ClaimX2DailyReward);
    }

    public void CloseOnclick()
    {
        SoundManager.PlaySound("click");
        MainController.ClosePopup(PopupType.DailyReward);
    }

    void OnClaimX2() => Claim(2);

    void Claim(int ratio)
    {
        // A claim that opened at midnight while the popup stood open moves the calendar on first.
        if (!m_dayOpen) InitRewards();
        if (!m_dayOpen) return;
        ClaimReward(ratio);
        m_time = WallClock.UnixSeconds;
        SaveRewards();
        InitRewards();
    }

    void ClaimReward(int ratio)
    {
        var gift = DailyCalendar.GiftOf(m_count, ratio);
        if (gift.Hearts > 0) MainController.UpdateHeart(gift.Hearts);
        if (gift.Coins > 0) MainController.UpdateCoin(gift.Coins);
        if (gift.Skin > 0) MainController.BuyCoinSkin(0, gift.Skin);
        Log.Info($"daily reward: day {m_count + 1} claimed x{ratio}: {gift.Coins} coins, {gift.Hearts} hearts{(gift.Skin > 0 ? ", skin " + gift.Skin : "")}");
    }

    void LoadRewards()
    {
        m_loaded = true;
        m_dayOpen = false;
        m_count = PlayerPrefs.GetInt(KEY_COUNT, -1);
        var text = PlayerPrefs.GetString(KEY_TIME, "0");
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var time) && double.IsFinite(time)) m_time = time;
        else
        {
            Log.Warn($"preference \"{KEY_TIME}\" holds \"{text}\", not a time in seconds; today's daily reward is open");
            m_time = 0;
        }
    }

    void SaveRewards()
    {
        PlayerPrefs.SetInt(KEY_COUNT, m_count);
        PlayerPrefs.SetString(KEY_TIME, m_time.ToString("R", CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    void InitRewards()
    {
        bool open = HasReward();
        // In memory only: the stored count stays the day last claimed until the claim is saved.
        if (open && !m_dayOpen) m_count = DailyCalendar.NextDay(m_count);
        else if (!open && m_count >= DailyCalendar.DAYS) m_count = DailyCalendar.DAYS - 1;
        m_dayOpen = open;
        if (m_looks.Length != m_days.Length)
        {
            m_looks = new UiImage?[m_days.Length];
            for (int n = 0; n < m_days.Length; n++)
                if (m_days[n]?.GetComponent<UiImage>() is { } look) m_looks[n] = UiLook.Snapshot(look);
        }
        for (int n = 0; n < m_days.Length; n++)
        {
            var day = m_days[n];
            if (day == null) continue;
            day.Find(CHILD_GLOW)?.SetActive(n == m_count);
            var check = day.Find(CHILD_CHECK);
            bool past = n < m_count;
            if (n == m_count) check?.SetActive(!open);
            else check?.SetActive(past);
            if (day.GetComponent<UiImage>() is { } picture)
            {
                if (past && n != m_days.Length - 1 && m_grayBackground != null) picture.CopyLookFrom(m_grayBackground);
                else if (m_looks[n] is { } own) picture.CopyLookFrom(own);
            }
        }
        m_buttonClaim?.SceneObject.SetActive(open);
        m_buttonClaimX2?.SceneObject.SetActive(open);
        m_comeBack?.SetActive(!open);
    }
}
