namespace Pimo.Engine.Storage;

/// <summary>The in-memory values shared by both stores: each key holds a boxed int or a string.</summary>
internal sealed class PreferenceTable
{
    readonly Dictionary<string, object> m_values = new(StringComparer.Ordinal);

    /// <summary>True when a value changed since the last <see cref="MarkSaved"/>.</summary>
    public bool Changed { get; private set; }

    public int Count => m_values.Count;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_values.Remove(key)) Changed = true;
    }

    public void DeleteAll()
    {
        if (m_values.Count == 0) return;
        m_values.Clear();
        Changed = true;
    }

    public void MarkSaved() => Changed = false;

    /// <summary>Puts a value read from storage without counting it as a change.</summary>
    public void Load(string key, object value) => m_values[key] = value;

    /// <summary>Every entry, keys in ordinal order.</summary>
    public List<KeyValuePair<string, object>> Sorted()
    {
        var list = m_values.ToList();
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A boxed int equals an equal boxed int and never a string, so "5" over 5 is a change.
        if (m_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        m_values[key] = value;
        Changed = true;
    }
}
