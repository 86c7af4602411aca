using System.Collections;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>
/// Holds the three content bundles for the whole run and opens the home and level scenes from them.
/// The first one created owns <see cref="api"/>; every one survives scene changes.
/// </summary>
public sealed class GameAssetManager : Component
{
    // Opening a scene reports the last fifth of the start-up progress.
    const float OPEN_PROGRESS_FROM = 0.8f;
    const float LEVEL_PROGRESS_SECONDS = 0.5f;

    // A background load stands at this progress until it may activate.
    const float LOAD_READY_PROGRESS = 0.9f;

    public static GameAssetManager? api;

    /// <summary>Progress of the opening scene, 0 to 1.</summary>
    public static event Action<float>? updateEvent;

    /// <summary>Raised once, when all three bundles are built.</summary>
#pragma warning disable CS0414 // raised by the bundle building, which the loading sequence adds
    public static event Action? completeEvent;
#pragma warning restore CS0414

    public ContentBundle? m_bundleSceneMain;
    public ContentBundle? m_bundleSceneLevel;
    public ContentBundle? m_bundleLevel;

    static GameAssetManager() => StaticReset.Register(static () =>
    {
        api = null;
        updateEvent = null;
        completeEvent = null;
    });

    protected override void Awake()
    {
        api ??= this;
        Runtime.Scenes.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        Tween.KillTarget(this);
        if (api == this) api = null;
    }

    /// <summary>Opens the home scene a frame later: at once, or loaded in the background with progress reports.</summary>
    public void OpenSceneMain(bool isAsync) => StartSequence(OpenSceneMainSequence(isAsync));

    /// <summary>Opens the level scene a frame later; from the loading screen the progress runs on from 0.8 to 1.</summary>
    public void OpenSceneLevel(bool loading)
    {
        if (loading)
            Tween.Value(OPEN_PROGRESS_FROM, 1f, LEVEL_PROGRESS_SECONDS, static v => updateEvent?.Invoke(v)).SetEase(Ease.Linear).SetTarget(this);
        StartSequence(OpenSceneLevelSequence());
    }

    IEnumerator OpenSceneMainSequence(bool isAsync)
    {
        yield return null;
        if (MainSceneName(m_bundleSceneMain) is not { } name) yield break;
        var scenes = Runtime.Scenes;
        if (!isAsync)
        {
            scenes.LoadScene(name);
            yield break;
        }

        var load = scenes.LoadSceneAsync(name);
        load.AllowSceneActivation = false;
        while (!load.IsDone)
        {
            float p = load.Progress;
            updateEvent?.Invoke(OPEN_PROGRESS_FROM + (1f - OPEN_PROGRESS_FROM) * p / LOAD_READY_PROGRESS);
            if (p >= LOAD_READY_PROGRESS)
            {
                updateEvent?.Invoke(1f);
                load.AllowSceneActivation = true;
            }
            yield return null;
        }
    }

    IEnumerator OpenSceneLevelSequence()
    {
        yield return null;
        // A level bundle that holds no scene leaves the current scene in place.
        if (MainSceneName(m_bundleSceneLevel) is { } name) Runtime.Scenes.LoadScene(name);
    }

    /// <summary>The name of the bundle's first scene, registered with the scene manager; null when it holds none.</summary>
    string? MainSceneName(ContentBundle? bundle)
    {
        if (bundle is not { IsSceneBundle: true } || bundle.SceneNames.Count == 0) return null;
        var name = bundle.SceneNames[0];
        var scenes = Runtime.Scenes;
        if (!scenes.IsRegistered(name)) bundle.RegisterScenes(scenes);
        return name;
    }
}
