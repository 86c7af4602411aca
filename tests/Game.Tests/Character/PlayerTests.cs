using Pimo.Engine.Rendering;
using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Character;

public class PlayerTests : CharacterFixture
{
    int DeathEffects => Runtime.Scenes.ActiveScene.FindAll<EffectDead>().Count;

    /// <summary>Walks Red and Blue a little on the ground, so their save points are not where they started.</summary>
    void WalkBothRight(float seconds)
    {
        Input.direction = 1;
        Seconds(seconds);
        Input.direction = 0;
        InputController.RaiseSwitch(PlayerType.Blue);
        Input.type = PlayerType.Blue;
        Input.direction = 1;
        Seconds(seconds);
        Input.direction = 0;
        InputController.RaiseSwitch(PlayerType.Red);
        Input.type = PlayerType.Red;
        Seconds(0.2f);
    }

    // If the inactive character also reacted, one hit would play twice and a death would restart the level twice.
    [Fact]
    public void Damage_to_zero_kills_only_the_active_character_once_and_halts_both()
    {
        Play("flat");
        RecordEvents();
        int deaths = 0;
        GameController.ballHurtEvent += dead => { if (dead) deaths++; };

        GameController.UpdateHealth(-60);
        Assert.Equal(Player.AnimState.Hurt, Red.CurrentAnimState);
        Assert.Equal("hit", Red.AnimationName);
        Assert.NotEqual("hit", Blue.AnimationName);
        Assert.False(RedBody.freezeX);
        Seconds(1f);
        Assert.Equal(Player.AnimState.Idle, Red.CurrentAnimState);
        Assert.True(RedBody.freezeX);

        GameController.UpdateHealth(-60);
        GameController.UpdateHealth(-60);
        Assert.Equal(1, deaths);
        Assert.Equal(1, DeathEffects);
        Assert.Equal(0f, Red.GetComponent<SkeletonAnimation>()!.Skeleton.Color.a);
        Seconds(0.1f);
        Assert.True(RedMove.IsStopped && BlueMove.IsStopped);
        Assert.False(RedBody.IsSimulated || BlueBody.IsSimulated);

        Until(() => Events.Contains("reviveEvent 10"));
        Assert.Equal(0, DeathEffects);
        Assert.Single(Events, e => e.StartsWith("reviveEvent"));
    }

    // If a revive did not restore both characters, the one switched away from would stay where it died or
    // stand frozen for the rest of the level; one killed in mid-air comes back where it last stood.
    [Fact]
    public void Death_with_a_heart_revives_both_at_their_save_points_with_full_health_and_resumes()
    {
        MainModel.totalHeart = 1;
        Play("flat");
        WalkBothRight(0.5f);
        Input.jump = true;
        Seconds(0.25f);
        Input.jump = false;
        var redSave = MainModel.savePointRed;
        var blueSave = MainModel.savePointBlue;
        Assert.True(Red.Transform.Position.Y - redSave.Y > 1f);
        Assert.True(blueSave.X > 6.5f);
        RecordEvents();

        GameController.UpdateHealth(-100);
        Until(() => Events.Any(e => e.StartsWith("loadSavePointEvent")));

        Assert.Equal(100, MainModel.health);
        Assert.Equal(0, MainModel.totalHeart);
        Assert.DoesNotContain(Events, e => e.StartsWith("reviveEvent"));
        Assert.Equal(redSave, Red.Transform.Position);
        Assert.Equal(blueSave, Blue.Transform.Position);
        Assert.Equal(1f, Red.GetComponent<SkeletonAnimation>()!.Skeleton.Color.a);
        Assert.True(Red.Transform.Find("Active")!.SceneObject.ActiveSelf);
        Assert.False(Blue.Transform.Find("Active")!.SceneObject.ActiveSelf);
        Assert.True(RedMove.IsStopped);

        Until(() => !RedMove.IsStopped && !BlueMove.IsStopped, 1.5f);
        Seconds(0.1f);
        Assert.True(RedBody.IsSimulated && BlueBody.IsSimulated);
        Assert.Equal(Player.AnimState.Idle, Red.CurrentAnimState);
        Seconds(0.5f);
        Assert.Equal(redSave.Y, RedBody.Position.Y, 0.02f);
    }

    // If the death effect kept from the first death came back mid-play or stale, the second death would show
    // no burst, or restart the level at once.
    [Fact]
    public void A_second_death_after_a_revive_shows_the_same_death_effect_from_its_start_and_revives_again()
    {
        MainModel.totalHeart = 2;
        Play("flat");
        RecordEvents();
        List<EffectDead> All() => Runtime.Scenes.ActiveScene.FindAll<EffectDead>(includeInactive: true);
        int Particles(EffectDead e) => e.SceneObject.GetComponentsInChildren<ParticleEmitter>().Sum(p => p.ParticleCount);
        int made = All().Count;

        var bursts = new List<(EffectDead effect, int particles)>();
        for (int death = 1; death <= 2; death++)
        {
            GameController.UpdateHealth(-100);
            Tick(1);
            var shown = Assert.Single(All(), e => e.SceneObject.ActiveSelf);
            bursts.Add((shown, Particles(shown)));
            Assert.Equal(Red.Transform.Position, shown.Transform.Position);
            Until(() => Events.Count(e => e.StartsWith("loadSavePointEvent Red")) == death);
            Assert.Equal(0, DeathEffects);
            Assert.Equal(2 - death, MainModel.totalHeart);
            Seconds(1.5f);
        }
        Assert.Same(bursts[0].effect, bursts[1].effect);
        Assert.True(bursts[0].particles > 0);
        Assert.Equal(bursts[0].particles, bursts[1].particles);
        Assert.Equal(made, All().Count);
    }

    // If no heart spent one anyway, or skipped the countdown, the player would lose hearts they do not have
    // or the level with no chance of a video revive.
    [Fact]
    public void Death_without_hearts_opens_the_revive_countdown_and_moves_nobody()
    {
        Play("flat");
        RecordEvents();
        var red = Red.Transform.Position;

        GameController.UpdateHealth(-100);
        Until(() => Events.Contains("reviveEvent 10"));
        Seconds(2f);

        Assert.DoesNotContain(Events, e => e.StartsWith("loadSavePointEvent") || e.StartsWith("resumePlayerEvent"));
        Assert.Equal(red, Red.Transform.Position);
        Assert.Equal(0, MainModel.totalHeart);
    }

    // If the suffix switched the animation at once, a magnet taken mid-run would restart the run; if it was
    // lost later, the magnet look would vanish after the first stop.
    [Fact]
    public void Magnet_keeps_what_plays_then_every_later_state_plays_its_magnet_variant()
    {
        Play("flat");
        var field = Red.Transform.Find("Magnet")!.SceneObject;
        Assert.False(field.ActiveSelf);
        Input.direction = 1;
        Seconds(0.2f);
        Assert.Equal("run", Red.AnimationName);

        GameController.ActiveMagnet();
        Seconds(0.2f);
        Assert.True(field.ActiveSelf);
        Assert.Equal("magnet", field.Tag);
        Assert.Equal("run", Red.AnimationName);

        Input.direction = 0;
        Seconds(0.2f);
        Assert.Equal("idle_magnet", Red.AnimationName);
        Input.direction = 1;
        Seconds(0.1f);
        Assert.Equal("run_magnet", Red.AnimationName);
        Input.jump = true;
        Seconds(0.1f);
        Assert.Equal("jump_up_magnet", Red.AnimationName);
        Input.jump = false;
        Until(() => Red.AnimationName == "air_on_magnet");
    }

    // If a direction pressed in the air started "run", a falling ball would run on nothing.
    [Fact]
    public void Falling_shows_the_fall_until_landing_even_with_a_direction_held()
    {
        Play("flat");
        RedBody.Transform.Position = new Vector2(-6, 4);
        Until(() => Red.CurrentAnimState == Player.AnimState.Fall);

        Input.direction = 1;
        Seconds(0.1f);
        Assert.Equal("air_on", Red.AnimationName);
        Assert.Equal(1f, Red.GetComponent<SkeletonAnimation>()!.Skeleton.ScaleX);

        Until(() => RedMove.IsGrounded);
        Seconds(0.1f);
        Assert.Equal("run", Red.AnimationName);
    }

    // If the dust were not dropped on landing (or dropped on take-off), landings would lose their weight;
    // it belongs under the ball whether the ground lies below the origin or above it.
    [Theory]
    [InlineData("low", -3.15f)]
    [InlineData("flat", -0.15f)]
    public void Landing_drops_dust_where_the_ball_touches_down_which_clears_itself_away(string level, float dustY)
    {
        Play(level);
        int Dust() => Runtime.Scenes.ActiveScene.FindAll<EffectJump>().Count;
        Seconds(1f);
        Assert.Equal(0, Dust());

        Input.jump = true;
        Seconds(0.1f);
        Input.jump = false;
        Assert.Equal(0, Dust());
        Until(() => Dust() > 0);
        var dust = Runtime.Scenes.ActiveScene.FindFirst<EffectJump>()!.Transform.Position;
        Assert.Equal(RedBody.Position.X, dust.X, 0.2f);
        Assert.Equal(dustY, dust.Y, 0.05f);

        Seconds(1f);
        Assert.Equal(0, Dust());

        // The next landing shows the same dust again, played from its start, and it clears away again.
        JumpAndLand();
        var again = Runtime.Scenes.ActiveScene.FindFirst<EffectJump>()!;
        Assert.True(again.SceneObject.GetComponent<ParticleEmitter>()!.IsAlive);
        Assert.Equal(RedBody.Position.X, again.Transform.Position.X, 0.2f);
        int all = Runtime.Scenes.ActiveScene.FindAll<EffectJump>(includeInactive: true).Count;
        Seconds(1f);
        Assert.Equal(0, Dust());
        JumpAndLand();
        Assert.Equal(all, Runtime.Scenes.ActiveScene.FindAll<EffectJump>(includeInactive: true).Count);

        void JumpAndLand()
        {
            Input.jump = true;
            Seconds(0.1f);
            Input.jump = false;
            Until(() => Dust() > 0);
        }
    }

    // If each character drew its own win animation, or started it on its own arrival, the finish would look
    // out of step; if both completions counted, coins would be paid twice.
    [Fact]
    public void Finish_both_walk_to_their_doors_start_the_same_win_together_and_complete_the_level_once()
    {
        Play("flat");
        MainModel.levelCoin = 3;
        MainModel.totalCoin = 100;
        RecordEvents();
        var started = new List<(string who, string name, int frame)>();
        foreach (var p in new[] { Red, Blue })
            p.GetComponent<SkeletonAnimation>()!.AnimationState.Start += e => started.Add((p.Name, e.Name, Runtime.Time.FrameCount));

        GameController.Finish(new Vector3(-4f, 1f, 0f), PlayerType.Red);
        GameController.Finish(new Vector3(10f, 1f, 0f), PlayerType.Blue);
        GameController.FinishLevel();

        // Red walks 2 units, Blue 4: Red waits for Blue.
        Seconds(0.7f);
        Assert.Equal(-4f, Red.Transform.Position.X, 0.01f);
        Assert.Equal(1, Player.ReadyFinishCounter);
        Assert.DoesNotContain(started, s => s.name.StartsWith("win_1") || s.name.StartsWith("win_2") || s.name.StartsWith("win_3") || s.name.StartsWith("win_4"));

        Until(() => ActiveSceneName == "main", 8f);

        var wins = started.Where(s => s.name != "win_5_vaocua" && s.name.StartsWith("win")).ToList();
        Assert.Equal(2, wins.Count);
        Assert.Equal(wins[0].name, wins[1].name);
        Assert.Equal(wins[0].frame, wins[1].frame);
        Assert.Equal(2, started.Count(s => s.name == "win_5_vaocua"));
        Assert.True(MainModel.levelResult!.isComplete);
        Assert.Equal(115, MainModel.totalCoin);
        Assert.Single(Services.AnalyticsEvents, e => e.Name == "COMPLETE_LEVEL");
    }

    // If a character halted in mid-air waited to land, it would never land (the bodies are halted) and the
    // level would never complete.
    [Fact]
    public void Finish_with_a_character_in_mid_air_still_walks_and_completes()
    {
        Play("flat");
        Input.jump = true;
        Seconds(0.1f);
        Assert.Equal(Player.BodyState.Air, Red.CurrentBodyState);

        GameController.Finish(new Vector3(-5f, 0.5f, 0f), PlayerType.Red);
        GameController.Finish(new Vector3(7f, 0.5f, 0f), PlayerType.Blue);
        GameController.FinishLevel();
        var air = Red.Transform.Position.Y;
        Seconds(0.4f);

        Assert.Equal(-5f, Red.Transform.Position.X, 0.01f);
        Assert.Equal(air, Red.Transform.Position.Y, 0.001f);
        Until(() => MainModel.levelResult is { isComplete: true }, 8f);
        Assert.Equal(-5f, Red.Transform.Position.X, 0.001f);
        Assert.Equal(0.5f, Red.Transform.Position.Y, 0.001f);
    }

    // If the catalogue's names were not applied per colour, both balls would wear Red's look.
    [Fact]
    public void Skins_come_from_the_catalogue_each_character_wearing_its_colours_name()
    {
        MainModel.skinConfig = SkinConfig.Parse("""{ "skins": [ { "id": 1, "red": "red-default", "blue": "blue-default" }, { "id": 2, "red": "red-cat", "blue": "blue-cat" } ] }""");
        MainModel.currentSkin = 2;
        Play("flat");
        string Look(Player p, string key) => p.GetComponent<SkeletonAnimation>()!.Skeleton.Skin!.Look.Value(key, "");
        Assert.Equal(("cat-ears", "flame"), (Look(Red, "accessory"), Look(Red, "tuft")));
        Assert.Equal(("cat-ears", "drop"), (Look(Blue, "accessory"), Look(Blue, "tuft")));

        MainController.SelectSkin(9);
        Assert.Equal(("none", "flame"), (Look(Red, "accessory"), Look(Red, "tuft")));
        Assert.Equal(("none", "drop"), (Look(Blue, "accessory"), Look(Blue, "tuft")));
    }

    // If the characters did not face each other at the start, or the marker and listener did not follow the
    // active one, the player would not see (or hear) whom they steer.
    [Fact]
    public void Switching_moves_the_marker_flash_and_listener_and_characters_start_facing_each_other()
    {
        Play("flat", activateRed: false);
        Assert.Equal(1f, Red.GetComponent<SkeletonAnimation>()!.Skeleton.ScaleX);
        Assert.Equal(-1f, Blue.GetComponent<SkeletonAnimation>()!.Skeleton.ScaleX);
        Assert.Equal("idle", Red.AnimationName);

        InputController.RaiseSwitch(PlayerType.Red);
        SceneObject Marker(Player p) => p.Transform.Find("Active")!.SceneObject;
        List<SceneObject> AllFlashes() => Runtime.Scenes.ActiveScene.Roots.Single(r => r.Name == "Level").Transform.GetChild(0).Children
            .Select(c => c.SceneObject).Where(o => o.Name == "EffectActive").ToList();
        int Flashes() => AllFlashes().Count(o => o.ActiveSelf);
        Assert.True(Marker(Red).ActiveSelf);
        Assert.False(Marker(Blue).ActiveSelf);
        Assert.True(Red.GetComponent<Pimo.Engine.Audio.AudioListener>()!.IsActive);
        Assert.Equal(1, Flashes());

        InputController.RaiseSwitch(PlayerType.Blue);
        Assert.False(Marker(Red).ActiveSelf);
        Assert.True(Marker(Blue).ActiveSelf);
        Assert.True(Blue.GetComponent<Pimo.Engine.Audio.AudioListener>()!.IsActive);
        Assert.False(Red.GetComponent<Pimo.Engine.Audio.AudioListener>()!.Enabled);
        Assert.Equal(2, Flashes());

        Seconds(2.1f);
        Assert.Equal(0, Flashes());

        // The next switches show the flashes kept from before, each bursting from its start like a new one.
        int made = AllFlashes().Count;
        int Burst(SceneObject flash) => flash.GetComponent<ParticleEmitter>()!.ParticleCount;
        InputController.RaiseSwitch(PlayerType.Red);
        Tick(1);
        var first = AllFlashes().Single(o => o.ActiveSelf);
        int burst = Burst(first);
        Assert.True(burst > 0);
        Seconds(2.1f);
        InputController.RaiseSwitch(PlayerType.Red);
        Tick(1);
        var again = AllFlashes().Single(o => o.ActiveSelf);
        Assert.Equal(burst, Burst(again));
        Assert.Equal(Red.Transform.Find("EffectActive")!.Position, again.Transform.Position);
        Assert.Equal(made, AllFlashes().Count);
    }
    // If Reset left the character under its carrier, tilted or locked, stepping off a platform or trolley
    // would drag it along or leave it unable to move; if unlocking listened twice, one press would move twice.
    [Fact]
    public void Reset_puts_the_character_back_under_its_parent_upright_and_unlocked_and_listening_once()
    {
        Play("flat");
        var home = Red.Transform.Parent!;
        var carrier = SceneObject.Create("Carrier", home);
        carrier.Transform.LocalPosition = new Vector2(-5f, 2f);
        carrier.Transform.LocalRotation = 20f;
        Red.Transform.SetParent(carrier.Transform, true);
        Red.Transform.LocalScale = new Vector2(1.3f, 0.8f);
        var world = Red.Transform.Position;
        Red.LockMove();
        int moves = 0;
        RedMove.moveEvent += (_, _, _) => moves++;
        InputController.RaiseRight(PlayerType.Red);
        Assert.Equal(0, moves);

        Red.Reset();
        Red.Reset();
        RedMove.UnLock();

        Assert.Same(home, Red.Transform.Parent);
        Assert.Equal(Vector2.One, Red.Transform.LocalScale);
        Assert.Equal(0f, Red.Transform.LocalRotation);
        Assert.Equal(world.X, Red.Transform.Position.X, 0.001f);
        Assert.Equal(world.Y, Red.Transform.Position.Y, 0.001f);
        InputController.RaiseRight(PlayerType.Red);
        InputController.RaiseJump(true, PlayerType.Red);
        Assert.Equal(1, moves);
        Assert.True(RedMove.IsJumping);
    }
}
