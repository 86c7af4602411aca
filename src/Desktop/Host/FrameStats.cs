using System.Globalization;
using Pimo.Engine;
using Pimo.Game;

namespace Pimo.Desktop.Host;

/// <summary>
/// What the game thread allocates per window frame, for developers and the window tests: with PIMO_FRAME_STATS
/// naming a file, the frames from the first ready marker (a level's controls, or the home screen) plus a
/// warm-up are counted, the whole loop and the drawing apart, and one line of totals is written there at the end.
/// </summary>
public sealed class FrameStats
{
    public const string VARIABLE = "PIMO_FRAME_STATS";
    /// <summary>Run seconds after the marker before frames count: the first frames of a screen build what it keeps.</summary>
    public const double WARM_UP_SECONDS = 2.0;

    readonly Runtime m_runtime;
    readonly string m_path;
    double m_readyAt = -1;
    long m_frameStart, m_drawStart;
    bool m_counting;
    double m_countFrom;
    int m_gcStart;

    /// <summary>Run seconds counted.</summary>
    public double Seconds { get; private set; }

    public int Frames { get; private set; }
    public int AllocatingFrames { get; private set; }
    public long Bytes { get; private set; }
    public int DrawAllocatingFrames { get; private set; }
    public long DrawBytes { get; private set; }

    FrameStats(Runtime runtime, string path)
    {
        m_runtime = runtime;
        m_path = path;
    }

    /// <summary>The counter the environment asks for, or null.</summary>
    public static FrameStats? FromEnvironment(Runtime runtime) =>
        Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } path ? new FrameStats(runtime, path) : null;

    public void BeginFrame()
    {
        double now = m_runtime.Time.RealTimeAsDouble;
        if (m_readyAt < 0 && (m_runtime.Input.Markers.Count(GamePlayScene.MARKER_LEVEL_READY) > 0 || m_runtime.Input.Markers.Count(MainScene.MARKER_HOME_READY) > 0))
            m_readyAt = now;
        bool counting = m_readyAt >= 0 && now > m_readyAt + WARM_UP_SECONDS;
        if (counting && !m_counting)
        {
            m_gcStart = GC.CollectionCount(0);
            m_countFrom = now;
        }
        if (counting) Seconds = now - m_countFrom;
        m_counting = counting;
        m_frameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void BeginDraw() => m_drawStart = GC.GetAllocatedBytesForCurrentThread();

    public void EndDraw()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - m_drawStart;
        if (!m_counting) return;
        DrawBytes += bytes;
        if (bytes > 0) DrawAllocatingFrames++;
    }

    public void EndFrame()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - m_frameStart;
        if (!m_counting) return;
        Frames++;
        Bytes += bytes;
        if (bytes > 0) AllocatingFrames++;
    }

    /// <summary>Writes the totals; a file that cannot be written costs one warning.</summary>
    public void Write()
    {
        int gcs = m_counting || Frames > 0 ? GC.CollectionCount(0) - m_gcStart : 0;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"seconds={Seconds:0.00} frames={Frames} allocating={AllocatingFrames} bytes={Bytes} draw-allocating={DrawAllocatingFrames} draw-bytes={DrawBytes} gen0-collections={gcs}\n");
        try { File.WriteAllText(m_path, line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{VARIABLE}={m_path}: the frame counts could not be written ({e.Message})");
        }
    }
}
