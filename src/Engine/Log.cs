namespace Pimo.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The process log. Warnings and errors also go to standard error unless a sink replaces that.</summary>
public static class Log
{
    static readonly object s_lock = new();
    static readonly HashSet<string> s_once = new();

    /// <summary>Receives every line; the desktop host adds its log file here.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>When false, nothing is echoed to standard error (tests capture lines instead).</summary>
    public static bool EchoToStdErr { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a warning only the first time this key is seen.</summary>
    public static void WarnOnce(string key, string message)
    {
        lock (s_lock)
        {
            if (!s_once.Add(key)) return;
        }
        Warn(message);
    }

    static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? sink;
        lock (s_lock) sink = LineWritten;
        if (level != LogLevel.Info && EchoToStdErr)
            Console.Error.WriteLine((level == LogLevel.Error ? "error: " : "warning: ") + message);
        sink?.Invoke(level, message);
    }

    internal static void ResetOnce()
    {
        lock (s_lock) s_once.Clear();
    }
}
