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
    /// Parses UTF-8 JSON, with comments and trailing commas unless <paramref name="strict"/>. Duplicate keys are reported in
    /// <paramref name="errors"/>; a syntax error ends the parse and yields null.
    /// </summary>
    /// <param name="strict">Plain JSON only, as the packer writes it: the reader's fast path, without comments and trailing commas.</param>
    public static JNode? Parse(string file, ReadOnlySpan<byte> utf8, ErrorList errors, bool strict = false)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            errors.Add(file, FirstBadUtf8Line(utf8), ContentError.FileLevel, "not UTF-8 text (save the file as UTF-8)");
            return null;
        }
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = strict ? JsonCommentHandling.Disallow : JsonCommentHandling.Skip,
            AllowTrailingCommas = !strict,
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
        catch (InvalidOperationException)
        {
            // The reader takes "\ud800" as valid JSON but cannot make a string of it.
            errors.Add(file, parse.Lines.LineOf(reader.TokenStartIndex), ContentError.FileLevel, "invalid JSON: a text holds a \\u escape of half a character (a lone surrogate)");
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
        const int POOLED_MAX_BYTES = 48;
        const int POOL_LIMIT = 8192;

        [ThreadStatic] static Parser? t_current;

        readonly List<JNode> m_items = new();
        readonly List<JProperty> m_props = new();
        readonly TextPool m_pool = new();
        string m_file = "";
        bool m_busy;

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
            if (reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length > POOLED_MAX_BYTES)
                return reader.TokenType == JsonTokenType.Number && !reader.HasValueSequence ? Encoding.UTF8.GetString(reader.ValueSpan) : reader.GetString() ?? "";
            return m_pool.Get(reader.ValueSpan);
        }
    }

    /// <summary>Strings by their UTF-8 bytes: a repeated text costs a hash and a compare instead of a new string.</summary>
    sealed class TextPool
    {
        string?[] m_texts = new string?[256];
        byte[][] m_bytes = new byte[256][];
        uint[] m_hashes = new uint[256];

        public int Count { get; private set; }

        public string Get(ReadOnlySpan<byte> utf8)
        {
            uint hash = 2166136261;
            foreach (byte b in utf8) hash = (hash ^ b) * 16777619;
            int mask = m_texts.Length - 1;
            int i = (int)(hash & (uint)mask);
            while (m_texts[i] is { } found)
            {
                if (m_hashes[i] == hash && utf8.SequenceEqual(m_bytes[i])) return found;
                i = (i + 1) & mask;
            }
            var text = Encoding.UTF8.GetString(utf8);
            m_texts[i] = text;
            m_bytes[i] = utf8.ToArray();
            m_hashes[i] = hash;
            if (++Count * 2 > m_texts.Length) Grow();
            return text;
        }

        public void Clear()
        {
            Array.Clear(m_texts);
            Array.Clear(m_bytes);
            Count = 0;
        }

        void Grow()
        {
            var (texts, bytes, hashes) = (m_texts, m_bytes, m_hashes);
            m_texts = new string?[texts.Length * 2];
            m_bytes = new byte[texts.Length * 2][];
            m_hashes = new uint[texts.Length * 2];
            int mask = m_texts.Length - 1;
            for (int j = 0; j < texts.Length; j++)
            {
                if (texts[j] == null) continue;
                int i = (int)(hashes[j] & (uint)mask);
                while (m_texts[i] != null) i = (i + 1) & mask;
                (m_texts[i], m_bytes[i], m_hashes[i]) = (texts[j], bytes[j], hashes[j]);
            }
        }
    }
    static string TrimPosition(string message) => JsonMessages.Plain(message);

    static int FirstBadUtf8Line(ReadOnlySpan<byte> utf8)
    {
        int at = 0;
        while (at < utf8.Length && System.Text.Rune.DecodeFromUtf8(utf8[at..], out _, out int used) == System.Buffers.OperationStatus.Done) at += used;
        return utf8[..at].Count((byte)'\n') + 1;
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

        // Tokens are asked for in file order, so the search starts from the line found last.
        int m_last;

        public LineMap(ReadOnlySpan<byte> text)
        {
            int from = 0;
            while (true)
            {
                int i = text[from..].IndexOf((byte)'\n');
                if (i < 0) break;
                from += i + 1;
                m_starts.Add(from);
            }
        }

        public int LineOf(long offset)
        {
            int i = m_last;
            if (offset < m_starts[i]) i = 0;
            while (i + 1 < m_starts.Count && m_starts[i + 1] <= offset) i++;
            m_last = i;
            return i + 1;
        }
    }
}
