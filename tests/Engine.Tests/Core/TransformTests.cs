/*
 * Checks how a Transform works out its world pose from its parent chain, and what SetParent does
 * to pose, hierarchy and memory. Each test builds its own SceneObject instances, sets local
 * values, links them with SetParent and reads world or local values back. Vector results are
 * compared through Near, because rotation leaves small float errors.
 */
using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Core;

[Parallel]
public class TransformTests
{
    /// <summary>
    /// Compares by distance, so one tolerance covers both axes; the message prints both vectors,
    /// which a bare Assert.True would not.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_the_parent_chain()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector2(10, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector2(2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector2(1, 0);

        // Scale comes first, then rotation, then offset: (1, 0) doubles to (2, 0), turns by 90
        // degrees to (0, 2) and shifts by (10, 0) to (10, 2).
        Near(new Vector2(10, 2), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 3);
        // Right has length 1 although the parent scales by 2, so it carries rotation only.
        Near(new Vector2(0, 1), child.Transform.Right);

        // The child's pose has been read by now, so a remembered world position that ignored the
        // parent's move would still give (10, 2).
        parent.Transform.LocalPosition = new Vector2(0, 0);
        Near(new Vector2(0, 2), child.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_only_when_asked(bool keep)
    {
        var carrier = new SceneObject("carrier");
        carrier.Transform.LocalPosition = new Vector2(5, 5);
        carrier.Transform.LocalRotation = 30;
        var rider = new SceneObject("rider");
        rider.Transform.LocalPosition = new Vector2(1, 2);

        rider.Transform.SetParent(carrier.Transform, keep);
        if (keep)
        {
            // Keeping the pose means the local values must absorb the carrier's offset and its 30
            // degrees; otherwise the local values stay and the world pose changes.
            Near(new Vector2(1, 2), rider.Transform.Position);
            Assert.Equal(0, rider.Transform.Rotation, 3);
        }
        else Near(new Vector2(1, 2), rider.Transform.LocalPosition);

        rider.Transform.SetParent(null, true);
        Assert.Null(rider.Transform.Parent);
    }

    [Fact]
    public void Setting_the_world_position_under_a_scaled_parent_lands_there()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalScale = new Vector2(-1, 1);
        parent.Transform.LocalPosition = new Vector2(3, 0);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.Position = new Vector2(1, 1);
        Near(new Vector2(1, 1), child.Transform.Position);
        // The setter undoes the parent's pose: (1, 1) minus (3, 0) is (-2, 1), and dividing by the
        // scale (-1, 1) gives (2, 1).
        Near(new Vector2(2, 1), child.Transform.LocalPosition);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // b already hangs under a, so this link would close a loop and a walk up the parents would
        // never end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    // If room reserved for riders were not kept, each carrier's first boarding would allocate in play; reservations
    // add up, so a parent with several pickups has room for every effect they leave behind.
    [Fact]
    public void Reserved_child_room_adds_up_and_takes_children_without_allocating()
    {
        var carrier = new SceneObject("carrier");
        var riders = new SceneObject[6];
        for (int i = 0; i < riders.Length; i++) riders[i] = new SceneObject("rider" + i);
        riders[0].Transform.SetParent(carrier.Transform, false);
        // One rider is aboard already; five calls for one place each must add up to room for the
        // other five, not leave room for just one.
        for (int i = 1; i < riders.Length; i++) carrier.Transform.ReserveChildren(1);
        // One attach and detach before measuring keeps first-use costs out of the count, and
        // leaving must not give up the reserved room.
        riders[1].Transform.SetParent(carrier.Transform, true);
        riders[1].Transform.SetParent(null, true);

        // The counter covers this thread alone, so tests running beside this one do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < riders.Length; i++) riders[i].Transform.SetParent(carrier.Transform, true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(riders.Length, carrier.Transform.ChildCount);
    }
}
