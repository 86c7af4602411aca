/*
 * Plays sequences frame by frame and checks what the timeline does to transforms, callback logs
 * and the count of live tweens. The tests build a timeline from tweens of fresh scene objects,
 * then advance it with Run in frames of 0.125 s. Those frames land exactly on the times where
 * members start, end or fire, so the expected values follow from linear blends. Warnings collected
 * by the fixture show whether a call was refused or passed quietly.
 */
using System.Numerics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Engine.Tests.Tweens;

public class SequenceTests : TweenFixture
{
    [Fact]
    public void Append_join_insert_interval_and_callback_lay_out_one_timeline()
    {
        var t = SceneObject.Create("panel").Transform;
        var log = new List<string>();
        var seq = new Sequence()
            .Append(t.TweenPositionX(4f, 1f).SetEase(Ease.Linear))
            .Join(t.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("end"))
            .Insert(0.25f, t.TweenPositionY(1f, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("complete"));
        // The slide takes 1 s and the interval 0.5 s. The joined scale (0 to 0.5 s) and the
        // inserted move (0.25 to 0.75 s) end inside that, so they add nothing.
        Assert.Equal(1.5f, seq.Duration);
        // Members are driven by the sequence and are not counted beside it.
        Assert.Equal(1, m_rt.Tweens.Count);

        Run(0.5);
        // At 0.5 s x is half of 4, while y is 0.25 s into its 0.5 s move and so at half of 1.
        Assert.Equal(new Vector2(2f, 0.5f), t.Position);
        Assert.Equal(new Vector2(2f, 2f), t.LocalScale);
        Run(0.75);
        Assert.Equal(new Vector2(4f, 1f), t.Position);
        Assert.Empty(log);
        Run(0.25);
        Assert.Equal(["end", "complete"], log);
        Assert.False(seq.IsActive);
        Assert.Equal(0, m_rt.Tweens.Count);
    }

    [Fact]
    public void An_appended_tween_reads_its_start_value_when_the_timeline_reaches_it()
    {
        // The no-video notice slides down, waits, and slides back from wherever the first slide left it.
        var notice = SceneObject.Create("notice").Transform;
        new Sequence()
            .Append(notice.TweenLocalPositionY(-4f, 1f).SetEase(Ease.Linear))
            .AppendInterval(1f)
            .Append(notice.TweenLocalPositionY(4f, 1f).SetRelative().SetEase(Ease.Linear));
        Run(1.5);
        Assert.Equal(-4f, notice.LocalPosition.Y);
        // At 2.5 s the second slide is half done: -4 + 4 * 0.5 = -2. A start value read while
        // building would have been 0 and given 2 here.
        Run(1.0);
        Assert.Equal(-2f, notice.LocalPosition.Y, 4);
        Run(0.5);
        Assert.Equal(0f, notice.LocalPosition.Y, 4);
    }

    [Theory]
    // type, loops, x and scale half a second into the second loop, at the end, callbacks fired
    [InlineData(LoopType.Restart, 3, 2f, 1f, 4f, 2f, 3)]
    [InlineData(LoopType.Yoyo, 2, 4f, 1.5f, 0f, 1f, 1)]
    [InlineData(LoopType.Yoyo, 3, 4f, 1.5f, 4f, 2f, 2)]
    public void A_looping_sequence_replays_its_members_and_callbacks(
        LoopType type, int loops, float midX, float midScale, float endX, float endScale, int callbacks)
    {
        // A restart puts every member back at its start; a yoyo runs the timeline back (callbacks fire forwards only).
        var t = SceneObject.Create("o").Transform;
        int called = 0, completed = 0;
        var seq = new Sequence()
            .Append(t.TweenPositionX(4f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => called++)
            .Append(t.TweenScale(2f, 1f).SetEase(Ease.Linear));
        seq.SetLoops(loops, type).OnComplete(() => completed++);

        // One pass lasts 2 s. Half a second into the second, a restart has x at 2 and scale still
        // 1, but a yoyo stands at 1.5 s on the timeline, with x still 4 and scale halfway back.
        Run(2.5);
        Assert.Equal(midX, t.Position.X, 4);
        Assert.Equal(midScale, t.LocalScale.X, 4);
        // Runs half a second past the last loop, so a further loop or a second completion would
        // show.
        Run(loops * 2 - 2.5 + 0.5);
        Assert.Equal(endX, t.Position.X, 4);
        Assert.Equal(endScale, t.LocalScale.X, 4);
        Assert.Equal(callbacks, called);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_members_and_a_member_on_a_destroyed_object_is_skipped()
    {
        var gone = SceneObject.Create("gone");
        var stays = SceneObject.Create("stays").Transform;
        var memberKilled = 0;
        var seq = new Sequence()
            .Append(gone.Transform.TweenPositionX(5f, 1f))
            .Join(stays.TweenPositionX(5f, 1f).SetEase(Ease.Linear).OnKill(() => memberKilled++))
            .SetId("intro");
        Run(0.25);
        SceneObject.Destroy(gone);
        // This tween has the default ease, so its place is recorded here instead of worked out.
        var x = gone.Transform.Position.X;
        Run(0.25);
        Assert.Equal(x, gone.Transform.Position.X);
        Assert.Equal(2.5f, stays.Position.X, 4);

        // The id belongs to the sequence alone, so the count is 1 although the member's kill
        // handler runs too.
        Assert.Equal(1, Tween.KillById("intro"));
        Assert.Equal(1, memberKilled);
        Assert.Equal(0, m_rt.Tweens.Count);
        Assert.Empty(m_warnings);
    }

    [Fact]
    public void A_started_sequence_keeps_its_layout_and_its_members_answer_only_through_it()
    {
        var member = Tween.Value(0f, 1f, 1f, _ => { });
        var seq = new Sequence().Append(member);
        Run(0.25);
        seq.Append(Tween.Delay(5f));
        member.Kill();
        Assert.Equal(1f, seq.Duration);
        Assert.True(member.IsActive);
        // One warning is for the late Append and one for the direct Kill; both calls leave the
        // timeline as it was.
        Assert.Equal(2, m_warnings.Count);

        seq.PlayBackwards();
        // Only 0.25 s had been played, so running back for 0.5 s must stop at 0 and not go below
        // it.
        Run(0.5);
        Assert.Equal(0f, seq.Elapsed);
        Assert.False(seq.IsPlaying);
    }
}
