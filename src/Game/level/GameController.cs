using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// The gameplay hub of a level. Each operation changes the level state in <see cref="MainModel"/> first and
/// then raises its events; handlers run synchronously in subscription order and may call back into the hub,
/// whose events are then raised before the outer call returns. A raise calls the handlers subscribed when it
/// began, so one that unsubscribes itself disturbs nothing.
/// </summary>
public static class GameController
{
    const string TAG_STAR = "star";

    public static event Action? loadMapEvent;
    public static event Action? levelLoadedEvent;

    /// <summary>Total points of both characters at load.</summary>
    public static event Action<int>? initUIEvent;

    /// <summary>Remaining points of both, remaining points of this character, the character.</summary>
    public static event Action<int, int, PlayerType>? updatePointEvent;

    public static event Action? readyEvent;

    /// <summary>Health as a fraction of full health; below 0 after a hit larger than what was left.</summary>
    public static event Action<float>? updateHealthEvent;

    /// <summary>True when the hit took health to 0 or below.</summary>
    public static event Action<bool>? ballHurtEvent;

    public static event Action<bool>? stopPlayerEvent;
    public static event Action? resumePlayerEvent;
    public static event Action<PlayerType, Vector2>? loadSavePointEvent;

    /// <summary>Seconds of the revive countdown.</summary>
    public static event Action<int>? reviveEvent;

    /// <summary>The door point, the character that reached it.</summary>
    public static event Action<Vector2, PlayerType>? finishEvent;

    public static event Action? finishLevelEvent;
    public static event Action<string, bool>? triggerEvent;

    /// <summary>Door keys held.</summary>
    public static event Action<int>? keyPickupEvent;

    /// <summary>The key, the point of the door it must fly to.</summary>
    public static event Action<string, Vector2>? keyActiveEvent;

    /// <summary>Treasure keys owned plus those found in this level.</summary>
    public static event Action<int>? updateTreasureKeyEvent;

    public static event Action? activeMagnetEvent;
    public static event Action<float>? updateTargetYCameraEvent;
    public static event Action<SceneObject>? updateCameraTargetEvent;

    /// <summary>Zoom ratio (negative: back to the previous zoom), seconds.</summary>
    public static event Action<float, float>? zoomCameraEvent;

    public static event Action? shakeCameraEvent;
    public static event Action<bool>? showSkipLevelEvent;
    public static event Action<bool>? lockSwapPlayerEvent;
    public static event Action<string>? showLevelGuideEvent;
    public static event Action<StoryInfo[]>? showStoryEvent;
    public static event Action? finishStoryEvent;

    static GameController() => StaticReset.Register(DropSubscriptions);

    static void DropSubscriptions()
    {
        loadMapEvent = null;
        levelLoadedEvent = null;
        initUIEvent = null;
        updatePointEvent = null;
        readyEvent = null;
        updateHealthEvent = null;
        ballHurtEvent = null;
        stopPlayerEvent = null;
        resumePlayerEvent = null;
        loadSavePointEvent = null;
        reviveEvent = null;
        finishEvent = null;
        finishLevelEvent = null;
        triggerEvent = null;
        keyPickupEvent = null;
        keyActiveEvent = null;
        updateTreasureKeyEvent = null;
        activeMagnetEvent = null;
        updateTargetYCameraEvent = null;
        updateCameraTargetEvent = null;
        zoomCameraEvent = null;
        shakeCameraEvent = null;
        showSkipLevelEvent = null;
        lockSwapPlayerEvent = null;
        showLevelGuideEvent = null;
        showStoryEvent = null;
        finishStoryEvent = null;
    }

    // ---- level start ------------------------------------------------------------------------

    /// <summary>Resets the level state and has the level built; the level is placed and ready when this returns.</summary>
    public static void Init()
    {
        MainModel.InitGameInfo();
        updateHealthEvent?.Invoke(MainModel.GetRemainHealth());
        loadMapEvent?.Invoke();
        updateTreasureKeyEvent?.Invoke(MainModel.levelTreasureKeys);
    }

    /// <summary>Called once the level is placed: counts the stars of each colour and announces the level.</summary>
    public static void LevelReady()
    {
        CountPoints();
        int total = MainModel.redPoint + MainModel.bluePoint;
        initUIEvent?.Invoke(total);
        updatePointEvent?.Invoke(total, MainModel.redPoint, PlayerType.Red);
        updatePointEvent?.Invoke(total, MainModel.bluePoint, PlayerType.Blue);
        levelLoadedEvent?.Invoke();
        MainController.UpdateHeart(0);
    }

    public static void Ready() => readyEvent?.Invoke();

    // Active stars only: an inactive one cannot be taken, and counting it would keep its home shut for good.
    static void CountPoints()
    {
        if (Runtime.CurrentOrNull is not { } runtime) return;
        foreach (var root in runtime.Scenes.ActiveScene.Roots) CountPoints(root);
    }

    static void CountPoints(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.CompareTag(TAG_STAR))
        {
            var star = obj.GetComponent<ObjectStar>();
            if (star == null)
                Log.WarnOnce("star-without-component:" + obj.Path, $"level object \"{obj.Path}\" is tagged \"{TAG_STAR}\" but has no ObjectStar; it counts for neither character");
            else if (star.playerType == PlayerType.Red) MainModel.redPoint++;
            else if (star.playerType == PlayerType.Blue) MainModel.bluePoint++;
        }
        foreach (var child in obj.Transform.Children) CountPoints(child.SceneObject);
    }

    // ---- points, coins, health --------------------------------------------------------------

    /// <summary>Lowers a character's remaining points; a type other than Red or Blue changes and raises nothing.</summary>
    public static void UpdatePoint(int value, PlayerType playerType)
    {
        int changed;
        if (playerType == PlayerType.Red) changed = MainModel.redPoint -= value;
        else if (playerType == PlayerType.Blue) changed = MainModel.bluePoint -= value;
        else return;
        updatePointEvent?.Invoke(MainModel.redPoint + MainModel.bluePoint, changed, playerType);
    }

    /// <summary>Counts coins picked up in this level; they are paid out on completion.</summary>
    public static void UpdateCoin(int value) => MainModel.levelCoin += value;

    /// <summary>Changes the shared health by <paramref name="heath"/> (negative for damage); ignored once health is at or below 0.</summary>
    public static void UpdateHealth(int heath)
    {
        if (MainModel.health <= 0) return;
        MainModel.health += heath;
        bool dead = MainModel.health <= 0;
        updateHealthEvent?.Invoke(MainModel.GetRemainHealth());
        ballHurtEvent?.Invoke(dead);
        if (dead) StopPlayer(false);
    }

    // ---- characters -------------------------------------------------------------------------

    public static void StopPlayer(bool isFinish) => stopPlayerEvent?.Invoke(isFinish);

    public static void ResumePlayer() => resumePlayerEvent?.Invoke();

    /// <summary>After a death: spends a heart and revives, or, with none left, offers the revive countdown.</summary>
    public static void RestartLevel()
    {
        StopPlayer(false);
        if (MainModel.totalHeart > 0)
        {
            MainController.UpdateHeart(-1);
            Rivive();
        }
        else reviveEvent?.Invoke(MainModel.S_TIME_RIVIVE);
    }

    /// <summary>Full health, and both characters back at their save points.</summary>
    public static void Rivive()
    {
        MainModel.ResetSavePoint();
        updateHealthEvent?.Invoke(MainModel.GetRemainHealth());
        loadSavePointEvent?.Invoke(PlayerType.Red, MainModel.savePointRed);
        loadSavePointEvent?.Invoke(PlayerType.Blue, MainModel.savePointBlue);
        // The cached map level: re-reading the store would undo the level a development run plays.
        TrackingManager.ReviveLevel(MainModel.mapLevel);
    }

    /// <summary>Where a character restarts after a revive; a type other than Red or Blue is ignored.</summary>
    public static void SavePoint(Vector2 position, PlayerType playerType)
    {
        if (playerType == PlayerType.Red) MainModel.savePointRed = position;
        else if (playerType == PlayerType.Blue) MainModel.savePointBlue = position;
    }

    // ---- the end of a level -----------------------------------------------------------------

    /// <summary>A character reached its open home at <paramref name="finishPoint"/>; z is dropped.</summary>
    public static void Finish(Vector3 finishPoint, PlayerType playerType) =>
        finishEvent?.Invoke(new Vector2(finishPoint.X, finishPoint.Y), playerType);

    /// <summary>Both characters are home: acts once per level.</summary>
    public static void FinishLevel()
    {
        // No result after QuitLevel: the level is being left already.
        if (MainModel.levelResult is not { } result || result.isFinish) return;
        result.isFinish = true;
        finishLevelEvent?.Invoke();
        StopPlayer(false);
    }

    /// <summary>Records the result, pays the level's coins and treasure keys and leaves the level; only the first call acts.</summary>
    public static void CompleteLevel()
    {
        if (MainModel.levelResult is not { } result || result.isComplete) return;
        // The finished level is stored by now, so this is the next one.
        int mapLevel = MainModel.GetMapLevel();
        result.isComplete = true;

        if (mapLevel == 1)
        {
            // Straight on from the tutorial to level 1, with nothing to show on the home screen.
            OpenLevelScene();
            return;
        }

        result.oldCoin = MainModel.totalCoin;
        result.coin = MainModel.levelCoin;
        result.mapLevel = ResultMapLevel(mapLevel);
        MainModel.UpdateKeyTreasure(MainModel.levelTreasureKeys - MainModel.keyQuantity);
        MainModel.UpdateTotalCoin(Saturating.Multiply(MainModel.levelCoin, GameConstant.COIN_RATIO));
        OpenHomeScene();
        TrackingManager.CompleteLevel(mapLevel - 1);
    }

    /// <summary>Records a lost level; the caller opens the home scene.</summary>
    public static void FailLevel()
    {
        if (MainModel.levelResult is not { } result) return;
        int level = MainModel.GetMapLevel();
        result.isComplete = false;
        result.oldCoin = MainModel.totalCoin;
        result.coin = 0;
        result.mapLevel = ResultMapLevel(level);
        TrackingManager.FailLevel(level);
    }

    // A development run stores no progress: the home screen names the level that was played.
    static int ResultMapLevel(int stored) => LevelManager.DevelopmentLevel is { } played ? played + 1 : stored;

    /// <summary>Leaves the level with no result to show.</summary>
    public static void QuitLevel()
    {
        MainModel.levelResult = null;
        OpenHomeScene();
    }

    static void OpenHomeScene()
    {
        if (GameAssetManager.api is { } assets) assets.OpenSceneMain(false);
        else Log.Warn("the level ended but there is no GameAssetManager to open the home scene; staying in the level scene");
    }

    static void OpenLevelScene()
    {
        if (GameAssetManager.api is { } assets) assets.OpenSceneLevel(true);
        else Log.Warn("the tutorial was completed but there is no GameAssetManager to open level 1; staying in the level scene");
    }

    // ---- triggers and keys ------------------------------------------------------------------

    public static void DoTrigger(string key, bool state) => triggerEvent?.Invoke(key, state);

    public static void PickupKey(string key)
    {
        MainModel.AddKey(key);
        keyPickupEvent?.Invoke(KeyCount);
    }

    /// <summary>Sends a held key to the door at <paramref name="position"/>; a key not held is ignored.</summary>
    public static void ActiveKey(string key, Vector2 position)
    {
        if (MainModel.HasKey(key)) keyActiveEvent?.Invoke(key, position);
    }

    /// <summary>Removes one key of that name; the count is announced even when none was held.</summary>
    public static void RemoveKey(string key)
    {
        MainModel.RemoveKey(key);
        keyPickupEvent?.Invoke(KeyCount);
    }

    static int KeyCount => MainModel.keys?.Count ?? 0;

    public static void UpdateKeyTreasure(int value)
    {
        MainModel.levelTreasureKeys += value;
        updateTreasureKeyEvent?.Invoke(MainModel.levelTreasureKeys);
    }

    public static void ActiveMagnet() => activeMagnetEvent?.Invoke();

    // ---- camera -----------------------------------------------------------------------------

    /// <summary>The ground height the camera should frame.</summary>
    public static void UpdateTargetYCamera(float y) => updateTargetYCameraEvent?.Invoke(y);

    public static void UpdateCameraTarget(SceneObject target) => updateCameraTargetEvent?.Invoke(target);

    /// <summary>Zooms to <paramref name="ratio"/> over <paramref name="time"/> seconds; a negative ratio returns to the previous zoom.</summary>
    public static void ZoomCamera(float ratio, float time) => zoomCameraEvent?.Invoke(ratio, time);

    public static void ShakeCamera() => shakeCameraEvent?.Invoke();

    // ---- level screen -----------------------------------------------------------------------

    public static void ShowSkipLevel(bool active) => showSkipLevelEvent?.Invoke(active);

    public static void LockSwapPlayer(bool locked) => lockSwapPlayerEvent?.Invoke(locked);

    public static void ShowLevelGuide(string text) => showLevelGuideEvent?.Invoke(text);

    public static void ShowStory(StoryInfo[] story) => showStoryEvent?.Invoke(story);

    public static void FinishStory() => finishStoryEvent?.Invoke();
}
