namespace Pimo.Engine.Storage;

/// <summary>A preference store that lives in memory only: development runs play on a copy, tests see what was stored and flushed.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly PreferenceTable m_table = new();

    /// <summary>How many times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    /// <summary>True when a value changed since the last flush.</summary>
    public bool HasUnflushedChanges => m_table.Changed;

    public int GetInt(string key, int defaultValue = 0) => m_table.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => m_table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => m_table.SetInt(key, value);
    public void SetString(string key, string value) => m_table.SetString(key, value);
    public bool HasKey(string key) => m_table.HasKey(key);
    public void DeleteKey(string key) => m_table.DeleteKey(key);
    public void DeleteAll() => m_table.DeleteAll();

    /// <summary>A store that starts with the values of <paramref name="source"/> and never writes them back.</summary>
    public static MemoryPreferenceStore CopyOf(FilePreferenceStore source)
    {
        var copy = new MemoryPreferenceStore();
        foreach (var (key, value) in source.Snapshot()) copy.m_table.Load(key, value);
        return copy;
    }

    public void Flush()
    {
        FlushCount++;
        m_table.MarkSaved();
    }

    internal List<KeyValuePair<string, object>> Snapshot() => m_table.Sorted();
}
