namespace Pimo.Game.Tests.Objects;

/// <summary>The homes: when they open, when the doorway works, and how the level is won.</summary>
public class HomeTests : ObjectsFixture
{
    // Red's home at x 0 has one Red star far off; Blue's home at x 8 has none.
    void PlayTwoHomes() => Play(
        Place("home-red", 0, 1.6f, "HomeRed"),
        Place("home-blue", 8, 1.6f, "HomeBlue"),
        Place("star-red", -20, 0.5f, "StarRed"));

    // If a colour without stars waited for a point that never comes, its character could never get home.
    [Fact]
    public void A_colour_without_stars_opens_as_soon_as_its_character_is_near_and_the_doorway_works_one_second_later()
    {
        PlayTwoHomes();
        var blue = Get<ObjectHome>("HomeBlue");
        Assert.True(blue.IsComplete);
        Assert.False(Get<ObjectHome>("HomeRed").IsComplete);
        Assert.Equal("close", DoorAnimation("HomeBlue"));

        Put(PlayerType.Blue, 6);
        Tick(3);
        Assert.Equal("open", DoorAnimation("HomeBlue"));
        Assert.False(blue.IsDoorwayOpen);
        TickSeconds(1.1);
        Assert.True(blue.IsDoorwayOpen);
        Assert.Equal("open2", DoorAnimation("HomeBlue"));
    }

    // If the pending doorway survived leaving, a door would let a character in after it had closed.
    [Fact]
    public void Leaving_the_area_during_the_first_second_cancels_the_doorway_until_the_character_returns()
    {
        PlayTwoHomes();
        var blue = Get<ObjectHome>("HomeBlue");
        Put(PlayerType.Blue, 6);
        TickSeconds(0.5);
        Put(PlayerType.Blue, 20);
        Tick(3);
        Assert.Equal("close2", DoorAnimation("HomeBlue"));
        TickSeconds(1.5);
        Assert.False(blue.IsDoorwayOpen);

        Put(PlayerType.Blue, 6);
        TickSeconds(1.2);
        Assert.True(blue.IsDoorwayOpen);
    }

    // If one character alone could finish, the level would be won with the other still out in it.
    [Fact]
    public void One_character_alone_in_its_doorway_never_finishes()
    {
        PlayTwoHomes();
        Put(PlayerType.Blue, 6);
        TickSeconds(1.2);
        Put(PlayerType.Blue, 8);
        TickSeconds(3);
        Assert.True(Get<ObjectHome>("HomeBlue").IsReadyFinish);
        Assert.DoesNotContain(Events, e => e.StartsWith("finish", StringComparison.Ordinal));
        Assert.False(MainModel.levelResult!.isFinish);
    }

    // If the finish order or the level's single finish broke, the walk-in and the result would play wrongly or twice.
    [Fact]
    public void Both_in_their_doorways_finish_in_arrival_order_and_the_level_finishes_once()
    {
        PlayTwoHomes();
        Object("StarRed")!.Transform.Position = new System.Numerics.Vector2(-12, 0.5f);
        Tick(3);
        Assert.True(Get<ObjectHome>("HomeRed").IsComplete);

        Put(PlayerType.Blue, 6);
        TickSeconds(1.2);
        Put(PlayerType.Blue, 8);
        Tick(3);
        Put(PlayerType.Red, -2);
        TickSeconds(1.2);
        Assert.DoesNotContain(Events, e => e.StartsWith("finish", StringComparison.Ordinal));
        Put(PlayerType.Red, 0);
        Tick(3);

        Assert.Equal(["finish Blue", "finish Red", "finishLevel"], Events.Where(e => e.StartsWith("finish", StringComparison.Ordinal)));
        Assert.True(MainModel.levelResult!.isFinish);
        Assert.True(Get<ObjectHome>("HomeRed").stoped && Get<ObjectHome>("HomeBlue").stoped);
    }
}
