using System.Text.Json;
using Pimo.Engine;

namespace Pimo.Game;

/// <summary>
/// The pass phrase of the encrypted content, shared by the game and the packer: the environment
/// variable PIMO_CONTENT_PASSPHRASE when set, else "contentPassPhrase" of pimo.settings.json beside the executable.
/// </summary>
public static class ContentSettings
{
    public const string SETTINGS_FILE_NAME = "pimo.settings.json";
    public const string PASS_PHRASE_KEY = "contentPassPhrase";
    public const string PASS_PHRASE_VARIABLE = "PIMO_CONTENT_PASSPHRASE";

    static readonly object s_lock = new();
    static string? s_passPhrase;

    static ContentSettings() => StaticReset.Register(static () =>
    {
        lock (s_lock) s_passPhrase = null;
    });

    public static string SettingsFile => Path.Combine(AppContext.BaseDirectory, SETTINGS_FILE_NAME);

    /// <summary>Read once and kept; safe from any thread. Throws <see cref="ContentSettingsException"/> when neither source has one.</summary>
    public static string PassPhrase
    {
        get
        {
            lock (s_lock) return s_passPhrase ??= ReadPassPhrase(Environment.GetEnvironmentVariable(PASS_PHRASE_VARIABLE), SettingsFile);
        }
    }

    /// <summary>The variable's value when it is not empty, else the settings file's.</summary>
    public static string ReadPassPhrase(string? variable, string settingsFile)
    {
        if (!string.IsNullOrEmpty(variable)) return variable;
        string text;
        try
        {
            text = File.ReadAllText(settingsFile);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentSettingsException($"no content pass phrase: {settingsFile} is missing and {PASS_PHRASE_VARIABLE} is not set");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentSettingsException($"no content pass phrase: cannot read {settingsFile} ({e.Message}) and {PASS_PHRASE_VARIABLE} is not set");
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(PASS_PHRASE_KEY, out var value)
                && value.ValueKind == JsonValueKind.String
                && value.GetString() is { Length: > 0 } phrase)
                return phrase;
        }
        catch (JsonException e)
        {
            throw new ContentSettingsException($"no content pass phrase: {settingsFile} is not valid JSON ({e.Message})");
        }
        throw new ContentSettingsException($"no content pass phrase: {settingsFile} has no non-empty text \"{PASS_PHRASE_KEY}\"");
    }
}

/// <summary>The content settings cannot be read; the message says which file or variable to fix.</summary>
public sealed class ContentSettingsException(string message) : Exception(message);
