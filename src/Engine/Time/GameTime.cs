namespace Pimo.Engine;

/// <summary>The runtime's clocks. Game time is real time times the time scale; 0 stops it.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    float m_timeScale = 1f;

    /// <summary>Game seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scales game time; 0 stops physics, game-time sequences and game-time tweens.</summary>
    public float TimeScale
    {
        get => m_timeScale;
        set => m_timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Game seconds of this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * (m_timeScale > 0 ? 1 : 0) : FrameDeltaTime;

    /// <summary>Game seconds of this frame, outside physics steps as inside.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the run started.</summary>
    public double TimeAsDouble { get; internal set; }
    public float Time => (float)TimeAsDouble;

    /// <summary>Real seconds since the run started.</summary>
    public double RealTimeAsDouble { get; internal set; }
    public float RealTime => (float)RealTimeAsDouble;

    /// <summary>Frames since the run started; the first tick is frame 1.</summary>
    public int FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>How far the game is between the last physics step and the next (0..1), for drawing.</summary>
    public float FixedAlpha { get; internal set; }

    /// <summary>Longest game delta one frame may take, so a stall does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;
}
