using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The loading screen: sets the display up, hands the catalogue texts to the profile, runs its progress bar
/// for 3 seconds and, as soon as the asset manager has built the bundles, opens the first level for a
/// brand-new player when remote configuration asks for it, else the home scene. A game data file that cannot
/// be used stops it with one sentence for the player, and the player's saved data is then left untouched.
/// </summary>
public sealed class LoadingScene : Component
{
    public const int FRAME_RATE = 60;
    const float PROCESS_SECONDS = 3f;

    public UiSlider? m_process;
    public string m_storeConfig = "";
    public string m_skinConfig = "";

    /// <summary>A line under the bar: what start-up is doing, or what went wrong.</summary>
    public UiText? m_status;

    /// <summary>Shown with the sentence for the player when a game data file cannot be used.</summary>
    public SceneObject? m_problem;
    public UiText? m_problemText;

    /// <summary>The two characters idling on the screen; dressed in the player's skin once the profile is loaded.</summary>
    public SkeletonGraphic? m_red;
    public SkeletonGraphic? m_blue;

    Tween? m_processTween;
    bool m_subscribed;
    bool m_stopped;
    bool m_leaving;

    /// <summary>The sentence shown to the player, once start-up stopped on a broken file.</summary>
    public string? ProblemMessage { get; private set; }

    static LoadingScene() => StaticReset.Register(static () => StoppedMessage = null);

    /// <summary>The sentence of the start-up that stopped on a broken file in this run; a run without a screen ends on it.</summary>
    public static string? StoppedMessage { get; private set; }

    protected override void Start()
    {
        DeviceDisplay.SetKeepScreenOn();
        DeviceDisplay.SetTargetFrameRate(FRAME_RATE);

        if (CatalogueFailure(out var skins) is { } broken)
        {
            Log.Error(broken.ToString());
            Stop(broken);
            return;
        }
        // Read once: the check's own reading is the one the profile takes.
        MainController.TakeConfig(m_storeConfig, skins!);
        DressCharacters();

        GameAssetManager.updateEvent += OnUpdate;
        GameAssetManager.completeEvent += OnComplete;
        GameAssetManager.loadFailEvent += OnLoadFail;
        m_subscribed = true;

        if (m_process != null)
        {
            m_process.Value = 0f;
            var bar = m_process;
            m_processTween = Tween.Value(0f, 1f, PROCESS_SECONDS, v => bar.Value = v).SetEase(Ease.Linear).SetTarget(this);
        }

        // Back in this scene after start-up already ran (a scene opened too early): go on from where it stands.
        var assets = GameAssetManager.api;
        if (assets?.Failure is { } failure) OnLoadFail(failure);
        else if (assets is { IsReady: true }) OnComplete();
    }

    protected override void OnDestroy()
    {
        if (m_subscribed)
        {
            GameAssetManager.updateEvent -= OnUpdate;
            GameAssetManager.completeEvent -= OnComplete;
            GameAssetManager.loadFailEvent -= OnLoadFail;
            m_subscribed = false;
        }
        m_processTween?.Kill();
        Tween.KillTarget(this);
    }

    /// <summary>Checks both catalogue texts before the profile takes them, so a broken one names its file; gives the skins as read.</summary>
    ResourceFailure? CatalogueFailure(out SkinConfig? skins)
    {
        skins = null;
        static ResourceFailure? Check<T>(string path, string text, Func<string, T> parse, out T? parsed) where T : class
        {
            parsed = null;
            if (string.IsNullOrWhiteSpace(text) && !GameResources.Exists(path))
                return new ResourceFailure(path, true, $"{GameResources.FullPath(path)} does not exist");
            try
            {
                parsed = parse(text);
                return null;
            }
            catch (InvalidDataException e)
            {
                return new ResourceFailure(path, false, e.Message);
            }
        }
        return Check(GameResources.CATALOGUE_STORE, m_storeConfig, StoreConfig.Parse, out _)
            ?? Check(GameResources.CATALOGUE_SKINS, m_skinConfig, SkinConfig.Parse, out skins);
    }

    void DressCharacters()
    {
        if (MainModel.skinConfig is not { } skins) return;
        var skin = skins.GetSkin(MainModel.currentSkin);
        m_red?.SetSkin(skin.red);
        m_blue?.SetSkin(skin.blue);
    }

    void OnUpdate(float progress)
    {
        if (m_status != null && !m_stopped) m_status.text = progress >= 1f ? "Here we go!" : "Almost there…";
    }

    void OnComplete()
    {
        if (m_stopped || m_leaving) return;
        var assets = GameAssetManager.api;
        if (assets == null) return;
        m_leaving = true;
        if (m_status != null) m_status.text = "Almost there…";
        // A development start (--play-level) goes straight to its level, as a new player's first level does.
        // A profile that could not be used as it was opens the home screen, where its notice is shown.
        bool level = LevelManager.DevelopmentLevel != null || (MainModel.CheckForcePlayTutorial() && !ProfileNotice.NeedsHome);
        Log.Info(level ? "Start-up done; opening the level scene." : "Start-up done; opening the home screen.");
        if (level) assets.OpenSceneLevel(true);
        else assets.OpenSceneMain(true);
    }

    void OnLoadFail(ResourceFailure failure)
    {
        if (!m_leaving) Stop(failure);
    }

    void Stop(ResourceFailure failure)
    {
        if (m_stopped) return;
        m_stopped = true;
        m_processTween?.Kill();
        // Whatever this run does from now on (a save on quit) must not write over the player's progress.
        if (PlayerPrefs.Store is not ReadOnlyPreferenceStore) PlayerPrefs.Store = new ReadOnlyPreferenceStore(PlayerPrefs.Store);
        ProblemMessage = failure.PlayerMessage;
        StoppedMessage = ProblemMessage;
        if (m_process != null) m_process.SceneObject.SetActive(false);
        if (m_status != null) m_status.text = "";
        if (m_problemText != null) m_problemText.text = ProblemMessage;
        m_problem?.SetActive(true);
    }
}
