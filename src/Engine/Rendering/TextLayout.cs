using System.Runtime.InteropServices;

namespace Pimo.Engine.Rendering;

/// <summary>Measures text for a font; the desktop renderer gives the real font's, headless runs an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the text at a font size (the line height), in the same units.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Grows whenever measurements may have changed (a font loaded again); layouts made before are stale.</summary>
    int Version => 0;
}

/// <summary>Half an em per character: what layout uses when no font is loaded.</summary>
public sealed class EstimateMeasurer : ITextMeasurer
{
    public static readonly EstimateMeasurer Instance = new();
    public float Measure(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.5f;
}

/// <summary>One laid-out line: its runs and width.</summary>
public sealed class TextLine
{
    public readonly List<TextRun> Runs = new();
    public float Width;
}

/// <summary>Breaks coloured runs into lines: at line breaks, and at spaces when a line grows past the width.</summary>
public static class TextLayout
{
    public static List<TextLine> Layout(IReadOnlyList<TextRun> runs, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<TextLine>();
        Layout(runs, fontSize, maxWidth, wrap, measurer, lines, null);
        return lines;
    }

    /// <summary>
    /// Lays out into <paramref name="lines"/>, taking its line objects from <paramref name="spare"/> when given;
    /// the runs' pieces are slices of the runs' own characters, so laying out a text again allocates nothing.
    /// </summary>
    public static void Layout(IReadOnlyList<TextRun> runs, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer,
        List<TextLine> lines, List<TextLine>? spare)
    {
        lines.Clear();
        lines.Add(NewLine(spare));
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var text = run.Text;
            var chars = text.Span;
            int partStart = 0;
            for (int i = 0; i <= chars.Length; i++)
            {
                if (i < chars.Length && chars[i] != '\n') continue;
                if (partStart > 0) lines.Add(NewLine(spare));
                var part = text[partStart..i];
                var partChars = chars[partStart..i];
                partStart = i + 1;
                if (part.Length == 0) continue;
                if (!wrap || !(maxWidth > 0)) { Append(lines[^1], part, run.Color, fontSize, measurer); continue; }
                // Words with their leading spaces, so joining them gives the text back.
                int wordStart = 0;
                for (int k = 1; k <= part.Length; k++)
                {
                    if (k < part.Length && !(partChars[k] == ' ' && partChars[k - 1] != ' ')) continue;
                    var word = part[wordStart..k];
                    wordStart = k;
                    var line = lines[^1];
                    float w = measurer.Measure(word.Span, fontSize);
                    if (line.Width > 0 && line.Width + w > maxWidth && !word.Span.IsWhiteSpace())
                    {
                        line = NewLine(spare);
                        lines.Add(line);
                        Append(line, word[(word.Length - word.Span.TrimStart(' ').Length)..], run.Color, fontSize, measurer);
                    }
                    else Append(line, word, run.Color, fontSize, measurer);
                }
            }
        }
        for (int i = 0; i < lines.Count; i++) TrimEnd(lines[i], fontSize, measurer);
    }

    static TextLine NewLine(List<TextLine>? spare)
    {
        if (spare == null || spare.Count == 0) return new TextLine();
        var line = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        line.Runs.Clear();
        line.Width = 0;
        return line;
    }

    static void Append(TextLine line, ReadOnlyMemory<char> text, Color color, float fontSize, ITextMeasurer measurer)
    {
        if (text.Length == 0) return;
        if (line.Runs.Count > 0 && line.Runs[^1].Color == color)
            line.Runs[^1] = new TextRun(Joined(line.Runs[^1].Text, text), color);
        else line.Runs.Add(new TextRun(text, color));
        line.Width = Width(line, fontSize, measurer);
    }

    /// <summary>Two pieces as one: a wider slice when they lie side by side in the same characters, else a new string.</summary>
    internal static ReadOnlyMemory<char> Joined(ReadOnlyMemory<char> a, ReadOnlyMemory<char> b)
    {
        if (MemoryMarshal.TryGetString(a, out var sa, out int aStart, out int aLength)
            && MemoryMarshal.TryGetString(b, out var sb, out int bStart, out _)
            && ReferenceEquals(sa, sb) && aStart + aLength == bStart)
            return sa.AsMemory(aStart, aLength + b.Length);
        if (MemoryMarshal.TryGetArray(a, out var ca) && MemoryMarshal.TryGetArray(b, out var cb)
            && ReferenceEquals(ca.Array, cb.Array) && ca.Offset + ca.Count == cb.Offset)
            return new ReadOnlyMemory<char>(ca.Array, ca.Offset, ca.Count + cb.Count);
        return string.Concat(a.Span, b.Span).AsMemory();
    }

    static void TrimEnd(TextLine line, float fontSize, ITextMeasurer measurer)
    {
        while (line.Runs.Count > 0)
        {
            var last = line.Runs[^1];
            int length = last.Text.Span.TrimEnd(' ').Length;
            if (length == last.Text.Length) break;
            if (length == 0) line.Runs.RemoveAt(line.Runs.Count - 1);
            else { line.Runs[^1] = new TextRun(last.Text[..length], last.Color); break; }
        }
        line.Width = Width(line, fontSize, measurer);
    }

    static float Width(TextLine line, float fontSize, ITextMeasurer measurer)
    {
        float w = 0;
        var runs = line.Runs;
        for (int i = 0; i < runs.Count; i++) w += measurer.Measure(runs[i].Text.Span, fontSize);
        return w;
    }
}

/// <summary>
/// A text's runs and lines, kept between frames: laid out again only when the text, its colour, size, width,
/// wrapping or the measurer's font changed. Laying out again reuses the lines, the runs and the characters of
/// the last layout, so a changing or fading text allocates nothing once its room has grown to fit.
/// </summary>
public sealed class CachedTextLayout
{
    static readonly List<TextLine> s_none = new();

    string? m_text;
    Color m_color;
    bool m_rich;
    float m_fontSize, m_maxWidth;
    bool m_wrap;
    ITextMeasurer? m_measurer;
    int m_version;
    readonly List<TextLine> m_lines = new(4);
    readonly List<TextLine> m_spare = new(4);
    readonly List<TextRun> m_runs = new(4);
    readonly List<Color> m_colors = new(2);
    char[] m_chars = [];
    bool m_laidOut;

    // Room for a short label of a few runs on two lines, made with the text at load: a text first shown, or
    // first set, in the middle of play grows nothing.
    public CachedTextLayout()
    {
        for (int i = 0; i < 2; i++)
        {
            var line = new TextLine();
            line.Runs.Capacity = 4;
            m_spare.Add(line);
        }
    }

    /// <summary>True once a text has been laid out.</summary>
    public bool HasLayout => m_laidOut;

    /// <summary>The laid-out lines; the list belongs to the cache and holds until the next call.</summary>
    public List<TextLine> Lines(string? text, Color color, bool rich, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        if (string.IsNullOrEmpty(text)) return s_none;
        if (m_laidOut && string.Equals(text, m_text, StringComparison.Ordinal) && color == m_color && rich == m_rich && fontSize == m_fontSize
            && maxWidth == m_maxWidth && wrap == m_wrap && ReferenceEquals(measurer, m_measurer) && measurer.Version == m_version)
            return m_lines;
        m_text = text;
        m_color = color;
        m_rich = rich;
        m_fontSize = fontSize;
        m_maxWidth = maxWidth;
        m_wrap = wrap;
        m_measurer = measurer;
        m_version = measurer.Version;
        m_laidOut = true;
        m_runs.Clear();
        if (rich)
        {
            // Room to spare, so a counter gaining a digit does not grow it each time.
            if (m_chars.Length < text.Length) m_chars = new char[Math.Max(text.Length + 16, m_chars.Length * 2)];
            RichText.Parse(text, color, m_runs, m_chars, m_colors);
        }
        else m_runs.Add(new TextRun(text.AsMemory(), color));
        m_spare.AddRange(m_lines);
        TextLayout.Layout(m_runs, fontSize, maxWidth, wrap, measurer, m_lines, m_spare);
        return m_lines;
    }
}
