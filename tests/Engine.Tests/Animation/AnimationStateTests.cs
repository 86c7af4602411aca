/*
 * Checks how animations are timed, queued and replaced, how skeletons are looked up by name, and
 * which skeleton JSON is refused. The timing tests feed the small hand-made s_data to an
 * AnimationState, advance it with Update and compare what its handlers heard with an exact list;
 * Record does this frame by frame. Tests of the SkeletonAnimation component also need a Runtime,
 * which they shut down in a finally block. Those that read the log reset the shared statics first,
 * hook their own listener and unhook it at the end, because the log outlives the test.
 */
using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Content;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Animation;

public class AnimationStateTests
{
    /// <summary>
    /// The numbers are chosen for the edge cases: "hit" has events exactly at its start and at its
    /// end, "run" has one at its start and one halfway, and "idle" has none. Changing a length or
    /// an event time here shifts the expected frames and lists below.
    /// </summary>
    static readonly SkeletonData s_data = new("test", "ball", Vector2.One,
    [
        new AnimationData("hit", 0.6f, false, [new AnimationEvent("hurt", 0f), new AnimationEvent("end", 0.6f)]),
        new AnimationData("run", 0.5f, true, [new AnimationEvent("step", 0f), new AnimationEvent("step", 0.25f)]),
        new AnimationData("idle", 1f, true),
    ],
    [new Skin("red-default"), new Skin("blue-default")]);

    /// <summary>Plays frames of <paramref name="dt"/> seconds and writes down what happened, with the frame it happened in.</summary>
    static List<string> Record(AnimationState state, int frames, float dt = 1 / 60f)
    {
        var log = new List<string>();
        // Declared outside the loop so that the handlers below share this one variable and read
        // the frame being updated when they fire. The handlers stay attached after Record returns,
        // so a second call on the same state would log into both lists.
        int frame = 0;
        state.Complete += e => log.Add($"{frame}:complete {e.Name}");
        state.Event += (e, ev) => log.Add($"{frame}:{ev.Name}");
        state.End += e => log.Add($"{frame}:end {e.Name}");
        for (frame = 1; frame <= frames; frame++)
        {
            state.Update(dt);
        }
        return log;
    }

    [Fact]
    public void A_single_play_raises_its_events_then_completes_once_and_holds_its_last_pose()
    {
        var state = new AnimationState(s_data);
        var entry = state.SetAnimation("hit", false)!.Value;
        var log = Record(state, 60);
        // 0.6 s is frame 36; the event at the very end comes before the completion.
        Assert.Equal(["1:hurt", "36:end", "36:complete hit"], log);
        // The handle still answers 24 frames after the completion: a finished play with nothing
        // queued stays current, and its time is held at 0.6 although a full second has passed.
        Assert.True(entry.IsComplete);
        Assert.Equal(0.6f, entry.AnimationTime, 4);
    }

    [Fact]
    public void A_loop_completes_at_the_end_of_every_play_and_wraps_its_events()
    {
        var state = new AnimationState(s_data);
        state.SetAnimation("run", true);
        // Eighths of a second add up exactly: a play of 0.5 s is four frames.
        var log = Record(state, 9, 0.125f);
        // Frame 2 ends exactly on 0.25 s, yet the second step is heard in frame 3: an event on the
        // boundary between two updates belongs to the later one. The completion at 0.5 s does come
        // in frame 4, and the step at the start of the next play follows in frame 5.
        Assert.Equal(["1:step", "3:step", "4:complete run", "5:step", "7:step", "8:complete run", "9:step"], log);
    }

    [Fact]
    public void One_long_update_raises_everything_it_passes_in_time_order()
    {
        var state = new AnimationState(s_data);
        state.SetAnimation("run", true);
        var seen = new List<string>();
        state.Event += (_, ev) => seen.Add(ev.Name);
        state.Complete += e => seen.Add("complete");
        // 1.1 s is two whole plays of 0.5 s and 0.1 s of a third: two steps and a completion, the
        // same again, then the step at time 0 of the third play.
        state.Update(1.1f);
        Assert.Equal(["step", "step", "complete", "step", "step", "complete", "step"], seen);
    }

    [Fact]
    public void A_completion_handler_can_start_the_next_animation_and_queued_ones_follow()
    {
        var state = new AnimationState(s_data);
        // The handler runs inside Update, so SetAnimation must cope with being called while the
        // finished entry is still being processed.
        state.Complete += e => { if (e.Name == "hit") state.SetAnimation("idle", true); };
        state.SetAnimation("hit", false);
        state.Update(0.7f);
        Assert.Equal("idle", state.Current!.Value.Name);
        Assert.Equal("hit", state.Current!.Value.Previous);
        // The rest of the update that finished "hit" is dropped: idle starts from zero.
        Assert.Equal(0, state.Current!.Value.TrackTime);

        var queued = new AnimationState(s_data);
        queued.SetAnimation("hit", false);
        // A delay of 0 means "when the play before it ends". After 0.5 s "hit" still has 0.1 s to
        // go; the next 0.2 s finish it and leave 0.1 s, which here is carried over into "run",
        // unlike the switch made by a handler above.
        queued.AddAnimation("run", true, 0);
        // A positive delay counts from the start of the play before it, without waiting for its
        // end: "run" stands at 0.1 s, the last update takes it to 0.25 s, past 0.2, so "idle"
        // takes over halfway through a loop of 0.5 s.
        queued.AddAnimation("idle", true, 0.2f);
        queued.Update(0.5f);
        Assert.Equal("hit", queued.Current!.Value.Name);
        queued.Update(0.2f);
        Assert.Equal("run", queued.Current!.Value.Name);
        Assert.Equal(0.1f, queued.Current!.Value.TrackTime, 4);
        queued.Update(0.15f);
        Assert.Equal("idle", queued.Current!.Value.Name);
    }

    [Fact]
    public void Time_scale_stretches_time_and_zero_stands_still()
    {
        var state = new AnimationState(s_data) { TimeScale = 0.5f };
        var e = state.SetAnimation("idle", true)!.Value;
        state.Update(0.4f);
        // 0.4 s at half speed is 0.2 s on the track. The handle reads the live entry, so it can be
        // asked again after the next update.
        Assert.Equal(0.2f, e.TrackTime, 4);
        state.TimeScale = 0;
        state.Update(1f);
        Assert.Equal(0.2f, e.TrackTime, 4);
    }

    // The loading screen's skeleton is read on a worker while the window opens: if the screen's own look-up read it
    // again, or a broken file were reported twice, the worker would only add work.
    [Fact]
    public async Task A_skeleton_read_ahead_is_the_one_found_and_a_missing_one_is_reported_once()
    {
        // The library keeps what it has found in statics, so a skeleton or an already reported
        // name left by another test would change the counts below.
        StaticReset.ResetAll();
        var folder = Path.Combine(Path.GetTempPath(), "pimo-skeletons-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "crate.json"), """{ "rig": "box", "size": [1.3, 1.3], "animations": { "idle": { "duration": 1.0, "loop": true } }, "skins": { "default": { "colors": { "body": "#E2B072" } } } }""");
        var errors = new List<string>();
        // Errors can be logged from the worker threads that read the files, hence the lock around
        // the list.
        void Capture(LogLevel level, string line) { if (level == LogLevel.Error) lock (errors) errors.Add(line); }
        Log.EchoToStdErr = false;
        Log.LineWritten += Capture;
        try
        {
            // The folder has to be set before the first Prefetch, which looks for its file there.
            SkeletonLibrary.Folder = folder;
            SkeletonLibrary.Prefetch("crate");
            SkeletonLibrary.Prefetch("gone");
            // Four look-ups race with the read that Prefetch began and that nobody waits for.
            // Assert.Same below compares references, so a second parse of the file would fail the
            // test even with equal contents.
            var finds = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => BackgroundWork.Start(() => SkeletonLibrary.Find("crate"))));
            var crate = SkeletonLibrary.Find("crate");
            Assert.True(crate != null, string.Join("; ", errors));
            Assert.All(finds, f => Assert.Same(crate, f));
            Assert.Equal(new Vector2(1.3f), crate.Size);
            // Asked for twice on purpose: with the prefetch that makes three requests for a
            // missing file, and the last assertion of the test allows one error for them together.
            Assert.Null(SkeletonLibrary.Find("gone"));
            Assert.Null(SkeletonLibrary.Find("gone"));
        }
        finally
        {
            // The log is static: a handler left on it would go on collecting lines from later
            // tests.
            Log.LineWritten -= Capture;
            Log.EchoToStdErr = true;
            StaticReset.ResetAll();
            Directory.Delete(folder, recursive: true);
        }
        Assert.Contains("gone", Assert.Single(errors));
    }

    [Fact]
    public void Unknown_names_warn_once_and_keep_what_plays_and_what_is_worn()
    {
        StaticReset.ResetAll();
        var warnings = new List<string>();
        void Capture(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        Log.EchoToStdErr = false;
        Log.LineWritten += Capture;
        try
        {
            var state = new AnimationState(s_data);
            state.SetAnimation("run", true);
            // An unknown name gives null instead of throwing, and the current play is left alone.
            Assert.Null(state.SetAnimation("fly", true));
            Assert.Null(state.AddAnimation("fly", true, 0));
            Assert.Equal("run", state.Current!.Value.Name);

            var skeleton = new Skeleton(s_data);
            Assert.True(skeleton.SetSkin("blue-default"));
            Assert.False(skeleton.SetSkin("gold"));
            Assert.Equal("blue-default", skeleton.Skin!.Name);
        }
        finally
        {
            Log.LineWritten -= Capture;
            Log.EchoToStdErr = true;
        }
        // Three calls fail but two warnings are expected, because setting and queueing "fly" share
        // one.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("fly", warnings[0]);
        Assert.Contains("gold", warnings[1]);
    }

    [Fact]
    public void The_component_plays_on_game_time_and_reports_how_its_object_moves()
    {
        StaticReset.ResetAll();
        // Registered under its own name "test", the data is found without a file. This comes after
        // the reset, so the reset cannot take it away again.
        SkeletonLibrary.Register(s_data);
        var rt = new Runtime();
        try
        {
            var obj = SceneObject.Create("Red");
            var anim = obj.AddComponent<SkeletonAnimation>();
            anim.skeletonName = "test";
            anim.StartingAnimation = "idle";
            anim.initialSkinName = "blue-default";
            // The names are set before this call because it builds the skeleton and the animation
            // state from them.
            anim.Initialize(true);
            Assert.Equal("blue-default", anim.Skeleton.Skin!.Name);
            rt.Tick(FRAME);
            rt.Time.TimeScale = 0;
            Headless.Tick(rt, 10);
            // Only the first tick counts: the ten that follow run at a time scale of 0 and leave
            // the track at 1/60 s.
            Assert.Equal(1 / 60f, anim.AnimationState.Current!.Value.TrackTime, 4);
            Assert.Equal("idle", anim.Skeleton.Pose.Name);

            rt.Time.TimeScale = 1;
            obj.Transform.Position = new Vector2(0.5f, 0);
            rt.Tick(0.1);
            Assert.Equal(0.5f, anim.Travel, 4);
            // The object moved 0.5 units during a tick of 0.1 s, hence 5 units per second.
            Assert.Equal(5f, anim.Velocity.X, 3);
        }
        finally { rt.Shutdown(); }
    }

    // If an ended entry were handed out again with its old handlers, a kept handle would hear (or steer) the next play.
    [Fact]
    public void An_ended_entry_is_inert_and_its_reuse_starts_like_new()
    {
        var state = new AnimationState(s_data);
        var heard = new List<string>();
        var hit = state.SetAnimation("hit", false)!.Value;
        hit.Complete += e => heard.Add("old " + e.Name);
        hit.TimeScale = 3f;
        // At triple speed this takes "hit" to 0.3 s of its 0.6 s, so it is cut short by "run" and
        // has not completed; its handler has had no reason to fire.
        state.Update(0.1f);
        var run = state.SetAnimation("run", false)!.Value;

        Assert.False(hit.IsActive);
        Assert.Equal("hit", hit.Name);
        // Writes through the ended handle must go nowhere. If they reached the entry now playing,
        // "run" would loop, jump to 5 s or call this handler, and the assertions below would show
        // it.
        hit.Complete += e => heard.Add("stale " + e.Name);
        hit.Loop = true;
        hit.TrackTime = 5f;

        Assert.True(run.IsActive);
        Assert.NotEqual(hit, run);
        Assert.Equal(1f, run.TimeScale);
        Assert.Equal(0f, run.TrackTime);
        Assert.False(run.Loop);
        Assert.Equal("hit", run.Previous);
        state.Update(0.5f);
        Assert.Empty(heard);
        // Half a second at normal speed is the exact length of "run". It completes here, so an old
        // handler still attached would have been heard by now.
        Assert.True(run.IsComplete);
    }

    // If the entry replaced in an end handler were compared by its object alone, its reuse would be taken for it.
    [Fact]
    public void Handlers_that_replace_the_play_twice_leave_the_last_one_playing_once()
    {
        var state = new AnimationState(s_data);
        var log = new List<string>();
        state.Start += e => log.Add("start " + e.Name);
        state.SetAnimation("idle", true);
        bool replaced = false;
        state.End += e =>
        {
            // Without this guard the ends caused by the handler's own SetAnimation calls would
            // start another round of replacements.
            if (replaced) return;
            replaced = true;
            state.SetAnimation("hit", false);
            state.SetAnimation("run", true);
        };
        var queued = state.AddAnimation("hit", false, 0)!.Value;
        // Ending the first "idle" runs the handler before this call returns. By then "hit" and
        // "run" have replaced the new "idle", so the returned handle is already inactive and the
        // log holds no second "start idle". The queued "hit" is dropped as well.
        var ended = state.SetAnimation("idle", false);
        Assert.False(queued.IsActive);
        Assert.False(ended!.Value.IsActive);
        Assert.Equal("run", state.Current!.Value.Name);
        Assert.Equal(["start idle", "start hit", "start run"], log);
        state.Update(0.3f);
        Assert.True(state.Current!.Value.IsActive);
        Assert.Equal("run", state.Current!.Value.Name);
    }

    // If playing an animation allocated, every change of a character's animation would add garbage in play.
    [Fact]
    public void Changing_animations_allocates_nothing_once_warm()
    {
        var state = new AnimationState(s_data);
        // Each round covers both ways to start a play: one set directly, and "idle" taken from the
        // queue, as its delay of 0.1 s passes within the update of 0.2 s.
        void Play(int times)
        {
            for (int i = 0; i < times; i++)
            {
                state.SetAnimation(i % 2 == 0 ? "run" : "hit", false);
                state.AddAnimation("idle", true, 0.1f);
                state.Update(0.2f);
                state.Apply(s_skeleton);
            }
        }
        // Two rounds are enough to go through both "run" and "hit", so that first-time allocations
        // happen before the count starts.
        Play(2);
        // Counted for this thread alone, so work on other threads does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Static fields are initialised from top to bottom, so this one must stay below s_data; above
    /// it, the skeleton would be built from null.
    /// </summary>
    static readonly Skeleton s_skeleton = new(s_data);
}

/// <summary>
/// Reads skeleton JSON from the shipped file and from short texts, then checks what a component
/// gets when its skeleton does not exist.
/// </summary>
public class SkeletonDataTests
{
    static string ContentFile(string relative) => Repository.ContentFile(relative);

    // The player character plays every one of these (and the magnet variants); a missing one is a silent freeze in play.
    [Fact]
    public void The_ball_holds_every_character_animation_and_both_colours_skins()
    {
        var data = SkeletonData.Load(ContentFile("skeletons/ball.json"));
        string[] played = ["idle", "hit", "run", "push_2", "jump_up", "air_on", "air_off", "door_1", "win_5_vaocua", "unlock_key",
            "win_1", "win_1_2", "win_2", "win_3", "win_4", "win_1_ingame", "win_2_ingame", "win_3_ingame", "win_4_ingame2", "dance"];
        string[] magnet = ["idle", "run", "push_2", "jump_up", "air_on", "door_1"];
        // The variants are looked up as the plain name plus a suffix, such as "run_magnet". An
        // animation newly played by the game has to be added to these lists by hand to be covered.
        foreach (var name in played.Concat(magnet.Select(m => m + "_magnet")))
            Assert.True(data.FindAnimation(name) != null, $"ball has no \"{name}\"");
        Assert.True(data.FindAnimation("idle")!.Loop);
        Assert.False(data.FindAnimation("hit")!.Loop);
        Assert.Equal("ball", data.Rig);
        foreach (var skin in new[] { "red-default", "blue-default" })
            Assert.NotNull(data.FindSkin(skin));
        Assert.Equal("flame", data.FindSkin("red-default")!.Look.Value("tuft", ""));
        Assert.Equal("drop", data.FindSkin("blue-default")!.Look.Value("tuft", ""));
    }

    [Theory]
    [InlineData("{ \"animations\": { \"a\": { \"duration\": 0 } }, \"skins\": { \"s\": {} } }", 1, "duration")]
    [InlineData("{\n \"animations\": {\n  \"a\": { \"duration\": 1, \"events\": [ { \"time\": 2, \"name\": \"x\" } ] }\n },\n \"skins\": { \"s\": {} }\n}", 3, "outside")]
    [InlineData("{\n \"animations\": { \"a\": { \"duration\": 1 } },\n \"skins\": { \"s\": { \"colors\": { \"body\": \"red\" } } }\n}", 3, "#RRGGBB")]
    [InlineData("{\n \"animations\": { \"a\": { \"duration\": 1, \"lop\": true } },\n \"skins\": { \"s\": {} }\n}", 2, "did you mean \"loop\"")]
    [InlineData("{ \"skins\": { \"s\": {} } }", 1, "\"animations\" is missing")]
    [InlineData("{ \"animations\": {", 1, "invalid JSON")]
    public void Bad_data_is_refused_with_the_file_line_and_reason(string json, int line, string reason)
    {
        var e = Assert.Throws<ContentException>(() => SkeletonData.Parse("skeletons/thing.json", json));
        var error = e.Errors[0];
        Assert.Equal("skeletons/thing.json", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_missing_skeleton_logs_once_and_leaves_a_stand_in()
    {
        StaticReset.ResetAll();
        var errors = new List<string>();
        // Takes warnings as well as errors, so the check at the end filters by text; other lines,
        // such as one about an unknown animation, do not spoil the count.
        void Capture(LogLevel level, string line) { if (level != LogLevel.Info) errors.Add(line); }
        Log.EchoToStdErr = false;
        Log.LineWritten += Capture;
        var rt = new Runtime();
        try
        {
            var a = SceneObject.Create("A").AddComponent<SkeletonAnimation>();
            a.skeletonName = "no-such-skeleton";
            a.Initialize(true);
            var b = SceneObject.Create("B").AddComponent<SkeletonAnimation>();
            b.skeletonName = "no-such-skeleton";
            b.Initialize(true);
            // The component still gets skeleton data, only without animations, so callers can go
            // on using it and get null for each name they try to play.
            Assert.Empty(a.SkeletonData.Animations);
            Assert.Null(a.AnimationState.SetAnimation("idle", true));
        }
        finally
        {
            rt.Shutdown();
            Log.LineWritten -= Capture;
            Log.EchoToStdErr = true;
        }
        Assert.Single(errors, e => e.Contains("No skeleton data"));
    }
}
