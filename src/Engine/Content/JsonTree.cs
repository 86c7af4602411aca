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

    /// <summary>The string value, or the literal text of a number or of true and false.</summary>
    public string Text { get; private init; } = "";
    public bool Bool => Kind == JKind.Bool && Text == "true";

    // The items of an array or the properties of an object; one field, as content has thousands of nodes.
    readonly object? m_children;
    public JNode[] Items { get => m_children as JNode[] ?? s_noItems; private init => m_children = value; }
    public JProperty[] Properties { get => m_children as JProperty[] ?? s_noProps; private init => m_children = value; }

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
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        var parse = Parser.ForThisThread(file, utf8);
        try
        {
            if (!reader.Read())
            {
                errors.Add(file, 1, ContentError.FileLevel, "the file is empty");
                return null;
            }
            var root = parse.ReadValue(ref reader, errors);
            if (reader.Read())
            {
                errors.Add(file, parse.Lines.LineOf(reader.TokenStartIndex), ContentError.FileLevel, "unexpected text after the end of the JSON value");
                return null;
            }
            return root;
        }
        catch (JsonException e)
        {
            errors.Add(file, (int)(e.LineNumber ?? 0) + 1, ContentError.FileLevel, "invalid JSON: " + TrimPosition(e.Message));
            return null;
        }
        finally { parse.Done(); }
    }

    /// <summary>
    /// One thread's parsing state, reused from file to file: scratch stacks for the items and properties being
    /// read (each value's own list is then copied out at its exact size) and a pool of the short texts that
    /// content repeats everywhere ("name", "type", "0", "Transform").
    /// </summary>
    sealed class Parser
    {
        const int POOLED_MAX_CHARS = 48;
        const int POOL_LIMIT = 8192;

        [ThreadStatic] static Parser? t_current;

        readonly List<JNode> m_items = new();
        readonly List<JProperty> m_props = new();
        readonly Dictionary<string, string> m_pool = new(StringComparer.Ordinal);
        readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> m_lookup;
        string m_file = "";
        bool m_busy;

        Parser() => m_lookup = m_pool.GetAlternateLookup<ReadOnlySpan<char>>();

        public LineMap Lines { get; private set; } = LineMap.Empty;

        public static Parser ForThisThread(string file, ReadOnlySpan<byte> utf8)
        {
            var p = t_current;
            // A parse inside a parse (never expected) gets its own state rather than sharing the stacks.
            if (p == null || p.m_busy) p = new Parser();
            t_current ??= p;
            p.m_busy = true;
            p.m_file = file;
            p.Lines = new LineMap(utf8);
            return p;
        }

        public void Done()
        {
            m_items.Clear();
            m_props.Clear();
            if (m_pool.Count > POOL_LIMIT) m_pool.Clear();
            Lines = LineMap.Empty;
            m_busy = false;
        }

        public JNode ReadValue(ref Utf8JsonReader reader, ErrorList errors)
        {
            int line = Lines.LineOf(reader.TokenStartIndex);
            switch (reader.TokenType)
            {
                case JsonTokenType.Null: return new JNode(JKind.Null, m_file, line);
                case JsonTokenType.True: return new JNode(JKind.Bool, m_file, line) { Text = "true" };
                case JsonTokenType.False: return new JNode(JKind.Bool, m_file, line) { Text = "false" };
                case JsonTokenType.Number:
                    return new JNode(JKind.Number, m_file, line) { Text = Text(ref reader) };
                case JsonTokenType.String:
                    return new JNode(JKind.String, m_file, line) { Text = Text(ref reader) };
                case JsonTokenType.StartArray:
                {
                    int start = m_items.Count;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        m_items.Add(ReadValue(ref reader, errors));
                    var items = Take(m_items, start, s_noItems);
                    return new JNode(JKind.Array, m_file, line) { Items = items };
                }
                case JsonTokenType.StartObject:
                {
                    int start = m_props.Count;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        int keyLine = Lines.LineOf(reader.TokenStartIndex);
                        var key = Text(ref reader);
                        reader.Read();
                        var value = ReadValue(ref reader, errors);
                        int first = -1;
                        for (int i = start; i < m_props.Count; i++)
                            if (m_props[i].Key == key) { first = i; break; }
                        if (first >= 0)
                            errors.Add(m_file, keyLine, ContentError.FileLevel, $"duplicate key \"{key}\" (first at line {m_props[first].Line})");
                        else
                            m_props.Add(new JProperty(key, keyLine, value));
                    }
                    var props = Take(m_props, start, s_noProps);
                    return new JNode(JKind.Object, m_file, line) { Properties = props };
                }
                default:
                    throw new JsonException($"unexpected token {reader.TokenType}", null, line - 1, 0);
            }
        }

        static T[] Take<T>(List<T> stack, int start, T[] empty)
        {
            int count = stack.Count - start;
            if (count == 0) return empty;
            var result = new T[count];
            stack.CopyTo(start, result, 0, count);
            stack.RemoveRange(start, count);
            return result;
        }

        /// <summary>A string token's value or a number's literal text, pooled when short.</summary>
        string Text(ref Utf8JsonReader reader)
        {
            var raw = reader.HasValueSequence ? default : reader.ValueSpan;
            if (reader.ValueIsEscaped || reader.HasValueSequence || raw.Length > POOLED_MAX_CHARS)
                return reader.TokenType == JsonTokenType.Number ? Encoding.UTF8.GetString(raw) : reader.GetString() ?? "";
            Span<char> chars = stackalloc char[POOLED_MAX_CHARS];
            int n = Encoding.UTF8.GetChars(raw, chars);
            var span = chars[..n];
            if (m_lookup.TryGetValue(span, out var pooled)) return pooled;
            var text = new string(span);
            m_pool[text] = text;
            return text;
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
        public static readonly LineMap Empty = new([]);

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
