namespace Pimo.Engine.Storage;

/// <summary>The in-memory values shared by both stores: each key holds an int or a string.</summary>
internal sealed class PreferenceTable
{
    // Held unboxed: the game sets ints during play (coins, progress), and a box per set would be garbage.
    readonly record struct Value(int Int, string? String)
    {
        public object Boxed => String ?? (object)Int;
    }

    readonly Dictionary<string, Value> m_values = new(StringComparer.Ordinal);

    /// <summary>True when a value changed since the last <see cref="MarkSaved"/>.</summary>
    public bool Changed { get; private set; }

    public int Count => m_values.Count;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_values.TryGetValue(key, out var v) && v.String == null ? v.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_values.TryGetValue(key, out var v) && v.String != null ? v.String : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Value(value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(0, value));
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
    public void Load(string key, object value) => m_values[key] = value switch
    {
        int i => new Value(i, null),
        string s => new Value(0, s),
        _ => throw new ArgumentException($"A preference holds an int or a string, not {value.GetType().Name}.", nameof(value)),
    };

    /// <summary>Every entry, keys in ordinal order.</summary>
    public List<KeyValuePair<string, object>> Sorted()
    {
        var list = new List<KeyValuePair<string, object>>(m_values.Count);
        foreach (var (key, value) in m_values) list.Add(new(key, value.Boxed));
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // An int never equals a string, so "5" over 5 is a change.
        if (m_values.TryGetValue(key, out var old) && old == value) return;
        m_values[key] = value;
        Changed = true;
    }
}
