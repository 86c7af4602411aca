using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Core;

public class DelayedCallTests : IDisposable
{
    readonly Runtime m_rt;
    readonly Component m_owner;
    readonly List<string> m_log = new();

    public DelayedCallTests()
    {
        StaticReset.ResetAll();
        m_rt = new Runtime();
        m_owner = SceneObject.Create("owner").AddComponent<Holder>();
    }

    public void Dispose() => m_rt.Shutdown();

    sealed class Holder : Component;

    DelayedCall Frames(int frames, string name) =>
        DelayedCall.Frames(frames, () => m_log.Add($"{name}@{m_rt.Time.FrameCount}"), () => m_log.Add($"{name}-first@{m_rt.Time.FrameCount}"));

    // If a reused routine kept its count or its cancel from the run before, the second run would end early or
    // not at all.
    [Fact]
    public void A_routine_handed_out_again_runs_like_a_new_one()
    {
        var call = Frames(2, "a");
        call.Start(m_owner);
        Tick(m_rt, 3);
        call.Cancel();
        call.Start(m_owner);
        Tick(m_rt, 3);
        Assert.Equal(new[] { "a-first@0", "a@2", "a-first@3", "a@5" }, m_log);
        Assert.Equal(2, call.IdleCount);
    }

    // Release and freeze starts overlap in play; each one must act, as separate iterators did.
    [Fact]
    public void Overlapping_starts_each_run_to_their_own_end()
    {
        var call = Frames(2, "a");
        call.Start(m_owner);
        Tick(m_rt);
        call.Start(m_owner);
        Tick(m_rt, 3);
        Assert.Equal(new[] { "a-first@0", "a-first@1", "a@2", "a@3" }, m_log);
        Assert.Equal(2, call.IdleCount);
    }

    // A cancelled run whose routine went back and was handed out again must not act for its successor's start,
    // nor the successor stop for the old cancel.
    [Fact]
    public void A_cancelled_run_does_nothing_and_its_successor_still_acts()
    {
        var call = DelayedCall.Seconds(0.5f, () => m_log.Add($"done@{m_rt.Time.FrameCount}"));
        call.Start(m_owner);
        TickSeconds(m_rt, 0.25);
        call.Cancel();
        call.Start(m_owner);
        TickSeconds(m_rt, 1);
        Assert.Equal(new[] { "done@45" }, m_log);
        Assert.Equal(2, call.IdleCount);
    }

    [Fact]
    public void An_inactive_owner_starts_nothing_and_keeps_the_routine_for_later()
    {
        var call = Frames(1, "a");
        m_owner.SceneObject.SetActive(false);
        Assert.False(call.Start(m_owner).IsRunning);
        Assert.Equal(2, call.IdleCount);
        m_owner.SceneObject.SetActive(true);
        call.Start(m_owner);
        Tick(m_rt, 2);
        Assert.Equal(new[] { "a-first@0", "a@1" }, m_log);
    }

    // A cancel then a new start, and a last step that starts the next run, are the usual overlaps of play:
    // neither may make a routine.
    [Fact]
    public void The_usual_overlaps_reuse_the_routines_made_with_the_call()
    {
        DelayedCall call = null!;
        int rounds = 0;
        call = DelayedCall.Seconds(0.25f, () => { if (++rounds < 4) call.Start(m_owner); });
        call.Start(m_owner);
        call.Cancel();
        call.Start(m_owner);
        TickSeconds(m_rt, 2);
        Assert.Equal(4, rounds);
        Assert.Equal(2, call.IdleCount);
    }

    // If a run stopped with its owner's sequences kept its routine, every such stop would make a new one; if the
    // stale run's handle reached the routine's next run, stopping it would end a run it no longer owns.
    [Fact]
    public void A_routine_whose_run_was_stopped_serves_the_next_start_and_the_old_handle_stays_ended()
    {
        var call = Frames(2, "a");
        var first = call.Start(m_owner);
        var second = call.Start(m_owner);
        m_owner.StopAllSequences();
        Tick(m_rt);
        Assert.Equal(2, call.IdleCount);
        var third = call.Start(m_owner);
        first.Stop();
        second.Stop();
        Tick(m_rt, 3);
        Assert.True(third != first && third != second);
        Assert.Equal(new[] { "a-first@0", "a-first@0", "a-first@1", "a@3" }, m_log);
        Assert.Equal(2, call.IdleCount);
    }

    // The monsters' rounds ask their pause anew each round: a pause changed between rounds counts from the next one.
    [Fact]
    public void A_wait_given_as_a_function_is_asked_at_each_start()
    {
        float pause = 0.5f;
        var ends = new List<int>();
        var call = DelayedCall.Seconds(() => pause, () => ends.Add(m_rt.Time.FrameCount));
        call.Start(m_owner);
        pause = 1f;
        TickSeconds(m_rt, 0.75);
        call.Start(m_owner);
        TickSeconds(m_rt, 1.5);
        Assert.Equal(new[] { 30, 105 }, ends);
    }

    [Fact]
    public void A_run_stops_with_its_owner()
    {
        var call = Frames(2, "a");
        var handle = call.Start(m_owner);
        Component.Destroy(m_owner.SceneObject);
        Tick(m_rt, 3);
        Assert.False(handle.IsRunning);
        Assert.Equal(new[] { "a-first@0" }, m_log);
    }
}
