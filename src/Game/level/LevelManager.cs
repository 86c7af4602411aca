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
    }

    protected override void OnDestroy()
    {
        GameController.loadMapEvent -= OnLoad;
        GameController.finishLevelEvent -= OnFinish;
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

        var level = assets?.GetLevel(name);
        if (level == null)
        {
            Log.Warn($"map level {m_levelStart} names the level \"{name}\", but no level asset \"{LEVEL_ASSET_PREFIX}{name}\" was found; back to the home screen");
            GameController.QuitLevel();
            return;
        }
        level.Transform.SetParent(Transform, false);
        // Level objects read the profile's map level as they are made, which resets it; development mode keeps its own.
        if (!m_loadFromCache) MainModel.mapLevel = m_levelStart;
        Level = level;
        GameController.LevelReady();
        TrackingManager.StartLevel(m_levelStart);
    }

    void OnFinish()
    {
        if (m_loadFromCache) MainModel.SaveMapLevel(m_levelStart);
    }
}
