using System.Collections;
using System.Globalization;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The level screen. It starts the level on its first frame, labels it, and after the opening declares the
/// level ready, which enables the controls and tells a playing script that the level can be played.
/// </summary>
public sealed class GamePlayScene : Component
{
    /// <summary>The script marker of a level whose controls are enabled.</summary>
    public const string MARKER_LEVEL_READY = "level-ready";

    /// <summary>Seconds of the opening before the controls are enabled.</summary>
    public const float OPENING_SECONDS = 2f;

    const string LABEL_TUTORIAL = "TUTORIAL";
    const string LABEL_LEVEL = "LEVEL ";

    [LevelData] UiText? m_textLevel = null;

    bool m_configLoaded;
    bool m_ready;

    /// <summary>The opening has finished and the level is playable.</summary>
    public bool IsReady => m_ready;

    protected override void Awake()
    {
        m_configLoaded = MainController.ConfigLoaded();
        if (!m_configLoaded) return;
        GameController.initUIEvent += InitUI;
        GameController.levelLoadedEvent += OnReady;
        m_ready = false;
    }

    protected override void OnDestroy()
    {
        if (!m_configLoaded) return;
        GameController.initUIEvent -= InitUI;
        GameController.levelLoadedEvent -= OnReady;
    }

    protected override void Start()
    {
        if (m_configLoaded) GameController.Init();
    }

    void InitUI(int maxPoint)
    {
        if (m_textLevel == null) return;
        int level = MainModel.mapLevel;
        m_textLevel.text = level <= 0 ? LABEL_TUTORIAL : LABEL_LEVEL + level.ToString(CultureInfo.InvariantCulture);
    }

    void OnReady() => StartSequence(Opening());

    IEnumerator Opening()
    {
        yield return Wait.Seconds(OPENING_SECONDS);
        m_ready = true;
        GameController.Ready();
        Runtime.Input.SignalMarker(MARKER_LEVEL_READY);
    }
}
