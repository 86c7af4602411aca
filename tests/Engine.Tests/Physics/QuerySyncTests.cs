/*
 * Checks that a ray cast sees scene changes made in the middle of a frame, and that the physics
 * world does a full sync only when one is needed. Each test places a Prober in the scene, runs one
 * step with no Change set, then sets Change and steps again. The Prober's Update casts rays around
 * that change and keeps what they hit and how many syncs they cost, which the test reads once
 * Steps returns.
 */
using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Physics;

// Queries sync only after a change since the step; a change in the middle of a frame must still reach the
// next query when it moves, adds, removes or switches a body or shape.
public class QuerySyncTests : PhysicsScene
{
    /// <summary>Runs its change in one Update, a ray along +x from the origin before and after each.</summary>
    sealed class Prober : Component
    {
        public Action? Change;
        /// <summary>
        /// Null stands for a ray that hit nothing.
        /// </summary>
        public readonly List<string?> Seen = new();
        public int Syncs;

        protected internal override void Update()
        {
            // The settling step passes through here with nothing set, so it records no rays.
            if (Change == null) return;
            var physics = Runtime.Physics;
            int before = physics.SyncCount;
            Seen.Add(Ray());
            Seen.Add(Ray());
            Change();
            Seen.Add(Ray());
            Seen.Add(Ray());
            // Covers all four rays: 1 means the pair before the change cost nothing and the pair
            // after shared one sync.
            Syncs = physics.SyncCount - before;
            // Cleared so that a change runs in one Update only; a test that wants another sets it
            // again.
            Change = null;
        }

        string? Ray() => Runtime.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 50f, LayerMask.Everything).SceneObject?.Name;
    }

    Prober Probe()
    {
        var obj = new SceneObject("probe");
        var p = obj.AddComponent<Prober>();
        Rt.Scenes.ActiveScene.Add(obj);
        return p;
    }

    public static TheoryData<string, string, string?, int> Changes => new()
    {
        // change, the first hit before, the first hit after, full syncs in the frame's Update
        { "move body", "near", "far", 1 },
        { "move parent of shape", "near", "far", 1 },
        { "disable shape", "near", "far", 1 },
        { "deactivate object", "near", "far", 1 },
        { "add shape", "near", "nearer", 1 },
        { "move unrelated object", "near", "near", 0 },
        { "nothing", "near", "near", 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_step_reaches_the_next_query(string change, string before, string? after, int syncs)
    {
        var holder = new SceneObject("holder");
        Rt.Scenes.ActiveScene.Add(holder);
        // The holder stays at the origin, so the box's world place is still x 5. It gets a body
        // only in the "move body" case; elsewhere it is a shape without one.
        var near = Box("near", new Vector2(5, 0), Vector2.One, change == "move body" ? BodyType.Kinematic : null, parent: holder.Transform);
        Box("far", new Vector2(10, 0), Vector2.One);
        var unrelated = new SceneObject("decoration");
        Rt.Scenes.ActiveScene.Add(unrelated);
        var probe = Probe();
        Steps(1);

        // A move to y 20 takes the near box off the ray along y 0, which then goes on to "far" at
        // x 10. The decoration has no shape, so moving it must cost no sync.
        probe.Change = change switch
        {
            "move body" => () => near.Transform.Position = new Vector2(5, 20),
            "move parent of shape" => () => holder.Transform.Position = new Vector2(0, 20),
            "disable shape" => () => near.GetComponent<BoxShape>()!.Enabled = false,
            "deactivate object" => () => near.SetActive(false),
            "add shape" => () => Box("nearer", new Vector2(2, 0), Vector2.One),
            "move unrelated object" => () => unrelated.Transform.Position = new Vector2(3, 3),
            _ => () => { },
        };
        Steps(1);

        Assert.Equal([before, before, after, after], probe.Seen);
        Assert.Equal(syncs, probe.Syncs);
    }

    [Fact]
    public void A_resized_shape_reaches_queries_at_the_next_step_or_at_once_on_request()
    {
        var near = Box("near", new Vector2(5, 0), Vector2.One);
        var probe = Probe();
        Steps(1);
        var shape = near.GetComponent<BoxShape>()!;
        float Ray() => World.Raycast(Vector2.Zero, Vector2.UnitX, 50f, LayerMask.Everything).Distance;
        float inPhase = 0, onRequest = 0;
        probe.Change = () =>
        {
            // Setting the size does not by itself reach the ray that follows, unlike the changes
            // in the theory above; SyncTransforms takes it in.
            shape.size = new Vector2(4, 1);
            inPhase = Ray();
            World.SyncTransforms();
            onRequest = Ray();
        };
        Steps(1);

        // The old width of 1 puts the near face at 5 - 0.5 = 4.5; the new width of 4 puts it at 5
        // - 2 = 3.
        Assert.Equal(4.5f, inPhase, 3);
        Assert.Equal(3f, onRequest, 3);

        float nextFrame = 0;
        // Changes nothing and only measures, to show that the new size lasts into the next frame.
        probe.Change = () => nextFrame = Ray();
        Steps(1);
        Assert.Equal(3f, nextFrame, 3);
    }
}
