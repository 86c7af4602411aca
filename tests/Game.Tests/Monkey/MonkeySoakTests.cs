using System.Globalization;
using System.Text;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Scenes;
using Pimo.Engine.Storage;
using Pimo.Engine.UI;
using Pimo.Game.Tests.Ads;

namespace Pimo.Game.Tests.Monkey;

/// <summary>
/// The real home and level scenes with every shipped level, driven by seeded random keys, taps, pads and clicks for a
/// stretch of game time (300 s; PIMO_MONKEY_SECONDS, set by ./test --monkey, for a longer soak). Fails on an exception
/// or an error in the log, on a soft-lock (no scene change and no visible effect of the input for 60 s), and on
/// memory that keeps growing after the first quarter.
/// </summary>
public class MonkeySoakTests : ProfileFixture
{
    const double SOFT_LOCK_SECONDS = 60;
    const long MEMORY_GROWTH_BOUND = 96L << 20;

    // The three bundle texts, packed from content/ and encrypted as shipped, once per test run.
    static readonly Lazy<(string Path, string Text)[]> s_resources = new(() =>
    {
        var content = Repository.ContentLoader();
        var levels = Repository.LevelFiles.Select(content.LoadOrThrow).ToList();
        string Envelope(byte[] bundle) => GameUtils.EncryptString(Convert.ToBase64String(bundle), GameConstant.DECODE_STRING, GameUtils.KEY_SIZE);
        return
        [
            (GameResources.BUNDLE_SCENE_MAIN, Envelope(ContentBundle.WriteScenes([content.LoadOrThrow("scenes/main.json")]))),
            (GameResources.BUNDLE_SCENE_LEVEL, Envelope(ContentBundle.WriteScenes([content.LoadOrThrow("scenes/level.json")]))),
            (GameResources.BUNDLE_LEVELS, Envelope(ContentBundle.WriteLevels(levels))),
            (GameResources.CATALOGUE_STORE, File.ReadAllText(Repository.ContentFile("catalogues/store.json"))),
            (GameResources.CATALOGUE_SKINS, File.ReadAllText(Repository.ContentFile("catalogues/skins.json"))),
        ];
    });

    readonly Runtime m_runtime;
    readonly List<string> m_errors = new();
    readonly FakeVideoService m_video;
    readonly string m_root = Directory.CreateTempSubdirectory("pimo-monkey-").FullName;
    int m_answered;
    int m_answerAt = -1;
    int m_sceneLoads;

    public MonkeySoakTests()
    {
        ContentTypes.Register(typeof(MainScene).Assembly);
        GameResources.Folder = Path.Combine(m_root, "resources");
        DataFolder.Override = Path.Combine(m_root, "data");
        Directory.CreateDirectory(DataFolder.Override);
        foreach (var (path, text) in s_resources.Value)
        {
            var full = GameResources.FullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        RecordingServices.Install();
        m_video = FakeVideoService.Install();

        // The whole game from its loading screen, as the desktop host opens it.
        m_runtime = new Runtime();
        LoadingSceneBuilder.Register(m_runtime.Scenes);
        m_runtime.Scenes.SceneLoaded += _ => m_sceneLoads++;
        Log.LineWritten += OnLine;
    }

    public override void Dispose()
    {
        Log.LineWritten -= OnLine;
        base.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    void OnLine(LogLevel level, string line)
    {
        if (level == LogLevel.Error) m_errors.Add(line);
    }


    static double SoakSeconds =>
        double.TryParse(Environment.GetEnvironmentVariable("PIMO_MONKEY_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 300;

    // If any screen crashed, hid its way out or leaked under random play, a player would find it within an afternoon.
    [Theory]
    [InlineData("home", 3, 11)]
    [InlineData("level", 2, 12)]
    public void Random_input_for_minutes_never_crashes_soft_locks_or_leaks(string start, int levelsDone, int seed)
    {
        Store.SetInt(GameConstant.PREF_MAP_LEVEL, levelsDone - 1);
        Store.SetInt(GameConstant.PREF_USER_HEART, 2);
        // A development start goes straight into that level, and back to it from every Play.
        if (start == "level") LevelManager.DevelopmentLevel = levelsDone;
        var monkey = new MonkeyInput(m_runtime, seed);
        m_runtime.Input.AddSource(monkey);
        m_runtime.Scenes.LoadScene(LoadingSceneBuilder.SCENE_NAME);

        int frames = (int)Math.Round(SoakSeconds / FRAME);
        string? signature = null;
        double changedAt = 0;
        long? settledMemory = null;
        var scenesSeen = new HashSet<string>();
        for (int frame = 1; frame <= frames; frame++)
        {
            m_runtime.Tick(FRAME);
            AnswerVideos(frame, seed);
            Assert.True(m_errors.Count == 0, $"an error at {Now:0.0} s: {string.Join(" | ", m_errors)}");
            if (frame % 30 != 0) continue;

            scenesSeen.Add(m_runtime.Scenes.ActiveScene.Name);
            var now = Signature();
            if (now != signature)
            {
                signature = now;
                changedAt = Now;
            }
            Assert.True(Now - changedAt < SOFT_LOCK_SECONDS,
                $"soft-lock: nothing changed from {changedAt:0.0} s to {Now:0.0} s on {signature}; last taps: {string.Join(", ", monkey.Tapped.TakeLast(5))}");
            if (settledMemory == null && frame >= frames / 4) settledMemory = Memory();
        }

        long grown = Memory() - (settledMemory ?? 0);
        Assert.True(grown < MEMORY_GROWTH_BOUND, $"memory grew by {grown >> 20} MiB after the first quarter");
        Assert.True(monkey.ButtonTaps > 0, "the monkey never reached a control");
        Assert.True(scenesSeen.Count > 1, $"the monkey never left the first scene ({string.Join(", ", scenesSeen)})");
    }

    double Now => m_runtime.Time.TimeAsDouble;

    /// <summary>The video network answers each request a little later: watched, closed early or failed, at random.</summary>
    void AnswerVideos(int frame, int seed)
    {
        if (m_video.Shown.Count <= m_answered) return;
        var r = new Random(seed * 7919 + m_answered);
        if (m_answerAt < 0) m_answerAt = frame + r.Next(30, 400);
        if (frame < m_answerAt) return;
        m_answered = m_video.Shown.Count;
        m_answerAt = -1;
        switch (r.Next(4))
        {
            case 0: m_video.CloseEarly(); break;
            case 1: m_video.FailToShow(); break;
            default: m_video.WatchToTheEnd(); break;
        }
    }

    static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>What the player can tell apart: the scene, the controls that can be used, the characters' places and the wallet.</summary>
    string Signature()
    {
        var text = new StringBuilder();
        text.Append(m_runtime.Scenes.ActiveScene.Name).Append(" #").Append(m_sceneLoads).Append(" coins ").Append(MainModel.totalCoin)
            .Append(" hearts ").Append(MainModel.totalHeart).Append(" controls:");
        foreach (var root in m_runtime.Scenes.ActiveScene.Roots)
        {
            foreach (var s in root.GetComponentsInChildren<UiSelectable>())
                if (s.Enabled && s.IsInteractable()) text.Append(' ').Append(s.SceneObject.Name);
            foreach (var p in root.GetComponentsInChildren<Player>())
            {
                var at = p.Transform.Position;
                text.Append(CultureInfo.InvariantCulture, $" player({MathF.Round(at.X * 4) / 4},{MathF.Round(at.Y * 4) / 4})");
            }
        }
        return text.ToString();
    }
}
