/*
 * Checks how a tree of scene objects is copied, and how objects and components are found by path
 * or type. The copy tests build a template, copy it and compare fields and references on both
 * sides; the search tests build live objects in the active scene. Each test gets a fresh runtime
 * from the constructor, which Dispose shuts down.
 */
using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Core;

public class CopyTests : IDisposable
{
    readonly Runtime m_rt;

    public CopyTests()
    {
        StaticReset.ResetAll();
        m_rt = new Runtime();
    }

    public void Dispose() => m_rt.Shutdown();

    public enum Mood { Calm, Angry }

    public struct Plain { public float a; public int b; }

    /// <summary>
    /// A reference inside a struct: copying the struct as plain bytes would leave target pointing
    /// into the template.
    /// </summary>
    public struct Linked { public int weight; public Component? target; }

    public sealed class Fields : Component
    {
        public float speed;
        public bool flag;
        public Mood mood;
        public Vector2 point;
        public Plain plain;
        public Linked linked;
        public int? maybe;
        public string text = "";
        /// <summary>
        /// Private, so it reaches the copy only if the copier also handles non-public fields; the
        /// test reads it through Hidden.
        /// </summary>
        [LevelData] int m_hidden;
        public Fields? other;
        public Fields[] many = [];

        public int Hidden { get => m_hidden; set => m_hidden = value; }
    }

    /// <summary>
    /// Sixteen floats and four ints of 4 bytes each make the 80 bytes that the allocation test
    /// allows for.
    /// </summary>
    public sealed class Numbers : Component
    {
        public float a, b, c, d, e, f, g, h, i, j, k, l, m, n, o, p;
        public int q, r, s, t;
    }

    /// <summary>
    /// Has no fields of its own, so it serves as the baseline in the allocation test and as a plain
    /// marker in the search test.
    /// </summary>
    public sealed class Empty : Component;

    // If a copy lost a number, a flag, an enum or a struct, a spawned object would come out with defaults.
    [Fact]
    public void Every_kind_of_field_is_copied_and_references_into_the_copy_point_at_the_copy()
    {
        var template = new SceneObject("t");
        var f = template.AddComponent<Fields>();
        var child = new SceneObject("c");
        child.Transform.SetParent(template.Transform, false);
        var inner = child.AddComponent<Fields>();
        // Not a child of the template, so references to it must stay as they are in the copy,
        // while those to inner must move to the copied child.
        var outside = new SceneObject("outside").AddComponent<Fields>();
        f.speed = 2.5f;
        f.flag = true;
        f.mood = Mood.Angry;
        f.point = new Vector2(3, 4);
        f.plain = new Plain { a = 1.5f, b = 7 };
        f.linked = new Linked { weight = 9, target = inner };
        f.maybe = 42;
        f.text = "hello";
        f.Hidden = 11;
        f.other = outside;
        f.many = [inner, outside];
        inner.linked = new Linked { weight = 1, target = outside };

        var copy = SceneObject.Instantiate(template);
        var cf = copy.GetComponent<Fields>()!;
        var cInner = copy.Find("c")!.GetComponent<Fields>()!;

        Assert.Equal((2.5f, true, Mood.Angry, new Vector2(3, 4), 1.5f, 7, 42, "hello", 11),
            (cf.speed, cf.flag, cf.mood, cf.point, cf.plain.a, cf.plain.b, cf.maybe, cf.text, cf.Hidden));
        Assert.Equal(9, cf.linked.weight);
        Assert.Same(cInner, cf.linked.target);
        Assert.Same(outside, cInner.linked.target);
        Assert.Same(outside, cf.other);
        // The array must be a new one; if it were shared, remapping its first entry would change
        // the template as well.
        Assert.NotSame(f.many, cf.many);
        Assert.Equal(new Fields[] { cInner, outside }, cf.many);
        Assert.Same(inner, f.linked.target);
    }

    // If each number were boxed on its way into the copy, every spawned effect would leave a trail of garbage.
    [Fact]
    public void Copying_numbers_allocates_no_more_than_the_copy_itself()
    {
        static SceneObject Template<T>() where T : Component, new()
        {
            var t = new SceneObject("t");
            t.AddComponent<T>();
            return t;
        }

        var many = Template<Numbers>();
        var none = Template<Empty>();
        // One unmeasured copy of each kind comes first, so that one-time set-up for a component
        // type is not counted below.
        ObjectCopierCopy(many);
        ObjectCopierCopy(none);

        // Subtracting the empty component's copy cancels what both copies need, such as the object
        // and its name, and leaves the cost of the numbers.
        long withNumbers = Measure(() => ObjectCopierCopy(many));
        long without = Measure(() => ObjectCopierCopy(none));
        // Twenty fields make the component 80 bytes larger; boxing them would add some 480 more.
        Assert.InRange(withNumbers - without, 0, 120);
    }

    static void ObjectCopierCopy(SceneObject template) => ObjectCopier.Copy(template);

    /// <summary>
    /// The counter covers the current thread only, so allocations of other threads do not disturb
    /// it. The delegate is made by the caller before the first reading.
    /// </summary>
    static long Measure(Action copy)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        copy();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public sealed class Spawner : Component
    {
        public static SceneObject? Extra;
        public Component? self;
        public SceneObject? made;
        public bool spawns;

        /// <summary>
        /// Runs while the outer copy is still in progress, which is what nests the two copies. The
        /// copy of Extra has spawns false, so it starts no further copy.
        /// </summary>
        protected internal override void OnCopied(Component template)
        {
            if (spawns && Extra != null) made = ObjectCopier.Copy(Extra);
        }
    }

    // If a copy made while another is being copied shared its bookkeeping, references would point into the wrong copy.
    [Fact]
    public void A_copy_made_inside_a_copy_keeps_its_own_references()
    {
        var extra = new SceneObject("extra");
        var e = extra.AddComponent<Spawner>();
        e.self = e;
        var template = new SceneObject("t");
        var s = template.AddComponent<Spawner>();
        s.self = s;
        s.spawns = true;

        Spawner.Extra = extra;
        // Extra is static and outlives the test, so it is cleared even when an assertion fails.
        try
        {
            var copy = ObjectCopier.Copy(template);
            var cs = copy.GetComponent<Spawner>()!;
            Assert.Same(cs, cs.self);
            var madeSpawner = cs.made!.GetComponent<Spawner>()!;
            Assert.Same(madeSpawner, madeSpawner.self);
            Assert.NotSame(e, madeSpawner);
        }
        finally { Spawner.Extra = null; }
    }

    // If path lookups split strings, every find during play would allocate; empty parts are skipped as before.
    [Theory]
    [InlineData("a/b", "b")]
    [InlineData("a//b/", "b")]
    [InlineData("/a", "a")]
    [InlineData("a/x", null)]
    [InlineData("", "root")]
    public void Paths_find_what_they_name(string path, string? expected)
    {
        var root = SceneObject.Create("root");
        var a = SceneObject.Create("a", root.Transform);
        SceneObject.Create("b", a.Transform);
        Assert.Equal(expected, root.Find(path)?.Name);
        // The same path is tried from the scene with the root's name in front. For the empty path
        // this gives "root/", whose empty last part is skipped, so the root itself is found.
        Assert.Equal(expected, m_rt.Scenes.ActiveScene.Find("root/" + path)?.Name);
    }

    // If the list-filling searches differed from the ones that return a new list, callers could not switch.
    [Fact]
    public void Searches_into_a_kept_list_find_what_the_new_list_searches_find()
    {
        var root = SceneObject.Create("root");
        root.AddComponent<Empty>();
        var hidden = SceneObject.Create("hidden", root.Transform);
        hidden.AddComponent<Empty>();
        hidden.SetActive(false);
        SceneObject.Create("other").AddComponent<Empty>();
        // Starts with a null entry, so the comparisons below fail if a search adds to the list
        // instead of replacing its contents.
        var kept = new List<Empty> { null! };

        Assert.Equal(2, m_rt.Scenes.ActiveScene.FindAll(kept));
        Assert.Equal(m_rt.Scenes.ActiveScene.FindAll<Empty>(), kept);
        Assert.Equal(3, m_rt.Scenes.ActiveScene.FindAll(kept, includeInactive: true));
        // Only root and hidden lie in this subtree, so the count is 2 where the whole scene gave 3
        // with "other".
        Assert.Equal(2, root.GetComponentsInChildren(kept, includeInactive: true));
        Assert.Equal(root.GetComponentsInChildren<Empty>(true), kept);
    }
}
