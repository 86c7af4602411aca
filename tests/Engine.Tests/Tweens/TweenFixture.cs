namespace Pimo.Engine.Tests.Tweens;

/// <summary>A fresh runtime stepped in eighths of a second (exact in binary), with the log captured.</summary>
public abstract class TweenFixture : IDisposable
{
    protected const double Frame = 0.125;
    protected readonly Runtime m_rt;
    protected readonly List<string> m_warnings = new();

    protected TweenFixture()
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        Log.LineWritten += Capture;
        m_rt = new Runtime();
    }

    public void Dispose()
    {
        m_rt.Shutdown();
        Log.LineWritten -= Capture;
        Log.EchoToStdErr = true;
        GC.SuppressFinalize(this);
    }

    void Capture(LogLevel level, string line)
    {
        if (level != LogLevel.Info) m_warnings.Add(line);
    }

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of real time.</summary>
    protected void Run(double seconds, double frame = Frame)
    {
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++) m_rt.Tick(frame);
    }
}
