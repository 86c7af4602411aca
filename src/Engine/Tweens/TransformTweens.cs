using System.Numerics;
using System.Runtime.CompilerServices;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tweens;

/// <summary>Tweens of a transform's position, scale and rotation; each has the transform as its target.</summary>
public static class TransformTweens
{
    public static Tween TweenPosition(this Transform transform, Vector2 end, float duration) =>
        Tween.To(transform, Access.GetPosition, Access.SetPosition, end, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector2 end, float duration) =>
        Tween.To(transform, Access.GetLocalPosition, Access.SetLocalPosition, end, duration);

    public static Tween TweenPositionX(this Transform transform, float x, float duration) =>
        Tween.To(transform, Access.GetPositionX, Access.SetPositionX, x, duration);

    public static Tween TweenPositionY(this Transform transform, float y, float duration) =>
        Tween.To(transform, Access.GetPositionY, Access.SetPositionY, y, duration);

    public static Tween TweenLocalPositionX(this Transform transform, float x, float duration) =>
        Tween.To(transform, Access.GetLocalPositionX, Access.SetLocalPositionX, x, duration);

    public static Tween TweenLocalPositionY(this Transform transform, float y, float duration) =>
        Tween.To(transform, Access.GetLocalPositionY, Access.SetLocalPositionY, y, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween TweenScale(this Transform transform, Vector2 end, float duration) =>
        Tween.To(transform, Access.GetLocalScale, Access.SetLocalScale, end, duration);

    /// <summary>Tweens the local scale to the same value on both axes.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        transform.TweenScale(new Vector2(end, end), duration);

    /// <summary>Tweens the world rotation in degrees; angles beyond 360 make whole turns.</summary>
    public static Tween TweenRotation(this Transform transform, float degrees, float duration) =>
        Tween.To(transform, Access.GetRotation, Access.SetRotation, degrees, duration);

    /// <summary>Tweens the local rotation in degrees; angles beyond 360 make whole turns.</summary>
    public static Tween TweenLocalRotation(this Transform transform, float degrees, float duration) =>
        Tween.To(transform, Access.GetLocalRotation, Access.SetLocalRotation, degrees, duration);

    /// <summary>
    /// Moves from the position at start through <paramref name="waypoints"/> (world, or local with
    /// <paramref name="local"/>) along straight segments at constant speed; <paramref name="duration"/>
    /// covers the whole path, or is units per second with <see cref="Tween.SetSpeedBased"/>.
    /// </summary>
    public static Tween TweenPath(this Transform transform, Vector2[] waypoints, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(waypoints);
        return PathTween.Rent(transform, waypoints, duration, local);
    }

    /// <summary>Kills the tweens whose target is this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tween.KillTarget(transform, complete);

    /// <summary>Makes the accessors now, when a runtime starts, rather than in the frame of each helper's first tween.</summary>
    internal static void Prepare() => RuntimeHelpers.RunClassConstructor(typeof(Access).TypeHandle);

    static class Access
    {
        public static readonly Func<Transform, Vector2> GetPosition = static t => t.Position;
        public static readonly Action<Transform, Vector2> SetPosition = static (t, v) => t.Position = v;
        public static readonly Func<Transform, Vector2> GetLocalPosition = static t => t.LocalPosition;
        public static readonly Action<Transform, Vector2> SetLocalPosition = static (t, v) => t.LocalPosition = v;
        public static readonly Func<Transform, float> GetPositionX = static t => t.Position.X;
        public static readonly Action<Transform, float> SetPositionX = static (t, v) => t.Position = new Vector2(v, t.Position.Y);
        public static readonly Func<Transform, float> GetPositionY = static t => t.Position.Y;
        public static readonly Action<Transform, float> SetPositionY = static (t, v) => t.Position = new Vector2(t.Position.X, v);
        public static readonly Func<Transform, float> GetLocalPositionX = static t => t.LocalPosition.X;
        public static readonly Action<Transform, float> SetLocalPositionX = static (t, v) => t.LocalPosition = new Vector2(v, t.LocalPosition.Y);
        public static readonly Func<Transform, float> GetLocalPositionY = static t => t.LocalPosition.Y;
        public static readonly Action<Transform, float> SetLocalPositionY = static (t, v) => t.LocalPosition = new Vector2(t.LocalPosition.X, v);
        public static readonly Func<Transform, Vector2> GetLocalScale = static t => t.LocalScale;
        public static readonly Action<Transform, Vector2> SetLocalScale = static (t, v) => t.LocalScale = v;
        public static readonly Func<Transform, float> GetRotation = static t => t.Rotation;
        public static readonly Action<Transform, float> SetRotation = static (t, v) => t.Rotation = v;
        public static readonly Func<Transform, float> GetLocalRotation = static t => t.LocalRotation;
        public static readonly Action<Transform, float> SetLocalRotation = static (t, v) => t.LocalRotation = v;
    }
}
