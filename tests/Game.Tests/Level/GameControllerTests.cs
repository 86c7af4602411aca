using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Level;

public class GameControllerTests : LevelFixture
{
    // If the level is not built and announced inside Init, before the treasure keys, the HUD and the
    // first-character switch start from a level that is not there yet.
    [Fact]
    public void Init_raises_the_levels_events_inside_its_own_in_the_stated_order()
    {
        MainModel.keyQuantity = 2;
        MainModel.totalHeart = 3;
        RecordEvents();
        GameController.loadMapEvent += () =>
        {
            var level = SceneObject.Create("Level");
            Star(PlayerType.Red, level.Transform);
            Star(PlayerType.Blue, level.Transform);
            Star(PlayerType.Red, level.Transform);
            GameController.LevelReady();
        };

        GameController.Init();

        Assert.Equal(
        [
            "updateHealthEvent 1",
            "loadMapEvent",
            "initUIEvent 3",
            "updatePointEvent 3 2 Red",
            "updatePointEvent 3 1 Blue",
            "levelLoadedEvent",
            "updateHeartEvent 3",
            "updateTreasureKeyEvent 2",
        ], Events);
        Assert.Equal((2, 1, 100, 0), (MainModel.redPoint, MainModel.bluePoint, MainModel.health, MainModel.levelCoin));
    }

    // If a colour without stars were not announced as 0, its home would never open.
    [Fact]
    public void Level_without_Blue_stars_announces_zero_for_Blue()
    {
        Star(PlayerType.Red);
        Star(PlayerType.Red);
        RecordEvents();

        GameController.Init();
        GameController.LevelReady();

        Assert.Contains("updatePointEvent 2 2 Red", Events);
        Assert.Contains("updatePointEvent 2 0 Blue", Events);
    }

    // If an inactive star or a mistagged one counted, a home would wait for a star nobody can take.
    [Fact]
    public void PointCount_takes_active_objects_tagged_star_with_an_object_star()
    {
        var level = SceneObject.Create("Level");
        Star(PlayerType.Blue, level.Transform);
        Star(PlayerType.Blue, level.Transform).SetActive(false);
        var hidden = SceneObject.Create("Hidden", level.Transform);
        hidden.SetActive(false);
        Star(PlayerType.Red, hidden.Transform);
        SceneObject.Create("Untagged", level.Transform).AddComponent<ObjectStar>().playerType = PlayerType.Red;
        SceneObject.Create("Bare", level.Transform).Tag = "star";

        GameController.Init();
        GameController.LevelReady();

        Assert.Equal((0, 1), (MainModel.redPoint, MainModel.bluePoint));
        Assert.Contains(Warnings, w => w.Contains("Level/Bare") && w.Contains("ObjectStar"));
    }

    // If damage after death counted, a second hazard would raise a second death and a second restart.
    [Fact]
    public void Damage_first_to_reach_zero_kills_once_later_damage_is_ignored_health_may_end_below_zero()
    {
        GameController.Init();
        RecordEvents();

        GameController.UpdateHealth(-80);
        GameController.UpdateHealth(-40);
        GameController.UpdateHealth(-20);

        Assert.Equal(
        [
            "updateHealthEvent 0.2", "ballHurtEvent False",
            "updateHealthEvent -0.2", "ballHurtEvent True", "stopPlayerEvent False",
        ], Events);
        Assert.Equal(-20, MainModel.health);
    }

    // If a revive spent a heart the player lacks, or skipped the countdown, a death would cost nothing or too much.
    [Theory]
    [InlineData(1, 0, "stopPlayerEvent False|updateHeartEvent 0|updateHealthEvent 1|loadSavePointEvent Red (1,2)|loadSavePointEvent Blue (3,4)")]
    [InlineData(0, 0, "stopPlayerEvent False|reviveEvent 10")]
    public void RestartLevel_spends_a_heart_and_revives_or_offers_the_countdown(int hearts, int heartsAfter, string expected)
    {
        MainModel.totalHeart = hearts;
        GameController.Init();
        GameController.SavePoint(new Vector2(1, 2), PlayerType.Red);
        GameController.SavePoint(new Vector2(3, 4), PlayerType.Blue);
        GameController.UpdateHealth(-100);
        RecordEvents();

        GameController.RestartLevel();

        Assert.Equal(expected.Split('|'), Events);
        Assert.Equal(heartsAfter, MainModel.totalHeart);
        Assert.Equal(hearts > 0 ? 100 : 0, MainModel.health);
        string[] analytics = hearts > 0 ? ["analytics REVIVE_LEVEL level=0"] : [];
        Assert.Equal(analytics, Services.Lines);
        if (hearts > 0) Assert.Equal(0, Store.GetInt("user-heart", -1));
    }

    // If a revive re-read the stored progress, a development run of map level 3 would fall back to level 0
    // after its first revive and the controls, which only act above level 0, would go dead.
    [Fact]
    public void Rivive_keeps_the_map_level_being_played()
    {
        GameController.Init();
        MainModel.mapLevel = 3;

        GameController.Rivive();

        Assert.Equal(3, MainModel.mapLevel);
        Assert.Equal(["analytics REVIVE_LEVEL level=3"], Services.Lines);
    }

    // If the second character's door animation completed the level again, the coins would be paid twice.
    [Fact]
    public void CompleteLevel_by_both_characters_records_and_pays_once_then_opens_home()
    {
        Store.SetInt("map-level", 4);
        MainModel.totalCoin = 100;
        MainModel.keyQuantity = 1;
        GameController.Init();
        GameController.UpdateCoin(1);
        GameController.UpdateCoin(2);
        GameController.UpdateKeyTreasure(2);

        GameController.CompleteLevel();
        GameController.CompleteLevel();

        var result = MainModel.levelResult!;
        Assert.Equal((true, 100, 3, 5), (result.isComplete, result.oldCoin, result.coin, result.mapLevel));
        Assert.Equal((115, 3), (MainModel.totalCoin, MainModel.keyQuantity));
        Assert.Equal((115, 3), (Store.GetInt("user-coin", -1), Store.GetInt("key-quantity", -1)));
        Assert.Single(Services.Lines, "analytics COMPLETE_LEVEL level=4");
        Tick(2);
        Assert.Equal("main", ActiveSceneName);
    }

    // If the tutorial's completion went home, a new player would see a result screen before level 1.
    [Fact]
    public void CompleteLevel_of_the_tutorial_opens_the_level_scene_and_records_nothing()
    {
        Store.SetInt("map-level", 0);
        GameController.Init();
        GameController.UpdateCoin(4);

        GameController.CompleteLevel();

        var result = MainModel.levelResult!;
        Assert.Equal((true, 0, 0, 0), (result.isComplete, result.oldCoin, result.coin, result.mapLevel));
        Assert.Equal(0, MainModel.totalCoin);
        Assert.False(Store.HasKey("user-coin"));
        Assert.Empty(Services.Lines);
        Tick(2);
        Assert.Equal("level", ActiveSceneName);
    }

    // If the ends of a level acted after quitting, a stray door animation could pay a level the player left.
    [Fact]
    public void After_quit_level_finish_complete_and_fail_do_nothing()
    {
        GameController.Init();
        GameController.UpdateCoin(3);
        RecordEvents();

        GameController.QuitLevel();
        GameController.FinishLevel();
        GameController.CompleteLevel();
        GameController.FailLevel();

        Assert.Null(MainModel.levelResult);
        Assert.Empty(Events);
        Assert.Empty(Services.Lines);
        Assert.Equal(0, MainModel.totalCoin);
        Tick(2);
        Assert.Equal("main", ActiveSceneName);
    }

    // If FinishLevel acted twice, progress would be stored twice and the finish walk restarted.
    [Fact]
    public void FinishLevel_acts_once_and_finish_drops_z()
    {
        GameController.Init();
        RecordEvents();

        GameController.Finish(new Vector3(1.5f, -2, 9), PlayerType.Blue);
        GameController.FinishLevel();
        GameController.FinishLevel();

        Assert.Equal(["finishEvent (1.5,-2) Blue", "finishLevelEvent", "stopPlayerEvent False"], Events);
        Assert.True(MainModel.levelResult!.isFinish);
    }

    // If a failure kept the level's coins, the home screen would show coins the player never got.
    [Fact]
    public void FailLevel_records_no_coins()
    {
        Store.SetInt("map-level", 6);
        MainModel.totalCoin = 40;
        GameController.Init();
        GameController.UpdateCoin(5);

        GameController.FailLevel();

        var result = MainModel.levelResult!;
        Assert.Equal((false, 40, 0, 7), (result.isComplete, result.oldCoin, result.coin, result.mapLevel));
        Assert.Equal(["analytics FAIL_LEVEL level=7"], Services.Lines);
    }

    // If key counting went wrong, the HUD counter and the doors would disagree about the keys held.
    [Fact]
    public void Keys_same_name_twice_remove_takes_one_and_a_key_not_held_still_announces_the_count()
    {
        GameController.Init();
        RecordEvents();
        var door = new Vector2(4, 1);

        GameController.PickupKey("gold");
        GameController.PickupKey("gold");
        GameController.RemoveKey("silver");
        GameController.ActiveKey("silver", door);
        GameController.RemoveKey("gold");
        GameController.ActiveKey("gold", door);
        GameController.RemoveKey("gold");
        GameController.ActiveKey("gold", door);

        Assert.Equal(
        [
            "keyPickupEvent 1", "keyPickupEvent 2",
            "keyPickupEvent 2",
            "keyPickupEvent 1", "keyActiveEvent gold (4,1)",
            "keyPickupEvent 0",
        ], Events);
    }

    // If an unknown character type fell through to one of the two, it would take the other's stars or save point.
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Unknown_player_type_changes_no_points_or_save_points(int type)
    {
        Star(PlayerType.Red);
        Star(PlayerType.Blue);
        GameController.Init();
        GameController.LevelReady();
        GameController.SavePoint(new Vector2(1, 1), PlayerType.Red);
        GameController.SavePoint(new Vector2(2, 2), PlayerType.Blue);
        RecordEvents();

        GameController.UpdatePoint(1, (PlayerType)type);
        GameController.SavePoint(new Vector2(9, 9), (PlayerType)type);

        Assert.Empty(Events);
        Assert.Equal((1, 1), (MainModel.redPoint, MainModel.bluePoint));
        Assert.Equal((new Vector2(1, 1), new Vector2(2, 2)), (MainModel.savePointRed, MainModel.savePointBlue));
    }

    [Fact]
    public void UpdatePoint_announces_both_remaining_and_the_characters_own()
    {
        Star(PlayerType.Red);
        Star(PlayerType.Blue);
        Star(PlayerType.Blue);
        GameController.Init();
        GameController.LevelReady();
        RecordEvents();

        GameController.UpdatePoint(1, PlayerType.Blue);
        GameController.UpdatePoint(1, PlayerType.Red);

        Assert.Equal(["updatePointEvent 2 1 Blue", "updatePointEvent 1 0 Red"], Events);
    }

    // If a handler leaving during a raise cut the raise short, the listeners after it would miss the event.
    [Fact]
    public void Handler_that_unsubscribes_during_a_raise_does_not_disturb_it_and_the_reset_drops_all()
    {
        Action<string, bool>? first = null;
        first = (key, _) =>
        {
            Add("first " + key);
            GameController.triggerEvent -= first;
        };
        GameController.triggerEvent += first;
        GameController.triggerEvent += (key, _) => Add("second " + key);

        GameController.DoTrigger("a", true);
        GameController.DoTrigger("b", false);
        StaticReset.ResetAll();
        GameController.DoTrigger("c", true);

        Assert.Equal(["first a", "second a", "second b"], Events);
    }
}
