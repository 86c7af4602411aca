namespace Pimo.Game;

/// <summary>
/// The remote-configuration service. RemoteConfig is its only caller; completions come later and may
/// come on any thread, so RemoteConfig brings them to the main thread itself.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Registers the value of each key the game reads: an int, a long, a bool or a string.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Asks for fresh values, accepting a cached answer no older than <paramref name="cacheExpiration"/>; <paramref name="onDone"/> gets whether it succeeded.</summary>
    void FetchAsync(TimeSpan cacheExpiration, Action<bool> onDone);

    /// <summary>Makes the fetched values the active ones; <paramref name="onDone"/> gets whether anything changed.</summary>
    void ActivateAsync(Action<bool> onDone);

    /// <summary>The active value of a key, or its registered default.</summary>
    long GetLong(string key);

    bool GetBool(string key);

    string GetString(string key);
}
