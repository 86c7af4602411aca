using System.Text;

namespace Pimo.Engine.Rendering;

/// <summary>A piece of text in one colour: a slice of the text it came from, or of a layout's own characters.</summary>
public readonly record struct TextRun(ReadOnlyMemory<char> Text, Color Color)
{
    public TextRun(string text, Color color) : this(text.AsMemory(), color) { }
}

/// <summary>
/// The rich-text colour tags the game writes: &lt;color=red&gt;…&lt;/color&gt;, &lt;color=#RRGGBB&gt; (or #RRGGBBAA,
/// quoted or not), and the short &lt;#00FFFF&gt;…&lt;/#&gt;; tags nest. Style tags (b, i, u, s, size) are dropped;
/// anything else that only looks like a tag stays as text.
/// </summary>
public static class RichText
{
    static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> s_byName = s_names.GetAlternateLookup<ReadOnlySpan<char>>();

    static readonly string[] s_styleTags = ["b", "i", "u", "s"];

    static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    public static List<TextRun> Parse(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        Parse(text, baseColor, runs);
        return runs;
    }

    /// <summary>Appends the coloured runs of the text; a tag's colour keeps the base colour's alpha as a factor.</summary>
    public static void Parse(string? text, Color baseColor, List<TextRun> into)
    {
        if (string.IsNullOrEmpty(text)) return;
        Parse(text, baseColor, into, new char[text.Length], new List<Color>());
    }

    /// <summary>
    /// Appends the runs as slices of <paramref name="chars"/> (which must hold the text's length), with
    /// <paramref name="stack"/> for the open tags' colours: parsing allocates nothing.
    /// </summary>
    public static void Parse(string? text, Color baseColor, List<TextRun> into, char[] chars, List<Color> stack)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (chars.Length < text.Length) throw new ArgumentException($"{chars.Length} characters cannot hold a text of {text.Length}", nameof(chars));
        stack.Clear();
        int written = 0, runStart = 0, first = into.Count;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    var kind = Classify(tag, out var color);
                    if (kind != TagKind.Text)
                    {
                        Flush(into, first, chars, ref runStart, written, stack.Count > 0 ? stack[^1] : baseColor);
                        if (kind == TagKind.Open) stack.Add(color.WithAlpha(color.a * baseColor.a));
                        else if (kind == TagKind.Close && stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                        i = close + 1;
                        continue;
                    }
                }
            }
            chars[written++] = ch;
            i++;
        }
        Flush(into, first, chars, ref runStart, written, stack.Count > 0 ? stack[^1] : baseColor);
    }

    // The characters since the last run become one, or join the last run of this text when its colour goes on
    // (a style tag between them); this text's characters lie side by side, so joining only widens the slice.
    static void Flush(List<TextRun> into, int first, char[] chars, ref int runStart, int written, Color color)
    {
        if (written == runStart) return;
        if (into.Count > first && into[^1].Color == color)
        {
            var last = into[^1].Text;
            into[^1] = new TextRun(new ReadOnlyMemory<char>(chars, runStart - last.Length, last.Length + written - runStart), color);
        }
        else into.Add(new TextRun(new ReadOnlyMemory<char>(chars, runStart, written - runStart), color));
        runStart = written;
    }

/// <summary>The text without its tags.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text, Color.white)) sb.Append(run.Text.Span);
        return sb.ToString();
    }

    enum TagKind { Text, Open, Close, Style }

    static TagKind Classify(ReadOnlySpan<char> tag, out Color color)
    {
        color = default;
        if (tag.Length == 0) return TagKind.Text;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) || tag.SequenceEqual("/#")) return TagKind.Close;
        if (tag[0] == '#') return TryColor(tag, out color) ? TagKind.Open : TagKind.Text;
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            return TryColor(Unquote(tag[6..]), out color) ? TagKind.Open : TagKind.Text;
        var name = tag[0] == '/' ? tag[1..] : tag;
        foreach (var s in s_styleTags)
            if (name.Equals(s, StringComparison.OrdinalIgnoreCase)) return TagKind.Style;
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase) || tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            return TagKind.Style;
        return TagKind.Text;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        return s_byName.TryGetValue(value, out color);
    }
}
