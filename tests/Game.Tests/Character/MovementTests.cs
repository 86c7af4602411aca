using System.Numerics;
using Pimo.Engine.Physics;

namespace Pimo.Game.Tests.Character;

public class MovementTests : CharacterFixture
{
    // If the speed drifted from what the prefab promises, or a release let the ball roll on, every level
    // distance and every stop at an edge would be off.
    [Fact]
    public void Held_direction_runs_at_the_characters_speed_and_release_stops_at_once()
    {
        Play("flat");
        float x0 = RedBody.Position.X;

        Input.direction = 1;
        Seconds(1f);

        Assert.Equal(5.5f, RedBody.Velocity.X, 0.01f);
        Assert.InRange(RedBody.Position.X - x0, 5.0f, 5.6f);
        Assert.Equal(Player.AnimState.Move, Red.CurrentAnimState);
        Assert.Equal("run", Red.AnimationName);

        Input.direction = 0;
        Seconds(0.1f);
        Assert.Equal(0f, RedBody.Velocity.X, 0.001f);
        Assert.Equal("idle", Red.AnimationName);
    }

    // If pushing did not halve the speed on the ground (or halved it in the air too), boxes would slide away
    // from the ball or feel glued to it when jumping over them.
    [Fact]
    public void Pushing_a_box_is_at_half_speed_on_the_ground_and_full_speed_in_the_air()
    {
        Play("box");
        var tags = new List<string>();
        RedMove.moveEvent += (_, tag, _) => tags.Add(tag);

        Input.direction = 1;
        Seconds(0.6f);
        Assert.Equal("object-box", tags[^1]);
        Assert.Equal(2.75f, Input.SetSpeedX, 0.01f);
        Assert.Equal(Player.AnimState.MovePush, Red.CurrentAnimState);
        Assert.Equal("push_2", Red.AnimationName);

        Input.jump = true;
        Seconds(0.1f);
        Input.jump = false;
        Assert.False(RedMove.IsGrounded);
        Assert.Equal("", tags[^1]);
        Assert.Equal(5.5f, Input.SetSpeedX, 0.01f);
    }

    // If a jump could start in the air, holding the button would fly; if holding it did not jump again on
    // landing, the input layer's every-step jump state would be pointless.
    [Fact]
    public void Jump_starts_only_on_the_ground_and_holding_it_jumps_again_on_landing()
    {
        Play("flat");
        var jumps = new List<int>();
        RedMove.jumpEvent += () => jumps.Add(Runtime.Physics.StepCount);
        RedBody.Transform.Position = new Vector2(-6, 4);
        Seconds(0.1f);

        Input.jump = true;
        Seconds(0.2f);
        Assert.Empty(jumps);
        Assert.True(RedBody.Velocity.Y < 0);

        Until(() => jumps.Count >= 3, 4f);
        // The first jump is the landing from the drop; each later one follows a flat jump's air time.
        int airSteps = jumps[2] - jumps[1];
        Assert.InRange(airSteps, 36, 40);
        Assert.Equal(13f, RedBody.Velocity.Y, 1.5f);
    }

    // If a retune shortened the jumps, the gaps and ledges that levels are built to (prefab notes) would become
    // impossible; each row is an early and a late take-off a player might make, with a quarter unit of margin.
    [Theory]
    [InlineData(-0.75f, 7.0f)]
    [InlineData(-0.25f, 7.5f)]
    [InlineData(0.25f, 8.2f)]
    public void Running_jumps_clear_a_gap_of_3_point_5_and_reach_a_ledge_2_high(float gapTakeOff, float ledgeTakeOff)
    {
        Play("course");
        Input.direction = 1;
        int first = -1, second = -1;
        for (int i = 0; i < 400 && RedBody.Position.X < 14f; i++)
        {
            float x = RedBody.Position.X;
            if (first < 0 && x >= gapTakeOff) first = i;
            if (second < 0 && first >= 0 && x >= ledgeTakeOff) second = i;
            // Held for three frames, so a physics step sees it.
            Input.jump = (first >= 0 && i - first < 3) || (second >= 0 && i - second < 3);
            Tick();
        }

        Seconds(0.1f);
        Assert.Equal(2.5f, RedBody.Position.Y, 0.05f);
    }

    // If a wall or a ceiling touching the ball's side or top counted as ground, holding jump would climb
    // any wall and cling to ceilings.
    [Fact]
    public void Jumps_start_only_from_the_floor_not_from_a_wall_or_a_ceiling_the_ball_touches()
    {
        Play("tower");
        var takeOffs = new List<float>();
        RedMove.jumpEvent += () => takeOffs.Add(RedBody.Position.Y);
        BlueMove.jumpEvent += () => takeOffs.Add(BlueBody.Position.Y);

        Input.direction = 1;
        Input.jump = true;
        Seconds(3f);
        Assert.InRange(RedBody.Position.X, -4.6f, -4.4f);

        InputController.RaiseSwitch(PlayerType.Blue);
        Input.type = PlayerType.Blue;
        Input.direction = 0;
        Seconds(2f);

        Assert.True(takeOffs.Count >= 4, $"{takeOffs.Count} jumps");
        Assert.All(takeOffs, y => Assert.InRange(y, 0.4f, 0.75f));
    }

    // If the freeze came at once, a tap would stutter; if it never came, a released ball would slide down
    // slopes and be pushed around by everything.
    [Fact]
    public void Release_freezes_the_horizontal_position_three_frames_later()
    {
        Play("flat");
        int releasedAt = -1;
        RedMove.stopMoveEvent += () => releasedAt = Runtime.Time.FrameCount;
        Input.direction = 1;
        Seconds(0.3f);
        Assert.False(RedBody.freezeX);

        Input.direction = 0;
        Until(() => releasedAt > 0);
        var frozen = new List<bool>();
        while (Runtime.Time.FrameCount < releasedAt + 3)
        {
            frozen.Add(RedBody.freezeX);
            Tick();
        }

        Assert.All(frozen, f => Assert.False(f));
        Assert.True(RedBody.freezeX);
        Assert.True(RedBody.freezeRotation);

        Input.direction = -1;
        Seconds(0.05f);
        Assert.False(RedBody.freezeX);
        Assert.Equal(-5.5f, RedBody.Velocity.X, 0.01f);
    }

    // If the character switched away from kept its speed, it would run off on its own while the player
    // steers the other; if the new one did not take the camera, the player would steer blind.
    [Fact]
    public void Switching_stops_and_freezes_the_other_character_even_in_mid_air_and_the_new_one_takes_the_camera()
    {
        Play("flat");
        RecordEvents();
        Input.direction = 1;
        Input.jump = true;
        Seconds(0.1f);
        Input.jump = false;
        Assert.False(RedMove.IsGrounded);
        float y = RedBody.Position.Y;

        InputController.RaiseSwitch(PlayerType.Blue);
        Input.type = PlayerType.Blue;
        Assert.Equal(0f, RedBody.Velocity.X, 0.001f);
        Seconds(0.1f);

        Assert.True(BlueMove.isActive);
        Assert.False(RedMove.isActive);
        Assert.Contains("updateCameraTargetEvent Blue", Events);
        Assert.True(RedBody.freezeX);
        Assert.NotEqual(y, RedBody.Position.Y);
        Assert.Equal(5.5f, BlueBody.Velocity.X, 0.01f);
        Assert.Equal(2, Services.AnalyticsEvents.Count(e => e.Name == "BUTTON_SWITCH_PRESS"));
    }

    // If a cloud or a box top became a save point, a revive could drop the ball where the cloud had gone.
    [Fact]
    public void SavePoint_follows_only_ground_tagged_ground()
    {
        Play("surfaces");
        Assert.Equal(-3f, MainModel.savePointRed.X, 0.05f);

        Input.direction = 1;
        Until(() => RedBody.Position.X > 7f);

        Assert.InRange(MainModel.savePointRed.X, -0.6f, 0.6f);
        Assert.Equal(0.5f, MainModel.savePointRed.Y, 0.05f);
        Assert.True(RedMove.IsGrounded);
    }

    public static TheoryData<float, string, bool> GroundRules => new()
    {
        // Ground holds the ball whatever its speed.
        { 0f, "ground", true }, { 1f, "ground", true }, { 3f, "ground", true },
        // Carrying platforms only while the ball is not rising with them at 1 unit per second or more.
        { 0.9999f, "cloud", true }, { 1f, "cloud", false }, { 1.00001f, "cloud", false },
        { -2f, "elevator", true }, { 1f, "elevator", false }, { 0.5f, "press", true }, { 1f, "press", false },
        // Speeds are cut to four decimals: a hair above 0.9999 still counts as below 1.
        { 0.99999f, "cloud", true },
    };

    [Theory]
    [MemberData(nameof(GroundRules))]
    public void What_holds_the_ball(float velocityY, string tag, bool grounded) =>
        Assert.Equal(grounded, CharacterController2D.StandsOn(velocityY, tag));

    [Theory]
    [InlineData(-5f, true)]
    [InlineData(1f, true)]
    [InlineData(1.00009f, true)]
    [InlineData(1.0001f, false)]
    [InlineData(12f, false)]
    public void The_ground_is_tested_only_while_not_rising_fast(float velocityY, bool tested) =>
        Assert.Equal(tested, CharacterController2D.MayTestGround(velocityY));

    // The ground cast's box is kept while the ball's bounds only wobble in their last bits far from the origin;
    // if every wobble counted, each physics step would build a new cast shape.
    [Theory]
    [InlineData(0f)]
    [InlineData(1000f)]
    [InlineData(-4321.5f)]
    public void Rounding_in_the_bounds_keeps_the_ground_cast_box(float x)
    {
        var kept = new Vector2(0.96f, 0.96f);
        for (int i = 0; i < 200; i++)
        {
            float centre = x + i * 0.0137f, r = 0.5f;
            var size = new Vector2((centre + r) - (centre - r) - 0.04f, 0.96f);
            Assert.True(CharacterController2D.SameCastSize(size, kept));
        }
    }

    [Theory]
    [InlineData(1.02f, 1f)]
    [InlineData(0.96f, 0.5f)]
    [InlineData(0.96f, 0.965f)]
    public void A_ball_that_really_changes_size_gets_a_new_cast_box(float width, float height) =>
        Assert.False(CharacterController2D.SameCastSize(new Vector2(width, height), new Vector2(0.96f, 0.96f)));

    // If a fan lift allowed a jump at once, the ball would get a double boost out of every fan.
    [Fact]
    public void Fan_lift_blocks_jumps_until_the_ball_has_landed_again()
    {
        Play("flat");
        int jumps = 0;
        RedMove.jumpEvent += () => jumps++;

        RedMove.FakeJump();
        Assert.Equal(1, jumps);
        Assert.True(RedMove.IsJumping);
        RedMove.Jump();
        Assert.Equal(1, jumps);

        // No fan pushes here, so the ball is back on the ground once the lock has run out.
        Seconds(0.2f);
        Assert.True(RedMove.IsGrounded);
        RedMove.Jump();
        Assert.Equal(2, jumps);
    }

    // If a finish stop halted the body, or a death stop only slowed it, characters would freeze in
    // their doorways or slide on after dying.
    [Fact]
    public void Stop_for_a_finish_only_cancels_the_speed_other_stops_halt_the_body_in_mid_air()
    {
        Play("flat");
        RedBody.Velocity = new Vector2(3f, 0f);
        RedMove.Stop(true);
        Assert.True(RedBody.simulated);
        Assert.Equal(0f, RedBody.Velocity.X);

        Input.jump = true;
        Seconds(0.15f);
        var air = RedBody.Position;
        GameController.StopPlayer(false);
        Seconds(0.5f);
        Assert.Equal(air, RedBody.Position);
        Assert.False(RedBody.IsSimulated);
        Assert.True(BlueMove.IsStopped);

        GameController.ResumePlayer();
        Seconds(0.2f);
        Assert.True(RedBody.Position.Y < air.Y);
    }
}
