/*
 * Takes JSON levels, prefabs and scenes through the loader's stages: Load returns either a
 * template or a list of errors, GetOrThrow turns that list into one exception, and the Build
 * methods make object trees from a template. The fault tests compare messages; the others build a
 * tree and read its probe components Gadget, Keypad and Chime. Content comes from fixture folders
 * or from a MemoryContentSource filled in the test. Tests that touch process-wide state call
 * StaticReset.ResetAll before they start.
 */
using Pimo.Engine.Animation;
using System.Numerics;
using Pimo.Engine.Content;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// Each row is a level and its complete error list; text, line numbers and order must all
    /// match. A hint is added only for a near miss: "m_cout" suggests m_count, "Sawblade" suggests
    /// nothing. Reference paths start at the object that holds the component, so "../Door" on
    /// Level/Lever looks for Door under Level. A fault inside a prefab is listed once per
    /// placement, outermost first: the cycle gives a line for the level, one for cycle-a and one
    /// for cycle-b, where the circle closes.
    /// </summary>
    public static TheoryData<string, string[]> BrokenLevels => new()
    {
        { "levels/level-unknown-type.json", [
            "levels/level-unknown-type.json:4: Level/Saw: unknown component type \"Sawblade\"",
            "levels/level-unknown-type.json:4: Level/Saw: unknown component type \"Gadge\" (did you mean \"Gadget\"?)",
        ] },
        { "levels/level-unknown-field.json", [
            "levels/level-unknown-field.json:3: Level: unknown key \"positon\" (did you mean \"position\"?)",
            "levels/level-unknown-field.json:7: Level: Gadget has no field \"m_cout\" (did you mean \"m_count\"?)",
            "levels/level-unknown-field.json:8: Level: Gadget.m_hidden is private and not marked [LevelData]",
            "levels/level-unknown-field.json:9: Level: Gadget.m_fixed is read-only and cannot be set from content",
            "levels/level-unknown-field.json:12: Level: an object needs a \"name\"",
        ] },
        { "levels/level-wrong-value.json", [
            "levels/level-wrong-value.json:3: Level: unknown layer \"Grond\" (did you mean \"Ground\"?)",
            "levels/level-wrong-value.json:7: Level: Gadget.m_count: expected a whole number, got \"three\"",
            "levels/level-wrong-value.json:8: Level: Gadget.m_small: the number is out of the range of Byte (0 to 255)",
            "levels/level-wrong-value.json:9: Level: Gadget.m_offset: expected [x, y], got [1]",
            "levels/level-wrong-value.json:10: Level: Gadget.m_mood: \"Happy\" is not a Mood (Calm, Angry)",
            "levels/level-wrong-value.json:11: Level: Gadget.m_tint: colour parts go from 0 to 1 (use \"#RRGGBB\" for 0 to 255 values)",
            "levels/level-wrong-value.json:12: Level: Gadget.m_mask: unknown layer \"Wal\" (did you mean \"Wall\"?)",
            "levels/level-wrong-value.json:13: Level: Gadget.m_label: cannot be null (write \"\" instead)",
            "levels/level-wrong-value.json:14: Level: Gadget.m_waves[0].m_count: expected a whole number, got 1.5",
        ] },
        { "levels/level-bad-reference.json", [
            "levels/level-bad-reference.json:10: Level/Lever: Gadget.m_target: \"../Door\": Level has no child \"Door\"",
            "levels/level-bad-reference.json:11: Level/Lever: Gadget.m_other: \"../Ground\" is Level/Ground, which has no Gadget",
            "levels/level-bad-reference.json:12: Level/Lever: Gadget.m_anchor: no object has the id \"nobody\"",
            "levels/level-bad-reference.json:13: Level/Lever: Gadget.m_targets[0]: \"../../Up\" goes above the top of levels/level-bad-reference.json",
        ] },
        { "levels/level-missing-prefab.json", [
            "levels/level-missing-prefab.json:4: Level/Coin: prefab \"prefabs/nothing.json\" not found",
        ] },
        { "levels/level-prefab-cycle.json", [
            "levels/level-prefab-cycle.json:4: Level/Loop: prefab \"prefabs/cycle-a.json\" has errors",
            "prefabs/cycle-a.json:4: cycle-a/B: prefab \"prefabs/cycle-b.json\" has errors",
            "prefabs/cycle-b.json:4: cycle-b/A: prefab cycle: prefabs/cycle-a.json -> prefabs/cycle-b.json -> prefabs/cycle-a.json",
        ] },
        { "levels/level-duplicate-id.json", [
            "levels/level-duplicate-id.json:5: Level/DoorB: duplicate id \"door\" (first at line 4, on Level/DoorA)",
        ] },
        { "levels/level-bad-handler.json", [
            "levels/level-bad-handler.json:11: Level/Button: Keypad.m_onClick[0]: \"Ping\" is on several components of Level (Keypad, Chime); name one with \"component\"",
            "levels/level-bad-handler.json:12: Level/Button: Keypad.m_onClick[1]: Keypad has no method \"Pong\" (did you mean \"Ping\"?)",
            "levels/level-bad-handler.json:13: Level/Button: Keypad.m_onClick[2]: Keypad.Add cannot be called with one string argument; it has Add(Int32)",
            "levels/level-bad-handler.json:14: Level/Button: Keypad.m_onClick[3]: Keypad.Pair cannot be called with one int argument; it has Pair(Int32, Int32)",
            "levels/level-bad-handler.json:15: Level/Button: Keypad.m_onClick[4]: Level has no Gadget",
        ] },
    };

    // If a level has faults, then every one is listed as file:line: path: message and nothing is built.
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Broken_level_lists_every_fault_and_builds_nothing(string path, string[] expected)
    {
        // Load reports faults in its result instead of throwing, so the errors can be compared one
        // by one.
        var result = Fixture.Loader(Fixture.Broken).Load(path);

        Assert.Null(result.Template);
        Assert.Equal(expected, result.Errors.Select(e => e.ToString()));
        // GetOrThrow puts the whole list into one message, one error a line, rather than stopping
        // at the first.
        var thrown = Assert.Throws<ContentException>(() => result.GetOrThrow());
        Assert.Equal(string.Join(Environment.NewLine, expected), thrown.Message);
    }

    [Fact]
    public void Syntax_error_names_the_line()
    {
        // Text that cannot be parsed gives a single error, with "/" as its path because there is
        // no object to name.
        var error = Assert.Single(Fixture.Loader(Fixture.Broken).Load("levels/level-syntax.json").Errors);
        Assert.StartsWith("levels/level-syntax.json:3: /: invalid JSON: ", error.ToString());
    }

    /// <summary>
    /// Passes everything on to the inner source and counts the Exists calls; reads are not counted.
    /// </summary>
    sealed class CountingSource(IContentSource inner) : IContentSource
    {
        public int Lookups;
        public bool Exists(string path)
        {
            Lookups++;
            return inner.Exists(path);
        }
        public byte[] Read(string path) => inner.Read(path);
    }

    // If a hidden object's skeleton were read and built when it first showed, that frame of play would stall and
    // leave garbage; if it were built from its fields at load, a change made to them before showing would be lost.
    [Fact]
    public void Building_a_level_builds_the_skeletons_of_its_hidden_objects_from_their_fields_at_first_use()
    {
        // SkeletonLibrary.Folder, set below, is static and outlives the test, so state is reset
        // here and again in the finally block.
        StaticReset.ResetAll();
        var folder = Directory.CreateTempSubdirectory("pimo-skeletons-").FullName;
        try
        {
            // A real file, because the library is pointed at a folder on disk and not at the
            // content source.
            File.WriteAllText(Path.Combine(folder, "probe.json"),
                """{ "animations": { "spin": { "duration": 1 } }, "skins": { "plain": {}, "gold": {} } }""");
            SkeletonLibrary.Folder = folder;
            var files = new MemoryContentSource();
            files.Add("levels/level-a.json", """
                { "name": "level-a", "children": [
                  { "name": "Effect", "active": false, "components": [
                    { "type": "SkeletonAnimation", "skeletonName": "probe", "initialSkinName": "plain", "animationName": "spin" } ] },
                  { "name": "Twin", "active": false, "components": [
                    { "type": "SkeletonAnimation", "skeletonName": "probe", "initialSkinName": "plain", "animationName": "spin" } ] },
                  { "name": "Dressed", "active": false, "components": [
                    { "type": "SkeletonAnimation", "skeletonName": "probe", "initialSkinName": "plain" } ] } ] }
                """);
            // The three children are inactive, so nothing has shown them by the time the build
            // returns.
            var level = new ContentLoader(files).LoadOrThrow("levels/level-a.json").Build()[0];
            // With the file gone, a skeleton first used after this point can only come from data
            // read while the level was loaded or built.
            File.Delete(Path.Combine(folder, "probe.json"));

            // A field changed after loading counts, as it did when the skeleton was built at first use.
            var dressed = level.Transform.Find("Dressed")!.SceneObject.GetComponent<SkeletonAnimation>()!;
            // Must come before the first read of Skeleton. A skeleton fixed to the loaded fields
            // would still wear "plain".
            dressed.initialSkinName = "gold";
            Assert.Equal("gold", dressed.Skeleton.Skin!.Name);

            // Looked up before the measurement starts, so what Find and GetComponent allocate is
            // not counted.
            var art = level.Transform.Find("Effect")!.SceneObject.GetComponent<SkeletonAnimation>()!;
            // The twin takes the process's first use of this path, which warms the runtime up.
            _ = level.Transform.Find("Twin")!.SceneObject.GetComponent<SkeletonAnimation>()!.Skeleton;
            // The counter belongs to this thread, so allocations by tests on other threads cannot
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The getter is the only work between the two readings; anything added here would be
            // measured with it.
            var skeleton = art.Skeleton;
            // Exactly zero is asked for, with no tolerance. The subtraction is done before
            // Assert.Equal runs, so the assert's own allocations stay out.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.NotNull(skeleton.Data.FindAnimation("spin"));
            Assert.Equal("spin", art.AnimationName);
        }
        finally
        {
            // Runs after a failure as well, so later tests do not keep using a folder that is
            // about to be deleted.
            StaticReset.ResetAll();
            Directory.Delete(folder, true);
        }
    }

    // If every placement asked the folder again, a chain of prefabs would list the folder once per object per level of depth.
    [Fact]
    public void A_chain_of_prefabs_looks_each_file_up_once()
    {
        // Gives p0 to p59, each placing the next; p59 has no children and ends the chain.
        const int depth = 60;
        var files = new MemoryContentSource();
        for (int i = 0; i < depth; i++)
            files.Add($"prefabs/p{i}.json", i + 1 < depth ? $$"""{ "name": "P{{i}}", "children": [ { "prefab": "prefabs/p{{i + 1}}.json" } ] }""" : $$"""{ "name": "P{{i}}" }""");
        files.Add("levels/level-a.json", """{ "name": "level-a", "children": [ { "prefab": "prefabs/p0.json" } ] }""");
        var source = new CountingSource(files);

        var level = new ContentLoader(source).LoadOrThrow("levels/level-a.json").Build()[0];

        // 60 prefabs and the level itself make 61 lookups. Asking again at each placement would
        // raise the count.
        Assert.Equal(depth + 1, source.Lookups);
        // The placements give no name, so each object carries its prefab's own, and the path
        // P0/P1/.../P59 exists only if the whole chain was built.
        Assert.Equal("P59", level.Transform.Find(string.Join("/", Enumerable.Range(0, depth).Select(i => "P" + i)))?.SceneObject.Name);
    }

    // Found by fuzzing: the JSON reader passes a lone surrogate escape and then throws when the text is read.
    [Theory]
    [InlineData("{\n  \"name\": \"a\\ud800\"\n}", "levels/level-a.json:2: /: invalid JSON: a text holds a \\u escape of half a character (a lone surrogate)")]
    [InlineData("{\n  \"na\\udc00me\": 1\n}", "levels/level-a.json:2: /: invalid JSON: a text holds a \\u escape of half a character (a lone surrogate)")]
    public void A_lone_surrogate_escape_is_a_fault_with_its_line(string json, string expected)
    {
        // The C# literal doubles the backslash, so the JSON holds the escape as written
        // characters. One row puts it in a value, the other in a key, both on the second line.
        var source = new MemoryContentSource().Add("levels/level-a.json", json);
        var error = Assert.Single(new ContentLoader(source).Load("levels/level-a.json").Errors);
        Assert.Equal(expected, error.ToString());
    }

    // If a key is present, its field gets the value in the field's type; if absent, the field keeps its default.
    [Fact]
    public void Values_of_every_kind_reach_their_fields()
    {
        var root = Fixture.Load("levels/level-values.json").BuildObject();
        var g = root.GetComponent<Gadget>()!;

        Assert.Equal(("ground", Layers.NameToLayer("Ground")), (root.Tag, root.Layer));
        Assert.Equal(new Vector2(1.5f, -2), root.Transform.LocalPosition);
        Assert.Equal(90, root.Transform.LocalRotation);
        Assert.Equal(new Vector2(2, 2), root.Transform.LocalScale);

        Assert.Equal(12, g.m_count);
        // Compared without a tolerance: the field must hold the float nearest to 0.1, and the next
        // line asks the same of a double.
        Assert.Equal(0.1f, g.m_speed);
        Assert.Equal(0.1, g.m_precise);
        // This is 2^53 + 1, which a double cannot hold; a number that passed through one would
        // arrive as 9007199254740992.
        Assert.Equal(9007199254740993L, g.m_big);
        Assert.Equal(255, g.m_small);
        Assert.True(g.m_flag);
        Assert.Null(g.m_note);
        Assert.Equal(Mood.Angry, g.m_mood);
        // Left is 1 and Top is 4, so the field must hold both bits, 5.
        Assert.Equal(Sides.Left | Sides.Top, g.m_sides);
        Assert.Equal(new Vector2(3, -4.25f), g.m_offset);
        Assert.Equal("#FF800040", g.m_tint.ToHex());
        Assert.Equal(Layers.GetMask("Ground", "Wall"), g.m_mask.value);
        Assert.Equal([1, 2, 3], g.m_numbers);
        Assert.Equal(["a", "b"], g.m_names);
        Assert.Equal([Vector2.Zero, new Vector2(1, 2.5f)], g.m_points);
        Assert.Equal(4, g.m_wave.m_count);
        Assert.Equal(1, g.m_wave.m_delay);
        // The reference sits in a plain nested object, not directly on the component, and must
        // still give the object of this tree.
        Assert.Same(root.Find("Spawn"), g.m_wave.m_spawnAt);
        Assert.Equal([(1, 1f), (0, 0.5f)], g.m_waves.Select(w => (w.m_count, w.m_delay)));
        // m_secret is private and can be set because it carries [LevelData]; Secret only reads it.
        Assert.Equal(42, g.Secret);

        // "default" is the field's own initial value, so this checks that loading leaves a field
        // alone when its key is absent.
        Assert.Equal("default", g.m_label);
        Assert.Null(g.m_target);

        var chime = root.GetComponent<Chime>()!;
        Assert.False(chime.Enabled);
        Assert.Equal(1, chime.m_rings);

        // Find also returns inactive objects; Spawn is one.
        var spawn = root.Find("Spawn")!;
        Assert.False(spawn.ActiveSelf);
        Assert.Equal(new Color(0, 0.5f, 1, 1), spawn.GetComponent<Gadget>()!.m_tint);
        // 7 and 3 are the initial values in Gadget. The 12 and 42 set on the root's Gadget must
        // not reach this second one.
        Assert.Equal(7, spawn.GetComponent<Gadget>()!.m_count);
        Assert.Equal(3, spawn.GetComponent<Gadget>()!.Secret);
    }

    // If an instance overrides a prefab, its fields win, the other prefab values stay, and additions are appended.
    [Fact]
    public void Prefab_instance_takes_its_overrides()
    {
        var root = Fixture.Load("levels/level-prefabs.json").BuildObject();
        var a = root.Find("CoinA")!;
        var b = root.Find("CoinB")!;

        Assert.Equal(("coinA", "coin", Layers.NameToLayer("Item")), (a.Id, a.Tag, a.Layer));
        Assert.Equal(new Vector2(3, 1), a.Transform.LocalPosition);
        // Components added by the instance come after those of the prefab, and the same holds for
        // children below.
        Assert.Equal(["Gadget", "Chime"], a.Components.Select(c => c.GetType().Name));
        var ga = a.GetComponent<Gadget>()!;
        // CoinB shows the prefab's own values, 1 and "coin". So 5 is the override, and the label
        // was kept.
        Assert.Equal((5, "coin"), (ga.m_count, ga.m_label));
        Assert.Equal(2, a.GetComponent<Chime>()!.m_rings);

        Assert.Equal(["Sprite", "Extra"], a.Transform.Children.Select(c => c.SceneObject.Name));
        var sprite = a.Find("Sprite")!;
        Assert.False(sprite.ActiveSelf);
        Assert.Equal(9, sprite.GetComponent<Gadget>()!.m_speed);
        // An override may point out of its instance: this reference leads from inside CoinA to its
        // sibling CoinB.
        Assert.Same(b, sprite.GetComponent<Gadget>()!.m_target);
        Assert.Equal("star", a.Find("Extra")!.Tag);

        // CoinB comes from the same prefab, so its unchanged values show that CoinA's overrides
        // were not written into the shared prefab.
        var gb = b.GetComponent<Gadget>()!;
        Assert.Equal((1, "coin"), (gb.m_count, gb.m_label));
        Assert.True(b.Find("Sprite")!.ActiveSelf);
        Assert.Equal(1, b.Find("Sprite")!.GetComponent<Gadget>()!.m_speed);
        Assert.Single(b.Components);
    }

    // If a prefab is placed several times, its ids and "/" paths point into each instance, not the first one.
    [Fact]
    public void Prefab_ids_and_root_paths_stay_inside_each_instance()
    {
        var root = Fixture.Load("levels/level-prefabs.json").BuildObject();
        // Two coins are placed directly in the level and two through the coin-row prefab, so ids
        // and paths are tried at both depths.
        var coins = new[] { "CoinA", "CoinB", "coin-row/First", "coin-row/Second" }.Select(p => root.Find(p)!).ToList();

        foreach (var coin in coins)
        {
            var g = coin.GetComponent<Gadget>()!;
            // Compared by identity: an equal Sprite in another coin would not do.
            Assert.Same(coin.Find("Sprite"), g.m_target);
            Assert.Same(coin.Find("Sprite/Glow")!.Transform, g.m_anchor);
        }
        // Local to coin-row, which itself stands at (0, 5).
        Assert.Equal(new Vector2(1, 0), root.Find("coin-row/Second")!.Transform.LocalPosition);
        Assert.Equal(new Vector2(0, 5), root.Find("coin-row")!.Transform.LocalPosition);
    }

    // If a reference names a path, an id or an index, it points at that object of the built tree.
    [Fact]
    public void References_by_path_and_id_resolve()
    {
        var root = Fixture.Load("levels/level-refs.json").BuildObject();
        var door = root.Find("Door")!;
        var lever = root.Find("Lever")!;
        var g = lever.GetComponent<Gadget>()!;

        Assert.Same(door, g.m_target);
        Assert.Same(door.Find("Handle")!.Transform, g.m_anchor);
        Assert.Same(door.GetComponent<Gadget>(), g.m_other);
        // The list keeps its order and its repeats: Hinge is in it twice.
        Assert.Equal([door, door.Find("Hinge")!, lever, root, door.Find("Hinge")!], g.m_targets);
        Assert.Same(lever.Find("Under/Deep"), g.m_wave.m_spawnAt);
        Assert.Null(root.Find("Empty")!.GetComponent<Gadget>()!.m_target);
    }

    // If a handler is bound in content, invoking it calls the named method with its argument.
    [Fact]
    public void Handlers_call_the_named_methods()
    {
        var root = Fixture.Load("levels/level-handlers.json").BuildObject();
        var button = root.Find("Button")!.GetComponent<Keypad>()!;
        var parent = root.GetComponent<Keypad>()!;

        // Each Keypad logs only its own calls, so the lists below show the order within one
        // component, not between components. The hold handler runs last and is logged after the
        // clicks.
        foreach (var h in button.m_onClick) h.Invoke();
        button.m_onHold!.Invoke();

        Assert.Equal(["Ping", "Scale 1.5", "Say hi", "Set True"], button.Calls);
        Assert.Equal(["Add 3", "Ping"], parent.Calls);
        Assert.Equal(1, root.GetComponent<Chime>()!.m_rings);
    }

    [Fact]
    public void Handler_made_in_code_checks_its_method()
    {
        var keypad = new SceneObject("k").AddComponent<Keypad>();

        new EventBinding(keypad, nameof(Keypad.Add), 4).Invoke();

        Assert.Equal(["Add 4"], keypad.Calls);
        // The constructor checks the argument's type, so a bad binding fails when it is made, not
        // when it is invoked. The message matches the one a level file gets for the same mistake.
        var e = Assert.Throws<ArgumentException>(() => new EventBinding(keypad, nameof(Keypad.Add), "four"));
        Assert.Equal("Keypad.Add cannot be called with one string argument; it has Add(Int32)", e.Message);
    }

    [Fact]
    public void Scene_builds_its_roots_with_references_across_them()
    {
        // Building a scene does not load it, so IsLoaded stays false.
        var scene = Fixture.Load("scenes/home.json").BuildScene();

        Assert.Equal("home", scene.Name);
        Assert.False(scene.IsLoaded);
        Assert.Equal(["Camera", "Canvas"], scene.Roots.Select(r => r.Name));
        var camera = scene.Find("Camera")!;
        // Camera is listed before Canvas but refers into it, so a reference can lead to a root
        // that comes later.
        Assert.Same(scene.Find("Canvas/Play"), camera.GetComponent<Gadget>()!.m_target);
        var click = Assert.Single(scene.Find("Canvas/Play")!.GetComponent<Keypad>()!.m_onClick);
        Assert.Same(camera.GetComponent<Chime>(), click.target);
    }

    // If a template is built twice, even on a worker thread, the trees share nothing and wake only in a live scene.
    [Fact]
    public async Task Builds_are_detached_and_share_nothing()
    {
        StaticReset.ResetAll();
        var runtime = new Runtime();
        var template = Fixture.Load("levels/level-values.json");

        // Awaited before the second build starts, so the two builds use the template one after the
        // other, never at once.
        var first = await Task.Run(template.BuildObject);
        var second = template.BuildObject();
        var g1 = first.GetComponent<Gadget>()!;
        var g2 = second.GetComponent<Gadget>()!;

        Assert.Null(first.Scene);
        Assert.False(g1.Awoken);
        // A shared array or wave would let a change in one tree show up in the other.
        Assert.NotSame(g1.m_numbers, g2.m_numbers);
        Assert.NotSame(g1.m_wave, g2.m_wave);
        Assert.Same(second.Find("Spawn"), g2.m_wave.m_spawnAt);

        // Add wakes the tree at once, with no frame in between. The second tree is in no scene and
        // stays asleep.
        runtime.Scenes.ActiveScene.Add(first);
        Assert.True(g1.Awoken);
        Assert.False(g2.Awoken);
        runtime.Shutdown();
    }
}
