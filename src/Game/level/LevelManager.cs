using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// Chooses the level of the current map level and places a copy of it under itself when the level starts, and
/// stores the progress when the level is finished. In development mode it always plays <c>m_levelStart</c> and
/// stores nothing.
/// </summary>
public sealed class LevelManager : Component
{
    const string LEVEL_ASSET_PREFIX = "level-";

    /// <summary>The map level being played; overwritten from the profile in normal play.</summary>
    [LevelData] int m_levelStart;

    /// <summary>True in normal play: the map level comes from the profile and progress is stored.</summary>
    [LevelData] bool m_loadFromCache;

    /// <summary>The default order of level names; its length is the number of levels.</summary>
    [LevelData] string[] m_levelsSortDefault = [];

    static int? s_developmentLevel;

    static LevelManager() => StaticReset.Register(static () => s_developmentLevel = null);

    /// <summary>
    /// When set, every level scene of this run plays this map level in development mode (progress not stored),
    /// whatever its scene data says; the command line's level option sets it.
    /// </summary>
    public static int? DevelopmentLevel
    {
        get => s_developmentLevel;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A map level is 0 or more.");
            s_developmentLevel = value;
        }
    }

    public int LevelStart => m_levelStart;
    public bool LoadFromCache => m_loadFromCache;
    public IReadOnlyList<string> LevelsSortDefault => m_levelsSortDefault;

    /// <summary>The level placed by the last start; null before it or when the level was missing.</summary>
    public SceneObject? Level { get; private set; }

    protected override void Awake()
    {
        if (DevelopmentLevel is { } level)
        {
            m_loadFromCache = false;
            m_levelStart = level;
        }
        GameController.loadMapEvent += OnLoad;
        GameController.finishLevelEvent += OnFinish;
        LevelHotReload.errorEvent += ShowReloadError;
    }

    protected override void OnDestroy()
    {
        GameController.loadMapEvent -= OnLoad;
        GameController.finishLevelEvent -= OnFinish;
        LevelHotReload.errorEvent -= ShowReloadError;
    }

    protected override void Update()
    {
        // Saving the level's file while it is played starts it again from the file.
        if (LevelHotReload.Active && !m_loadFromCache && Level != null && LevelHotReload.Poll(Time.RealTimeAsDouble))
            GamePlayScene.ReloadLevel();
    }

    SceneObject? m_reloadNotice;

    /// <summary>The fault of a saved level file, across the top of the screen, over everything.</summary>
    void ShowReloadError(string error)
    {
        if (m_reloadNotice == null)
        {
            m_reloadNotice = new SceneObject("ReloadError") { Layer = Pimo.Engine.Physics.Layers.NameToLayer("UI") };
            m_reloadNotice.Transform.SetParent(Transform, false);
            m_reloadNotice.AddComponent<Pimo.Engine.UI.Canvas>().sortingOrder = 1000;
            var strip = new SceneObject("Strip") { Layer = m_reloadNotice.Layer };
            strip.Transform.SetParent(m_reloadNotice.Transform, false);
            var rect = strip.AddComponent<Pimo.Engine.UI.UiRect>();
            rect.anchorMin = new System.Numerics.Vector2(0, 1);
            rect.anchorMax = new System.Numerics.Vector2(1, 1);
            rect.pivot = new System.Numerics.Vector2(0.5f, 1);
            rect.sizeDelta = new System.Numerics.Vector2(0, 120);
            var image = strip.AddComponent<Pimo.Engine.UI.UiImage>();
            image.color = new Color(0.35f, 0.05f, 0.05f, 0.88f);
            image.raycastTarget = false;
            var label = new SceneObject("Text") { Layer = m_reloadNotice.Layer };
            label.Transform.SetParent(strip.Transform, false);
            var labelRect = label.AddComponent<Pimo.Engine.UI.UiRect>();
            labelRect.anchorMin = System.Numerics.Vector2.Zero;
            labelRect.anchorMax = System.Numerics.Vector2.One;
            labelRect.sizeDelta = new System.Numerics.Vector2(-60, -20);
            var text = label.AddComponent<Pimo.Engine.UI.UiText>();
            text.fontSize = 30;
            text.color = new Color(1, 0.93f, 0.9f);
            text.alignment = Pimo.Engine.UI.TextAnchor.MiddleLeft;
            text.raycastTarget = false;
        }
        var shown = m_reloadNotice.Transform.Children[0].Children[0].SceneObject.GetComponent<Pimo.Engine.UI.UiText>()!;
        // Rich-text tags in a message would be read as markup.
        shown.text = "Not reloaded: " + error.Replace("<", "\u2039", StringComparison.Ordinal);
        m_reloadNotice.SetActive(true);
    }

    void OnLoad() => StartLevel();

    void StartLevel()
    {
        m_levelsSortDefault ??= [];
        if (m_loadFromCache) m_levelStart = MainModel.GetMapLevel();
        else
        {
            MainModel.mapLevel = m_levelStart;
            MainModel.mapSortOrder = [.. m_levelsSortDefault];
        }

        int index = LevelOrder.WrapIndex(m_levelStart, m_levelsSortDefault.Length);
        if (MainModel.levelResult != null) MainModel.levelResult.realMapLevel = index;
        var assets = GameAssetManager.api;
        var name = LevelOrder.LevelName(index, MainModel.mapSortOrder, m_levelsSortDefault, assets == null ? null : assets.HasLevel);

        var level = (LevelHotReload.Active && !m_loadFromCache ? LevelHotReload.BuildLevel(name) : null) ?? assets?.GetLevel(name);
        if (level == null)
        {
            Log.Warn($"map level {m_levelStart} names the level \"{name}\", but no level asset \"{LEVEL_ASSET_PREFIX}{name}\" was found; back to the home screen");
            GameController.QuitLevel();
            return;
        }
        // The sound players play would otherwise make on its first sounds are ready before the level opens; the
        // level's skeletons were read and built with its tree.
        SoundManager.PreparePlayers();
        level.Transform.SetParent(Transform, false);
        // What the level keeps hidden until play shows it (ice on a pool, a key) has its physics built now.
        Runtime.Physics.PrepareHidden(level);
        // Level objects read the profile's map level as they are made, which resets it; development mode keeps its own.
        if (!m_loadFromCache) MainModel.mapLevel = m_levelStart;
        Level = level;
        if (LevelHotReload.Active && LevelHotReload.Error is { } error) ShowReloadError(error);
        GameController.LevelReady();
        TrackingManager.StartLevel(m_levelStart);
    }

    void OnFinish()
    {
        if (m_loadFromCache) MainModel.SaveMapLevel(m_levelStart);
    }
}
