using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Rendering;
using Pimo.Engine.Storage;
using Pimo.Platform;

namespace Pimo.Game.Tests.Startup;

/// <summary>
/// A run from the "Loading" scene over a resource folder of its own: small home, level and levels bundles and two
/// avatars, encrypted in the real envelope, the two catalogues, and a data folder for prefs and remote config.
/// </summary>
public abstract class StartupFixture : ProfileFixture
{
    const string PassPhrase = "Qe4#Lm9!Zr2&Wt8$";

    protected const string SKINS = """{ "skins": [ { "id": 1, "red": "red-default", "blue": "blue-default" }, { "id": 5, "red": "red-cat", "blue": "blue-cat" } ] }""";
    protected const string STORE = """{ "premium_skins": [ { "id": 1, "skin": 5, "coin_ads": 300 } ] }""";

    protected StartupFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "pimo-startup-" + Guid.NewGuid().ToString("N"));
        Resources = Path.Combine(Root, "resources");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Data);
        GameResources.Folder = Resources;
        DataFolder.Override = Data;
        RemoteConfig.Service = new FileRemoteConfigService();
        Services = RecordingServices.Install();
        ContentTypes.Register(typeof(GameAssetManager).Assembly);

        WriteEncrypted(GameResources.BUNDLE_SCENE_MAIN, SceneBundle("main", """{ "name": "Home", "components": [{ "type": "ProfileCheck" }] }"""));
        WriteEncrypted(GameResources.BUNDLE_SCENE_LEVEL, SceneBundle("level", """{ "name": "GamePlay" }"""));
        WriteEncrypted(GameResources.BUNDLE_LEVELS, LevelsBundle());
        WriteEncrypted(GameResources.AvatarPath(5), Png.Encode(new byte[12 * 8 * 4], 12, 8));
        WriteText(GameResources.CATALOGUE_SKINS, SKINS);
        WriteText(GameResources.CATALOGUE_STORE, STORE);
    }

    protected string Root { get; }
    protected string Resources { get; }
    protected string Data { get; }
    protected RecordingServices Services { get; }
    protected Runtime Runtime { get; private set; } = null!;
    protected int Completions { get; private set; }

    protected string ActiveScene => Runtime.Scenes.ActiveScene.Name;
    protected GameAssetManager Assets => GameAssetManager.api ?? throw new InvalidOperationException("no asset manager yet");

    /// <summary>A fresh runtime at the "Loading" scene, as the desktop host opens it.</summary>
    protected void StartGame()
    {
        Runtime = new Runtime();
        LoadingSceneBuilder.Register(Runtime.Scenes);
        Runtime.Scenes.LoadScene(LoadingSceneBuilder.SCENE_NAME);
        GameAssetManager.completeEvent += () => Completions++;
    }

    /// <summary>Ticks frames until the condition holds; false when it still does not after <paramref name="frames"/>.</summary>
    protected bool RunUntil(Func<bool> done, int frames = 300)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Runtime.Tick(FRAME);
        }
        return done();
    }

    protected void Run(int frames) => Headless.Tick(Runtime, frames);

    protected void SetRemoteConfig(string json) => File.WriteAllText(Path.Combine(Data, FileRemoteConfigService.FILE_NAME), json);

    protected static ContentBundle LoadPlainBundle(byte[] bytes) => ContentBundle.Load(bytes);

    protected static byte[] SceneBundle(string name, string rootObject)
    {
        var path = $"scenes/{name}.json";
        var source = new MemoryContentSource().Add(path, $$"""{ "objects": [{{rootObject}}] }""");
        return ContentBundle.WriteScenes([new ContentLoader(source).Load(path).GetOrThrow()]);
    }

    protected static byte[] LevelsBundle()
    {
        var source = new MemoryContentSource().Add("levels/level-a.json", """{ "name": "Ground", "children": [{ "name": "Block" }] }""");
        return ContentBundle.WriteLevels([new ContentLoader(source).Load("levels/level-a.json").GetOrThrow()]);
    }

    protected void WriteEncrypted(string path, byte[] payload, string passPhrase = PassPhrase) =>
        WriteText(path, GameUtils.EncryptString(Convert.ToBase64String(payload), passPhrase, GameUtils.KEY_SIZE));

    protected void WriteText(string path, string text)
    {
        var full = GameResources.FullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Holds every decoding until the test lets it finish, in the order the test chooses.</summary>
sealed class HeldDecoder : IContentDecoder
{
    readonly List<(string? Text, Action Finish)> m_held = new();

    public int Count => m_held.Count;

    public void Decode<T>(Func<string> read, Func<string, T> then, Action<T> onDone, Action<Exception> onError)
    {
        // Read at once, so a test can tell the requests apart by their text.
        string? text = null;
        Exception? unreadable = null;
        try { text = read(); }
        catch (ResourceException e) { unreadable = e; }
        m_held.Add((text, () =>
        {
            if (unreadable != null)
            {
                onError(unreadable);
                return;
            }
            T result;
            try { result = then(GameUtils.DecryptString(text!, GameConstant.DECODE_STRING, GameUtils.KEY_SIZE).GetAwaiter().GetResult()); }
            catch (Exception e) when (e is ContentDecryptException or InvalidDataException)
            {
                onError(e);
                return;
            }
            onDone(result);
        }));
    }

    /// <summary>Finishes the request for this resource on the calling (main) thread.</summary>
    public void Finish(string resource)
    {
        var text = GameResources.ReadText(resource);
        m_held.Single(h => h.Text == text).Finish();
    }
}

/// <summary>The game's decoder, counting the decodings it was asked for.</summary>
sealed class CountingDecoder : IContentDecoder
{
    public int Count { get; private set; }

    public void Decode<T>(Func<string> read, Func<string, T> then, Action<T> onDone, Action<Exception> onError)
    {
        Count++;
        WorkerContentDecoder.Instance.Decode(read, then, onDone, onError);
    }
}
