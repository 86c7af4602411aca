using System.Numerics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Engine.Tests.Tweens;

/// <summary>Killed tweens are handed out again: a kept handle must not reach the reuse, and a reuse must start like new.</summary>
public class TweenPoolTests : TweenFixture
{
    // A tween killed in one frame is tidied away at that frame's tween update and pooled at the next one.
    void LetPoolTakeKilled() => Run(2 * Frame);

    // If a kept handle reached the tween that reuses its state, an object killing its old tween would stop another's.
    [Fact]
    public void A_handle_kept_past_its_kill_is_inert_once_the_tween_is_reused()
    {
        var a = SceneObject.Create("a").Transform;
        var b = SceneObject.Create("b").Transform;
        int oldCompletions = 0;
        var old = a.TweenPosition(new Vector2(5f, 0f), 1f).OnComplete(() => oldCompletions++);
        var state = old.Core;
        old.Kill();
        LetPoolTakeKilled();
        var reused = b.TweenPosition(new Vector2(0f, 4f), 1f).SetEase(Ease.Linear);
        Assert.Same(state, reused.Core);
        Assert.NotEqual(old, reused);

        old.Kill();
        old.Pause();
        old.SetEase(Ease.InBack).SetLoops(3).OnComplete(() => oldCompletions++);
        Assert.False(old.IsActive);
        Assert.Null(old.Target);
        Assert.Equal(0, Tween.KillTarget(a));

        Run(0.5);
        Assert.Equal(2f, b.Position.Y, 4);
        Run(0.5);
        Assert.Equal(4f, b.Position.Y, 4);
        Assert.Equal(0, oldCompletions);
        Assert.Equal(Vector2.Zero, a.Position);
    }

    // If a reuse kept a setting of its earlier use, a tween the game leaves plain would loop, wait or ease oddly.
    [Fact]
    public void A_reused_tween_starts_with_every_setting_of_a_new_one()
    {
        var a = SceneObject.Create("a").Transform;
        var completions = new List<string>();
        var old = a.TweenPosition(new Vector2(1f, 0f), 0.25f);
        var state = old.Core;
        old.SetEase(Ease.InBack).SetLoops(2, LoopType.Yoyo).SetDelay(0.5f)
            .SetUpdate(true).SetRelative().SetAutoKill(false).SetId("old").OnComplete(() => completions.Add("old")).Kill();
        LetPoolTakeKilled();
        var fresh = a.TweenPosition(new Vector2(2f, 0f), 1f);
        Assert.Same(state, fresh.Core);
        Assert.Equal((Ease.OutQuad, 1, LoopType.Restart, 0f, false, true, (object?)null, (object?)a),
            (fresh.Ease, fresh.Loops, fresh.LoopType, fresh.DelaySeconds, fresh.UsesRealTime, fresh.AutoKill, fresh.Id, fresh.Target));
        Assert.True(fresh.IsPlaying);
        Assert.False(fresh.HasStarted);
        Run(1.0);
        Assert.Equal(new Vector2(2f, 0f), a.Position);
        Assert.False(fresh.IsActive);
        Assert.Empty(completions);
    }

    // If a killed tween went back to its pool at once, a completion handler that killed it and started another
    // could be handed the same state, and the rest of the kill would end the new tween.
    [Fact]
    public void A_tween_started_by_the_handler_of_one_it_kills_plays_on()
    {
        var a = SceneObject.Create("a").Transform;
        Tween next = default;
        var first = a.TweenPosition(new Vector2(1f, 0f), 1f);
        first.OnComplete(() =>
        {
            Tween.KillTarget(a);
            next = a.TweenPosition(new Vector2(3f, 0f), 0.5f).SetEase(Ease.Linear);
        });
        first.Kill(complete: true);
        Assert.True(next.IsActive);
        Run(0.5);
        Assert.Equal(3f, a.Position.X, 4);
    }

    // If a path reused its arrays as they were, an elevator's new path would keep the old one's last points or
    // length, or follow the caller's array as it changes afterwards.
    [Fact]
    public void A_reused_path_follows_its_own_waypoints_even_past_the_room_it_kept()
    {
        var a = SceneObject.Create("a").Transform;
        var old = a.TweenPath([new Vector2(5f, 5f)], 1f, local: true).SetRelative().SetLoops(3, LoopType.Incremental);
        var state = old.Core;
        Run(0.5);
        old.Kill();
        LetPoolTakeKilled();

        // Ten unit legs along x, longer than any spare path's room.
        var b = SceneObject.Create("b").Transform;
        var waypoints = Enumerable.Range(1, 10).Select(i => new Vector2(i, 0f)).ToArray();
        var path = b.TweenPath(waypoints, 2f).SetEase(Ease.Linear);
        Assert.Same(state, path.Core);
        Array.Fill(waypoints, new Vector2(-7f, -7f));
        old.Kill();
        Run(1.0);
        Assert.Equal(new Vector2(5f, 0f), b.Position);
        Run(1.0);
        Assert.Equal(new Vector2(10f, 0f), b.Position);
        Assert.False(path.IsActive);

        // Fewer points than the kept room: the path ends at its own last point, not at an earlier use's.
        LetPoolTakeKilled();
        var c = SceneObject.Create("c").Transform;
        var shortPath = c.TweenPath([new Vector2(0f, 2f)], 1f).SetEase(Ease.Linear);
        Assert.Same(state, shortPath.Core);
        Run(1.0);
        Assert.Equal(new Vector2(0f, 2f), c.Position);
    }

    // If the tweens alive when a runtime ends were never handed back, each run on a thread (a test, a bench pass)
    // would find the pools shorter, and the next runtime's first tweens would allocate again.
    [Fact]
    public void Tweens_alive_when_the_runtime_shuts_down_go_back_to_their_pool_inert()
    {
        var a = SceneObject.Create("a").Transform;
        var live = a.TweenLocalPositionY(3f, 5f);
        var state = live.Core;
        Run(0.25);
        m_rt.Shutdown();

        var next = new Runtime();
        try
        {
            var b = SceneObject.Create("b").Transform;
            var reused = b.TweenLocalPositionY(1f, 0.25f).SetEase(Ease.Linear);
            Assert.Same(state, reused.Core);
            Assert.False(live.IsActive);
            live.Kill();
            Headless.Tick(next, 2, Frame);
            Assert.Equal(1f, b.LocalPosition.Y, 4);
        }
        finally { next.Shutdown(); }
    }

    // If making a tween allocated, every pickup flying to the HUD would leave garbage behind.
    [Fact]
    public void Tweens_made_and_ended_over_and_over_allocate_nothing_once_warm()
    {
        var a = SceneObject.Create("a").Transform;
        void Round()
        {
            a.TweenPosition(new Vector2(1f, 1f), 0.25f).SetEase(Ease.Linear);
            a.TweenLocalPositionY(2f, 0.25f);
            Tween.Delay(0.25f);
            Run(0.5);
        }
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
