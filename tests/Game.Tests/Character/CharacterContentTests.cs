/*
 * Checks the character content on disk against what the game asks of it, without playing a level.
 * Two theories look up animation names in the ball skeleton, one with a magnet twin for each name
 * and one without. A fact builds both player prefabs and compares them value by value, so a retune
 * of one prefab alone fails here.
 */
using Pimo.Engine.Animation;
using Pimo.Engine.Content;
using Pimo.Engine.Physics;

namespace Pimo.Game.Tests.Character;

public class CharacterContentTests
{
    public static TheoryData<string> PlayedWithMagnet => new()
    {
        GameConstant.PLAYER_ANIMATION_IDLE_IN_GAME, GameConstant.PLAYER_ANIMATION_MOVE, GameConstant.PLAYER_ANIMATION_MOVE_PUSH,
        GameConstant.PLAYER_ANIMATION_JUMP_UP, GameConstant.PLAYER_ANIMATION_AIR_ON, GameConstant.PLAYER_ANIMATION_DOOR,
    };

    /// <summary>
    /// These names are looked up exactly as given, with no "_magnet" twin required; a name moved to
    /// the list above must have one in the skeleton.
    /// </summary>
    public static TheoryData<string> PlayedPlain => new()
    {
        GameConstant.PLAYER_ANIMATION_HURT, GameConstant.PLAYER_ANIMATION_FINISH, GameConstant.PLAYER_ANIMATION_OPEN_DOOR,
        GameConstant.PLAYER_ANIMATION_WIN_1, GameConstant.PLAYER_ANIMATION_WIN_1_2, GameConstant.PLAYER_ANIMATION_WIN_2,
        GameConstant.PLAYER_ANIMATION_WIN_3, GameConstant.PLAYER_ANIMATION_WIN_4, GameConstant.PLAYER_ANIMATION_WIN_1_INGAME,
        GameConstant.PLAYER_ANIMATION_WIN_2_INGAME, GameConstant.PLAYER_ANIMATION_WIN_3_INGAME, GameConstant.PLAYER_ANIMATION_WIN_4_INGAME,
        GameConstant.PLAYER_ANIMATION_DANCE,
    };

    /// <summary>
    /// Parses the file again on each access, so the animations compared below come from separate
    /// loads and only their values can match, not their references.
    /// </summary>
    static SkeletonData Ball => SkeletonData.Load(Repository.ContentFile("skeletons/ball.json"));

    // If an animation the character asks for were missing, the ball would hold its last pose with only a
    // warning in the log; a play that never completes would also stall the hurt or finish sequence.
    [Theory]
    [MemberData(nameof(PlayedWithMagnet))]
    public void Ball_skeleton_has_the_animation_and_its_magnet_variant(string name)
    {
        var plain = Ball.FindAnimation(name);
        var magnet = Ball.FindAnimation(name + "_magnet");
        Assert.NotNull(plain);
        Assert.NotNull(magnet);
        // The twin must keep the same timing, so that wearing the magnet changes the look but not
        // when an animation ends or repeats.
        Assert.Equal(plain.Loop, magnet.Loop);
        Assert.Equal(plain.Duration, magnet.Duration);
    }

    [Theory]
    [MemberData(nameof(PlayedPlain))]
    public void Ball_skeleton_has_the_one_shot_animation(string name)
    {
        var animation = Ball.FindAnimation(name);
        Assert.NotNull(animation);
        // Both bounds are inclusive; a zero-length animation fails although its name exists.
        Assert.InRange(animation.Duration, 0.2f, 3f);
    }

    // If Red and Blue were tuned apart, one of them would clear gaps the other cannot, and levels are
    // built to one set of numbers.
    [Fact]
    public void Red_and_Blue_are_tuned_alike_and_differ_in_colour_and_skin()
    {
        ContentTypes.Register(typeof(Player).Assembly);
        var loader = Repository.ContentLoader();
        var red = loader.LoadOrThrow("prefabs/player-red.json").BuildObject();
        var blue = loader.LoadOrThrow("prefabs/player-blue.json").BuildObject();

        // Boxes the values into one tuple, which Assert.Equal compares item by item and without
        // tolerance: a mass of 1 against 1.001 fails. A prefab lacking one of these components
        // throws here instead.
        object Tuning(Pimo.Engine.Scenes.SceneObject o)
        {
            var body = o.GetComponent<Body>()!;
            var move = o.GetComponent<CharacterController2D>()!;
            return (body.Mass, body.gravityScale, body.linearDrag, body.freezeRotation, body.isBullet,
                o.GetComponent<CircleShape>()!.radius, o.GetComponent<CircleShape>()!.friction,
                move.MaxVelocity, move.MaxForceVelocityY, move.GroundLayer, o.Tag, o.Layer);
        }

        Assert.Equal(Tuning(red), Tuning(blue));
        Assert.Equal((PlayerType.Red, PlayerType.Blue), (red.GetComponent<Player>()!.playerType, blue.GetComponent<Player>()!.playerType));
        Assert.Equal(("red-default", "blue-default"),
            (red.GetComponent<SkeletonAnimation>()!.initialSkinName, blue.GetComponent<SkeletonAnimation>()!.initialSkinName));
        // Checking Red is enough, since the tuning compared above includes the tag.
        Assert.Equal("Player", red.Tag);
        Assert.Equal("magnet", red.Find("Magnet")!.Tag);
    }
}
