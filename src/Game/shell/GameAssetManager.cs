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


    public ContentBundle? m_bundleSceneMain;
    public ContentBundle? m_bundleSceneLevel;
    public ContentBundle? m_bundleLevel;

    // The decoded bundle bytes, by bundle type 1, 2, 3, until the bundles are built.
    internal byte[]? m_seceneMain;
    internal byte[]? m_sceneLevel;
    internal byte[]? m_levels;

    internal int m_loadCount;

    // Each bundle is opened on the worker right after its text is decrypted; the results are taken in order.
    readonly ContentBundle?[] m_built = new ContentBundle?[BUNDLE_TEXTS];

    // Decoded avatar pictures by skin id, filled on demand and kept for the run.
    internal readonly Dictionary<int, UiSprite> m_avatars = new();

    static GameAssetManager() => StaticReset.Register(static () =>
    {
        api = null;
        updateEvent = null;
        completeEvent = null;
        loadFailEvent = null;
    });

    /// <summary>Decrypts the bundle and avatar texts: the decoder of <see cref="GameServices.Current"/>, the worker-thread envelope decoder unless set.</summary>
    public static IContentDecoder Decoder
    {
        get => GameServices.Current.Decoder;
        set => GameServices.Install(GameServices.Current with { Decoder = value });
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

    /// <summary>A new copy of the level asset "level-" + <paramref name="levelName"/>, not yet in any scene; null when the level bundle holds none or it cannot be built.</summary>
    /// <summary>True when the levels bundle holds the layout "level-" + <paramref name="levelName"/>.</summary>
    public bool HasLevel(string levelName) => m_bundleLevel is { Kind: BundleKind.Levels } bundle && bundle.HasLevel(LEVEL_PREFIX + levelName);

    public SceneObject? GetLevel(string levelName)
    {
        var asset = LEVEL_PREFIX + levelName;
        if (m_bundleLevel is not { Kind: BundleKind.Levels } bundle || !bundle.HasLevel(asset)) return null;
        try { return bundle.BuildLevel(asset); }
        catch (ContentException e)
        {
            // Counts as a missing layout: the level manager leaves the level.
            Log.WarnOnce("level:" + asset, $"{GameResources.BUNDLE_LEVELS}: {asset} cannot be built: {Describe(e)}");
            return null;
        }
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
        Decoder.Decode(() => GameResources.ReadText(path), plain =>
        {
            try { return UiSprite.FromPng(Convert.FromBase64String(plain)); }
            catch (FormatException) { throw new InvalidDataException("decrypts to text that is not Base64"); }
        }, sprite =>
        {
            if (IsDestroyed) return;
            // A request made meanwhile may have stored the same skin; the newer picture replaces it.
            m_avatars[skin] = sprite;
            PutAvatar(image, sprite, nativeSize);
        }, e => Log.WarnOnce("avatar:" + path, (e is ResourceException missing ? missing.Failure.ToString() : $"{path}: {e.Message}") + "; the picture stays as it was"));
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
        // Scene and level content names the game's component types.
        ContentTypes.Register(typeof(GameAssetManager).Assembly);
        m_loadCount = 0;
        // Each text is read, decrypted and opened as a bundle on a worker, so the three run side by side and
        // finish in any order.
        for (int type = 1; type <= BUNDLE_TEXTS; type++) Decode(type, s_bundleTexts[type - 1]);
    }

    /// <summary>A decoded bundle text: its bytes and the bundle built from them, or why it cannot be used.</summary>
    sealed record Decoded(byte[]? Bytes, ContentBundle? Bundle, string? Problem);

    /// <summary>
    /// The bundle of a decrypted text. The home scene opens right after start-up, so its content is read and
    /// checked here, on the worker; the level scene and the layouts are read when first opened.
    /// </summary>
    static Decoded Build(string plain, bool compileNow)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(plain); }
        catch (FormatException) { return new Decoded(null, null, "decrypts to text that is not Base64"); }
        try
        {
            var bundle = ContentBundle.Load(bytes);
            return new Decoded(bytes, compileNow ? bundle.CompileAll() : bundle, null);
        }
        catch (ContentException e) { return new Decoded(bytes, null, "holds a broken bundle: " + Describe(e)); }
    }

    static string Describe(ContentException e) => e.Errors.Count > 0 ? e.Errors[0].ToString() : e.Message;

    void Decode(int type, string path)
    {
        Decoder.Decode(() => GameResources.ReadText(path), plain => Build(plain, type == 1), decoded =>
        {
            if (IsDestroyed) return;
            if (decoded.Problem != null)
            {
                Fail(new ResourceFailure(path, false, decoded.Problem));
                return;
            }
            switch (type)
            {
                case 1: m_seceneMain = decoded.Bytes; break;
                case 2: m_sceneLevel = decoded.Bytes; break;
                default: m_levels = decoded.Bytes; break;
            }
            m_built[type - 1] = decoded.Bundle;
            m_loadCount++;
            if (m_loadCount > BUNDLE_TEXTS - 1) PublishBundles();
        }, e => Fail(e switch
        {
            ResourceException missing => missing.Failure,
            ContentSettingsException => new ResourceFailure(ContentSettings.SETTINGS_FILE_NAME, false, e.Message),
            _ => new ResourceFailure(path, false, e.Message),
        }));
    }

    void PublishBundles()
    {
        // Always in this order, whatever order the decodings finished in.
        if (!Take(GameResources.BUNDLE_SCENE_MAIN, 0, BundleKind.Scenes, b => m_bundleSceneMain = b)) return;
        if (!Take(GameResources.BUNDLE_SCENE_LEVEL, 1, BundleKind.Scenes, b => m_bundleSceneLevel = b)) return;
        if (!Take(GameResources.BUNDLE_LEVELS, 2, BundleKind.Levels, b => m_bundleLevel = b)) return;

        m_seceneMain = null;
        m_sceneLevel = null;
        m_levels = null;
        Array.Clear(m_built);
        IsReady = true;
        Log.Info("The content bundles are ready.");
        completeEvent?.Invoke();
    }

    /// <summary>Hands a built bundle on when it is of the expected kind, else fails and hands on nothing.</summary>
    bool Take(string path, int index, BundleKind kind, Action<ContentBundle> keep)
    {
        var bundle = m_built[index]!;
        if (bundle.Kind != kind)
        {
            Fail(new ResourceFailure(path, false, $"holds a bundle of {Describe(bundle.Kind)}, not of {Describe(kind)}"));
            return false;
        }
        keep(bundle);
        return true;
    }

    static string Describe(BundleKind kind) => kind == BundleKind.Scenes ? "scenes" : "levels";

    void Fail(ResourceFailure failure)
    {
        // The first failure is the one the player hears about; the others only go to the log.
        if (Failure != null)
        {
            Log.Info(failure.ToString());
            return;
        }
        Log.Error(failure.ToString());
        Failure = failure;
        loadFailEvent?.Invoke(failure);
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
        // A level bundle that holds no scene, or one that cannot be built, leaves the current scene in place.
        if (MainSceneName(m_bundleSceneLevel) is not { } name) yield break;
        try { Runtime.Scenes.LoadScene(name); }
        catch (ContentException e) { Log.Error($"{GameResources.BUNDLE_SCENE_LEVEL}: the scene '{name}' cannot be built: {Describe(e)}"); }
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
