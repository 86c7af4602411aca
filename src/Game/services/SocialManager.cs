using System.Globalization;
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// Reports app activations and the first level completions to the social SDK. Lives for the whole run;
/// the first one created owns <see cref="Instance"/> and does the reporting.
/// </summary>
public sealed class SocialManager : Component
{
    bool m_initializing;

    static SocialManager() => StaticReset.Register(static () => Instance = null);

    public static SocialManager? Instance { get; private set; }

    protected override void Awake()
    {
        Instance ??= this;
        Runtime.Current.Scenes.DontDestroyOnLoad(SceneObject);
        // A second copy (a scene loaded twice) must not count the launch twice.
        if (Instance == this) ReportActivation();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && Instance == this) ReportActivation();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Logs the app event "COMPLETE_LEVEL_" + level.</summary>
    public static void TrackingCompleteLevel(int level) =>
        GameServices.Social.LogAppEvent("COMPLETE_LEVEL_" + level.ToString(CultureInfo.InvariantCulture));

    void ReportActivation()
    {
        var sdk = GameServices.Social;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        // Coming back to the foreground while the SDK still starts up: its completion reports for both.
        if (m_initializing) return;
        m_initializing = true;
        sdk.Initialize(() =>
        {
            m_initializing = false;
            sdk.ActivateApp();
        });
    }
}
