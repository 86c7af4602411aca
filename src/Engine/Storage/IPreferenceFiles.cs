namespace Pimo.Engine.Storage;

/// <summary>
/// The file operations of <see cref="FilePreferenceStore"/>, one call per step of a save,
/// so a test can make the writer die between any two of them.
/// </summary>
internal interface IPreferenceFiles
{
    bool Exists(string path);
    bool IsFolder(string path);
    byte[] ReadAll(string path);

    /// <summary>Copies a file to a new name, leaving the original where it is.</summary>
    void Copy(string path, string copyPath);

    /// <summary>Creates or truncates the file (and its folder) for writing.</summary>
    Stream CreateTemp(string path);

    /// <summary>Pushes what was written through the operating system's caches to the disk.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>Moves the current file over the backup, replacing it.</summary>
    void MoveToBackup(string path, string backupPath);

    /// <summary>Renames the finished temporary file over the real one.</summary>
    void RenameOver(string tempPath, string path);
}

/// <summary>The real file system.</summary>
internal sealed class SystemPreferenceFiles : IPreferenceFiles
{
    public static readonly SystemPreferenceFiles Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public bool IsFolder(string path) => Directory.Exists(path);

    public byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public void Copy(string path, string copyPath) => File.Copy(path, copyPath, overwrite: false);

    public Stream CreateTemp(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    public void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file) file.Flush(flushToDisk: true);
        else stream.Flush();
    }

    public void MoveToBackup(string path, string backupPath) => File.Move(path, backupPath, overwrite: true);

    public void RenameOver(string tempPath, string path) => File.Move(tempPath, path, overwrite: true);
}
