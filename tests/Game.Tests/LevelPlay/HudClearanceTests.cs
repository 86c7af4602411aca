using System.Globalization;
using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Content;
using Pimo.Engine.Input;
using Pimo.Engine.Rendering;
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.LevelPlay;

/// <summary>
/// Plays every shipped level by its solution on screens of three shapes and watches what the HUD's top row
/// covers: a star, a home, a door, a key, a lever or a hazard the player has to see must never sit under the
/// pause button, the health bar, the point pills or the zoom button for long.
/// </summary>
public sealed class HudClearanceTests : LevelPlayFixture
{
    // Passing under a corner for a moment while the camera catches up is fine; standing there is not.
    const double LONGEST_COVER_SECONDS = 0.75;
    // Overlaps thinner than this (canvas units) are an outline grazing a pill's shadow.
    const float GRAZE = 12f;
    // A tall thing with its top under a pill still reads; one mostly hidden does not.
    const float HIDDEN_SHARE = 0.4f;

    static readonly string[] HUD_PIECES =
    [
        "HUD/ButtonPause", "HUD/ButtonRestart", "HUD/Health", "HUD/Hearts", "HUD/Points", "HUD/Keys", "HUD/TreasureKeys",
        "Control/button_zoom",
    ];

    public HudClearanceTests()
    {
        Assets.m_bundleLevel = ContentBundle.Load(ContentBundle.WriteLevels(
            [.. ShippedLevelOrder.Select(n => RealContent.LoadOrThrow($"levels/level-{n}.json"))]));
    }

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var level in Repository.ShippedLevelOrder)
            foreach (var (w, h) in new[] { (1920, 1080), (1024, 768), (2560, 1080) }) data.Add(level, w, h);
        return data;
    }

    // If the camera framed a level with its stars or homes under the HUD, the player would hunt for what they cannot see.
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_solution_never_leaves_what_matters_under_the_HUD(string level, int width, int height)
    {
        Screen.SetSize(width, height);
        var script = ScriptParser.ParseFile(Path.Combine(ContentFolder, "solutions", $"level-{level}.script"));
        Runtime.Input.AddSource(new ScriptInputSource(script));
        OpenLevel(Array.IndexOf(ShippedLevelOrder, level));
        TickUntilReady();

        var covered = new Dictionary<string, double>();
        var reported = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < 180 / FRAME && MainModel.levelResult is not { isFinish: true }; i++)
        {
            var now = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (what, piece) in Covered()) now.Add($"{what} under {piece}");
            foreach (var key in covered.Keys.Where(k => !now.Contains(k)).ToList()) covered.Remove(key);
            foreach (var key in now)
            {
                covered[key] = covered.GetValueOrDefault(key) + FRAME;
                if (covered[key] > LONGEST_COVER_SECONDS)
                    reported.Add($"{key} at {Runtime.Time.Time.ToString("0.0", CultureInfo.InvariantCulture)} s");
            }
            Tick();
        }

        Assert.True(reported.Count == 0,
            $"level \"{level}\" at {width}x{height}:\n{string.Join("\n", reported.DistinctBy(r => r[..r.LastIndexOf(" at ", StringComparison.Ordinal)]))}");
    }

    IEnumerable<(string What, string Piece)> Covered()
    {
        var camera = GameCamera.Main;
        if (camera == null) yield break;
        var hud = new List<(string Name, Vector2 Min, Vector2 Max)>();
        foreach (var path in HUD_PIECES)
        {
            var obj = Runtime.Scenes.ActiveScene.Find("GamePlay/Canvas/" + path);
            if (obj == null || !obj.ActiveInHierarchy || obj.GetComponent<UiRect>() is not { } rect) continue;
            if (!UiFrame.LayoutChain(rect) || rect.Canvas is not { } canvas) continue;
            var b = rect.CanvasBounds;
            // Canvas units, y up, turned to screen pixels, y down.
            var a = canvas.CanvasToScreen(b.min);
            var c = canvas.CanvasToScreen(b.max);
            float graze = GRAZE * canvas.ScaleFactor;
            hud.Add((path[(path.LastIndexOf('/') + 1)..], Vector2.Min(a, c) + new Vector2(graze), Vector2.Max(a, c) - new Vector2(graze)));
        }
        foreach (var (name, min, max) in Watched(camera))
        {
            float area = MathF.Max(1f, (max.X - min.X) * (max.Y - min.Y));
            float hidden = 0f;
            string? under = null;
            foreach (var piece in hud)
            {
                float w = MathF.Min(max.X, piece.Max.X) - MathF.Max(min.X, piece.Min.X);
                float h = MathF.Min(max.Y, piece.Max.Y) - MathF.Max(min.Y, piece.Min.Y);
                if (w <= 0 || h <= 0) continue;
                hidden += w * h;
                under = under == null ? piece.Name : under + "+" + piece.Name;
            }
            if (under != null && hidden / area >= HIDDEN_SHARE) yield return (name, under);
        }
    }

    /// <summary>What the player has to see, as screen rectangles (pixels, y down).</summary>
    IEnumerable<(string Name, Vector2 Min, Vector2 Max)> Watched(GameCamera camera)
    {
        var scene = Runtime.Scenes.ActiveScene;
        var objects = new List<Pimo.Engine.Scenes.SceneObject>();
        objects.AddRange(scene.FindAll<ObjectStar>().Select(c => c.SceneObject));
        objects.AddRange(scene.FindAll<ObjectHome>().Select(c => c.SceneObject));
        objects.AddRange(scene.FindAll<ObjectDoorKey>().Select(c => c.SceneObject));
        objects.AddRange(scene.FindAll<ObjectDoor>().Select(c => c.SceneObject));
        objects.AddRange(scene.FindAll<ObjectKey>().Select(c => c.SceneObject));
        objects.AddRange(scene.FindAll<ObjectSwitch>().Select(c => c.SceneObject));
        objects.AddRange(scene.FindAll<ObjectSwitchPress>().Select(c => c.SceneObject));
        objects.AddRange(scene.FindAll<ObjectFlaxFall>().Select(c => c.SceneObject));
        objects.AddRange(scene.FindAll<ObjectMace>().Select(c => c.SceneObject));
        objects.AddRange(scene.FindAll<ObjectSaw>().Select(c => c.SceneObject));
        // A key door's badge tells which key it takes: it must show even when the door's top is cut.
        objects.AddRange(scene.FindAll<ObjectDoorKey>().Select(c => c.SceneObject.Transform.Find("Badge")?.SceneObject).OfType<Pimo.Engine.Scenes.SceneObject>());
        // A wider screen shows more than a 16:9 one, which would not show it at all: what must be seen is what
        // lies within a 16:9 view's reach of the character being played.
        var active = scene.FindAll<Player>().FirstOrDefault(p => p.isActive);
        float reach = 7.5f * camera.size / CameraMovement.DESIGN_SIZE + 1f;
        foreach (var obj in objects.Distinct())
        {
            if (active != null && MathF.Abs(obj.Transform.Position.X - active.Transform.Position.X) > reach) continue;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            void Add(Vector2 world)
            {
                var p = camera.WorldToScreenPoint(world);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            void AddBox(Matrix3x2 m, Vector2 lo, Vector2 hi)
            {
                Add(Vector2.Transform(lo, m));
                Add(Vector2.Transform(hi, m));
                Add(Vector2.Transform(new Vector2(lo.X, hi.Y), m));
                Add(Vector2.Transform(new Vector2(hi.X, lo.Y), m));
            }
            foreach (var sprite in obj.GetComponentsInChildren<ShapeSprite>())
                if (sprite.Enabled && sprite.color.a >= 0.5f)
                {
                    var (lo, hi) = sprite.LocalBounds;
                    AddBox(sprite.Transform.WorldMatrix, lo, hi);
                }
            foreach (var rig in obj.GetComponentsInChildren<SkeletonAnimation>())
                if (rig.Enabled)
                {
                    var half = rig.Skeleton.Data.Size * 0.5f;
                    AddBox(rig.Transform.WorldMatrix, -half, half);
                }
            if (min.X <= max.X) yield return (obj.Path, min, max);
        }
    }
}
