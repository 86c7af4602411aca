using System.Numerics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Game.Tests.Ads;

namespace Pimo.Game.Tests.Objects;

/// <summary>Stars, coins, trapped balls, rewarded pickups, hints and labels.</summary>
public class PickupTests : ObjectsFixture
{
    // If the other colour could take a star, its owner's home would open early or never.
    [Fact]
    public void A_star_of_the_other_colour_is_passed_through_and_its_own_colour_takes_it()
    {
        Play(Place("star-red", -6, 0.5f, "Star"), Place("star-red", 20, 0.5f, "Far"));
        Assert.Equal(2, MainModel.redPoint);
        Put(PlayerType.Blue, -6);
        Tick(3);
        Assert.NotNull(Object("Star"));
        Assert.Equal(2, MainModel.redPoint);

        Put(PlayerType.Red, -6.2f);
        Tick(3);
        Assert.Null(Object("Star"));
        Assert.Equal(1, MainModel.redPoint);
        // The burst outlives the star, at its place, until its animation has played.
        var effect = Character(PlayerType.Red).Transform.Parent!.Find("Effect")!.SceneObject;
        Assert.True(effect.ActiveInHierarchy);
        Assert.Equal(-6f, effect.Transform.Position.X, 0.01f);
        TickSeconds(0.6);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void A_story_plays_once()
    {
        Play(Place("story", -6, 2, "Story"));
        int shown = 0;
        GameController.showStoryEvent += lines => shown += lines.Length > 0 ? 1 : 100;
        Put(PlayerType.Red, -6);
        Tick(3);
        Put(PlayerType.Red, 6);
        Tick(3);
        Put(PlayerType.Blue, -6);
        Tick(3);
        Assert.Equal(1, shown);
        Assert.Null(Object("Story"));
    }

    // If a caught coin kept its old aim, or a second field stole it, the pull would look broken.
    [Fact]
    public void A_magnet_caught_coin_follows_its_field_wherever_it_moves()
    {
        Play(Place("coin", -10.5f, 0.5f, "Coin"));
        GameController.ActiveMagnet();
        Tick(3);
        var coin = Get<ObjectCoin>("Coin");
        Assert.True(coin.IsCaught);
        Assert.Equal(0, MainModel.levelCoin);

        // Red runs off to the right, past the coin's reach: the coin trails after it.
        Put(PlayerType.Red, -4);
        Put(PlayerType.Blue, -25);
        Tick(6);
        Assert.True(Object("Coin")!.Transform.Position.X > -9f);
        Tick(60);
        Assert.Null(Object("Coin"));
        Assert.Equal(1, MainModel.levelCoin);
    }

    // If the rescue counted for the toucher, a Blue rescue of a Red ball would open the wrong home.
    [Fact]
    public void A_trapped_ball_is_freed_by_either_character_and_counts_for_its_own_colour()
    {
        Play(Place("ball-red", -6, 0.75f, "Ball"));
        Assert.Equal(1, MainModel.redPoint);
        Put(PlayerType.Blue, -7.2f);
        Tick(3);
        Assert.True(Get<ObjectBall>("Ball").IsDead);
        Assert.Equal(0, MainModel.redPoint);
        Assert.Equal(0, MainModel.bluePoint);
        TickSeconds(1);
        Assert.Null(Object("Ball"));
    }

    // If anything but a character could free a trapped ball, a box dropped on its cage or the magnet field
    // passing two units away would score the rescue for the player.
    [Fact]
    public void A_trapped_ball_is_not_freed_by_a_box_or_the_magnet_field()
    {
        const string box = """
            { "name": "Box", "tag": "object-box", "layer": "Object", "position": [-6, 3],
              "components": [ { "type": "Body", "bodyType": "Dynamic", "mass": 1.5 }, { "type": "BoxShape", "size": [1.3, 1.3] } ] }
            """;
        Play(Place("ball-red", -6, 0.75f, "Ball"), box);
        TickSeconds(1);
        Assert.True(Object("Box")!.Transform.Position.Y < 2.2f, "the box should rest on the cage");
        GameController.ActiveMagnet();
        Put(PlayerType.Red, -8.2f);
        TickSeconds(0.5);
        Assert.False(Get<ObjectBall>("Ball").IsDead);
        Assert.Equal(1, MainModel.redPoint);

        Put(PlayerType.Red, -7.2f);
        Tick(3);
        Assert.True(Get<ObjectBall>("Ball").IsDead);
    }

    // If a failed video still used up the pickup, the player would lose it for nothing.
    [Fact]
    public void A_video_pickup_whose_video_cannot_start_stays_and_tries_again_on_a_new_touch()
    {
        var video = FakeVideoService.Install();
        video.IsRewardedVideoAvailable = false;
        Play(Place("ads-heart", -6, 0.8f, "Heart", """{ "type": "ObjectAds", "m_quantity": 2 }"""));
        SceneObject.Create("Ads").AddComponent<AdsManager>();
        int hearts = MainModel.totalHeart;
        Tick();

        Put(PlayerType.Red, -6);
        Tick(3);
        Assert.NotNull(Object("Heart"));
        Assert.Equal(hearts, MainModel.totalHeart);

        video.IsRewardedVideoAvailable = true;
        Put(PlayerType.Red, 4);
        Tick(3);
        Put(PlayerType.Red, -6);
        Tick(3);
        Assert.Null(Object("Heart"));
        Assert.Equal(["ads-game-heart"], video.Shown);
        // The reward comes with the watched video, not with the touch.
        Assert.Equal(hearts, MainModel.totalHeart);
    }

    [Fact]
    public void A_free_pickup_gives_at_once_and_the_labels_show_their_amounts()
    {
        Play(Place("ads-coin", -6, 0.8f, "Coins", """{ "type": "ObjectAds", "m_quantity": 3, "m_ads": false }"""),
             Place("ads-heart", 6, 0.8f, "None", """{ "type": "ObjectAds", "m_quantity": 0 }"""),
             Place("ads-magnet", 12, 0.8f, "Magnet"));
        Assert.Equal("+15", Object("Coins")!.Find("Text")!.GetComponent<WorldText>()!.text);
        Assert.Equal("", Object("None")!.Find("Text")!.GetComponent<WorldText>()!.text);
        Assert.Equal("+1", Object("Magnet")!.Find("Text")!.GetComponent<WorldText>()!.text);
        Assert.Equal("no-ad-form", Object("Coins")!.Find("Bubble")!.GetComponent<Pimo.Engine.Animation.SkeletonAnimation>()!.AnimationState.Current?.Name);

        Put(PlayerType.Red, -6);
        Tick(3);
        Assert.Null(Object("Coins"));
        Assert.Equal(3, MainModel.levelCoin);
    }

    // If a development run still waited for a video, levels with video pickups could not be checked by hand.
    [Fact]
    public void In_a_development_run_a_video_pickup_gives_at_once()
    {
        PlatformFacts.IsDevelopment = true;
        Play(Place("ads-coin", -6, 0.8f, "Coins", """{ "type": "ObjectAds", "m_quantity": 2 }"""));
        Put(PlayerType.Red, -6);
        Tick(3);
        Assert.Null(Object("Coins"));
        Assert.Equal(2, MainModel.levelCoin);
    }

    [Fact]
    public void A_hint_shows_while_a_character_stands_in_its_area()
    {
        Play(Place("hint", -6, 1.5f, "Hint"));
        var anim = Object("Hint")!.Find("Anim")!;
        Assert.False(anim.ActiveSelf);
        Put(PlayerType.Red, -6);
        Tick(3);
        Assert.True(anim.ActiveSelf);
        Put(PlayerType.Red, 6);
        Tick(3);
        Assert.False(anim.ActiveSelf);
    }

    [Fact]
    public void The_level_label_names_the_level()
    {
        Play(Place("level-label", 0, 4, "Label"));
        Assert.Equal("LEVEL 1", Get<WorldText>("Label").text);
    }
}
