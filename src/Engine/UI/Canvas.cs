using System.Numerics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>How a canvas maps its reference resolution onto the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blends between matching the width and matching the height (0 = width, 1 = height).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible; the canvas grows along the longer side.</summary>
    Expand,
    /// <summary>The reference area fills the screen; the canvas is cut along the longer side.</summary>
    Shrink,
}

/// <summary>
/// The root of a screen-space UI. Its children are laid out in canvas units: the reference resolution
/// (1920×1080) scaled to the screen, origin at the lower left, y up. Canvases draw over the world in
/// sorting order; the runtime's UI input system sends the pointer events.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1920, 1080);
    public const float DefaultMatch = 0.5f;

    static readonly List<Canvas> s_enabled = new();

    static Canvas() => StaticReset.Register(static () => s_enabled.Clear());

    public Vector2 referenceResolution = DefaultReference;
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    public float matchWidthOrHeight = DefaultMatch;
    public int sortingOrder;

    public static IReadOnlyList<Canvas> AllEnabled => s_enabled;

    protected internal override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);
    protected internal override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>Screen pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height, referenceResolution, scaleMode, matchWidthOrHeight);

    /// <summary>The canvas size in canvas units on the current screen.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    public Rect CanvasRect => new(0, 0, Size.X, Size.Y);

    public static float ScaleFor(float width, float height, Vector2 reference, CanvasScaleMode mode, float match)
    {
        if (!(width > 0) || !(height > 0) || !(reference.X > 0) || !(reference.Y > 0)) return 1f;
        float sx = width / reference.X, sy = height / reference.Y;
        return mode switch
        {
            CanvasScaleMode.Expand => MathF.Min(sx, sy),
            CanvasScaleMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Exp(float.Lerp(MathF.Log(sx), MathF.Log(sy), Math.Clamp(match, 0f, 1f))),
        };
    }

    /// <summary>Screen pixels per pointer unit: pointers use the reference canvas (1920×1080, match 0.5), y down.</summary>
    public static float PointerScale => ScaleFor(Screen.Width, Screen.Height, DefaultReference, CanvasScaleMode.MatchWidthOrHeight, DefaultMatch);

    /// <summary>A screen pixel position (top left, y down) in pointer coordinates.</summary>
    public static Vector2 ScreenToPointer(Vector2 screen) => screen / PointerScale;

    public static Vector2 PointerToScreen(Vector2 pointer) => pointer * PointerScale;

    /// <summary>A pointer position in this canvas's units (lower left, y up).</summary>
    public Vector2 PointerToCanvas(Vector2 pointer)
    {
        var screen = PointerToScreen(pointer);
        float s = ScaleFactor;
        return new Vector2(screen.X / s, (Screen.Height - screen.Y) / s);
    }

    public Vector2 CanvasToPointer(Vector2 canvas) => ScreenToPointer(CanvasToScreen(canvas));

    /// <summary>A canvas point in screen pixels (top left, y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = ScaleFactor;
        return new Vector2(canvas.X * s, Screen.Height - canvas.Y * s);
    }

    /// <summary>Canvas units to screen pixels for a screen of the given size.</summary>
    public Matrix3x2 CanvasToScreenMatrix(int width, int height)
    {
        float s = ScaleFor(width, height, referenceResolution, scaleMode, matchWidthOrHeight);
        return new Matrix3x2(s, 0, 0, -s, 0, height);
    }
}
