using System.Collections;
using System.Globalization;
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The revive panel, opened when health is gone and no heart is left. It counts down on game time and fails the
/// level at 0; a rewarded video revives both characters, and close fails the level at once.
/// </summary>
public sealed class PanelRivive : Component
{
    /// <summary>Seconds between pressing close and the home scene.</summary>
    public const float CLOSE_DELAY_SECONDS = 0.5f;

    [LevelData] UiText? m_textTime = null;

    SequenceHandle? m_countdown;
    int m_time;
    bool m_leaving;

    /// <summary>Seconds left on the countdown as it shows now.</summary>
    public int TimeLeft => m_time;

    /// <summary>The countdown is running.</summary>
    public bool IsCounting => m_countdown is { IsRunning: true };

    protected override void OnEnable()
    {
        // Shown again after a close: full size.
        Transform.LocalScale = Vector2.One;
        m_leaving = false;
    }

    /// <summary>Starts the countdown from <paramref name="time"/> seconds.</summary>
    public void SetTime(int time)
    {
        StopCountdown();
        m_countdown = StartSequence(Countdown(time));
    }

    IEnumerator Countdown(int time)
    {
        m_time = time;
        while (m_time > 0)
        {
            if (m_textTime != null) m_textTime.text = "(" + m_time.ToString(CultureInfo.InvariantCulture) + ")";
            yield return Wait.Seconds(1f);
            m_time--;
        }
        m_countdown = null;
        Fail();
    }

    void StopCountdown()
    {
        StopSequence(m_countdown);
        m_countdown = null;
    }

    public void RiviveOnclick()
    {
        if (m_leaving) return;
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        StopCountdown();
        if (PlatformFacts.IsDevelopment)
        {
            AdsManager.GrantReward(GameConstant.ADS_RIVIVE, null);
            SceneObject.SetActive(false);
            return;
        }
        // Refused (no video, or one already showing): the panel stays, its countdown stopped.
        if (AdsManager.Instance?.ShowVideoReward(GameConstant.ADS_RIVIVE, null) != true) return;
        GetComponentInParent<GamePlayScene>()?.WaitForReviveVideo(this, m_time);
        SceneObject.SetActive(false);
    }

    public void CloseOnclick()
    {
        if (m_leaving) return;
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        StopCountdown();
        m_leaving = true;
        Transform.LocalScale = Vector2.Zero;
        GameController.FailLevel();
        StartSequence(LeaveAfterClose());
    }

    IEnumerator LeaveAfterClose()
    {
        yield return Wait.Seconds(CLOSE_DELAY_SECONDS);
        OpenHome();
    }

    void Fail()
    {
        if (m_leaving) return;
        m_leaving = true;
        GameController.FailLevel();
        OpenHome();
    }

    static void OpenHome()
    {
        if (GameAssetManager.api is { } assets) assets.OpenSceneMain(false);
        else Log.Warn("the level failed but there is no GameAssetManager to open the home scene; staying in the level");
    }
}
