using System.Numerics;
using Pimo.Engine.Rendering;

namespace Pimo.Engine.Tests.Rendering;

/// <summary>Every triangle a painter hands on, in order.</summary>
sealed class TriangleLog : ITriangleSink
{
    public readonly List<Vertex> Vertices = new();
    public void AddTriangle(in Vertex a, in Vertex b, in Vertex c)
    {
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
    }
}

/// <summary>Tessellation and text layout kept between frames, and what they must never change.</summary>
[Parallel]
public class KeptGeometryTests
{
    static ShapeStyle Style(string which) => which switch
    {
        "circle" => new ShapeStyle(ShapeKind.Circle, new Vector2(2f), new Color(0.9f, 0.3f, 0.3f))
        {
            OutlineColor = new Color(0.2f, 0.1f, 0.1f), OutlineWidth = 0.1f,
            ShadowColor = new Color(0, 0, 0, 0.3f), ShadowOffset = new Vector2(0.1f, -0.15f), ShadowSoftness = 0.2f,
        },
        "rounded" => new ShapeStyle(ShapeKind.RoundedRectangle, new Vector2(3f, 1f), new Color(0.3f, 0.8f, 0.4f))
        {
            CornerRadius = 0.3f, Gradient = GradientDirection.Vertical, GradientColor = new Color(0.1f, 0.5f, 0.2f),
        },
        _ => new ShapeStyle(ShapeKind.Polygon, Vector2.One, new Color(0.5f, 0.5f, 0.9f))
        {
            Points = [new(-1, -1), new(1, -1), new(0.2f, 0f), new(1, 1), new(-1, 1)],
            OutlineColor = new Color(0, 0, 0), OutlineWidth = 0.05f,
        },
    };

    static readonly Matrix3x2[] s_poses =
    [
        Matrix3x2.CreateScale(40, -40) * Matrix3x2.CreateTranslation(300, 200),
        Matrix3x2.CreateRotation(0.7f) * Matrix3x2.CreateScale(40, -40) * Matrix3x2.CreateTranslation(310, 180),
        Matrix3x2.CreateRotation(-2.1f) * Matrix3x2.CreateScale(40, -40) * Matrix3x2.CreateTranslation(250, 260),
    ];

    static List<Vertex> Draw(ShapeStyle style, Matrix3x2 pose, float alpha, bool clipped, ref ShapeMesh? mesh, bool kept)
    {
        var log = new TriangleLog();
        var p = new ShapePainter(log) { Matrix = pose, Alpha = alpha };
        if (clipped) p.PushClipRect(new Vector2(-0.5f, -2f), new Vector2(2f, 0.4f));
        if (kept) p.DrawShape(style, new Vector2(0.1f, 0), ShapeParts.All, ref mesh);
        else p.DrawShape(style, new Vector2(0.1f, 0));
        return log.Vertices;
    }

    // If a kept tessellation were placed differently from a fresh one, a sprite would jump, lose its shadow's
    // direction or its fade the moment it stopped changing.
    [Theory]
    [InlineData("circle")]
    [InlineData("rounded")]
    [InlineData("polygon")]
    public void A_kept_shape_moves_turns_fades_and_clips_exactly_as_one_drawn_afresh(string which)
    {
        var style = Style(which);
        ShapeMesh? mesh = null;
        ShapeMesh? unused = null;
        for (int i = 0; i < s_poses.Length; i++)
        {
            float alpha = i == 1 ? 0.5f : 1f;
            bool clipped = i == 2;
            var fresh = Draw(style, s_poses[i], alpha, clipped, ref unused, kept: false);
            var kept = Draw(style, s_poses[i], alpha, clipped, ref mesh, kept: true);
            Assert.NotEmpty(fresh);
            Assert.Equal(fresh, kept);
        }
    }

    // If the mesh trusted the same points array, a rig that refills its array each frame would keep its first outline.
    [Fact]
    public void A_changed_look_is_tessellated_again_also_when_the_points_change_in_place()
    {
        var style = Style("polygon");
        ShapeMesh? mesh = null;
        ShapeMesh? unused = null;
        Draw(style, s_poses[0], 1f, false, ref mesh, kept: true);
        style.Points![2] = new Vector2(-0.3f, 0.2f);
        Assert.Equal(Draw(style, s_poses[0], 1f, false, ref unused, kept: false), Draw(style, s_poses[0], 1f, false, ref mesh, kept: true));
        style.Fill = new Color(1, 1, 0);
        Assert.Equal(Draw(style, s_poses[0], 1f, false, ref unused, kept: false), Draw(style, s_poses[0], 1f, false, ref mesh, kept: true));
        // Zoomed: a finer outline for the larger shape on screen.
        var zoomed = Matrix3x2.CreateScale(6f) * s_poses[0];
        Assert.Equal(Draw(style, zoomed, 1f, false, ref unused, kept: false), Draw(style, zoomed, 1f, false, ref mesh, kept: true));
    }

    // If a shape prepared out of view differed from one drawn in view, a sprite would change as it scrolled in;
    // and preparing must draw nothing.
    [Theory]
    [InlineData("circle")]
    [InlineData("polygon")]
    public void A_shape_prepared_unseen_draws_as_one_drawn_afresh_and_a_look_that_shrinks_keeps_its_arrays(string which)
    {
        var style = Style(which);
        ShapeMesh? mesh = null;
        ShapeMesh? unused = null;
        var log = new TriangleLog();
        var painter = new ShapePainter(log) { Matrix = s_poses[1] };
        painter.PrepareShape(style, new Vector2(0.1f, 0), ShapeParts.All, ref mesh);
        Assert.Empty(log.Vertices);
        Assert.Equal(Draw(style, s_poses[1], 1f, false, ref unused, kept: false), Draw(style, s_poses[1], 1f, false, ref mesh, kept: true));

        // A pop that overshoots its size a little finds room in the arrays made at its resting size.
        painter.Matrix = Matrix3x2.CreateScale(1.15f) * s_poses[1];
        long popped = GC.GetAllocatedBytesForCurrentThread();
        painter.PrepareShape(style, new Vector2(0.1f, 0), ShapeParts.All, ref mesh);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - popped);

        // Zoomed in, the outline is finer; zoomed back out, the larger arrays hold the coarser one.
        painter.Matrix = Matrix3x2.CreateScale(6f) * s_poses[1];
        painter.PrepareShape(style, new Vector2(0.1f, 0), ShapeParts.All, ref mesh);
        painter.Matrix = s_poses[1];
        long before = GC.GetAllocatedBytesForCurrentThread();
        painter.PrepareShape(style, new Vector2(0.1f, 0), ShapeParts.All, ref mesh);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Empty(log.Vertices);
        Assert.Equal(0, allocated);
        Assert.Equal(Draw(style, s_poses[1], 1f, false, ref unused, kept: false), Draw(style, s_poses[1], 1f, false, ref mesh, kept: true));
    }

    // A chain that hangs at no length until it drops, a tutorial's mask that fades in: if the mesh held only the
    // nothing such a shape first drew, showing it during play would allocate.
    [Theory]
    [InlineData(ShapeKind.Rectangle, 0.16f, 0f, false)]
    [InlineData(ShapeKind.RoundedRectangle, 0f, 0.5f, false)]
    [InlineData(ShapeKind.Circle, 1f, 1f, true)]
    public void A_shape_that_draws_nothing_yet_has_room_for_its_showing_and_draws_it_as_one_drawn_afresh(ShapeKind kind, float width, float height, bool fadesIn)
    {
        static Color Faded(Color c, float a) => c.WithAlpha(a);
        var style = new ShapeStyle(kind, new Vector2(width, height), new Color(0.4f, 0.4f, 0.5f))
        {
            CornerRadius = 0.1f, Gradient = GradientDirection.Horizontal, GradientColor = new Color(0.2f, 0.2f, 0.3f),
            OutlineColor = new Color(0.1f, 0.1f, 0.1f), OutlineWidth = 0.04f,
            ShadowColor = new Color(0, 0, 0, 0.3f), ShadowOffset = new Vector2(0.05f, -0.05f), ShadowSoftness = 0.1f,
        };
        var shown = style;
        if (fadesIn)
        {
            style.Fill = Faded(style.Fill, 0);
            style.GradientColor = Faded(style.GradientColor, 0);
            style.OutlineColor = Faded(style.OutlineColor, 0);
            style.ShadowColor = Faded(style.ShadowColor, 0);
        }
        ShapeMesh? mesh = null;
        ShapeMesh? unused = null;
        Assert.Empty(Draw(style, s_poses[0], 1f, false, ref mesh, kept: true));
        var painter = new ShapePainter(new TriangleLog()) { Matrix = s_poses[0] };
        for (int i = 1; i <= 5; i++)
        {
            style.Size = new Vector2(width == 0 ? i * 0.3f : width, height == 0 ? i * 0.3f : height);
            if (fadesIn)
            {
                style.Fill = Faded(shown.Fill, i * 0.2f);
                style.GradientColor = Faded(shown.GradientColor, i * 0.2f);
                style.OutlineColor = Faded(shown.OutlineColor, i * 0.2f);
                style.ShadowColor = Faded(shown.ShadowColor, i * 0.06f);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            painter.PrepareShape(style, new Vector2(0.1f, 0), ShapeParts.All, ref mesh);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(Draw(style, s_poses[0], 1f, false, ref unused, kept: false), Draw(style, s_poses[0], 1f, false, ref mesh, kept: true));
        }
    }

    // A static shape drawn each frame must make no garbage once its mesh exists.
    [Fact]
    public void Drawing_a_kept_shape_again_allocates_nothing()
    {
        var style = Style("circle");
        var p = new ShapePainter(new TriangleLog());
        ShapeMesh? mesh = null;
        var sink = new CountingSink();
        p.Sink = sink;
        p.Matrix = s_poses[0];
        void Frames()
        {
            for (int i = 0; i < 6; i++)
            {
                p.Matrix = s_poses[i % s_poses.Length];
                p.PushClipRect(new Vector2(-0.5f, -2f), new Vector2(2f, 0.4f));
                p.DrawShape(style, Vector2.Zero, ShapeParts.All, ref mesh);
                p.PopClip();
            }
        }
        // The first frames build the mesh and fill the clipper's pools.
        Frames();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sink.Triangles > 0);
    }

    sealed class CountingSink : ITriangleSink
    {
        public int Triangles;
        public void AddTriangle(in Vertex a, in Vertex b, in Vertex c) => Triangles++;
    }

    sealed class StepMeasurer : ITextMeasurer
    {
        public int Version { get; set; }
        public int Calls;
        public float Measure(ReadOnlySpan<char> text, float fontSize)
        {
            Calls++;
            return text.Length * fontSize * (0.5f + Version * 0.1f);
        }
    }

    // If a text were laid out again every frame it would allocate every frame; if it were not laid out again on a
    // change, it would show old words or wrap at the old font's widths.
    [Fact]
    public void A_text_is_laid_out_again_only_when_it_or_its_font_changes()
    {
        var cache = new CachedTextLayout();
        var font = new StepMeasurer();
        var white = new Color(1, 1, 1);
        var first = cache.Lines("<color=red>Hold</color> Z to zoom", white, true, 40, 300, true, font);
        int firstCount = first.Count, calls = font.Calls;
        Assert.Same(first, cache.Lines("<color=red>Hold</color> Z to zoom", white, true, 40, 300, true, font));
        Assert.Equal(calls, font.Calls);
        Assert.Equal(["Hold", " Z to zoom"], first.SelectMany(l => l.Runs).Select(r => r.Text.ToString()));

        var changes = new List<Func<List<TextLine>>>
        {
            () => cache.Lines("Hold X to zoom", white, true, 40, 300, true, font),
            () => cache.Lines("Hold X to zoom", new Color(1, 0, 0), true, 40, 300, true, font),
            () => cache.Lines("Hold X to zoom", new Color(1, 0, 0), true, 40, 120, true, font),
            () => { font.Version = 1; return cache.Lines("Hold X to zoom", new Color(1, 0, 0), true, 40, 120, true, font); },
        };
        int lastCount = firstCount;
        foreach (var change in changes)
        {
            calls = font.Calls;
            lastCount = change().Count;
            Assert.True(font.Calls > calls);
        }
        // Narrower, then measured wider by the reloaded font: the text wraps onto more lines.
        Assert.True(lastCount > firstCount);
        Assert.Empty(cache.Lines("", white, true, 40, 300, true, font));
    }

    static string Shown(List<TextLine> lines) =>
        string.Join(" / ", lines.Select(l => string.Join("+", l.Runs.Select(r => r.Text + "@" + r.Color.ToHex())) + "=" + l.Width));

    // A counter that changes and a hint that fades lay out again often during play: if laying out again made new
    // lines, runs and strings, each change would be garbage; if the reused lines kept pieces of the old text, the
    // player would read stale words.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Laying_out_a_changing_or_fading_text_again_allocates_nothing_and_reads_as_a_fresh_layout(bool rich)
    {
        string[] texts = rich
            ? ["<color=red>3</color> stars <b>left</b>\nto open the door", "<color=#00FF00>12</color> stars left\n\nto open  the door", "no stars", "  <#FFFF00>all</#> stars  collected  "]
            : ["3 stars left\nto open the door", "12 stars left to open  the door", "no stars", "  all stars  collected  "];
        var cache = new CachedTextLayout();
        void Round(bool check)
        {
            for (int i = 0; i < texts.Length * 2; i++)
            {
                var color = new Color(1, 1, 1, 1f - i * 0.1f);
                var kept = cache.Lines(texts[i % texts.Length], color, rich, 10, 60, true, EstimateMeasurer.Instance);
                if (check) Assert.Equal(Shown(new CachedTextLayout().Lines(texts[i % texts.Length], color, rich, 10, 60, true, EstimateMeasurer.Instance)), Shown(kept));
            }
        }
        Round(check: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round(check: false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Round(check: true);
    }
}
