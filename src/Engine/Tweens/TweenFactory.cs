using System.Numerics;

namespace Pimo.Engine.Tweens;

public readonly partial struct Tween
{
    /// <summary>Tweens a float from its value when the tween starts to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> get, Action<float> set, float end, float duration) =>
        ToAccessor<float, FloatMath>(get, set, end, duration);

    public static Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        ToAccessor<Vector2, Vector2Math>(get, set, end, duration);

    public static Tween To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        ToAccessor<Color, ColorMath>(get, set, end, duration);

    /// <summary>
    /// Tweens a float of <paramref name="target"/>, which becomes the tween's target. Give static lambdas
    /// so nothing is captured; this is how helpers for other types are written, each in its own file:
    /// <code>
    /// public static Tween TweenFill(this UIImage image, float end, float duration) =>
    ///     Tween.To(image, static i => i.FillAmount, static (i, v) => i.FillAmount = v, end, duration);
    /// </code>
    /// </summary>
    public static Tween To<T>(T target, Func<T, float> get, Action<T, float> set, float end, float duration) where T : class =>
        ToTarget<T, float, FloatMath>(target, get, set, end, duration);

    public static Tween To<T>(T target, Func<T, Vector2> get, Action<T, Vector2> set, Vector2 end, float duration) where T : class =>
        ToTarget<T, Vector2, Vector2Math>(target, get, set, end, duration);

    public static Tween To<T>(T target, Func<T, Color> get, Action<T, Color> set, Color end, float duration) where T : class =>
        ToTarget<T, Color, ColorMath>(target, get, set, end, duration);

    /// <summary>Tweens from a fixed <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue) =>
        ValueOf<float, FloatMath>(from, to, duration, onValue);

    public static Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue) =>
        ValueOf<Vector2, Vector2Math>(from, to, duration, onValue);

    public static Tween Value(Color from, Color to, float duration, Action<Color> onValue) =>
        ValueOf<Color, ColorMath>(from, to, duration, onValue);

    /// <summary>A tween that only waits: <c>Tween.Delay(2).OnComplete(Next)</c>.</summary>
    public static Tween Delay(float seconds) => TimerTween.Rent(seconds);

    /// <summary>Kills the tweens of <paramref name="target"/> in the current runtime; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false) =>
        Runtime.CurrentOrNull?.Tweens.KillTarget(target, complete) ?? 0;

    public static int KillById(object id, bool complete = false) =>
        Runtime.CurrentOrNull?.Tweens.KillById(id, complete) ?? 0;

    public static bool IsTweening(object target) => Runtime.CurrentOrNull?.Tweens.IsTweening(target) ?? false;

    static Tween ToAccessor<TValue, TMath>(Func<TValue> get, Action<TValue> set, TValue end, float duration)
        where TMath : struct, ITweenMath<TValue>
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return AccessorTween<TValue, TMath>.Rent(get, set, end, duration);
    }

    static Tween ToTarget<T, TValue, TMath>(T target, Func<T, TValue> get, Action<T, TValue> set, TValue end, float duration)
        where T : class
        where TMath : struct, ITweenMath<TValue>
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return ValueTween<T, TValue, TMath>.Rent(target, get, set, end, end, duration).SetTarget(target);
    }

    static Tween ValueOf<TValue, TMath>(TValue from, TValue to, float duration, Action<TValue> onValue)
        where TMath : struct, ITweenMath<TValue>
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return ValueTween<Action<TValue>, TValue, TMath>.Rent(onValue, null, HandOn<TValue>.Call, from, to, duration);
    }

    /// <summary>Hands a value tween's value to its action; made when a runtime starts rather than on the first use.</summary>
    internal static class HandOn<TValue>
    {
        public static readonly Action<Action<TValue>, TValue> Call = static (a, v) => a(v);
    }
}
