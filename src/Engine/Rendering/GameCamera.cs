using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Rendering;

/// <summary>
/// The orthographic camera: it shows <see cref="size"/> world units above and below its position, turned by its
/// transform's rotation (the shake), over its background colour.
/// </summary>
public sealed class GameCamera : Component
{
    public const string MainCameraTag = "MainCamera";

    static readonly List<GameCamera> s_enabled = new();

    static GameCamera() => StaticReset.Register(static () => s_enabled.Clear());

    /// <summary>Half the view height in world units.</summary>
    public float size = 5f;
    public Color backgroundColor = new(0.99f, 0.92f, 0.82f);
    /// <summary>Layers this camera draws.</summary>
    public LayerMask cullingMask = LayerMask.Everything;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static GameCamera? Main
    {
        get
        {
            GameCamera? first = null;
            foreach (var c in s_enabled)
            {
                if (c.IsDestroyed) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<GameCamera> AllEnabled => s_enabled;

    protected internal override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    protected internal override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>Half the view width in world units on the current screen.</summary>
    public float HalfWidth => size * Screen.Aspect;

    /// <summary>World to screen pixels (origin top left, y down) for a screen of the given size.</summary>
    public Matrix3x2 WorldToScreenMatrix(int width, int height) =>
        WorldToScreenMatrix(Transform.Position, Transform.Rotation, width, height);

    public Matrix3x2 WorldToScreenMatrix(Vector2 position, float rotation, int width, int height)
    {
        float ppu = height / (2f * MathF.Max(size, 1e-4f));
        return Matrix3x2.CreateTranslation(-position)
            * Matrix3x2.CreateRotation(-rotation * MathF.PI / 180f)
            * Matrix3x2.CreateScale(ppu, -ppu)
            * Matrix3x2.CreateTranslation(width * 0.5f, height * 0.5f);
    }

    /// <summary>Where a world point appears on the screen, in pixels from the top left.</summary>
    public Vector2 WorldToScreenPoint(Vector2 world) =>
        Vector2.Transform(world, WorldToScreenMatrix(Screen.Width, Screen.Height));

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix(Screen.Width, Screen.Height), out var inv);
        return Vector2.Transform(screen, inv);
    }
}
