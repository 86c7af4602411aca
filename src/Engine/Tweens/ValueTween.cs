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
internal sealed class AccessorTween<TValue, TMath> : TweenCore
    where TMath : struct, ITweenMath<TValue>
{
    [ThreadStatic] static Stack<AccessorTween<TValue, TMath>>? s_pool;

    Func<TValue>? m_get;
    Action<TValue>? m_set;
    TValue m_endSetting = default!;
    TValue m_start = default!;
    TValue m_end = default!;

    AccessorTween() { }

    internal static AccessorTween<TValue, TMath> Rent(Func<TValue> get, Action<TValue> set, TValue end, float duration)
    {
        var t = s_pool?.TryPop(out var pooled) == true ? pooled! : new AccessorTween<TValue, TMath>();
        t.m_get = get;
        t.m_set = set;
        t.m_start = end;
        t.m_endSetting = end;
        t.m_end = end;
        t.Begin(duration);
        return t;
    }

    /// <summary>Fills this kind's pool on this thread to <paramref name="count"/> spare tweens.</summary>
    internal static void Reserve(int count) => Pool.Fill(s_pool ??= new(count), count, static () => new AccessorTween<TValue, TMath>());

    internal override bool Pooled => true;

    private protected override void OnRecycled()
    {
        m_get = null;
        m_set = null;
        m_start = m_end = m_endSetting = default!;
        (s_pool ??= new()).Push(this);
    }

    private protected override void OnStartup()
    {
        m_start = m_get!();
        m_end = m_relative ? default(TMath).Add(m_start, m_endSetting) : m_endSetting;
    }

    private protected override float Distance() => default(TMath).Distance(m_start, m_end);

    private protected override void Render(int loop, float pos) =>
        m_set!(default(TMath).Lerp(m_start, m_end, Factor(loop, pos)));
}

/// <summary>Tweens a value read and written through delegates on a context object (no closures per frame).</summary>
internal sealed class ValueTween<TContext, TValue, TMath> : TweenCore
    where TContext : class
    where TMath : struct, ITweenMath<TValue>
{
    [ThreadStatic] static Stack<ValueTween<TContext, TValue, TMath>>? s_pool;

    TContext? m_context;
    Func<TContext, TValue>? m_get;
    Action<TContext, TValue>? m_set;
    TValue m_endSetting = default!;
    TValue m_start = default!;
    TValue m_end = default!;

    ValueTween() { }

    /// <summary>With a null getter the start value is <paramref name="start"/>; otherwise it is read at start.</summary>
    internal static ValueTween<TContext, TValue, TMath> Rent(TContext context, Func<TContext, TValue>? get, Action<TContext, TValue> set,
        TValue start, TValue end, float duration)
    {
        var t = s_pool?.TryPop(out var pooled) == true ? pooled! : new ValueTween<TContext, TValue, TMath>();
        t.m_context = context;
        t.m_get = get;
        t.m_set = set;
        t.m_start = start;
        t.m_endSetting = end;
        t.m_end = end;
        t.Begin(duration);
        return t;
    }

    /// <summary>Fills this kind's pool on this thread to <paramref name="count"/> spare tweens.</summary>
    internal static void Reserve(int count) => Pool.Fill(s_pool ??= new(count), count, static () => new ValueTween<TContext, TValue, TMath>());

    internal override bool Pooled => true;

    private protected override void OnRecycled()
    {
        m_context = null;
        m_get = null;
        m_set = null;
        m_start = m_end = m_endSetting = default!;
        (s_pool ??= new()).Push(this);
    }

    private protected override void OnStartup()
    {
        if (m_get != null) m_start = m_get(m_context!);
        m_end = m_relative ? default(TMath).Add(m_start, m_endSetting) : m_endSetting;
    }

    private protected override float Distance() => default(TMath).Distance(m_start, m_end);

    private protected override void Render(int loop, float pos) =>
        m_set!(m_context!, default(TMath).Lerp(m_start, m_end, Factor(loop, pos)));
}

/// <summary>A tween that only takes time: waits, and callbacks at its end.</summary>
internal sealed class TimerTween : TweenCore
{
    [ThreadStatic] static Stack<TimerTween>? s_pool;

    TimerTween() { }

    internal static TimerTween Rent(float duration)
    {
        var t = s_pool?.TryPop(out var pooled) == true ? pooled! : new TimerTween();
        t.Begin(duration);
        return t;
    }

    /// <summary>Fills the pool on this thread to <paramref name="count"/> spare timers.</summary>
    internal static void Reserve(int count) => Pool.Fill(s_pool ??= new(count), count, static () => new TimerTween());

    internal override bool Pooled => true;
    private protected override void OnRecycled() => (s_pool ??= new()).Push(this);
    private protected override void OnStartup() { }
    private protected override void Render(int loop, float pos) { }
}
