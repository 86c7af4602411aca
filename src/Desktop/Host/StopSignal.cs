using System.Runtime.InteropServices;

namespace Pimo.Desktop.Host;

/// <summary>^C and SIGTERM end the run cleanly at the next frame instead of killing it mid-write.</summary>
public sealed class StopSignal : IDisposable
{
    readonly PosixSignalRegistration? m_term;
    volatile int m_code;

    public StopSignal()
    {
        Console.CancelKeyPress += OnCancel;
        if (!OperatingSystem.IsWindows())
            m_term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; Request(ExitCodes.Terminated); });
    }

    /// <summary>The exit code asked for, or 0 while nothing asked to stop.</summary>
    public int Code => m_code;
    public bool Requested => m_code != 0;

    void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // A second ^C while the first is still being handled ends the process the usual way.
        if (Requested) return;
        e.Cancel = true;
        Request(ExitCodes.Interrupted);
    }

    void Request(int code) => Interlocked.CompareExchange(ref m_code, code, 0);

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        m_term?.Dispose();
    }
}
