using Pimo.Engine;

namespace Pimo.Game;

public enum PlatformKind { Desktop, Android, iOS }

/// <summary>
/// What the game may ask about the device and the run. The host sets them at start-up; unset ones
/// describe a desktop release run, with the language taken from the environment's locale.
/// </summary>
public static class PlatformFacts
{
    public const string DEFAULT_PACKAGE_ID = "com.pimo.game";
    public const string DEFAULT_LANGUAGE = "en-US";

    static string? s_deviceLanguage;

    static PlatformFacts()
    {
        ResetDefaults();
        StaticReset.Register(ResetDefaults);
    }

    static void ResetDefaults()
    {
        Kind = PlatformKind.Desktop;
        IsDevelopment = false;
        PackageId = DEFAULT_PACKAGE_ID;
        s_deviceLanguage = null;
    }

    public static PlatformKind Kind { get; set; }

    /// <summary>A development run (--dev): video rewards are granted at once and skip buttons work without a video.</summary>
    public static bool IsDevelopment { get; set; }

    /// <summary>The application's package identifier, as a store page address names it.</summary>
    public static string PackageId { get; set; } = DEFAULT_PACKAGE_ID;

    /// <summary>The language code of the device ("vi", "fr"), or "en-US" when the environment names none.</summary>
    public static string DeviceLanguage
    {
        get => s_deviceLanguage ??= LanguageFromEnvironment(Environment.GetEnvironmentVariable);
        set => s_deviceLanguage = value;
    }

    /// <summary>The language of the POSIX locale: the first set of LC_ALL, LC_MESSAGES and LANG, "vi_VN.UTF-8" giving "vi".</summary>
    public static string LanguageFromEnvironment(Func<string, string?> getVariable)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var locale = getVariable(name);
            if (string.IsNullOrWhiteSpace(locale)) continue;
            // The first set variable decides, even when it names the neutral "C" locale.
            return LanguageOfLocale(locale);
        }
        return DEFAULT_LANGUAGE;
    }

    static string LanguageOfLocale(string locale)
    {
        var text = locale.Trim();
        int end = text.IndexOfAny(['_', '-', '.', '@']);
        var language = (end < 0 ? text : text[..end]).ToLowerInvariant();
        if (language.Length is < 2 or > 3 || !language.All(char.IsAsciiLetterLower)) return DEFAULT_LANGUAGE;
        return language;
    }
}
