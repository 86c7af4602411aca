/*
 * Places one kind of hazard at a time in the fixture's level and checks when it hurts, moves or
 * resets. Each test calls Play first, because objects and characters are looked up in the running
 * level, then uses Put to move a character into or out of reach and ticks frames so that physics
 * and timers respond. Results are read from MainModel.health, which starts at 100 and loses 20 for
 * each hurt, from the hazard's own state, and from the count of camera shakes.
 */
using System.Numerics;
using Pimo.Engine.Physics;

namespace Pimo.Game.Tests.Objects;

/// <summary>Maces, saws, thorn bushes, falling spikes and pillars.</summary>
public class HazardTests : ObjectsFixture
{
    /// <summary>
    /// Starts at zero for each test, because xUnit creates a new instance of the class for every
    /// test case.
    /// </summary>
    int m_shakes;

    /// <summary>
    /// Subscribing in the constructor comes before any Play, so a shake at the very first landing
    /// is counted too.
    /// </summary>
    public HazardTests() => GameController.shakeCameraEvent += () => m_shakes++;

    /// <summary>
    /// The extra text is pasted inside the component's JSON object after its last property, so it
    /// must begin with a comma, as in the call that overrides m_layer.
    /// </summary>
    static string Mace(float x, float y, string extra = "") =>
        Place("mace", x, y, "Mace", $$"""{ "type": "ObjectMace", "m_timeWaitStart": 0.5, "m_timeMove": 0.5, "m_timeWaitEnd": 1{{extra}} }""");

    /// <summary>Runs frames until the condition holds, failing after <paramref name="seconds"/> of game time.</summary>
    void TickUntil(Func<bool> condition, double seconds, string what)
    {
        // The condition is tested before each frame, so one that already holds returns without
        // advancing the game.
        for (int i = 0; i < seconds / FRAME; i++)
        {
            if (condition()) return;
            Tick();
        }
        Assert.Fail("no " + what + " within " + seconds + " s");
    }

    /// <summary>
    /// Looked up again at each read, so it gives the head's current place in the world, not one
    /// stored earlier.
    /// </summary>
    Vector2 HeadPosition => Object("Mace")!.Find("Head")!.Transform.Position;

    // If the ray's miss were ignored, a mace over a pit would drop to a point that does not exist.
    [Fact]
    public void A_mace_with_nothing_of_its_layer_below_never_drops()
    {
        Play(Mace(0, 6, """, "m_layer": ["Water"]"""));
        var start = HeadPosition;
        // Four seconds is far beyond the 0.5 s start wait and 0.5 s move, so a mace that was going
        // to drop would have done so.
        TickSeconds(4);
        Assert.False(Get<ObjectMace>("Mace").Moves);
        Assert.Equal(start, HeadPosition);
        Assert.Equal(0, Get<ObjectMace>("Mace").Landings);
    }

    // If the shake followed the head rather than the area, every landing anywhere would rattle the screen.
    [Fact]
    public void A_mace_lands_on_the_ground_and_shakes_only_with_a_character_inside_its_area()
    {
        Play(Mace(0, 6));
        var mace = Get<ObjectMace>("Mace");
        // Later waits count from this value, so the test does not depend on how many landings
        // happened before it.
        int landings = mace.Landings;
        TickUntil(() => mace.Landings > landings, 3, "landing");
        Assert.Equal(0f, HeadPosition.Y, 0.05f);
        var chain = Object("Mace")!.Find("Chain")!.GetComponent<Pimo.Engine.Rendering.ShapeSprite>()!;
        // The chain spans the drop less 2.25: with the mace at height 6 and the head at 0, it is
        // 3.75 long.
        Assert.Equal(6f - 2.25f, chain.size.Y, 0.05f);
        Assert.Equal(0, m_shakes);

        // Beside the head, inside the area, for the next landing.
        Put(PlayerType.Red, 2.5f);
        TickUntil(() => mace.Landings > landings + 1, 3, "second landing");
        Assert.Equal(1, m_shakes);

        // Out of the area again, so the third landing must leave the count at 1.
        Put(PlayerType.Red, -12);
        TickUntil(() => mace.Landings > landings + 2, 3, "third landing");
        Assert.Equal(1, m_shakes);
        // Red stood in the area during a landing without losing health, so the area only decides
        // the shake and does not hurt.
        Assert.Equal(100, MainModel.health);
    }

    // If the head hurt on every step of the touch, lying on a character would empty the health bar.
    [Fact]
    public void A_character_under_a_lying_head_is_hurt_once_and_again_at_the_next_drop()
    {
        Play(Mace(0, 6));
        var mace = Get<ObjectMace>("Mace");
        TickUntil(() => mace.Landings > 0, 3, "landing");
        // Red goes in only once the head is well up. Put there earlier, it could touch the lying
        // or rising head and the hurt would not come from the drop.
        TickUntil(() => HeadPosition.Y > 3.7f, 3, "rise");
        Put(PlayerType.Red, 0);
        TickUntil(() => mace.Landings > 1, 3, "landing on the character");
        Tick(2);
        Assert.Equal(80, MainModel.health);
        // Just short of the 1 s that the head lies still, so the touch lasts through many steps.
        // The height check below confirms that the head has not yet risen.
        TickSeconds(0.9);
        Assert.Equal(0f, HeadPosition.Y, 0.05f);
        Assert.Equal(80, MainModel.health);
        TickUntil(() => mace.Landings > 2, 3, "next landing");
        Tick(2);
        Assert.Equal(60, MainModel.health);
    }

    /// <summary>
    /// In the first case Red sets the spike off and leaves, so it breaks on the ground and health
    /// stays 100. In the second Red stays and loses 20.
    /// </summary>
    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, 80)]
    public void A_falling_spike_shatters_on_what_it_hits_first_hurting_only_a_character(bool stayUnder, int health)
    {
        Play(Place("flax-fall", 0, 6, "Drop"));
        var column = Object("Drop")!.GetComponent<BoxShape>()!;
        // The trigger column is fitted to the ground below: 6 long from height 6, with its centre
        // halfway down at -3.
        Assert.Equal(6f, column.size.Y, 0.01f);
        Assert.Equal(-3f, column.offset.Y, 0.01f);

        Put(PlayerType.Red, 0);
        Tick(2);
        Assert.True(Get<ObjectFlaxFall>("Drop").IsFall());
        if (!stayUnder) Put(PlayerType.Red, -12);
        TickSeconds(1.5);

        Assert.Equal(health, MainModel.health);
        Assert.Null(Object("Drop")!.Find("Spike"));
        Assert.True(Object("Shatter")?.ActiveSelf);
    }

    // If the column stayed on, every character passing under a spike already let go would let it go again.
    [Fact]
    public void A_spike_is_let_go_once_and_keeps_its_column_with_no_ground_below()
    {
        // The 2 s delay keeps the spike hanging while first Red and then Blue pass through its
        // column.
        Play(Place("flax-fall", 0, 6, "Drop", """{ "type": "ObjectFlaxFall", "m_timeDelay": 2 }"""),
             Place("flax-fall", 8, 6, "Floating", """{ "type": "ObjectFlaxFall", "m_layerGround": ["Water"] }"""));
        var floating = Object("Floating")!.GetComponent<BoxShape>()!;
        // With no ground of its layer found, the column keeps this size and a zero offset instead
        // of being stretched downwards.
        Assert.Equal(new Vector2(1.1f, 1f), floating.size);
        Assert.Equal(Vector2.Zero, floating.offset);

        Put(PlayerType.Red, 0);
        Tick(2);
        Put(PlayerType.Red, -12);
        Put(PlayerType.Blue, 0);
        Tick(2);
        Assert.False(Object("Drop")!.GetComponent<BoxShape>()!.Enabled);
        Put(PlayerType.Blue, -14);
        // Covers the rest of the 2 s delay and the fall, with both characters already out of the
        // way.
        TickSeconds(3.5);
        Assert.Equal(100, MainModel.health);
        Assert.Null(Object("Drop")!.Find("Spike"));
    }

    [Fact]
    public void A_saw_blade_runs_its_path_and_hurts_what_it_meets()
    {
        Play(Place("saw", 0, 0, "Saw", """{ "type": "ObjectSaw", "m_path": [[-4, 0.6], [4, 0.6]], "m_moveTime": 2 }"""));
        var blade = Object("Saw")!.Find("Blade")!.Transform;
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            Tick();
            seen.Add(blade.Position.X);
        }
        // The blade must come within 0.4 of each end of its path and may overshoot by at most 0.1.
        Assert.InRange(seen.Min(), -4.1f, -3.6f);
        Assert.InRange(seen.Max(), 3.6f, 4.1f);
        Assert.All(seen, _ => Assert.Equal(0.6f, blade.Position.Y, 0.01f));
        Put(PlayerType.Red, 3);
        // Slightly longer than the 2 s move time, and the check below expects exactly one hurt in
        // that time.
        TickSeconds(2.1);
        Assert.Equal(80, MainModel.health);
    }

    // If a pillar kept a cooldown, a character bouncing off it twice would be hurt once.
    [Fact]
    public void A_pillar_hurts_at_every_new_touch()
    {
        Play(Place("pillar", 0, 0, "Pillar"));
        for (int i = 0; i < 3; i++)
        {
            Put(PlayerType.Red, -0.9f);
            Tick(3);
            // Moving away ends the contact, so the next round is a new touch. Three rounds cost 3
            // x 20, leaving 40.
            Put(PlayerType.Red, -6);
            Tick(3);
        }
        Assert.Equal(40, MainModel.health);
    }

    [Fact]
    public void A_thorn_bush_hurts_and_pushes_the_character_out()
    {
        Play(Place("flax", 0, 0, "Bush"));
        Put(PlayerType.Red, 0.6f);
        TickSeconds(1);
        Assert.Equal(80, MainModel.health);
        var red = Character(PlayerType.Red).Transform.Position;
        // The push may throw Red sideways or upwards, so clearing the bush in either direction is
        // enough.
        Assert.True(red.X > 2f || red.Y > 1.4f, $"still in the bush at {red}");
    }

    /// <summary>
    /// Each half is width / 2 wide and centred width / 4 from the middle: a width of 4 gives halves
    /// of 2 at -1 and 1, which meet at 0.
    /// </summary>
    [Theory]
    [InlineData(4f, 2f, 1f)]
    [InlineData(7f, 3.5f, 1.75f)]
    public void ResizeWidth_lays_both_halves_and_the_sprite_over_the_width(float width, float half, float centre)
    {
        Play(Place("flax", 0, 0, "Bush", $$"""{ "type": "ObjectFlax", "m_width": {{Decimal(width)}}, "m_forceMagnitude": 55 }"""));
        var bush = Get<ObjectFlax>("Bush");
        bush.ResizeWidth();
        bush.UpdateForce();
        var left = Object("Bush")!.Find("Left")!;
        var right = Object("Bush")!.Find("Right")!;
        Assert.Equal(new Vector2(half, 0.8f), left.GetComponent<BoxShape>()!.size);
        Assert.Equal(new Vector2(half, 0.8f), right.GetComponent<BoxShape>()!.size);
        // The height 0.4 is half of the 0.8 box, which puts the bottom edge at the bush's own
        // origin.
        Assert.Equal(new Vector2(-centre, 0.4f), left.Transform.LocalPosition);
        Assert.Equal(new Vector2(centre, 0.4f), right.Transform.LocalPosition);
        Assert.Equal(width, Object("Bush")!.Find("Item")!.GetComponent<Pimo.Engine.Rendering.ShapeSprite>()!.size.X);
        Assert.Equal(55f, right.GetComponent<AreaForceField>()!.forceMagnitude);
    }

    // If the bar only shrank, a hurt seen from the corner of the eye would pass unnoticed.
    [Fact]
    public void A_hurt_flashes_and_shakes_the_health_bar_then_it_settles()
    {
        Play(Place("pillar", 0, 0, "Pillar"));
        var fill = Find("GamePlay/Canvas/HUD/Health/Track/Fill").GetComponent<Pimo.Engine.UI.UiImage>()!;
        var track = fill.Transform.Parent!;
        // Colour and position are taken before the hurt, as the state the bar must return to.
        var colour = fill.color;
        float x = track.LocalPosition.X;
        Put(PlayerType.Red, -0.9f);
        Tick(3);
        // Health of 80 out of 100 fills 0.8 of the bar, and three frames after the touch the flash
        // and shake are still running.
        Assert.Equal(0.8f, fill.fillAmount, 0.001f);
        Assert.NotEqual(colour, fill.color);
        Assert.NotEqual(x, track.LocalPosition.X);
        TickSeconds(0.5);
        Assert.Equal(colour, fill.color);
        Assert.Equal(x, track.LocalPosition.X, 0.01f);
    }
}
