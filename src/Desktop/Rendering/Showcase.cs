/*
 * Builds the showcase scene under its registered name and adds a director component that drives
 * two of its characters. The build tries a packed bundle, then a content folder, then a small
 * scene made in code, and the director is added to whichever results. Once started, the director
 * pairs each character it finds with a fixed step table, and every update moves the character and
 * counts down its step. When a step runs out, the next one sets the timer, facing and animation,
 * wrapping at the table's end.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Content;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Desktop.Rendering;

/// <summary>
/// The engine showcase (content/scenes/showcase.json): every drawing primitive, a few UI controls, and the ball
/// characters going through their animations. Read from the packed bundle beside the executable, or from the
/// source content folder in a checkout; if neither can be read, a scene that says so.
/// </summary>
public static class Showcase
{
    public const string SceneName = "showcase";
    public const string ContentFile = "scenes/showcase.json";
    const string BundleFile = "bundles/scene-showcase";

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    public static Scene Build()
    {
        // The fallback scene gets the director too; with no Red or Blue in it, the director has no
        // actors and its updates do nothing.
        var scene = TryLoad(out var problem) ?? Fallback(problem);
        var director = new SceneObject("ShowcaseDirector");
        director.AddComponent<ShowcaseDirector>();
        scene.Add(director);
        return scene;
    }

    /// <summary>
    /// Returns null only with a problem filled in and logged. Exception types not caught here reach
    /// the caller of Build.
    /// </summary>
    static Scene? TryLoad(out string problem)
    {
        problem = "";
        var bundle = Path.Combine(AppContext.BaseDirectory, "resources", BundleFile.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            // A bundle that exists but fails to load goes to the catch blocks, so the content
            // folder is tried only when there is no bundle file.
            if (File.Exists(bundle)) return ContentBundle.Load(File.ReadAllBytes(bundle)).BuildScene(SceneName);
            var folder = FindContentFolder();
            if (folder != null) return new ContentLoader(folder).LoadOrThrow(ContentFile).BuildScene(SceneName);
            problem = $"neither {bundle} nor a content folder with {ContentFile} was found";
        }
        catch (ContentException e)
        {
            problem = e.Errors.Count > 0 ? e.Errors[0].ToString() : e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            problem = e.Message;
        }
        Log.Error("The showcase scene could not be loaded: " + problem);
        return null;
    }

    /// <summary>
    /// Climbs from the executable's folder to the drive root and takes the first "content" folder
    /// that holds the scene file, so an unrelated folder of that name is passed over.
    /// </summary>
    static string? FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, ContentFile.Replace('/', Path.DirectorySeparatorChar)))) return content;
        }
        return null;
    }

    static Scene Fallback(string problem)
    {
        var scene = new Scene(SceneName);
        var camera = new SceneObject("Camera") { Tag = GameCamera.MainCameraTag };
        camera.AddComponent<GameCamera>();
        scene.Add(camera);
        var note = new SceneObject("Note");
        var text = note.AddComponent<WorldText>();
        text.text = "The showcase could not be loaded:\n" + problem;
        text.fontSize = 0.4f;
        text.color = new Color(0.35f, 0.2f, 0.16f);
        scene.Add(note);
        return scene;
    }
}

/// <summary>Walks the showcase's Red and Blue through their animations, rolling them back and forth.</summary>
public sealed class ShowcaseDirector : Component
{
    /// <summary>
    /// Speed is in units per second along X, its sign giving the direction; 0 stands still.
    /// Consecutive Jump steps share one arc.
    /// </summary>
    readonly record struct Step(string Animation, float Seconds, float Speed, bool Jump = false);

    /// <summary>
    /// The moves should cancel out over a round, or the return to Home shows as a jump. Here 1.2 +
    /// 0.28 + 0.36 - 1.84 + 0.36 - 0.36 = 0.
    /// </summary>
    static readonly Step[] s_red =
    [
        new("idle", 2.2f, 0), new("run", 0.8f, 1.5f), new("jump_up", 0.35f, 0.8f, true), new("air_on", 0.45f, 0.8f, true),
        new("idle", 1.0f, 0), new("run", 1.6f, -1.15f), new("hit", 0.6f, 0), new("idle", 0.8f, 0), new("win_2", 1.6f, 0),
        new("dance", 2.0f, 0), new("push_2", 1.2f, 0.3f), new("run", 0.9f, -0.4f),
    ];

    static readonly Step[] s_blue =
    [
        new("door_1", 2.4f, 0), new("run", 1.0f, -1.2f), new("idle", 0.8f, 0), new("jump_up", 0.35f, 0.8f, true),
        new("air_on", 0.45f, 0.8f, true), new("win_1", 1.5f, 0), new("run", 1.3f, 0.43f), new("unlock_key", 1.0f, 0),
        new("idle_magnet", 1.6f, 0), new("win_3", 1.8f, 0), new("idle", 1.0f, 0),
    ];

    sealed class Actor(SkeletonAnimation skeleton, Step[] steps)
    {
        public readonly SkeletonAnimation Skeleton = skeleton;
        public readonly Step[] Steps = steps;
        public readonly Vector2 Home = skeleton.Transform.Position;
        /// <summary>
        /// Starts before the first step, so the first call to Next lands on 0. Update indexes Steps
        /// with it, so Next must run before an actor's first update.
        /// </summary>
        public int Index = -1;
        public float Left;
        public float JumpTime;
        public float JumpLength;
    }

    readonly List<Actor> m_actors = new();

    protected override void Start()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        Add(scene.Find("Red"), s_red);
        Add(scene.Find("Blue"), s_blue);
    }

    void Add(SceneObject? obj, Step[] steps)
    {
        var skeleton = obj?.GetComponent<SkeletonAnimation>();
        if (skeleton == null) return;
        var actor = new Actor(skeleton, steps);
        m_actors.Add(actor);
        Next(actor);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var a in m_actors)
        {
            // A destroyed skeleton's actor stays in the list and is passed over.
            if (a.Skeleton.IsDestroyed) continue;
            a.Left -= dt;
            var step = a.Steps[a.Index];
            var t = a.Skeleton.Transform;
            var p = t.Position;
            p.X += step.Speed * dt;
            if (step.Jump)
            {
                a.JumpTime += dt;
                float u = Math.Clamp(a.JumpTime / a.JumpLength, 0f, 1f);
                // Half a sine wave: up from Home.Y, 1.1 higher at u = 0.5, and back down at u = 1.
                // With a 0.8 s jump the top comes at 0.4 s, during air_on.
                p.Y = a.Home.Y + 1.1f * MathF.Sin(MathF.PI * u);
            }
            else p.Y = a.Home.Y;
            t.Position = p;
            // Must follow the position write: on a wrap Next puts the actor at Home, which writing
            // p afterwards would undo.
            if (a.Left <= 0) Next(a);
        }
    }

    static void Next(Actor a)
    {
        a.Index = (a.Index + 1) % a.Steps.Length;
        if (a.Index == 0) a.Skeleton.Transform.Position = a.Home;
        var step = a.Steps[a.Index];
        a.Left = step.Seconds;
        // Only the first step of a run of jumps resets the arc; air_on after jump_up carries on
        // with the same JumpTime.
        if (step.Jump && (a.Index == 0 || !a.Steps[a.Index - 1].Jump))
        {
            a.JumpTime = 0;
            a.JumpLength = 0;
            // Sums the whole run, 0.35 + 0.45 = 0.8 s for jump_up and air_on, so the arc spans
            // both animations.
            for (int i = a.Index; i < a.Steps.Length && a.Steps[i].Jump; i++) a.JumpLength += a.Steps[i].Seconds;
        }
        // A standing step keeps the facing of the last move.
        if (step.Speed != 0) a.Skeleton.Skeleton.ScaleX = MathF.Sign(step.Speed);
        // Looping fills steps longer than their animation; the step's timer, not the animation's
        // end, decides when to move on.
        a.Skeleton.AnimationState.SetAnimation(step.Animation, loop: true);
    }
}
