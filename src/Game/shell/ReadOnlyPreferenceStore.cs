using Pimo.Engine;
using Pimo.Engine.Storage;

namespace Pimo.Game;

/// <summary>
/// Reads through to a store and drops every write. Start-up puts it in place when the game's own data is
/// broken, so nothing the damaged run does (a save on quit) can touch the player's progress.
/// </summary>
public sealed class ReadOnlyPreferenceStore(IPreferenceStore inner) : IPreferenceStore
{
    bool m_told;

    public IPreferenceStore Inner { get; } = inner;

    public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
    public bool HasKey(string key) => Inner.HasKey(key);

    public void SetInt(string key, int value) => Refuse();
    public void SetString(string key, string value) => Refuse();
    public void DeleteKey(string key) => Refuse();
    public void DeleteAll() => Refuse();
    public void Flush() => Refuse();

    void Refuse()
    {
        if (m_told) return;
        m_told = true;
        Log.Info("The game data is damaged, so the player's saved data is left exactly as it was.");
    }
}
