using Pimo.Engine;
using Pimo.Engine.Storage;

namespace Pimo.Game;

/// <summary>
/// The game's preference store: the one of <see cref="GameServices.Current"/> (the host's file store in the
/// user data folder); values reach the disk on <see cref="Save"/>.
/// </summary>
public static class PlayerPrefs
{
    public static IPreferenceStore Store
    {
        get => GameServices.Current.Store;
        set => GameServices.Install(GameServices.Current with { Store = value });
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Flushes every change to persistent storage.</summary>
    public static void Save() => Store.Flush();
}
