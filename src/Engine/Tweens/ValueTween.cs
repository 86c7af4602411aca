using System.Numerics;

namespace Pimo.Engine.Tweens;

/// <summary>The arithmetic a value tween needs of its value type.</summary>
internal interface ITweenMath<T>
{
    /// <summary>a + (b − a) × k, not clamped (eases overshoot, incremental loops go past the end).</summary>
    T Lerp(T a, T b, float k);
    T Add(T a, T b);
    float Distance(T a, T b);
}

internal readonly struct FloatMath : ITweenMath<float>
{
    public float Lerp(float a, float b, float k) => a + (b - a) * k;
    public float Add(float a, float b) => a + b;
    public float Distance(float a, float b) => MathF.Abs(b - a);
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public Vector2 Lerp(Vector2 a, Vector2 b, float k) => a + (b - a) * k;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal readonly struct ColorMath : ITweenMath<Color>
{
    public Color Lerp(Color a, Color b, float k) => Color.Lerp(a, b, k);
    public Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    public float Distance(Color a, Color b)
    {
        float r = b.r - a.r, g = b.g - a.g, bl = b.b - a.b, al = b.a - a.a;
        return MathF.Sqrt(r * r + g * g + bl * bl + al * al);
    }
}

/// <summary>Tweens a value read and written through a getter and setter without a target (the target-less overloads).</summary>
internal sealed class AccessorTween<TValue, TMath> : Tween
    where TMath : struct, ITweenMath<TValue>
{
    readonly Func<TValue> m_get;
    readonly Action<TValue> m_set;
    readonly TValue m_endSetting;
    TValue m_start;
    TValue m_end;

    internal AccessorTween(Func<TValue> get, Action<TValue> set, TValue end, float duration) : base(duration)
    {
        m_get = get;
        m_set = set;
        m_start = end;
        m_endSetting = end;
        m_end = end;
    }

    private protected override void OnStartup()
    {
        m_start = m_get();
        m_end = m_relative ? default(TMath).Add(m_start, m_endSetting) : m_endSetting;
    }

    private protected override float Distance() => default(TMath).Distance(m_start, m_end);

    private protected override void Render(int loop, float pos) =>
        m_set(default(TMath).Lerp(m_start, m_end, Factor(loop, pos)));
}

/// <summary>Tweens a value read and written through delegates on a context object (no closures per frame).</summary>
internal sealed class ValueTween<TContext, TValue, TMath> : Tween
    where TContext : class
    where TMath : struct, ITweenMath<TValue>
{
    readonly TContext m_context;
    readonly Func<TContext, TValue>? m_get;
    readonly Action<TContext, TValue> m_set;
    readonly TValue m_endSetting;
    TValue m_start;
    TValue m_end;

    /// <summary>With a null getter the start value is <paramref name="start"/>; otherwise it is read at start.</summary>
    internal ValueTween(TContext context, Func<TContext, TValue>? get, Action<TContext, TValue> set, TValue start, TValue end, float duration)
        : base(duration)
    {
        m_context = context;
        m_get = get;
        m_set = set;
        m_start = start;
        m_endSetting = end;
        m_end = end;
    }

    private protected override void OnStartup()
    {
        if (m_get != null) m_start = m_get(m_context);
        m_end = m_relative ? default(TMath).Add(m_start, m_endSetting) : m_endSetting;
    }

    private protected override float Distance() => default(TMath).Distance(m_start, m_end);

    private protected override void Render(int loop, float pos) =>
        m_set(m_context, default(TMath).Lerp(m_start, m_end, Factor(loop, pos)));
}

/// <summary>A tween that only takes time: waits, and callbacks at its end.</summary>
internal sealed class TimerTween(float duration) : Tween(duration)
{
    private protected override void OnStartup() { }
    private protected override void Render(int loop, float pos) { }
}
