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
        var lines = new List<TextLine> { new() };
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) lines.Add(new TextLine());
                if (parts[p].Length == 0) continue;
                if (!wrap || !(maxWidth > 0)) { Append(lines[^1], parts[p], run.Color, fontSize, measurer); continue; }
                foreach (var word in Words(parts[p]))
                {
                    var line = lines[^1];
                    float w = measurer.Measure(word, fontSize);
                    if (line.Width > 0 && line.Width + w > maxWidth && !string.IsNullOrWhiteSpace(word))
                    {
                        line = new TextLine();
                        lines.Add(line);
                        var trimmed = word.TrimStart(' ');
                        Append(line, trimmed, run.Color, fontSize, measurer);
                    }
                    else Append(line, word, run.Color, fontSize, measurer);
                }
            }
        }
        foreach (var line in lines) TrimEnd(line, fontSize, measurer);
        return lines;
    }

    /// <summary>Words with their leading spaces, so joining them gives the text back.</summary>
    static IEnumerable<string> Words(string s)
    {
        int start = 0;
        for (int i = 1; i <= s.Length; i++)
        {
            if (i == s.Length || (s[i] == ' ' && s[i - 1] != ' '))
            {
                yield return s[start..i];
                start = i;
            }
        }
    }

    static void Append(TextLine line, string text, Color color, float fontSize, ITextMeasurer measurer)
    {
        if (text.Length == 0) return;
        if (line.Runs.Count > 0 && line.Runs[^1].Color == color)
            line.Runs[^1] = new TextRun(line.Runs[^1].Text + text, color);
        else line.Runs.Add(new TextRun(text, color));
        line.Width = Width(line, fontSize, measurer);
    }

    static void TrimEnd(TextLine line, float fontSize, ITextMeasurer measurer)
    {
        while (line.Runs.Count > 0)
        {
            var last = line.Runs[^1];
            var t = last.Text.TrimEnd(' ');
            if (t.Length == last.Text.Length) break;
            if (t.Length == 0) line.Runs.RemoveAt(line.Runs.Count - 1);
            else { line.Runs[^1] = new TextRun(t, last.Color); break; }
        }
        line.Width = Width(line, fontSize, measurer);
    }

    static float Width(TextLine line, float fontSize, ITextMeasurer measurer)
    {
        float w = 0;
        foreach (var r in line.Runs) w += measurer.Measure(r.Text, fontSize);
        return w;
    }
}

/// <summary>
/// A text's runs and lines, kept between frames: laid out again only when the text, its colour, size, width,
/// wrapping or the measurer's font changed.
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
    List<TextLine> m_lines = s_none;

    /// <summary>The laid-out lines; the list belongs to the cache and holds until the next call.</summary>
    public List<TextLine> Lines(string? text, Color color, bool rich, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        if (string.IsNullOrEmpty(text)) return s_none;
        if (string.Equals(text, m_text, StringComparison.Ordinal) && color == m_color && rich == m_rich && fontSize == m_fontSize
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
        var runs = rich ? RichText.Parse(text, color) : [new TextRun(text, color)];
        m_lines = TextLayout.Layout(runs, fontSize, maxWidth, wrap, measurer);
        return m_lines;
    }
}
