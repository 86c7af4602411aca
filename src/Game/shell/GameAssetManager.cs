using System.Collections;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// Turns the three encrypted bundle texts into the content bundles, holds them for the whole run, opens the
/// home and level scenes from them, hands out level layouts and decrypts skin avatars on demand (cached).
/// The first one created owns <see cref="api"/> and does the loading; every one survives scene changes.
/// </summary>
public sealed class GameAssetManager : Component
{
    const float LOAD_DELAY_SECONDS = 0.1f;
    const int BUNDLE_TEXTS = 3;

    // Opening a scene reports the last fifth of the start-up progress.
    const float OPEN_PROGRESS_FROM = 0.8f;
    const float LEVEL_PROGRESS_SECONDS = 0.5f;

    // A background load stands at this progress until it may activate.
    const float LOAD_READY_PROGRESS = 0.9f;

    const string LEVEL_PREFIX = "level-";

    public static GameAssetManager? api;

    /// <summary>Progress of the opening scene, 0 to 1.</summary>
    public static event Action<float>? updateEvent;

    /// <summary>Raised once, when all three bundles are built.</summary>
    public static event Action? completeEvent;

    /// <summary>Raised once, for the first bundle text that is missing or cannot be used; start-up then cannot complete.</summary>
    public static event Action<ResourceFailure>? loadFailEvent;

    static IContentDecoder? s_decoder;

    public ContentBundle? m_bundleSceneMain;
    public ContentBundle? m_bundleSceneLevel;
    public ContentBundle? m_bundleLevel;

    // The decoded bundle bytes, by bundle type 1, 2, 3, until the bundles are built.
    internal byte[]? m_seceneMain;
    internal byte[]? m_sceneLevel;
    internal byte[]? m_levels;

    internal int m_loadCount;

    // Decoded avatar pictures by skin id, filled on demand and kept for the run.
    internal readonly Dictionary<int, UiSprite> m_avatars = new();
    bool m_building;

    static GameAssetManager() => StaticReset.Register(static () =>
    {
        api = null;
        updateEvent = null;
        completeEvent = null;
        loadFailEvent = null;
        s_decoder = null;
    });

    /// <summary>Decrypts the bundle and avatar texts; the worker-thread envelope decoder unless set.</summary>
    public static IContentDecoder Decoder
    {
        get => s_decoder ?? WorkerContentDecoder.Instance;
        set => s_decoder = value;
    }

    /// <summary>True once the three bundles are built and <see cref="completeEvent"/> was raised.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The first bundle text that could not be used, or null.</summary>
    public ResourceFailure? Failure { get; private set; }

    protected override void Awake()
    {
        api ??= this;
        Runtime.Scenes.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        // Later copies leave the bundles to the one that owns api.
        if (api == this) StartSequence(LoadBundles());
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

    /// <summary>A new copy of the level asset "level-" + <paramref name="levelName"/>, not yet in any scene; null when the level bundle holds none.</summary>
    public SceneObject? GetLevel(string levelName)
    {
        var asset = LEVEL_PREFIX + levelName;
        if (m_bundleLevel is not { Kind: BundleKind.Levels } bundle || !bundle.HasLevel(asset)) return null;
        return bundle.BuildLevel(asset);
    }

    /// <summary>
    /// Puts the avatar picture of a skin into an image, from the cache or decrypted from "avatars/avatar-N.png";
    /// with <paramref name="nativeSize"/> the image takes the picture's pixel size. An avatar that cannot be read
    /// leaves the image as it was.
    /// </summary>
    public void GetAvatar(int skin, UiImage image, bool nativeSize)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (m_avatars.TryGetValue(skin, out var cached))
        {
            PutAvatar(image, cached, nativeSize);
            return;
        }
        var path = GameResources.AvatarPath(skin);
        string text;
        try { text = GameResources.ReadText(path); }
        catch (ResourceException e)
        {
            Log.WarnOnce("avatar:" + path, e.Failure + "; the picture stays as it was");
            return;
        }
        Decoder.Decrypt(text, plain =>
        {
            if (IsDestroyed) return;
            UiSprite sprite;
            try { sprite = UiSprite.FromPng(Convert.FromBase64String(plain)); }
            catch (Exception e) when (e is FormatException or InvalidDataException)
            {
                Log.WarnOnce("avatar:" + path, $"{path}: {(e is FormatException ? "decrypts to text that is not Base64" : e.Message)}; the picture stays as it was");
                return;
            }
            // A request made meanwhile may have stored the same skin; the newer picture replaces it.
            m_avatars[skin] = sprite;
            PutAvatar(image, sprite, nativeSize);
        }, e => Log.WarnOnce("avatar:" + path, $"{path}: {e.Message}; the picture stays as it was"));
    }

    static void PutAvatar(UiImage image, UiSprite sprite, bool nativeSize)
    {
        if (image.IsDestroyed) return;
        image.sprite = sprite;
        if (nativeSize) image.SetNativeSize();
    }

    // ---- start-up ---------------------------------------------------------------------------

    static readonly string[] s_bundleTexts = [GameResources.BUNDLE_SCENE_MAIN, GameResources.BUNDLE_SCENE_LEVEL, GameResources.BUNDLE_LEVELS];

    IEnumerator LoadBundles()
    {
        yield return Wait.Seconds(LOAD_DELAY_SECONDS);
        m_loadCount = 0;
        // All three reads start at once; each text is handed to its decoding as soon as it is in, so the
        // decodings run alongside the remaining reads and each other, and finish in any order.
        var loads = s_bundleTexts.Select(path => new BackgroundJob<string>(() => GameResources.ReadText(path))).ToArray();
        for (int type = 1; type <= BUNDLE_TEXTS; type++)
        {
            var path = s_bundleTexts[type - 1];
            var load = loads[type - 1];
            if (!load.IsDone) yield return Wait.Until(() => load.IsDone);
            if (load.Error is ResourceException missing) Fail(missing.Failure);
            else if (load.Error != null) Fail(new ResourceFailure(path, false, load.Error.Message));
            else Decode(load.Result!, type, path);
        }
    }

    void Decode(string text, int type, string path)
    {
        Decoder.Decrypt(text, plain =>
        {
            if (IsDestroyed) return;
            byte[] bytes;
            try { bytes = Convert.FromBase64String(plain); }
            catch (FormatException)
            {
                Fail(new ResourceFailure(path, false, "decrypts to text that is not Base64"));
                return;
            }
            switch (type)
            {
                case 1: m_seceneMain = bytes; break;
                case 2: m_sceneLevel = bytes; break;
                default: m_levels = bytes; break;
            }
            m_loadCount++;
            if (m_loadCount > BUNDLE_TEXTS - 1 && !m_building)
            {
                m_building = true;
                StartSequence(BuildBundles());
            }
        }, e => Fail(e is ContentSettingsException
            ? new ResourceFailure(ContentSettings.SETTINGS_FILE_NAME, false, e.Message)
            : new ResourceFailure(path, false, e.Message)));
    }

    IEnumerator BuildBundles()
    {
        // Scene and level content names the game's component types.
        ContentTypes.Register(typeof(GameAssetManager).Assembly);
        // Always in this order, whatever order the decodings finished in.
        yield return BuildBundle(GameResources.BUNDLE_SCENE_MAIN, m_seceneMain!, BundleKind.Scenes, b => m_bundleSceneMain = b);
        if (m_bundleSceneMain == null) yield break;
        yield return BuildBundle(GameResources.BUNDLE_SCENE_LEVEL, m_sceneLevel!, BundleKind.Scenes, b => m_bundleSceneLevel = b);
        if (m_bundleSceneLevel == null) yield break;
        yield return BuildBundle(GameResources.BUNDLE_LEVELS, m_levels!, BundleKind.Levels, b => m_bundleLevel = b);
        if (m_bundleLevel == null) yield break;

        m_seceneMain = null;
        m_sceneLevel = null;
        m_levels = null;
        IsReady = true;
        Log.Info("The content bundles are ready.");
        completeEvent?.Invoke();
    }

    /// <summary>Builds one bundle on a worker; hands it on when it is of the expected kind, else fails and hands on nothing.</summary>
    IEnumerator BuildBundle(string path, byte[] bytes, BundleKind kind, Action<ContentBundle> keep)
    {
        var build = new BackgroundJob<ContentBundle>(() => ContentBundle.Load(bytes));
        yield return Wait.Until(() => build.IsDone);
        if (build.Error != null)
        {
            var reason = build.Error is ContentException ce && ce.Errors.Count > 0 ? "holds a broken bundle: " + ce.Errors[0] : build.Error.Message;
            Fail(new ResourceFailure(path, false, reason));
            yield break;
        }
        if (build.Result!.Kind != kind)
        {
            Fail(new ResourceFailure(path, false, $"holds a bundle of {Describe(build.Result.Kind)}, not of {Describe(kind)}"));
            yield break;
        }
        keep(build.Result);
    }

    static string Describe(BundleKind kind) => kind == BundleKind.Scenes ? "scenes" : "levels";

    void Fail(ResourceFailure failure)
    {
        Log.Error(failure.ToString());
        if (Failure != null) return;
        Failure = failure;
        loadFailEvent?.Invoke(failure);
    }

    /// <summary>Work on a worker thread whose result or error is picked up on the main thread.</summary>
    sealed class BackgroundJob<T> where T : class
    {
        public BackgroundJob(Func<T> work) =>
            Runtime.Current.RunInBackground(work, r => { Result = r; IsDone = true; }, e => { Error = e; IsDone = true; });

        public bool IsDone { get; private set; }
        public T? Result { get; private set; }
        public Exception? Error { get; private set; }
    }

    // ---- opening scenes ---------------------------------------------------------------------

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
