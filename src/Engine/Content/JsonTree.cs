using System.Text;
using System.Text.Json;

namespace Pimo.Engine.Content;

internal enum JKind { Null, Bool, Number, String, Array, Object }

internal readonly record struct JProperty(string Key, int Line, JNode Value);

/// <summary>A parsed JSON value that remembers the file and line it came from.</summary>
internal sealed class JNode
{
    static readonly JProperty[] s_noProps = [];
    static readonly JNode[] s_noItems = [];

    JNode(JKind kind, string file, int line)
    {
        Kind = kind;
        File = file;
        Line = line;
    }

    public JKind Kind { get; }
    public string File { get; }
    public int Line { get; }

    /// <summary>The string value, or the literal text of a number.</summary>
    public string Text { get; private init; } = "";
    public bool Bool { get; private init; }
    public IReadOnlyList<JNode> Items { get; private init; } = s_noItems;
    public IReadOnlyList<JProperty> Properties { get; private init; } = s_noProps;

    public bool IsNull => Kind == JKind.Null;

    public JNode? Get(string key)
    {
        foreach (var p in Properties)
            if (p.Key == key) return p.Value;
        return null;
    }

    /// <summary>How the value reads in an error message: "a string", "a number" and so on.</summary>
    public string Describe() => Kind switch
    {
        JKind.Null => "null",
        JKind.Bool => Bool ? "true" : "false",
        JKind.Number => Text,
        JKind.String => Text.Length <= 40 ? $"\"{Text}\"" : "a string",
        _ => Compact() is { Length: <= 40 } text ? text : Kind == JKind.Array ? "an array" : "an object",
    };

    string Compact()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream)) WriteTo(w);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Parses UTF-8 JSON with comments and trailing commas. Duplicate keys are reported in
    /// <paramref name="errors"/>; a syntax error ends the parse and yields null.
    /// </summary>
    public static JNode? Parse(string file, ReadOnlySpan<byte> utf8, ErrorList errors)
    {
        if (utf8.StartsWith("\xEF\xBB\xBF"u8)) utf8 = utf8[3..];
        var lines = new LineMap(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        try
        {
            if (!reader.Read())
            {
                errors.Add(file, 1, ContentError.FileLevel, "the file is empty");
                return null;
            }
            var root = ReadValue(ref reader, file, lines, errors);
            if (reader.Read())
            {
                errors.Add(file, lines.LineOf(reader.TokenStartIndex), ContentError.FileLevel, "unexpected text after the end of the JSON value");
                return null;
            }
            return root;
        }
        catch (JsonException e)
        {
            errors.Add(file, (int)(e.LineNumber ?? 0) + 1, ContentError.FileLevel, "invalid JSON: " + TrimPosition(e.Message));
            return null;
        }
    }

    static JNode ReadValue(ref Utf8JsonReader reader, string file, LineMap lines, ErrorList errors)
    {
        int line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return new JNode(JKind.Null, file, line);
            case JsonTokenType.True: return new JNode(JKind.Bool, file, line) { Bool = true };
            case JsonTokenType.False: return new JNode(JKind.Bool, file, line) { Bool = false };
            case JsonTokenType.Number:
                return new JNode(JKind.Number, file, line) { Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.String:
                return new JNode(JKind.String, file, line) { Text = reader.GetString() ?? "" };
            case JsonTokenType.StartArray:
            {
                var items = new List<JNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref reader, file, lines, errors));
                return new JNode(JKind.Array, file, line) { Items = items };
            }
            case JsonTokenType.StartObject:
            {
                var props = new List<JProperty>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = lines.LineOf(reader.TokenStartIndex);
                    var key = reader.GetString() ?? "";
                    reader.Read();
                    var value = ReadValue(ref reader, file, lines, errors);
                    int first = props.FindIndex(p => p.Key == key);
                    if (first >= 0)
                        errors.Add(file, keyLine, ContentError.FileLevel, $"duplicate key \"{key}\" (first at line {props[first].Line})");
                    else
                        props.Add(new JProperty(key, keyLine, value));
                }
                return new JNode(JKind.Object, file, line) { Properties = props };
            }
            default:
                throw new JsonException($"unexpected token {reader.TokenType}", null, line - 1, 0);
        }
    }

    static string TrimPosition(string message)
    {
        // The reader appends "LineNumber: n | BytePositionInLine: m."; the line is already in front.
        int i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var s = i >= 0 ? message[..i] : message;
        return s.TrimEnd(' ', '.');
    }

    /// <summary>Writes the value back as JSON.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        switch (Kind)
        {
            case JKind.Null: w.WriteNullValue(); break;
            case JKind.Bool: w.WriteBooleanValue(Bool); break;
            case JKind.Number: w.WriteRawValue(Text); break;
            case JKind.String: w.WriteStringValue(Text); break;
            case JKind.Array:
                w.WriteStartArray();
                foreach (var item in Items) item.WriteTo(w);
                w.WriteEndArray();
                break;
            default:
                w.WriteStartObject();
                foreach (var p in Properties)
                {
                    w.WritePropertyName(p.Key);
                    p.Value.WriteTo(w);
                }
                w.WriteEndObject();
                break;
        }
    }

    /// <summary>Byte offsets of line starts, so token positions become 1-based line numbers.</summary>
    sealed class LineMap
    {
        readonly List<long> m_starts = [0];

        public LineMap(ReadOnlySpan<byte> text)
        {
            for (int i = 0; i < text.Length; i++)
                if (text[i] == (byte)'\n') m_starts.Add(i + 1);
        }

        public int LineOf(long offset)
        {
            int i = m_starts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
