using System.Globalization;
using System.Text;
using Pimo.Engine;

namespace Pimo.Desktop.Host;

/// <summary>
/// pimo.log in the data folder, begun anew each run with the previous run's kept as pimo.log.1 (so the log of a
/// crash survives the next start); every log line goes to it, flushed at once so a crash keeps it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "pimo.log";
    public const string PreviousFileName = "pimo.log.1";

    readonly object m_lock = new();
    StreamWriter? m_writer;

    LogFile(string path, StreamWriter writer)
    {
        Path = path;
        m_writer = writer;
        Log.LineWritten += OnLine;
    }

    public string Path { get; }

    /// <summary>Opens the log in <paramref name="folder"/>; null (after one warning) if it cannot be written.</summary>
    public static LogFile? Open(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(folder, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new LogFile(path, new StreamWriter(stream, new UTF8Encoding(false)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"The log file {path} cannot be written ({e.Message}); the run is not logged.");
            return null;
        }
    }

    /// <summary>Writes a line to the file only (for the details of a failure already told on standard error).</summary>
    public void WriteDetail(LogLevel level, string message) => Write(level, message);

    void OnLine(LogLevel level, string message) => Write(level, message);

    void Write(LogLevel level, string message)
    {
        lock (m_lock)
        {
            if (m_writer == null) return;
            try
            {
                var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
                m_writer.Write(Pimo.Game.SystemWallClock.Instance.UtcNow.ToLocalTime().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
                m_writer.Write(' ');
                m_writer.Write(tag);
                m_writer.Write(": ");
                m_writer.WriteLine(message);
                m_writer.Flush();
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the log just ends here.
                m_writer = null;
            }
        }
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        lock (m_lock)
        {
            try { m_writer?.Dispose(); }
            catch (IOException) { }
            m_writer = null;
        }
    }
}
