/*
 * Gives storage tests a private folder, a record of logged warnings and a file layer that fails on
 * cue. StorageFolder sets up the folder and log handler in its constructor and removes both in
 * Dispose, around each test. DyingFiles forwards calls to the real file system and, through Step,
 * throws once the step named in DieAfter is done. CreateTemp wraps its stream in KillableStream so
 * that a save can also die in the middle of writing or just after it.
 */
using Pimo.Engine.Storage;

namespace Pimo.Engine.Tests.Storage;

/// <summary>A fresh folder for prefs.json and its siblings, with the warnings logged meanwhile.</summary>
public abstract class StorageFolder : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run at the same time, or folders left by an aborted run,
    /// from colliding.
    /// </summary>
    protected readonly string m_dir = Path.Combine(Path.GetTempPath(), "pimo-prefs-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> m_warnings = new();

    protected StorageFolder()
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        Log.LineWritten += OnLine;
        Directory.CreateDirectory(m_dir);
    }

    public void Dispose()
    {
        // The log event is static, so a handler left attached would keep this object alive and go
        // on collecting warnings from later tests.
        Log.LineWritten -= OnLine;
        Log.EchoToStdErr = true;
        StaticReset.ResetAll();
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected string Main => Path.Combine(m_dir, "prefs.json");
    /// <summary>
    /// These suffixes must match the names the store uses; with a wrong one, a check that no
    /// temporary file exists would pass without testing anything.
    /// </summary>
    protected string Backup => Main + ".bak";
    protected string Temp => Main + ".tmp";

    protected static string Read(string path) => File.ReadAllText(path);

    /// <summary>
    /// Sorted by ordinal key because the result is compared with Snapshot entry by entry. Values
    /// stay boxed as int or string, so 250 and "250" count as different.
    /// </summary>
    protected static List<KeyValuePair<string, object>> Entries(params (string key, object value)[] entries) =>
        entries.Select(e => new KeyValuePair<string, object>(e.key, e.value)).OrderBy(e => e.Key, StringComparer.Ordinal).ToList();

    void OnLine(LogLevel level, string line)
    {
        if (level == LogLevel.Warning) m_warnings.Add(line);
    }
}

/// <summary>
/// The real file system, except that the writer "dies" (throws) right after the named step of a save,
/// or fails every step with the given error.
/// </summary>
internal sealed class DyingFiles : IPreferenceFiles
{
    public const string CREATED = "created", HALF_WRITTEN = "half-written", WRITTEN = "written",
        SYNCED = "synced", BACKED_UP = "backed-up", RENAMED = "renamed";
    /// <summary>
    /// The crash tests take their cases from this array, so a step added only as a constant is
    /// never tried.
    /// </summary>
    public static readonly string[] KillPoints = [CREATED, HALF_WRITTEN, WRITTEN, SYNCED, BACKED_UP, RENAMED];

    readonly IPreferenceFiles m_real = SystemPreferenceFiles.Instance;

    /// <summary>
    /// Null means the writer never dies.
    /// </summary>
    public string? DieAfter { get; set; }
    public Exception? FailWrites { get; set; }
    public string? UnreadablePath { get; set; }
    /// <summary>
    /// Stays false if the save never reaches the chosen step, for instance when it makes no backup.
    /// The crash test then expects the new values.
    /// </summary>
    public bool Died { get; private set; }

    public bool Exists(string path) => m_real.Exists(path);

    public bool IsFolder(string path) => m_real.IsFolder(path);

    public Exception? FailCopies { get; set; }

    public void Copy(string path, string copyPath)
    {
        if (FailCopies != null) throw FailCopies;
        m_real.Copy(path, copyPath);
    }

    public byte[] ReadAll(string path) =>
        path == UnreadablePath ? throw new UnauthorizedAccessException("Access to the path is denied.") : m_real.ReadAll(path);

    public Stream CreateTemp(string path)
    {
        if (FailWrites != null) throw FailWrites;
        var stream = new KillableStream(m_real.CreateTemp(path), this);
        if (DieAfter == CREATED)
        {
            // A dead process holds no file open.
            stream.Dispose();
            // Throws whenever it is reached, since DieAfter was just checked. The caller never
            // receives the stream, which is why it had to be closed here.
            Step(CREATED);
        }
        return stream;
    }

    public void FlushToDisk(Stream stream)
    {
        // The real layer needs its own stream, not the wrapper. The cast holds for streams that
        // came from CreateTemp.
        m_real.FlushToDisk(((KillableStream)stream).Inner);
        Step(SYNCED);
    }

    public void MoveToBackup(string path, string backupPath)
    {
        // The real move comes first, so a kill leaves the disk as it is after the step, not before
        // it. RenameOver keeps the same order.
        m_real.MoveToBackup(path, backupPath);
        Step(BACKED_UP);
    }

    public void RenameOver(string tempPath, string path)
    {
        m_real.RenameOver(tempPath, path);
        Step(RENAMED);
    }

    void Step(string name)
    {
        if (name != DieAfter) return;
        Died = true;
        throw new IOException("writer killed after " + name);
    }

    sealed class KillableStream(Stream inner, DyingFiles owner) : Stream
    {
        public Stream Inner => inner;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (owner.DieAfter == HALF_WRITTEN)
            {
                // Integer division rounds down, so 41 bytes leave 20 on disk. Step then throws,
                // and the full write below is not reached.
                inner.Write(buffer[..(buffer.Length / 2)]);
                owner.Step(HALF_WRITTEN);
            }
            inner.Write(buffer);
            // Counts after every Write call, so "written" means the whole file only if the store
            // writes it in one call.
            owner.Step(WRITTEN);
        }

        /// <summary>
        /// Routed through the span overload so that both ways of writing pass the kill points.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Closing the inner stream releases the file, which Windows requires before it can be
            // renamed or deleted.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
