using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pimo.Game;

/// <summary>
/// Reads the catalogue texts: keys are the records' field names exactly, unknown keys are ignored,
/// missing ones keep the field's default; comments and trailing commas are allowed as in all content.
/// </summary>
internal static class CatalogueJson
{
    /// <summary>Parses a catalogue text; a text that is not a valid catalogue throws <see cref="InvalidDataException"/> naming it.</summary>
    public static T Parse<T>(string? text, JsonTypeInfo<T> type, string catalogue) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException($"The {catalogue} is empty.");
        T? result;
        try
        {
            result = JsonSerializer.Deserialize(text, type);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The {catalogue} is not valid: {Describe(e)}", e);
        }
        return result ?? throw new InvalidDataException($"The {catalogue} is null instead of a JSON object.");
    }

    /// <summary>An explicit null list or null entries in the text read as absent.</summary>
    public static List<T> Clean<T>(List<T>? list) where T : class
    {
        if (list == null) return new List<T>();
        list.RemoveAll(static item => item == null);
        return list;
    }

    static string Describe(JsonException e)
    {
        // The serializer appends "Path: ... | LineNumber: ..." with zero-based numbers; say it the way an editor counts.
        var message = e.Message;
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        var where = e.LineNumber is long line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
        if (!string.IsNullOrEmpty(e.Path) && e.Path != "$") where += (where.Length > 0 ? ", at " : "at ") + e.Path;
        return where.Length > 0 ? $"{message.TrimEnd()} ({where})" : message.TrimEnd();
    }
}

// Generated at build time: no reflection at run time, and the keys are exactly the field names.
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SkinConfig))]
[JsonSerializable(typeof(StoreConfig))]
internal sealed partial class CatalogueJsonContext : JsonSerializerContext;
