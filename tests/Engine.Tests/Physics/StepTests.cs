/*
 * Checks two properties of stepping the physics world: the outcome does not depend on how time is
 * cut into frames, and a settled scene steps without allocating. The first test drives whole
 * runtimes through Tick and compares text snapshots of the scene; the second calls World.Step
 * directly, with queries in between, and reads the thread's allocation counter.
 */
using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Physics;

public class StepTests : PhysicsScene
{
    void Pile()
    {
        Floor();
        for (int i = 0; i < 6; i++)
        {
            // Each crate is set further to the side and turned 7 degrees more than the one below,
            // so the pile topples and makes many contacts.
            Box($"crate{i}", new Vector2(i * 0.3f - 0.8f, 1 + i * 1.1f), Vector2.One, BodyType.Dynamic).Transform.LocalRotation = i * 7f;
            Ball($"ball{i}", new Vector2(i * 0.7f - 2f, 8 + i));
        }
    }

    /// <summary>
    /// The R format writes floats so that they read back exactly, so even a difference in the last
    /// bit shows. Only root objects are listed.
    /// </summary>
    static string Snapshot(Runtime rt) => string.Join(";", rt.Scenes.ActiveScene.Roots.Select(r => $"{r.Name}:{r.Transform.Position.X:R},{r.Transform.Position.Y:R},{r.Transform.Rotation:R}"));

    // If physics followed the frame length, a replay on a faster machine would end somewhere else.
    [Fact]
    public void The_same_time_cut_into_different_frames_gives_the_same_result()
    {
        var results = new List<string>();
        string start = "";
        foreach (double frame in new[] { 1 / 60.0, 1 / 30.0, 1 / 144.0, 0.05 })
        {
            Rt.Shutdown();
            // Static state left by the run before could change the next, so it is reset before the
            // new runtime is made and filled.
            StaticReset.ResetAll();
            var rt = new Runtime();
            Pile();
            start = Snapshot(rt);
            // Gives 180, 90, 432 and 60 frames. Rounding matters because a quotient a hair under a
            // whole number would lose a frame if cut off.
            int frames = (int)Math.Round(3.0 / frame);
            for (int i = 0; i < frames; i++) rt.Tick(frame);
            results.Add($"{rt.Physics.StepCount}|{Snapshot(rt)}");
            rt.Shutdown();
        }

        // 150 steps in 3 seconds is 50 a second, so a frame of 1/144 is shorter than a step and
        // one of 0.05 is worth two and a half.
        Assert.StartsWith("150|", results[0]);
        // A pile that never moved would also give equal results, so it must have left its start.
        Assert.NotEqual("150|" + start, results[0]);
        Assert.All(results, r => Assert.Equal(results[0], r));
    }

    /// <summary>Receives every contact call and does nothing with them.</summary>
    sealed class Listener : Component
    {
        public int Calls;
        protected internal override void OnTriggerStay(Shape other) => Calls++;
        protected internal override void OnCollisionStay(Collision collision) => Calls++;
    }

    // If a step allocated, the collector would stutter a 60 fps game every few seconds.
    [Fact]
    public void A_busy_scene_steps_without_allocating_once_settled()
    {
        var floor = Floor();
        floor.AddComponent<Listener>();
        var water = Box("water", new Vector2(-6, 1), new Vector2(4, 2), trigger: true);
        water.AddComponent<BuoyancyField>().surfaceLevel = 1f;
        water.AddComponent<Listener>();
        for (int i = 0; i < 8; i++)
        {
            Box($"crate{i}", new Vector2(i * 1.2f, 0.5f), Vector2.One, BodyType.Dynamic).AddComponent<Listener>();
            var b = Ball($"float{i}", new Vector2(-7 + i * 0.4f, 1), 0.2f);
            b.GetComponent<Body>()!.Mass = 0.05f;
        }
        var runner = Ball("runner", new Vector2(12, 0.5f));
        var runnerBody = runner.GetComponent<Body>()!;
        runnerBody.isBullet = true;
        runnerBody.freezeRotation = true;
        var arm = Box("arm", new Vector2(20, 2), new Vector2(2, 0.2f), BodyType.Dynamic);
        arm.AddComponent<HingeJoint>().anchor = new Vector2(-1, 0);
        var frozen = Ball("frozen", new Vector2(16, 0.5f));
        frozen.GetComponent<Body>()!.freezeX = true;
        var hits = new List<RaycastHit>();

        // The runner turns round every 50 frames, so its contacts keep changing; its vertical
        // speed is kept. The hits list is shared by all frames, so that it grows during the
        // warm-up only.
        void Frame(int i)
        {
            runnerBody.Velocity = new Vector2(i % 100 < 50 ? 30 : -30, runnerBody.Velocity.Y);
            World.BoxCast(runner.Transform.Position, Vector2.One, 0f, -Vector2.UnitY, 0.2f, LayerMask.Everything);
            World.Raycast(runner.Transform.Position, Vector2.UnitX, 2f, LayerMask.Everything);
            World.RaycastAll(runner.Transform.Position, -Vector2.UnitY, 5f, LayerMask.Everything, hits);
            World.OverlapCircle(runner.Transform.Position, 1f, LayerMask.Everything);
            World.Step(Dt);
        }

        // The warm-up lets lists and pools reach their size. Its 300 frames are three full
        // there-and-back runs, and the measured 200 carry on with two more of the same.
        for (int i = 0; i < 300; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 300; i < 500; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against a scene that allocates nothing only because little touches in it.
        Assert.True(World.ContactCount > 10);
        Assert.Equal(0, allocated);
    }
}
