/*
 * Checks single tweens: their values over time, loops, delays, playback control, kills, failures
 * and allocations. The tests start tweens on a field, a local or a scene object, advance the
 * runtime with Run and compare the value with one worked out from the elapsed time. Linear easing
 * is used where a plain proportion is wanted, and the handlers count how often an event fires.
 * Since tweens end themselves on completion by default, tests that inspect or replay a finished
 * one turn AutoKill off first.
 */
using System.Numerics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Engine.Tests.Tweens;

public class TweenTests : TweenFixture
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this starts at 0 unless a
    /// test sets it.
    /// </summary>
    float m_value;

    /// <summary>
    /// With the defaults and a start of 0 the value is ten times the seconds played, which is where
    /// most expected numbers below come from. The getter is read when the tween starts, not here.
    /// </summary>
    Tween Linear(float end = 10f, float duration = 1f) =>
        Tween.To(() => m_value, v => m_value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_tween_without_an_ease_uses_OutQuad_wherever_it_was_made()
    {
        // If one helper picked another default, tweens the game leaves unset would move differently from each other.
        var obj = SceneObject.Create("o");
        // One tween from each kind of factory, since the default could be set separately in each.
        // Only the first writes to m_value.
        var made = new[]
        {
            Tween.To(() => m_value, v => m_value = v, 10f, 1f),
            Tween.Value(0f, 1f, 1f, _ => { }),
            obj.Transform.TweenPosition(Vector2.One, 1f),
            obj.Transform.TweenPath([Vector2.One], 1f),
            Tween.To(obj.Transform, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, 90f, 1f),
        };
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        Assert.All(made, t => Assert.Equal(Ease.OutQuad, t.Ease));

        // OutQuad at half time gives 1 - 0.5 * 0.5 = 0.75, so 7.5 of 10; a linear tween would give
        // 5.
        Run(0.5);
        Assert.Equal(7.5f, m_value, 4);
    }

    [Theory]
    [MemberData(nameof(EasingTests.AllEases), MemberType = typeof(EasingTests))]
    public void A_tween_ends_exactly_on_its_end_value_with_every_ease(Ease ease)
    {
        m_value = 3f;
        var done = 0;
        Tween.To(() => m_value, v => m_value = v, -7f, 1f).SetEase(ease).OnComplete(() => done++);
        Run(1.5);
        // Compared without tolerance: eases that overshoot or round must still leave the exact end
        // value behind.
        Assert.Equal(-7f, m_value);
        Assert.Equal(1, done);
        Assert.Equal(0, m_rt.Tweens.Count);
    }

    [Theory]
    // type, count, time played, value then, completed loops, complete
    [InlineData(LoopType.Restart, 3, 2.5, 5f, 2, false)]
    [InlineData(LoopType.Restart, 3, 3.0, 10f, 3, true)]
    [InlineData(LoopType.Yoyo, 2, 1.25, 7.5f, 1, false)]
    [InlineData(LoopType.Yoyo, 2, 2.0, 0f, 2, true)]
    [InlineData(LoopType.Yoyo, 3, 3.0, 10f, 3, true)]
    [InlineData(LoopType.Incremental, 3, 1.5, 15f, 1, false)]
    [InlineData(LoopType.Incremental, 3, 4.0, 30f, 3, true)]
    [InlineData(LoopType.Restart, 0, 1.0, 10f, 1, true)]
    public void Loops_restart_go_back_or_add_up(LoopType type, int count, double played, float value, int loops, bool complete)
    {
        var steps = 0;
        var completions = 0;
        // AutoKill is off so that the handle still reports its loops and completion after the last
        // loop.
        var t = Linear().SetLoops(count, type).SetAutoKill(false)
            .OnStepComplete(() => steps++).OnComplete(() => completions++);
        // Examples: Yoyo at 1.25 s has come back a quarter, 10 - 2.5 = 7.5. Incremental at 1.5 s
        // stands at 10 + 5 = 15, and at 4 s it holds the 30 reached after three loops. A count of
        // 0 plays as one loop.
        Run(played);
        Assert.Equal(value, m_value, 4);
        Assert.Equal(loops, t.CompletedLoops);
        Assert.Equal(loops, steps);
        Assert.Equal(complete, t.IsComplete);
        Assert.Equal(complete ? 1 : 0, completions);
    }

    [Fact]
    public void A_forever_loop_never_completes_and_cannot_be_completed()
    {
        var completions = 0;
        var t = Linear().SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        Run(100.5);
        // There is no last loop to jump to, so this call must change nothing and the tween plays
        // on.
        t.Complete();
        Run(0.25);
        Assert.True(t.IsActive);
        Assert.False(t.IsComplete);
        Assert.Equal(0, completions);
        // 100.75 s have been played. After an even number of yoyo loops the value is rising again,
        // hence 7.5 and not 2.5.
        Assert.Equal(100, t.CompletedLoops);
        Assert.Equal(7.5f, m_value, 3);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_is_over()
    {
        // If the start were read at creation, a door moved during the delay would jump back first.
        m_value = 2f;
        var started = 0;
        Linear(12f).SetDelay(0.5f).OnStart(() => started++);
        Run(0.25);
        // Changes the value while the delay still runs; the tween must neither overwrite it nor
        // have taken 2 as its start.
        m_value = 4f;
        Run(0.125);
        Assert.Equal(4f, m_value);
        Assert.Equal(0, started);
        // Brings the total to 1 s, which is 0.5 s after the delay: 4 + (12 - 4) * 0.5 = 8.
        // Starting from the old 2 would give 7.
        Run(0.625);
        Assert.Equal(1, started);
        Assert.Equal(8f, m_value, 4);
    }

    [Fact]
    public void At_time_scale_0_a_game_time_tween_stands_and_resumes_while_a_real_time_one_runs_on()
    {
        // The pause panel stops game time: level tweens must stand still, the panel's own animation must not.
        float real = 0f;
        Linear();
        // SetUpdate(true) puts this tween on real time, so TimeScale does not reach it.
        Tween.To(() => real, v => real = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Run(0.25);
        m_rt.Time.TimeScale = 0f;
        // The real-time tween has now had 0.75 s and the game-time one still only 0.25 s.
        Run(0.5);
        Assert.Equal(2.5f, m_value, 4);
        Assert.Equal(7.5f, real, 4);
        m_rt.Time.TimeScale = 1f;
        Run(0.25);
        Assert.Equal(5f, m_value, 4);
    }

    [Fact]
    public void A_kept_tween_plays_forwards_then_backwards_to_its_start_and_again()
    {
        // A door opens and closes with the same tween; each opening completes once.
        var door = SceneObject.Create("door").Transform;
        int opened = 0, closed = 0;
        // With AutoKill on, the tween would be gone after opening and PlayBackwards would have
        // nothing to play.
        var t = door.TweenLocalPositionY(4f, 1f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnComplete(() => opened++).OnRewind(() => closed++);
        Run(1.5);
        Assert.True(t.IsComplete && t.IsActive && !t.IsPlaying);
        Assert.Equal(4f, door.LocalPosition.Y);

        t.PlayBackwards();
        Run(0.25);
        Assert.False(t.IsComplete);
        Assert.Equal(3f, door.LocalPosition.Y, 4);
        // The start is reached after 0.75 s of this; the tween then stops there and fires OnRewind
        // once.
        Run(1.0);
        Assert.Equal(0f, door.LocalPosition.Y);
        Assert.False(t.IsPlaying);
        Assert.Equal((1, 1), (opened, closed));

        t.PlayForward();
        Run(0.5);
        t.PlayBackwards(); // a reversal mid-way turns back from where it is
        // Forward 0.5 s to 2, then back 0.25 s to 1. The start is not reached, so closed stays at
        // 1.
        Run(0.25);
        Assert.Equal(1f, door.LocalPosition.Y, 4);
        t.PlayForward();
        Run(1.0);
        Assert.Equal(4f, door.LocalPosition.Y);
        Assert.Equal((2, 1), (opened, closed));
    }

    [Fact]
    public void Pause_keeps_the_place_and_play_resumes_from_it()
    {
        var t = Linear().SetLoops(-1);
        Run(0.25);
        t.Pause();
        Run(0.5);
        Assert.Equal(2.5f, m_value, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        // The half second spent paused does not count: 0.25 s before and 0.25 s after give 5.
        Run(0.25);
        Assert.Equal(5f, m_value, 4);
    }

    [Fact]
    public void Restart_rewind_goto_and_complete_move_the_tween_where_they_say()
    {
        var completions = 0;
        var t = Linear().SetAutoKill(false).SetDelay(0.25f).OnComplete(() => completions++);
        // The delay takes the first 0.25 s, leaving 0.5 s of movement.
        Run(0.75);
        Assert.Equal(5f, m_value, 4);

        // Goto writes the value at once, without waiting for a frame, and its position does not
        // include the delay.
        t.Goto(0.25f);
        Assert.Equal(2.5f, m_value, 4);
        Assert.Equal(0.25f, t.Elapsed, 4);

        t.Restart(); // back to the start, waiting the delay again
        Assert.Equal(0f, m_value);
        Run(0.25);
        Assert.Equal(0f, m_value);
        Run(0.25);
        Assert.Equal(2.5f, m_value, 4);

        // Unlike Restart, Rewind leaves the tween stopped at its start, so the next half second
        // moves nothing.
        t.Rewind();
        Run(0.5);
        Assert.Equal(0f, m_value);
        Assert.False(t.IsPlaying);

        // Complete works on a stopped tween too. The second call finds it already complete and
        // must not fire the handler again.
        t.Complete();
        t.Complete();
        Assert.Equal(10f, m_value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Relative_and_speed_based_tweens_work_from_the_start_value()
    {
        m_value = 5f;
        var t = Linear(3f, 2f).SetRelative().SetSpeedBased(); // 3 units at 2 units per second
        // The speed turns into a duration of 3 / 2 = 1.5 s, so this is half time: 5 + 1.5 = 6.5.
        // The relative end is 5 + 3 = 8.
        Run(0.75);
        Assert.Equal(1.5f, t.Duration, 4);
        Assert.Equal(6.5f, m_value, 4);
        Run(1.0);
        Assert.Equal(8f, m_value);
    }

    [Fact]
    public void Vector_and_colour_tweens_blend_every_component()
    {
        var v = Vector2.Zero;
        var c = Color.black;
        Tween.To(() => v, x => v = x, new Vector2(4f, -2f), 1f).SetEase(Ease.Linear);
        Tween.To(() => c, x => c = x, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);
        // Black starts with alpha 1, so alpha falls to 0.5 on its way to 0 while red and green
        // rise.
        Run(0.5);
        Assert.Equal(new Vector2(2f, -1f), v);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), c);
    }

    [Fact]
    public void Kill_by_target_kills_only_that_targets_tweens_and_can_complete_them()
    {
        var a = SceneObject.Create("a").Transform;
        var b = SceneObject.Create("b").Transform;
        int killed = 0, completed = 0;
        a.TweenPositionX(5f, 1f).OnKill(() => killed++).OnComplete(() => completed++);
        a.TweenScale(2f, 1f).OnKill(() => killed++);
        var other = b.TweenPositionX(5f, 1f);
        // This tween has no scene object as target, so only its id can reach it.
        Tween.Value(0f, 1f, 1f, _ => { }).SetId("fade");
        Run(0.25);

        Assert.True(Tween.IsTweening(a));
        // Completing first puts both values on their ends. The scale tween has no completion
        // handler, hence two kills but one completion.
        Assert.Equal(2, Tween.KillTarget(a, complete: true));
        Assert.False(Tween.IsTweening(a));
        Assert.Equal((2, 1), (killed, completed));
        Assert.Equal(5f, a.Position.X);
        Assert.Equal(new Vector2(2f, 2f), a.LocalScale);
        Assert.True(other.IsActive);
        // Left are the tween on b and the one with the id.
        Assert.Equal(2, m_rt.Tweens.Count);

        Assert.Equal(1, Tween.KillById("fade"));
        Assert.Equal(1, b.KillTweens());
        Assert.Equal(0, m_rt.Tweens.Count);
    }

    [Fact]
    public void Completion_handlers_may_start_new_tweens_and_kill_others_during_the_update()
    {
        // A key flies to its door, then the door opens: the next tween starts from the completion of the first.
        var key = SceneObject.Create("key").Transform;
        var door = SceneObject.Create("door").Transform;
        var victim = door.TweenScale(3f, 10f);
        // Nullable, so that a handler that never ran can be told from one that stored a handle.
        Tween? next = null;
        key.TweenPosition(new Vector2(4f, 0f), 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            // Runs in the middle of the tween update, so the update must cope with one tween
            // ending and another being added under it.
            Tween.KillTarget(door);
            next = door.TweenLocalPositionY(2f, 0.5f).SetEase(Ease.Linear);
        });
        Run(0.5);
        Assert.False(victim.IsActive);
        Assert.NotNull(next);
        Assert.False(next!.Value.HasStarted); // it first moves in the next frame
        Run(0.25);
        Assert.Equal(1f, door.LocalPosition.Y, 4);
        // The key's tween ended on completion and the victim was killed, which leaves the door's
        // opening.
        Assert.Equal(1, m_rt.Tweens.Count);
    }

    [Fact]
    public void A_path_tween_moves_at_constant_speed_over_the_whole_length()
    {
        // Legs of 3 and 1 units: at half time the mover is 2 units along, still on the first leg.
        var saw = SceneObject.Create("saw").Transform;
        // The path begins at the object's own position, which equals the first waypoint, so that
        // leg has no length. The total is 4 units in 2 s.
        var t = saw.TweenPath([new Vector2(0f, 0f), new Vector2(3f, 0f), new Vector2(3f, 1f)], 2f).SetEase(Ease.Linear);
        Run(1.0);
        Assert.Equal(new Vector2(2f, 0f), saw.Position);
        // At 1.75 s the mover is 3.5 units along: the first 3 are used up and 0.5 of the upward
        // leg is done.
        Run(0.75);
        Assert.Equal(3f, saw.Position.X, 4);
        Assert.Equal(0.5f, saw.Position.Y, 4);
        Run(0.25);
        Assert.Equal(new Vector2(3f, 1f), saw.Position);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_path_can_be_local_speed_based_and_loop_there_and_back()
    {
        var parent = SceneObject.Create("island");
        // The offset parent makes local and world positions differ, so a path that mixed them up
        // would miss by 10.
        parent.Transform.LocalPosition = new Vector2(10f, 0f);
        var body = SceneObject.Create("body", parent.Transform).Transform;
        var t = body.TweenPath([new Vector2(4f, 0f)], 2f, local: true) // 2 units per second
            .SetSpeedBased().SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Run(1.0);
        Assert.Equal(2f, t.Duration, 4);
        Assert.Equal(new Vector2(2f, 0f), body.LocalPosition);
        Assert.Equal(new Vector2(12f, 0f), body.Position);
        // 3.5 s in all: 2 s out to 4, then 1.5 s back at 2 units per second, 4 - 3 = 1.
        Run(2.5);
        Assert.Equal(new Vector2(1f, 0f), body.LocalPosition);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_dropped_without_touching_it()
    {
        var obj = SceneObject.Create("coin");
        var completed = 0;
        var t = obj.Transform.TweenPositionX(10f, 1f).OnComplete(() => completed++);
        // A component as target must be noticed as destroyed just like a transform.
        var onComponent = Tween.To(obj.AddComponent<Marker>(), static m => m.amount, static (m, v) => m.amount = v, 1f, 1f);
        Run(0.25);
        SceneObject.Destroy(obj);
        var x = obj.Transform.Position.X;
        Run(1.0);
        Assert.False(t.IsActive);
        Assert.False(onComponent.IsActive);
        Assert.Equal(x, obj.Transform.Position.X);
        // Being dropped is not a completion, so the handler stays silent.
        Assert.Equal(0, completed);
        Assert.Equal(0, m_rt.Tweens.Count);
        Assert.Empty(m_warnings);
    }

    /// <summary>
    /// Gives the destroyed-object test a component whose field a tween can read and write.
    /// </summary>
    sealed class Marker : Component
    {
        public float amount;
    }

    [Fact]
    public void A_failing_setter_kills_its_tween_with_one_error_and_the_others_run_on()
    {
        // Makes the runtime log the exception and go on, so the rest of the frame can be checked.
        m_rt.ErrorPolicy = ErrorPolicy.LogAndContinue;
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        Linear();
        Run(1.0);
        Assert.False(bad.IsActive);
        Assert.Equal(10f, m_value);
        // Eight frames ran, yet there is one line: the tween died at its first throw and was not
        // tried again.
        Assert.Single(m_warnings);
        Assert.Contains("broken setter", m_warnings[0]);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_unusable_duration_warns_and_jumps_to_the_end(float duration)
    {
        Linear(10f, duration);
        // A single frame is enough, since the value must not wait for a time that is negative,
        // endless or not a number.
        Run(0.125);
        Assert.Equal(10f, m_value);
        Assert.Single(m_warnings);
        Assert.Contains("duration", m_warnings[0]);
    }

    [Fact]
    public void A_timed_sequence_can_wait_for_a_delay_tween()
    {
        var host = SceneObject.Create("host").AddComponent<Host>();
        var log = new List<string>();
        host.StartSequence(WaitThenLog(log));
        Run(0.875);
        Assert.Empty(log);
        // Passes the 1 s mark with one frame to spare, so the result does not depend on whether
        // the waiting sequence resumes in the frame that ends the delay or in the next.
        Run(0.25);
        Assert.Equal(["done"], log);
    }

    /// <summary>
    /// Holds at the yield until the delay tween completes, then logs once.
    /// </summary>
    static System.Collections.IEnumerator WaitThenLog(List<string> log)
    {
        yield return Tween.Delay(1f).WaitForCompletion();
        log.Add("done");
    }

    sealed class Host : Component;

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        // Steady-state garbage would make the frame rate stutter on phones.
        var obj = SceneObject.Create("mover").Transform;
        // These tweens loop forever and differ in kind, loop type and clock, so the measured
        // updates also cross loop ends and run callbacks.
        obj.TweenPath([new Vector2(3f, 0f), new Vector2(3f, 3f)], 1f).SetLoops(-1, LoopType.Yoyo);
        obj.TweenScale(2f, 1f).SetLoops(-1, LoopType.Incremental);
        obj.TweenLocalRotation(360f, 1f).SetLoops(-1).OnUpdate(() => m_value += 1f);
        Tween.Value(Color.white, Color.black, 1f, _ => { }).SetLoops(-1).SetUpdate(true);
        var seq = new Sequence().Append(Tween.Value(0f, 1f, 0.5f, _ => { })).AppendCallback(() => { });
        seq.SetLoops(-1);
        // Warms up for about 1.7 s, long enough for each tween to start and finish a loop, so
        // one-time allocations fall before the measurement. Calling Update directly keeps the rest
        // of a frame out of it.
        for (int i = 0; i < 100; i++) m_rt.Tweens.Update(1 / 60f, 1 / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // About 16.7 s of play, so a cost paid only at a loop end would show up as well.
        for (int i = 0; i < 1000; i++) m_rt.Tweens.Update(1 / 60f, 1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
