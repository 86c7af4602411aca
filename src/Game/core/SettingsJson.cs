using System.Text;
using System.Text.Json;

namespace Pimo.Game;

/// <summary>
/// One value of the settings text as read: a number (with its whole value when it fits an int), a string, true or
/// false, an array or an object. JSON null reads as no value at all.
/// </summary>
internal sealed class SettingsJson
{
    static readonly JsonReaderOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    SettingsJson(JsonValueKind kind) => Kind = kind;

    public JsonValueKind Kind { get; }
    public string? Text { get; private init; }
    public int? Int { get; private init; }
    public List<SettingsJson?>? Items { get; private init; }
    Dictionary<string, SettingsJson?>? m_properties;

    public bool IsObject => Kind == JsonValueKind.Object;
    public bool IsBool => Kind is JsonValueKind.True or JsonValueKind.False;

    /// <summary>The value of <paramref name="key"/> in an object; null when it is missing, null, or this is no object.</summary>
    public SettingsJson? this[string key] => m_properties != null && m_properties.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// Reads the whole text; null for JSON null. The settings are read once, before the window opens, so this walks
    /// the text with a forward-only reader instead of building a document. A file the reader refuses, with a key
    /// twice in one object, or with a half character in a text throws <see cref="JsonException"/>.
    /// </summary>
    public static SettingsJson? Parse(string text)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), s_options);
        reader.Read();
        var root = Read(ref reader);
        // Anything but comments after the value is refused by the reader here.
        if (reader.Read()) throw new JsonException($"'{reader.TokenType}' follows the end of the settings.");
        return root;
    }

    static SettingsJson? Read(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.True: return new SettingsJson(JsonValueKind.True);
            case JsonTokenType.False: return new SettingsJson(JsonValueKind.False);
            case JsonTokenType.Number:
                return new SettingsJson(JsonValueKind.Number) { Int = reader.TryGetInt32(out int v) ? v : null };
            case JsonTokenType.String: return new SettingsJson(JsonValueKind.String) { Text = String(ref reader) };
            case JsonTokenType.StartArray:
            {
                var items = new List<SettingsJson?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(Read(ref reader));
                return new SettingsJson(JsonValueKind.Array) { Items = items };
            }
            case JsonTokenType.StartObject:
            {
                var properties = new Dictionary<string, SettingsJson?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = String(ref reader);
                    reader.Read();
                    if (!properties.TryAdd(key, Read(ref reader))) throw new JsonException($"the key \"{key}\" is there twice.");
                }
                return new SettingsJson(JsonValueKind.Object) { m_properties = properties };
            }
            default: throw new JsonException($"'{reader.TokenType}' cannot start a value.");
        }
    }

    static string String(ref Utf8JsonReader reader)
    {
        try { return reader.GetString()!; }
        catch (InvalidOperationException)
        {
            // The reader takes "\ud800" as valid JSON but cannot make a string of it.
            throw new JsonException("a text holds a \\u escape of half a character.");
        }
    }
}
