using System.Numerics;
using System.Runtime.CompilerServices;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tweens;

/// <summary>
/// Spare tweens made when a runtime starts, so a level's first tween of each kind takes one instead of allocating.
/// The pools still grow past these when a level needs more at once.
/// </summary>
internal static class TweenPool
{
    // A shipped level has at most a handful of tweens alive at once; these leave room over that for each kind.
    const int TRANSFORM_TWEENS = 8;
    const int ACCESSOR_TWEENS = 4;
    const int VALUE_TWEENS = 4;
    const int TIMERS = 4;
    const int PATHS = 4;
    const int COMPLETION_WAITS = 4;

    /// <summary>Tops up this thread's pools of the engine's own tween kinds.</summary>
    public static void Prepare()
    {
        ValueTween<Transform, float, FloatMath>.Reserve(TRANSFORM_TWEENS);
        ValueTween<Transform, Vector2, Vector2Math>.Reserve(TRANSFORM_TWEENS);
        AccessorTween<float, FloatMath>.Reserve(ACCESSOR_TWEENS);
        AccessorTween<Vector2, Vector2Math>.Reserve(ACCESSOR_TWEENS);
        AccessorTween<Color, ColorMath>.Reserve(ACCESSOR_TWEENS);
        ValueTween<Action<float>, float, FloatMath>.Reserve(VALUE_TWEENS);
        TimerTween.Reserve(TIMERS);
        PathTween.Reserve(PATHS);
        Tween.ReserveCompletionWaits(COMPLETION_WAITS);
        TransformTweens.Prepare();
        RuntimeHelpers.RunClassConstructor(typeof(Tween.HandOn<float>).TypeHandle);
    }
}
