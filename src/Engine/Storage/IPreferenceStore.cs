namespace Pimo.Engine.Storage;

/// <summary>A persistent store of int and string values by key. Writes reach the disk on <see cref="Flush"/>.</summary>
public interface IPreferenceStore
{
    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is absent or holds a string.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is absent or holds an int.</summary>
    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every change to persistent storage.</summary>
    void Flush();
}
