/*
 * Resets the game's static state before and after each test, swaps in an in-memory preference
 * store, and collects log lines until Dispose detaches the listener.
 */
using Pimo.Engine;
using Pimo.Engine.Storage;

namespace Pimo.Game.Tests;

/// <summary>Fresh static state, an in-memory preference store, and the warnings the game logged.</summary>
public abstract class ProfileFixture : IDisposable
{
    readonly bool m_echo;

    protected ProfileFixture()
    {
        GameStatics.ResetAll();
        Store = new MemoryPreferenceStore();
        PlayerPrefs.Store = Store;
        m_echo = Log.EchoToStdErr;
        Log.EchoToStdErr = false;
        Log.LineWritten += OnLine;
    }

    protected MemoryPreferenceStore Store { get; }
    protected List<string> Warnings { get; } = new();

    void OnLine(LogLevel level, string message)
    {
        // Keeps every level except Info, not warnings alone.
        if (level != LogLevel.Info) Warnings.Add(message);
    }

    public virtual void Dispose()
    {
        // The event is static, so a handler left attached would keep this fixture alive and record
        // later tests' lines.
        Log.LineWritten -= OnLine;
        Log.EchoToStdErr = m_echo;
        Runtime.CurrentOrNull?.Shutdown();
        GameStatics.ResetAll();
        GC.SuppressFinalize(this);
    }
}
