using System.Numerics;

namespace Pimo.Engine.Rendering;

/// <summary>One live particle; positions are world positions, or local ones when the emitter is not in world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Rotation;
    public float AngularVelocity;
    public float SizeScale;

    public readonly float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A particle effect (dust, sparks, confetti), simulated on game time with the runtime's random source, so the
/// same seed gives the same particles. Particles leave along the object's up direction within ±spread degrees.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>Seconds of one emission cycle; a burst opens each cycle.</summary>
    public float duration = 2f;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;
    public int burstCount;
    public int maxParticles = 300;

    public float startLifetime = 1f;
    /// <summary>Each particle's lifetime, speed and size vary by up to this fraction.</summary>
    public float variation = 0.25f;
    public float startSpeed = 2f;
    public float spread = 30f;
    public float emitRadius;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;

    public float startSize = 0.2f;
    public float endSize;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public ShapeKind particleShape = ShapeKind.Circle;
    public float startRotationRange;
    public float angularVelocity;
    public bool worldSpace = true;

    Particle[] m_particles = [];
    int m_count;
    float m_cycleTime;
    float m_emitDebt;
    bool m_playing;
    bool m_burstDone;

    public bool IsPlaying => m_playing;
    public int ParticleCount => m_count;

    /// <summary>Playing, or still showing particles.</summary>
    public bool IsAlive => m_playing || m_count > 0;

    public ReadOnlySpan<Particle> Particles => m_particles.AsSpan(0, m_count);

    internal int Capacity => m_particles.Length;

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        m_playing = true;
        m_cycleTime = 0;
        m_emitDebt = 0;
        m_burstDone = false;
        Reserve(ReachableCount());
    }

    /// <summary>Sizes the buffer while the effect is loaded or copied, hidden, so showing it during play allocates nothing.</summary>
    internal void ReserveAtLoad()
    {
        if (playOnAwake) Reserve(ReachableCount());
    }

    protected internal override void OnCopied(Scenes.Component template) => ReserveAtLoad();

    /// <summary>How many particles playing can keep alive at once: the bursts and the stream within one lifetime.</summary>
    int ReachableCount()
    {
        float longest = MathF.Max(0.01f, startLifetime * (1f + MathF.Abs(variation)));
        if (!float.IsFinite(longest)) return maxParticles;
        float bursts = looping && duration > 0 ? MathF.Ceiling(longest / duration) + 1f : 1f;
        float stream = MathF.Ceiling(MathF.Max(0, rateOverTime) * longest) + 1f;
        float count = MathF.Max(0, burstCount) * bursts + stream;
        return float.IsFinite(count) ? (int)MathF.Min(count, int.MaxValue / 2) : maxParticles;
    }

    // Sized when the effect starts, so the particle buffer does not grow frame by frame while it plays.
    void Reserve(int count)
    {
        count = Math.Min(count, Math.Max(0, maxParticles));
        if (m_particles.Length < count) Array.Resize(ref m_particles, count);
    }

    /// <summary>Stops emitting; the live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        m_playing = false;
        if (clear) Clear();
    }

    public void Clear() => m_count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        var random = Runtime.EffectsRandom;
        Reserve(m_count + count);
        for (int i = 0; i < count; i++) Spawn(random);
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by game seconds.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        var random = Runtime.EffectsRandom;
        if (m_playing)
        {
            if (!m_burstDone)
            {
                m_burstDone = true;
                for (int i = 0; i < burstCount; i++) Spawn(random);
            }
            float remaining = dt;
            while (remaining > 0 && m_playing)
            {
                float cycleLeft = duration > 0 ? duration - m_cycleTime : float.PositiveInfinity;
                float step = MathF.Min(remaining, cycleLeft);
                m_emitDebt += MathF.Max(0, rateOverTime) * step;
                while (m_emitDebt >= 1f) { m_emitDebt -= 1f; Spawn(random); }
                m_cycleTime += step;
                remaining -= step;
                if (duration > 0 && m_cycleTime >= duration - 1e-6f)
                {
                    if (!looping) { m_playing = false; break; }
                    m_cycleTime = 0;
                    for (int i = 0; i < burstCount; i++) Spawn(random);
                }
                if (!(cycleLeft > 0)) break;
            }
        }

        float damp = Math.Clamp(1f - drag * dt, 0f, 1f);
        for (int i = 0; i < m_count;)
        {
            ref var p = ref m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                m_particles[i] = m_particles[--m_count];
                continue;
            }
            p.Velocity.Y -= gravity * dt;
            p.Velocity *= damp;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    void Spawn(GameRandom random)
    {
        if (m_count >= Math.Max(0, maxParticles)) return;
        if (m_particles.Length <= m_count) Array.Resize(ref m_particles, Math.Max(16, Math.Min(Math.Max(1, maxParticles), m_particles.Length * 2 + 16)));

        float Vary(float v) => v * (1f + random.Range(-variation, variation));
        float baseAngle = (worldSpace ? Transform.Rotation : 0f) + 90f;
        float angle = (baseAngle + random.Range(-spread, spread)) * MathF.PI / 180f;
        var offset = Vector2.Zero;
        if (emitRadius > 0)
        {
            float a = random.Range(0f, MathF.PI * 2f);
            float r = emitRadius * MathF.Sqrt(random.Value);
            offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        m_particles[m_count++] = new Particle
        {
            Position = (worldSpace ? Transform.Position : Vector2.Zero) + offset,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Vary(startSpeed),
            Lifetime = MathF.Max(0.01f, Vary(startLifetime)),
            Rotation = startRotationRange > 0 ? random.Range(0f, startRotationRange) : 0f,
            AngularVelocity = angularVelocity,
            SizeScale = MathF.Max(0, Vary(1f)),
        };
    }

    public float SizeAt(in Particle p) => (startSize + (endSize - startSize) * p.Progress) * p.SizeScale;
    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.Progress);
}
