using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;

namespace Pimo.Game.Tests.Objects;

/// <summary>Clouds that give way under a character, and areas that zoom the camera out.</summary>
public class CloudZoomTests : ObjectsFixture
{
    const string CLOUD = """{ "prefab": "prefabs/objects/cloud.json", "name": "Cloud", "position": [0, 3], "components": [ { "type": "ObjectCloud", "m_timeShow": 1, "m_timeHide": 1 } ] }""";

    ObjectCloud Cloud => Get<ObjectCloud>("Cloud");

    string CloudAnimation => Object("Cloud")!.Find("Art")!.GetComponent<SkeletonAnimation>()!.AnimationState.Current?.Name ?? "";

    void Drop(PlayerType type, float x, float y, float vy)
    {
        Character(type).controller!.UnFreezeX();
        Put(type, x, y);
        Character(type).GetComponent<Body>()!.Velocity = new Vector2(0, vy);
    }

    // If the cloud stopped after one cycle while a character stood on it, that character would stand on a
    // cloud that never gives way again; it must keep dissolving until someone steps off while it shakes.
    [Fact]
    public void A_cloud_landed_on_shakes_vanishes_and_returns_and_keeps_cycling_while_it_went_under_the_character()
    {
        Play(CLOUD);
        Drop(PlayerType.Red, 0, 4f, -1f);
        Tick(10);
        Assert.Equal(ObjectCloud.State.Awake, Cloud.CurrentState);
        Assert.Equal(GameConstant.CLOUD_ANIMATION_HIT, CloudAnimation);
        Assert.True(Cloud.IsSolid);

        TickSeconds(1.0);
        Assert.Equal(ObjectCloud.State.Hide, Cloud.CurrentState);
        Assert.False(Cloud.IsSolid);
        TickSeconds(0.3);
        Assert.True(Character(PlayerType.Red).Transform.Position.Y < 3f, $"Red should fall once the cloud has gone, at {Character(PlayerType.Red).Transform.Position} awake {Character(PlayerType.Red).GetComponent<Body>()!.IsAwake}");

        TickSeconds(1.5);
        Assert.True(Cloud.IsSolid);
        // It vanished under Red, so it goes straight into another cycle.
        TickSeconds(0.4);
        Assert.Equal(ObjectCloud.State.Awake, Cloud.CurrentState);
        Assert.True(Cloud.Loop);
    }

    [Fact]
    public void A_cloud_stepped_off_while_shaking_comes_back_to_rest_after_one_cycle()
    {
        Play(CLOUD);
        Drop(PlayerType.Red, 0, 4f, -1f);
        Tick(10);
        Put(PlayerType.Red, -8f);
        Tick(3);
        Assert.False(Cloud.Loop);
        TickSeconds(3.5);
        Assert.Equal(ObjectCloud.State.Idle, Cloud.CurrentState);
        Assert.Equal(GameConstant.CLOUD_ANIMATION_IDLE, CloudAnimation);
        Assert.True(Cloud.IsSolid);
    }

    // If any touch started the dissolve, a ball bumping its head on a cloud from below would make it vanish.
    [Fact]
    public void Jumping_up_into_a_cloud_from_below_does_not_start_its_dissolve()
    {
        Play(CLOUD);
        Drop(PlayerType.Red, 0, 1.5f, 12f);
        Tick(20);
        Assert.Equal(ObjectCloud.State.Idle, Cloud.CurrentState);
        Assert.Equal(GameConstant.CLOUD_ANIMATION_IDLE, CloudAnimation);
    }

    // If each entry zoomed or the first exit zoomed back, the view would jump while one character was still inside.
    [Fact]
    public void Both_characters_in_one_zoom_area_zoom_on_the_first_entry_and_back_only_when_both_have_left()
    {
        var zooms = new List<float>();
        GameController.zoomCameraEvent += (ratio, _) => zooms.Add(ratio);
        Play(Place("zoom-camera", 0, 2, "Zoom", """{ "type": "ObjectZoomCamera", "m_ratio": 1.8, "m_time": 1 }"""));
        zooms.Clear();

        Put(PlayerType.Red, 0);
        Tick(2);
        Put(PlayerType.Blue, 1);
        Tick(2);
        Assert.Equal([1.8f], zooms);

        Put(PlayerType.Red, -12);
        Tick(2);
        Assert.Equal([1.8f], zooms);
        Put(PlayerType.Blue, -14);
        Tick(2);
        Assert.Equal([1.8f, -1f], zooms);

        Put(PlayerType.Blue, 0);
        Tick(2);
        Assert.Equal([1.8f, -1f, 1.8f], zooms);
    }

    // If the frame kept the prefab's size, a resized area would show a frame that lies about where the view
    // opens; if it did not light up, nothing would tell the player the wider view came from standing there.
    [Fact]
    public void A_zoom_areas_frame_fits_its_box_and_lights_only_while_a_character_is_inside()
    {
        Play(Place("zoom-camera", 0, 2, "Zoom", """{ "type": "BoxShape", "size": [6, 3], "offset": [1, 0.5] }"""));
        var art = Object("Zoom")!.Find("Art")!;
        var skeleton = art.GetComponent<SkeletonAnimation>()!;
        Assert.Equal(new Vector2(6, 3), skeleton.Skeleton.Size);
        Assert.Equal(new Vector2(1, 0.5f), art.Transform.LocalPosition);
        string Look() => skeleton.AnimationState.Current?.Name ?? "";

        Put(PlayerType.Red, -14);
        Put(PlayerType.Blue, -12);
        Tick(2);
        Assert.Equal("idle", Look());
        Put(PlayerType.Red, 1);
        Put(PlayerType.Blue, 2);
        Tick(2);
        Assert.Equal("active", Look());
        Put(PlayerType.Red, -14);
        Tick(2);
        Assert.Equal("active", Look());
        Put(PlayerType.Blue, -12);
        Tick(2);
        Assert.Equal("idle", Look());
    }
}
