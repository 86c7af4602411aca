using System.Numerics;
using Pimo.Engine.Physics;

namespace Pimo.Game.Tests.Objects;

/// <summary>The eight monsters: touch damage, weak spots, bullets, walkers and followers.</summary>
public class MonsterTests : ObjectsFixture
{
    void TickUntil(Func<bool> condition, double seconds, string what)
    {
        for (int i = 0; i < seconds / FRAME; i++)
        {
            if (condition()) return;
            Tick();
        }
        Assert.Fail("no " + what + " within " + seconds + " s");
    }

    /// <summary>Waits for a bullet fired from now on (monsters shoot during the opening too): one that was not flying a frame before.</summary>
    ObjectMonsterFireBullet NextBullet()
    {
        var flying = Bullets().ToHashSet();
        ObjectMonsterFireBullet? fired = null;
        TickUntil(() =>
        {
            var now = Bullets().ToHashSet();
            fired = now.FirstOrDefault(b => !flying.Contains(b));
            flying = now;
            return fired != null;
        }, 3, "shot");
        return fired!;
    }

    /// <summary>Puts a monster that moved during the opening back where the test wants it, still.</summary>
    void PutMonster(string name, float x)
    {
        var monster = Object(name)!;
        monster.Transform.Position = new Vector2(x, 0f);
        monster.GetComponent<Body>()!.Velocity = Vector2.Zero;
    }

    IEnumerable<ObjectMonsterFireBullet> Bullets() =>
        Runtime.Scenes.ActiveScene.FindAll<ObjectMonsterFireBullet>().Where(b => b.SceneObject.ActiveInHierarchy && !b.IsDestroyed);

    // If a bullet took its direction from the world rather than its shooter's scale, a monster facing right would shoot itself in the back.
    [Theory]
    [InlineData(1f, -1)]
    [InlineData(-1f, 1)]
    public void A_fire_monster_shoots_the_way_it_faces(float scaleX, int direction)
    {
        Play($$"""{ "prefab": "prefabs/objects/monster-fire.json", "name": "Fire", "position": [0, 0], "scale": [{{Decimal(scaleX)}}, 1], "components": [ { "type": "ObjectMonsterFire", "m_timeShoot": 0.3 } ] }""");
        var bullet = NextBullet();
        float x0 = bullet.Transform.Position.X;
        TickSeconds(0.5);
        Assert.Equal(direction * 2.5f, bullet.Transform.Position.X - x0, 0.2f);
        Assert.Equal(0.45f, bullet.Transform.Position.Y, 0.01f);
    }

    // If a bullet died with its monster or stopped at any shape, a defeat would also clear the air, and decor would be a shield.
    [Fact]
    public void A_bullet_flies_on_after_its_monster_falls_through_other_shapes_and_bursts_on_a_wall()
    {
        Play(Place("monster-fire", 0, 0, "Fire", """{ "type": "ObjectMonsterFire", "m_timeShoot": 0.3, "m_bulletSpeed": 6 }"""),
             """{ "name": "Crate", "position": [-3, 0.5], "components": [ { "type": "BoxShape", "size": [0.6, 3] } ] }""",
             """{ "name": "Wall", "tag": "wall", "layer": "Wall", "position": [-7, 0.5], "components": [ { "type": "BoxShape", "size": [0.5, 3] } ] }""");
        var bullet = NextBullet();
        Get<ObjectMonsterFire>("Fire").Dead();
        TickSeconds(0.8);
        Assert.Null(Object("Fire"));
        Assert.False(bullet.IsDestroyed);
        Assert.False(bullet.IsBursting);
        Assert.True(bullet.Transform.Position.X < -3.5f, $"held at {bullet.Transform.Position}");
        TickSeconds(0.5);
        Assert.True(bullet.IsDestroyed || bullet.IsBursting);
        Assert.InRange(bullet.Transform.Position.X, -7f, -6f);
        TickSeconds(0.5);
        // Its monster is gone, so nobody keeps it for another shot.
        Assert.True(bullet.IsDestroyed);
        Assert.Equal(100, MainModel.health);
    }

    // A spent bullet is shown again for its shooter's next shot: if it came back still bursting, without its shape
    // or where it burst, the next shot would pass through everything or never leave the wall.
    [Fact]
    public void A_burst_bullet_comes_back_whole_from_the_muzzle_for_the_next_shot()
    {
        Play(Place("monster-fire", 0, 0, "Fire", """{ "type": "ObjectMonsterFire", "m_timeShoot": 0.3, "m_bulletSpeed": 6 }"""),
             """{ "name": "Wall", "tag": "wall", "layer": "Wall", "position": [-2, 0.5], "components": [ { "type": "BoxShape", "size": [0.5, 3] } ] }""");
        var first = NextBullet();
        float muzzle = first.Transform.Position.X;
        TickUntil(() => !first.SceneObject.ActiveSelf, 3, "the burst to end");
        var next = NextBullet();
        Assert.Same(first, next);
        Assert.False(next.IsBursting);
        Assert.True(next.GetComponent<Shape>()!.Enabled);
        Assert.Equal(muzzle, next.Transform.Position.X, 0.2f);
        TickUntil(() => next.IsBursting, 2, "the second burst");
        Assert.InRange(next.Transform.Position.X, -2f, -1.5f);
    }

    [Fact]
    public void A_bullet_hurts_the_character_it_hits_and_a_bomber_drops_its_straight_down()
    {
        Play(Place("monster-fly3", 0, 5, "Bomber", """{ "type": "ObjectMonsterFly3", "m_timeShoot": 0.3, "m_path": [[0, 5]] }"""));
        Put(PlayerType.Red, 0);
        var bullet = NextBullet();
        Assert.Equal(0f, bullet.Transform.Position.X, 0.01f);
        TickUntil(() => MainModel.health < 100, 2, "hit");
        Assert.Equal(80, MainModel.health);
        Assert.Equal(0f, bullet.Transform.Position.X, 0.01f);
    }

    // If the count started after the first touch, a monster meant to fall at the first touch would need two.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(-1, -1)]
    public void A_static_monster_hurts_at_every_touch_and_falls_after_its_count(int hitTimes, int touchesToFall)
    {
        Play(Place("monster-static", 0, 0, "Stump", $$"""{ "type": "ObjectMonsterStatic", "m_ballHitTimes": {{hitTimes}} }"""));
        for (int touch = 1; touch <= 3; touch++)
        {
            Put(PlayerType.Red, -1.05f);
            Tick(3);
            Put(PlayerType.Red, -6);
            Tick(3);
            Assert.Equal(100 - 20 * Math.Min(touch, touchesToFall < 0 ? 3 : touchesToFall), MainModel.health);
            Assert.Equal(touchesToFall > 0 && touch >= touchesToFall, Object("Stump") == null);
        }
        // The death effect waits hidden from the start and shows only when the monster goes.
        Assert.Equal(touchesToFall > 0, Object("EffectDead")?.ActiveSelf == true);
    }

    // If the walker's body only blocked, a character could never defeat it; if its sides did not hurt, it would be harmless.
    [Fact]
    public void A_walker_hurts_through_its_side_and_falls_to_a_character_landing_on_it_bouncing_it_up()
    {
        Play(Place("monster-walker", 0, 0, "Walker", """{ "type": "ObjectMonsterMoveFlat", "m_speed": 0.01 }"""),
             Place("monster-walker", 8, 0, "Other", """{ "type": "ObjectMonsterMoveFlat", "m_speed": 0.01 }"""));
        Put(PlayerType.Red, 0, 2.2f);
        float top = 0f;
        for (int i = 0; i < 30; i++)
        {
            Tick();
            top = MathF.Max(top, Character(PlayerType.Red).GetComponent<Body>()!.Velocity.Y);
        }
        Assert.True(Get<ObjectMonsterMoveFlat>("Walker").IsDead());
        Assert.True(top > 8f, $"bounced at {top} u/s");
        Assert.Equal(100, MainModel.health);
        TickSeconds(1);
        Assert.Null(Object("Walker"));

        Put(PlayerType.Blue, 6.95f);
        Tick(3);
        Assert.Equal(80, MainModel.health);
    }

    [Fact]
    public void A_walker_turns_back_at_walls()
    {
        Play(Place("monster-walker", 0, 0, "Walker", """{ "type": "ObjectMonsterMoveFlat", "m_speed": 3 }"""),
             """{ "name": "Stop", "layer": "Wall", "position": [12, 1], "components": [ { "type": "BoxShape", "size": [0.4, 2] } ] }""");
        var walker = Object("Walker")!.Transform;
        Assert.Equal(1, Get<ObjectMonsterMoveFlat>("Walker").Direction);
        TickUntil(() => Get<ObjectMonsterMoveFlat>("Walker").Direction < 0, 4, "turn");
        Assert.InRange(walker.Position.X, 10.4f, 11f);
        TickSeconds(0.5);
        Assert.InRange(walker.Position.X, 8.8f, 9.8f);
    }

    // If the pushes did not both apply, a follower between the two characters would pick one.
    [Theory]
    [InlineData(-5f, 5f, 0)]
    [InlineData(-5f, -8f, -1)]
    [InlineData(5f, 8f, 1)]
    public void A_follower_rolls_towards_what_it_sees_and_stands_still_between_two(float red, float blue, int way)
    {
        Play(Place("monster-follow", 20, 0, "Urchin"));
        Put(PlayerType.Red, red);
        Put(PlayerType.Blue, blue);
        PutMonster("Urchin", 0);
        TickSeconds(0.6);
        float x = Object("Urchin")!.Transform.Position.X;
        if (way == 0) Assert.Equal(0f, x, 0.01f);
        else Assert.True(x * way > 0.5f, $"at {x}");
    }

    [Fact]
    public void A_follower_keeps_hurting_while_it_touches()
    {
        Play(Place("monster-follow", 20, 0, "Urchin"));
        Put(PlayerType.Red, 1.1f);
        Put(PlayerType.Blue, -14);
        PutMonster("Urchin", 0);
        TickSeconds(0.1);
        Assert.Equal(80, MainModel.health);
        TickSeconds(2.05);
        Assert.Equal(40, MainModel.health);
    }

    // If the weak spot hurt like the body, jumping on a monster would never win.
    [Theory]
    [InlineData("monster-fly1", 2.1f, true, 100)]
    [InlineData("monster-fly1", 0.6f, false, 80)]
    [InlineData("monster-fly3", 2.1f, true, 100)]
    [InlineData("monster-fly2", 2.1f, false, 80)]
    public void A_flyer_falls_to_a_landing_on_its_weak_spot_and_hurts_otherwise(string prefab, float y, bool defeated, int health)
    {
        Play(Place(prefab, 0, 1.1f, "Flyer", $$"""{ "type": "{{FlyerType(prefab)}}", "m_path": [[0, 1.1]] }"""));
        Put(PlayerType.Red, 0, y);
        TickSeconds(0.2);
        Assert.Equal(health, MainModel.health);
        TickSeconds(1);
        Assert.Equal(defeated, Object("Flyer") == null);
    }

    static string FlyerType(string prefab) => prefab switch
    {
        "monster-fly1" => "ObjectMonsterFly1",
        "monster-fly2" => "ObjectMonsterFly2",
        _ => "ObjectMonsterFly3",
    };

    [Fact]
    public void A_hanging_monster_drops_on_its_thread_and_hurts()
    {
        Play(Place("monster-hanging", 0, 5, "Spider", """{ "type": "ObjectMonsterMoveUpDown", "m_range": 3.5, "m_moveTime": 1 }"""));
        var spider = Object("Spider")!.Find("Monster")!.Transform;
        var thread = Object("Spider")!.Find("Thread")!.GetComponent<Pimo.Engine.Rendering.ShapeSprite>()!;
        Put(PlayerType.Red, 0);
        float lowest = float.MaxValue;
        for (int i = 0; i < 130; i++)
        {
            Tick();
            lowest = MathF.Min(lowest, spider.LocalPosition.Y);
            Assert.Equal(MathF.Abs(spider.LocalPosition.Y + 1f) + 1f, thread.size.Y, 0.01f);
        }
        Assert.Equal(-4.5f, lowest, 0.05f);
        Assert.True(MainModel.health < 100);
    }

    // If the cycle restarted from the wait's end instead of the attack's, shots would come twice as often; if
    // a defeat left it running, a beaten monster would go on shooting.
    [Fact]
    public void A_shooter_fires_at_its_attack_event_once_per_cycle_and_stops_when_defeated()
    {
        var audio = ObjectSounds.Install(GameConstant.SOUND_MONSTER_SHOOT);
        Play(Place("monster-fire", 0, 0, "Fire", """{ "type": "ObjectMonsterFire", "m_timeShoot": 0.3 }"""));
        var shots = new List<double>();
        // A spent bullet is shown again for a later shot: a shot is a bullet that was not flying a frame before.
        var flying = Bullets().ToHashSet();
        int ShotSounds() => audio.Played.Count(v => v.Clip.Name == GameConstant.SOUND_MONSTER_SHOOT);
        int soundsBefore = ShotSounds();
        int Fired()
        {
            var now = Bullets().ToHashSet();
            int fired = now.Count(b => !flying.Contains(b));
            flying = now;
            return fired;
        }
        for (int i = 0; i < 3.5 / FRAME; i++)
        {
            Tick();
            for (int n = Fired(); n > 0; n--) shots.Add(Runtime.Time.TimeAsDouble);
        }
        Assert.InRange(shots.Count, 3, 4);
        // Stand 0.3 s, then the 0.6 s attack fires at its event and ends.
        foreach (var gap in shots.Zip(shots.Skip(1), (a, b) => b - a)) Assert.Equal(0.9, gap, 0.05);
        // Bullets made while the level loaded and spent ones shown again are launched once each, as new ones are.
        Assert.Equal(shots.Count, ShotSounds() - soundsBefore);

        Get<ObjectMonsterFire>("Fire").Dead();
        int after = Fired();
        for (int i = 0; i < 0.6 / FRAME; i++)
        {
            Tick();
            after += Fired();
        }
        Assert.Null(Object("Fire"));
        Assert.Equal(0, after);
        Assert.True(Object("EffectDead")?.ActiveSelf);
    }

    // If a round made its routine, its handlers or its bullets anew, a level with shooters would make garbage every
    // few seconds for as long as the player stays.
    [Fact]
    public void A_shooters_rounds_allocate_nothing_once_its_bullets_are_made()
    {
        // Facing away from the characters, so no shot ends the play.
        Play("""{ "prefab": "prefabs/objects/monster-fire.json", "name": "Fire", "position": [0, 0], "scale": [-1, 1], "components": [ { "type": "ObjectMonsterFire", "m_timeShoot": 0.3 } ] }""");
        // Nobody plays: the control layer's idle messages would only fill the fixture's record of them.
        foreach (var controls in Runtime.Scenes.ActiveScene.FindAll<InputController>()) controls.Enabled = false;
        // Long enough for the most bullets that ever fly at once to have been made.
        TickSeconds(3 * GameConstant.BULLET_MAX_SECONDS);
        var flying = Bullets().ToHashSet();
        int shots = 0;
        long bytes = 0;
        for (int i = 0; i < 5 / FRAME; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Tick();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            var now = Bullets().ToHashSet();
            shots += now.Count(b => !flying.Contains(b));
            flying = now;
        }
        Assert.Equal(0, bytes);
        Assert.InRange(shots, 5, 6);
    }
}
