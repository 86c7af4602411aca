using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tweens;

/// <summary>Tweens of a transform's position, scale and rotation; each has the transform as its target.</summary>
public static class TransformTweens
{
    public static Tween TweenPosition(this Transform transform, Vector2 end, float duration) =>
        Tween.To(transform, static t => t.Position, static (t, v) => t.Position = v, end, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector2 end, float duration) =>
        Tween.To(transform, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, end, duration);

    public static Tween TweenPositionX(this Transform transform, float x, float duration) =>
        Tween.To(transform, static t => t.Position.X, static (t, v) => t.Position = new Vector2(v, t.Position.Y), x, duration);

    public static Tween TweenPositionY(this Transform transform, float y, float duration) =>
        Tween.To(transform, static t => t.Position.Y, static (t, v) => t.Position = new Vector2(t.Position.X, v), y, duration);

    public static Tween TweenLocalPositionX(this Transform transform, float x, float duration) =>
        Tween.To(transform, static t => t.LocalPosition.X, static (t, v) => t.LocalPosition = new Vector2(v, t.LocalPosition.Y), x, duration);

    public static Tween TweenLocalPositionY(this Transform transform, float y, float duration) =>
        Tween.To(transform, static t => t.LocalPosition.Y, static (t, v) => t.LocalPosition = new Vector2(t.LocalPosition.X, v), y, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween TweenScale(this Transform transform, Vector2 end, float duration) =>
        Tween.To(transform, static t => t.LocalScale, static (t, v) => t.LocalScale = v, end, duration);

    /// <summary>Tweens the local scale to the same value on both axes.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        transform.TweenScale(new Vector2(end, end), duration);

    /// <summary>Tweens the world rotation in degrees; angles beyond 360 make whole turns.</summary>
    public static Tween TweenRotation(this Transform transform, float degrees, float duration) =>
        Tween.To(transform, static t => t.Rotation, static (t, v) => t.Rotation = v, degrees, duration);

    /// <summary>Tweens the local rotation in degrees; angles beyond 360 make whole turns.</summary>
    public static Tween TweenLocalRotation(this Transform transform, float degrees, float duration) =>
        Tween.To(transform, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, degrees, duration);

    /// <summary>
    /// Moves from the position at start through <paramref name="waypoints"/> (world, or local with
    /// <paramref name="local"/>) along straight segments at constant speed; <paramref name="duration"/>
    /// covers the whole path, or is units per second with <see cref="Tween.SetSpeedBased"/>.
    /// </summary>
    public static Tween TweenPath(this Transform transform, Vector2[] waypoints, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(waypoints);
        return new PathTween(transform, waypoints, duration, local);
    }

    /// <summary>Kills the tweens whose target is this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tween.KillTarget(transform, complete);
}
