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
        Assert.Equal(1, call.IdleCount);
        call.Cancel();
        call.Start(m_owner);
        Tick(m_rt, 3);
        Assert.Equal(new[] { "a-first@0", "a@2", "a-first@3", "a@5" }, m_log);
        Assert.Equal(1, call.IdleCount);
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
        Assert.Equal(1, call.IdleCount);
        m_owner.SceneObject.SetActive(true);
        call.Start(m_owner);
        Tick(m_rt, 2);
        Assert.Equal(new[] { "a-first@0", "a@1" }, m_log);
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
