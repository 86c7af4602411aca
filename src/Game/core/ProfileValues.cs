using System.Globalization;
using Pimo.Engine;
using Pimo.Engine.Storage;

namespace Pimo.Game;

/// <summary>
/// Reads the profile's keys from the preference store with a check of type and range: a bad value warns once
/// and gives way to the backup's value where the backup has a good one, else to the stored text read as a number
/// (clamped), else to the value of an absent key.
/// </summary>
public static class ProfileValues
{
    /// <summary>The highest map level a profile may hold; far past anything a player can reach, and +1 cannot overflow.</summary>
    public const int MAX_MAP_LEVEL = 10_000_000;

    const string NOT_TEXT = "\u0000";

    public static int ReadInt(string key, int absent, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!PlayerPrefs.HasKey(key)) return absent;
        var text = PlayerPrefs.GetString(key, NOT_TEXT);
        if (text == NOT_TEXT)
        {
            int value = PlayerPrefs.GetInt(key, absent);
            if (value >= min && value <= max) return value;
            if (Backup(key) is int good && good >= min && good <= max)
                return Warned(key, $"{Decimal(value)}, outside {Decimal(min)}..{Decimal(max)}", good, "the backup's value");
            int clamped = Math.Clamp(value, min, max);
            return Warned(key, $"{Decimal(value)}, outside {Decimal(min)}..{Decimal(max)}", clamped, "the nearest allowed value");
        }

        var shown = Quote(text);
        if (Backup(key) is int b && b >= min && b <= max) return Warned(key, $"the text {shown}, not a number", b, "the backup's value");
        if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed))
            return Warned(key, $"the text {shown}, not a number", (int)Math.Clamp(parsed, min, max), "the number it spells");
        return Warned(key, $"the text {shown}, not a number", absent, "the value of a new profile");
    }

    public static string ReadText(string key, string absent)
    {
        if (!PlayerPrefs.HasKey(key)) return absent;
        var text = PlayerPrefs.GetString(key, NOT_TEXT);
        if (text != NOT_TEXT) return text;
        int number = PlayerPrefs.GetInt(key);
        if (Backup(key) is string b) return Warned(key, $"the number {Decimal(number)}, not a text", b, "the backup's value");
        return Warned(key, $"the number {Decimal(number)}, not a text", Decimal(number), "that number as text");
    }

    static object? Backup(string key)
    {
        var store = PlayerPrefs.Store;
        while (store is ReadOnlyPreferenceStore wrapper) store = wrapper.Inner;
        return store is IPreferenceRecovery recovery && recovery.TryGetBackupValue(key, out var value) ? value : null;
    }

    static T Warned<T>(string key, string found, T used, string what) where T : notnull
    {
        string usedText = used is int i ? Decimal(i) : Quote(used.ToString()!);
        Log.WarnOnce($"profile-value:{key}:{found}", $"preference \"{key}\" holds {found}; using {what}, {usedText}");
        return used;
    }

    internal static string Quote(string text) => "\"" + (text.Length <= 40 ? text : text[..40] + "…") + "\"";

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Wallet and key arithmetic that stops at the ends of int instead of wrapping round to the other sign.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static int Multiply(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);
}
