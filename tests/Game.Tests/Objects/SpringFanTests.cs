using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;

namespace Pimo.Game.Tests.Objects;

/// <summary>Springs that throw a character and fans that lift one.</summary>
public class SpringFanTests : ObjectsFixture
{
    static string Spring(string name, float x, float force) =>
        Place("spring", x, 0, name, $$"""{ "type": "ObjectSprings", "m_force": {{Decimal(force)}} }""");

    Body BodyOf(PlayerType type) => Character(type).GetComponent<Body>()!;

    // If the pad pushed along the world's up, a tilted spring could not throw sideways; if the fall was not
    // cancelled first, a ball dropping onto the pad would be thrown lower the faster it fell.
    [Theory]
    [InlineData(0f, -2f)]
    [InlineData(0f, -12f)]
    [InlineData(-30f, -6f)]
    public void A_spring_throws_along_its_up_whatever_the_fall_speed(float rotation, float fallSpeed)
    {
        Play($$"""{ "prefab": "prefabs/objects/spring.json", "name": "Spring", "position": [0, 0], "rotation": {{Decimal(rotation)}} }""");
        Character(PlayerType.Red).controller!.UnFreezeX();
        Put(PlayerType.Red, 0, 1.2f);
        BodyOf(PlayerType.Red).Velocity = new Vector2(0, fallSpeed);
        var spring = Get<ObjectSprings>("Spring");
        for (int i = 0; i < 10 && !spring.IsLaunching; i++) Tick();
        Tick(2);

        // 1000 for one 0.02 s step on a ball of mass 1: 20 u/s, less what gravity took since.
        var v = BodyOf(PlayerType.Red).Velocity;
        float a = rotation * MathF.PI / 180f;
        var up = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        Assert.InRange(Vector2.Dot(v, up), 17f, 21f);
        Assert.Equal(GameConstant.SPRING_ANIMATION, Object("Spring")!.Find("Art")!.GetComponent<SkeletonAnimation>()!.AnimationState.Current?.Name);
    }

    // If each spring kept its own flag, two characters could be thrown at once; if leaving did not clear the
    // shared flag, no spring would ever fire again.
    [Fact]
    public void While_Red_stands_on_a_spring_Blue_is_not_thrown_by_another_until_Red_leaves()
    {
        Play(Spring("Weak", 0, 0), Spring("Strong", 8, 1000));
        Put(PlayerType.Red, 0, 0.5f);
        Tick(3);
        Assert.True(Get<ObjectSprings>("Strong").IsLaunching);

        Put(PlayerType.Blue, 8, 0.5f);
        Tick(5);
        Assert.InRange(BodyOf(PlayerType.Blue).Velocity.Y, -2f, 1f);

        Put(PlayerType.Red, -5);
        Put(PlayerType.Blue, 11);
        Tick(3);
        Assert.False(Get<ObjectSprings>("Strong").IsLaunching);
        Put(PlayerType.Blue, 8, 0.5f);
        Tick(3);
        Assert.True(BodyOf(PlayerType.Blue).Velocity.Y > 15f, $"Blue should be thrown, vy {BodyOf(PlayerType.Blue).Velocity.Y}");
    }

    // If the fan did not put a standing character into its jumping state, the ground test would pin it to the
    // floor; if the field had no top, it would carry the ball through the ceiling.
    [Fact]
    public void A_fan_lifts_a_standing_character_to_the_top_of_its_column_and_holds_it_there()
    {
        Play(Place("fan", 0, 0, "Fan", """{ "type": "ObjectFan", "m_height": 5 }"""));
        var trigger = Object("Fan")!.GetComponent<BoxShape>()!;
        Assert.Equal(5f, trigger.size.Y);
        Assert.Equal(2.5f, trigger.offset.Y);
        Assert.Equal(6f, Object("Fan")!.GetComponent<BuoyancyField>()!.surfaceLevel);

        Put(PlayerType.Red, -2f);
        Tick(3);
        Assert.True(Character(PlayerType.Red).controller!.IsGrounded);
        Devices.Keys.Add(Pimo.Engine.Input.Key.Right);
        TickSeconds(0.3);
        Devices.Keys.Remove(Pimo.Engine.Input.Key.Right);
        float top = 0;
        for (int i = 0; i < 180; i++)
        {
            Tick();
            top = MathF.Max(top, Character(PlayerType.Red).Transform.Position.Y);
        }
        Assert.False(Character(PlayerType.Red).controller!.IsGrounded);
        Assert.InRange(top, 4f, 7.5f);
        Assert.InRange(Character(PlayerType.Red).Transform.Position.Y, 3.5f, 6.5f);
    }
}
