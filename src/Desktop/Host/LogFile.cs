using System.Globalization;
using System.Text;
using Pimo.Engine;

namespace Pimo.Desktop.Host;

/// <summary>
/// pimo.log in the data folder, begun anew each run with the previous run's kept as pimo.log.1 (so the log of a
/// crash survives the next start). Every log line goes to it: the caller only queues the line with its time, and a
/// worker writes and flushes it at once, so the first frame does not wait for the file, the clock's time zone or the
/// formatting. Disposing, or the process exiting, writes whatever is still queued.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "pimo.log";
    public const string PreviousFileName = "pimo.log.1";

    readonly record struct Line(LogLevel Level, string Message, DateTimeOffset At);

    readonly object m_lock = new();
    // Only the one writing (the worker, or Dispose once the worker is done) touches the writer.
    readonly object m_writeLock = new();
    List<Line> m_queued = new();
    List<Line> m_writing = new();
    Task<bool>? m_worker;
    bool m_closed;
    StreamWriter? m_writer;

    LogFile(string path, StreamWriter writer)
    {
        Path = path;
        m_writer = writer;
        Log.LineWritten += OnLine;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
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
    public void WriteDetail(LogLevel level, string message) => Queue(level, message);

    void OnLine(LogLevel level, string message) => Queue(level, message);

    void Queue(LogLevel level, string message)
    {
        var line = new Line(level, message, Pimo.Game.SystemWallClock.Instance.UtcNow);
        lock (m_lock)
        {
            if (m_closed) return;
            m_queued.Add(line);
            if (m_worker == null) m_worker = BackgroundWork.Start(WriteQueued);
        }
    }

    // The worker: writes until the queue is empty, then leaves; the next line starts another.
    bool WriteQueued()
    {
        while (true)
        {
            lock (m_lock)
            {
                if (m_queued.Count == 0)
                {
                    m_worker = null;
                    return true;
                }
                (m_queued, m_writing) = (m_writing, m_queued);
            }
            WriteLines(m_writing);
            m_writing.Clear();
        }
    }

    void WriteLines(List<Line> lines)
    {
        lock (m_writeLock)
        {
            if (m_writer == null) return;
            try
            {
                foreach (var line in lines)
                {
                    var tag = line.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
                    m_writer.Write(line.At.ToLocalTime().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
                    m_writer.Write(' ');
                    m_writer.Write(tag);
                    m_writer.Write(": ");
                    m_writer.WriteLine(line.Message);
                }
                m_writer.Flush();
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the log just ends here.
                m_writer = null;
            }
        }
    }

    /// <summary>Waits for the worker, then writes what is still queued and stops taking lines.</summary>
    void Close()
    {
        Task<bool>? worker;
        lock (m_lock)
        {
            m_closed = true;
            worker = m_worker;
        }
        worker?.Wait();
        List<Line> rest;
        lock (m_lock)
        {
            rest = m_queued;
            m_queued = new List<Line>();
        }
        WriteLines(rest);
    }

    // A failure that ends the process at once (Environment.Exit) still leaves its lines in the file.
    void OnProcessExit(object? sender, EventArgs e) => Close();

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        Close();
        lock (m_writeLock)
        {
            try { m_writer?.Dispose(); }
            catch (IOException) { }
            m_writer = null;
        }
    }
}
