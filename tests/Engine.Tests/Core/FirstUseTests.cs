using System.Collections;
using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Engine.Tests.Core;

/// <summary>
/// A level's first tween, wait or animation change of each kind finds what it needs made when the runtime (or
/// the skeleton) was: a first use that allocated would make garbage in the frame of a door opening or a key flying.
/// Each case runs on a thread of its own, whose pools nothing has filled before its runtime.
/// </summary>
public class FirstUseTests
{
    sealed class Runner : Component { }

    public static TheoryData<string> Cases() =>
        ["transform tweens", "target-less tweens", "path", "waits", "animation changes"];

    // If a kind's pool were empty at the start, the first door, pickup or camera zoom of a level would allocate.
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_use_in_a_new_runtime_allocates_nothing(string name)
    {
        long allocated = -1;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { allocated = Measure(name); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw new Xunit.Sdk.XunitException($"{name}: {failure}");
        Assert.True(allocated == 0, $"{name}: the first use allocated {allocated} B");
    }

    static long Measure(string name)
    {
        StaticReset.ResetAll();
        var rt = new Runtime();
        try
        {
            var (act, frames) = Arrange(name);
            Headless.Tick(rt, 2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            act();
            Headless.Tick(rt, frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally { rt.Shutdown(); }
    }

    // Everything the case makes itself (objects, routines, delegates) is made here, before the measured frames.
    static (Action Act, int Frames) Arrange(string name)
    {
        var t = SceneObject.Create("mover").Transform;
        var runner = t.SceneObject.AddComponent<Runner>();
        float value = 0f;
        Func<float> get = () => value;
        Action<float> set = v => value = v;
        switch (name)
        {
            case "transform tweens":
                return (() =>
                {
                    t.TweenPosition(new Vector2(1f, 2f), 0.2f);
                    t.TweenLocalPositionY(3f, 0.2f);
                    t.TweenLocalPositionX(1f, 0.2f);
                    t.TweenScale(2f, 0.2f);
                    t.TweenLocalRotation(90f, 0.2f);
                }, 20);
            case "target-less tweens":
                return (() =>
                {
                    Tween.To(get, set, 4f, 0.2f).SetTarget(runner);
                    Tween.Value(0f, 1f, 0.2f, set);
                    Tween.Delay(0.2f);
                }, 20);
            case "path":
                Vector2[] path = [new(1f, 0f), new(1f, 1f), new(0f, 1f)];
                return (() => t.TweenPath(path, 0.2f).SetLoops(2, LoopType.Yoyo), 40);
            case "waits":
                Func<bool> over = () => value > 0f;
                var waits = WaitForEach(t, over, () => value = 1f);
                return (() => runner.StartSequence(waits), 60);
            case "animation changes":
                var data = new SkeletonData("door", "door", Vector2.One,
                    [new AnimationData("idle", 1f, true), new AnimationData("open", 0.5f, false)], []);
                var fromIdle = new AnimationState(data);
                fromIdle.SetAnimation("idle", true);
                var fromNothing = new AnimationState(data);
                return (() =>
                {
                    fromIdle.SetAnimation("open", false);
                    fromIdle.Update(0.1f);
                    fromNothing.SetAnimation("open", false);
                    fromNothing.SetAnimation("idle", true);
                }, 0);
            default:
                throw new ArgumentException(name);
        }
    }

    static IEnumerator WaitForEach(Transform t, Func<bool> over, Action end)
    {
        yield return Wait.Seconds(0.1f);
        yield return Wait.RealSeconds(0.1f);
        yield return Wait.Frames(2);
        yield return t.TweenPosition(Vector2.One, 0.1f).WaitForCompletion();
        end();
        yield return Wait.Until(over);
    }
}
