using System.Collections;
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// The per-level settings that travel with each level's data: the zoom-out limit, when the skip-level
/// button shows, whether the characters may be switched, and the guide text.
/// </summary>
public sealed class MapConfig : Component
{
    /// <summary>The zoom-out ratio of the level being played; the last level's until the next one starts.</summary>
    public static float maxCameraRatio;

    /// <summary>Zoom-out ratio reached while the zoom button is held.</summary>
    public float maxScaleCamera = 2f;

    /// <summary>Seconds before the skip button first shows; negative shows it at once, for good.</summary>
    [LevelData] float m_waitFirstTimeSkip = 20f;

    /// <summary>Seconds before the skip button shows again after hiding.</summary>
    [LevelData] float m_waitAfterFirstTimeSkip = 10f;

    /// <summary>Seconds the skip button stays shown each time; negative: it stays.</summary>
    [LevelData] float m_visibleTimeSkip = -1f;

    [LevelData] bool m_lockSwapPlayer = false;
    [LevelData] string m_message = "";

    SequenceHandle? m_skipSequence;

    static MapConfig() => StaticReset.Register(static () => maxCameraRatio = 0f);

    protected override void Start()
    {
        maxCameraRatio = maxScaleCamera;
        StartSkipTiming();
        GameController.LockSwapPlayer(m_lockSwapPlayer);
        GameController.ShowLevelGuide(m_message);
    }

    protected override void OnDestroy() => StopSequence(m_skipSequence);

    void StartSkipTiming()
    {
        if (m_waitFirstTimeSkip >= 0) m_skipSequence = StartSequence(SkipTiming());
        else GameController.ShowSkipLevel(true);
    }

    // Game time throughout, so the pause panel holds the button's timing too.
    IEnumerator SkipTiming()
    {
        yield return Wait.Seconds(m_waitFirstTimeSkip);
        GameController.ShowSkipLevel(true);
        if (m_visibleTimeSkip < 0) yield break;
        while (true)
        {
            yield return Wait.Seconds(m_visibleTimeSkip);
            GameController.ShowSkipLevel(false);
            yield return Wait.Seconds(m_waitAfterFirstTimeSkip);
            GameController.ShowSkipLevel(true);
        }
    }
}
