/*
 * Turns JSON text with comments into a tree of nodes and prints that tree again with its own line
 * breaks and indentation. Format runs the Parser, which hangs each comment on a node, and then
 * Write, which goes down the tree and asks Inline at each node whether the value can stand on one
 * line. Scalars hold their source text uninterpreted, which is why spelling survives the trip. A
 * node's Before and After comments are written by whoever writes its parent, or by Format for the
 * root; only Inner comments belong to the container itself.
 */
using System.Text;

namespace Pimo.Pack;

/// <summary>
/// Rewrites a content file in the compact layout: one object of the tree per block, and points, colours,
/// small components and other short values on one line. Comments stay where they were written; numbers and
/// texts keep their exact spelling, so the meaning never changes.
/// </summary>
public static class ContentFormat
{
    /// <summary>
    /// Decides between one line and a block. It is no hard limit on the output: a single long
    /// scalar cannot be broken, and a comment after the value is not counted.
    /// </summary>
    public const int LineWidth = 120;
    const string Indent = "  ";

    abstract class Node
    {
        /// <summary>
        /// Comments that go on their own lines above the value, or above its key when it is a
        /// property.
        /// </summary>
        public List<string> Before = new();
        public string? After;
    }

    sealed class Scalar(string text) : Node { public readonly string Text = text; }

    sealed class Arr : Node
    {
        public readonly List<Node> Items = new();
        /// <summary>
        /// Comments between the last item and the closing bracket, which have no following value to
        /// hang on. In an array without items they are its only content.
        /// </summary>
        public List<string> Inner = new();
    }

    sealed class Obj : Node
    {
        public readonly List<(string Key, Node Value)> Props = new();
        public List<string> Inner = new();
    }

    /// <summary>The text in the compact layout; a <see cref="FormatException"/> tells the line of a fault.</summary>
    public static string Format(string text)
    {
        var p = new Parser(text);
        var root = p.ParseDocument();
        var sb = new StringBuilder();
        foreach (var c in root.Before) sb.Append(c).Append('\n');
        Write(sb, root, 0);
        if (root.After != null) sb.Append(' ').Append(root.After);
        sb.Append('\n');
        foreach (var c in p.Tail) sb.Append(c).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Looks at the node itself and everything below it. Inline calls it on children only, so a
    /// value with just its own Before or After comment can still go on one line.
    /// </summary>
    static bool HasComments(Node n) => n.Before.Count > 0 || n.After != null || n switch
    {
        Arr a => a.Inner.Count > 0 || a.Items.Any(HasComments),
        Obj o => o.Inner.Count > 0 || o.Props.Any(x => HasComments(x.Value)),
        _ => false,
    };

    /// <summary>Scene objects always get a block: they are what a designer reads a level by.</summary>
    static bool IsSceneObject(Obj o) => o.Props.Any(x => x.Key is "\"name\"" or "\"prefab\"" or "\"children\"" or "\"components\"");

    /// <summary>The value on one line, or null when it belongs in a block.</summary>
    static string? Inline(Node n)
    {
        // A null from any child makes the parent null too, so one scene object or one comment deep
        // inside forces every container around it into a block.
        switch (n)
        {
            case Scalar s:
                return s.Text;
            case Arr a:
                if (a.Inner.Count > 0 || a.Items.Any(HasComments)) return null;
                if (a.Items.Count == 0) return "[]";
                if (a.Items.Any(i => i is Obj o && IsSceneObject(o))) return null;
                var parts = a.Items.Select(Inline).ToList();
                return parts.Any(x => x == null) ? null : "[" + string.Join(", ", parts) + "]";
            case Obj o:
                if (o.Inner.Count > 0 || IsSceneObject(o) || o.Props.Any(x => HasComments(x.Value))) return null;
                if (o.Props.Count == 0) return "{}";
                var props = o.Props.Select(x => Inline(x.Value) is { } v ? x.Key + ": " + v : null).ToList();
                return props.Any(x => x == null) ? null : "{ " + string.Join(", ", props) + " }";
        }
        return null;
    }

    /// <summary>
    /// Writes the value alone: the caller has already written the indentation and key, and adds the
    /// comma and trailing comment afterwards. The column parameter is what the caller adds for text
    /// that stands before the value on its line.
    /// </summary>
    static void Write(StringBuilder sb, Node n, int depth, int column = 0)
    {
        column += depth * Indent.Length;
        if (Inline(n) is { } line && column + line.Length <= LineWidth)
        {
            sb.Append(line);
            return;
        }
        var pad = string.Concat(Enumerable.Repeat(Indent, depth + 1));
        switch (n)
        {
            // Reached only when the scalar is too wide for the line; it is written whole all the
            // same.
            case Scalar s:
                sb.Append(s.Text);
                break;
            case Arr a:
                sb.Append("[\n");
                for (int i = 0; i < a.Items.Count; i++)
                {
                    var item = a.Items[i];
                    foreach (var c in item.Before) sb.Append(pad).Append(c).Append('\n');
                    sb.Append(pad);
                    Write(sb, item, depth + 1);
                    // The comma has to come before the trailing comment, since a // comment would
                    // swallow it. The last item gets none, which also drops a trailing comma from
                    // the source.
                    if (i < a.Items.Count - 1) sb.Append(',');
                    if (item.After != null) sb.Append(' ').Append(item.After);
                    sb.Append('\n');
                }
                foreach (var c in a.Inner) sb.Append(pad).Append(c).Append('\n');
                // The pad is indented for the children, so the closing bracket takes one step less
                // and lines up with the line that opened the block.
                sb.Append(pad, 0, pad.Length - Indent.Length).Append(']');
                break;
            case Obj o:
                sb.Append("{\n");
                for (int i = 0; i < o.Props.Count; i++)
                {
                    var (key, value) = o.Props[i];
                    foreach (var c in value.Before) sb.Append(pad).Append(c).Append('\n');
                    sb.Append(pad).Append(key).Append(": ");
                    Write(sb, value, depth + 1, key.Length + 2 - Indent.Length);
                    if (i < o.Props.Count - 1) sb.Append(',');
                    if (value.After != null) sb.Append(' ').Append(value.After);
                    sb.Append('\n');
                }
                foreach (var c in o.Inner) sb.Append(pad).Append(c).Append('\n');
                sb.Append(pad, 0, pad.Length - Indent.Length).Append('}');
                break;
        }
    }

    /// <summary>JSON with comments and trailing commas, keeping each comment with the value it stands before or after.</summary>
    sealed class Parser(string text)
    {
        /// <summary>
        /// Index of the next unread character. Each reader leaves it just past what it took;
        /// SameLineComment puts it back when it finds nothing.
        /// </summary>
        int m_at;
        int m_line = 1;
        public List<string> Tail = new();

        public Node ParseDocument()
        {
            var before = Comments(out _);
            var root = Value();
            root.Before.InsertRange(0, before);
            // Order matters here: the comment on the root's last line is claimed first, and only
            // what follows becomes the Tail, which Format writes below the document.
            root.After ??= SameLineComment();
            Tail = Comments(out _);
            if (m_at < text.Length) throw Fault($"unexpected '{text[m_at]}' after the end of the document");
            return root;
        }

        FormatException Fault(string message) => new($"line {m_line}: {message}");

        /// <summary>
        /// With stopAtNewline the newline stays unread, so m_line goes up only when a later call
        /// passes it.
        /// </summary>
        void SkipSpace(bool stopAtNewline)
        {
            while (m_at < text.Length && char.IsWhiteSpace(text[m_at]))
            {
                if (text[m_at] == '\n')
                {
                    if (stopAtNewline) return;
                    m_line++;
                }
                m_at++;
            }
        }

        /// <summary>The comments from here on (each a whole "//" line or "/* */" block).</summary>
        List<string> Comments(out bool any)
        {
            var list = new List<string>();
            while (true)
            {
                SkipSpace(false);
                if (ReadComment() is not { } c) break;
                list.Add(c);
            }
            any = list.Count > 0;
            return list;
        }

        /// <summary>A comment that begins on the current line, after a value.</summary>
        string? SameLineComment()
        {
            // Saved so that a failed look ahead leaves no trace and the container reads the same
            // space and comma again.
            int save = m_at, line = m_line;
            SkipSpace(true);
            if (m_at < text.Length && text[m_at] == ',')
            {
                // The comma belongs to the container; peek past it for a comment on this line.
                int comma = m_at;
                m_at++;
                SkipSpace(true);
                if (ReadComment() is { } afterComma)
                {
                    // Put the comma back in front of the comment so the container still reads it.
                    m_pendingComma = comma;
                    // For "1, // one" the comment becomes the After of 1, and the position is
                    // already past both the comma and the comment.
                    return afterComma;
                }
                m_at = save;
                m_line = line;
                return null;
            }
            if (ReadComment() is { } c) return c;
            m_at = save;
            m_line = line;
            return null;
        }

        /// <summary>
        /// Set when SameLineComment has read past a comma to reach a comment, and -1 otherwise.
        /// Comma must be called next, as both containers do: it reports the comma and clears the
        /// field without reading text.
        /// </summary>
        int m_pendingComma = -1;

        string? ReadComment()
        {
            // A lone slash is left unread, so the caller meets it as an unexpected character.
            if (m_at + 1 >= text.Length || text[m_at] != '/') return null;
            int start = m_at;
            if (text[m_at + 1] == '/')
            {
                while (m_at < text.Length && text[m_at] != '\n') m_at++;
                // The newline is left for SkipSpace to count, and TrimEnd removes the carriage
                // return of a Windows line ending.
                return text[start..m_at].TrimEnd();
            }
            if (text[m_at + 1] == '*')
            {
                int end = text.IndexOf("*/", m_at + 2, StringComparison.Ordinal);
                if (end < 0) throw Fault("a /* comment is not closed");
                m_at = end + 2;
                var c = text[start..m_at];
                // The jump to the end of the block bypasses SkipSpace, so its newlines are counted
                // here to keep fault lines right.
                m_line += c.Count(ch => ch == '\n');
                return c;
            }
            return null;
        }

        bool Comma()
        {
            if (m_pendingComma >= 0)
            {
                m_pendingComma = -1;
                return true;
            }
            SkipSpace(false);
            if (m_at < text.Length && text[m_at] == ',')
            {
                m_at++;
                return true;
            }
            return false;
        }

        Node Value()
        {
            SkipSpace(false);
            if (m_at >= text.Length) throw Fault("the document ends where a value should be");
            char ch = text[m_at];
            if (ch == '{') return Object();
            if (ch == '[') return Array();
            if (ch == '"') return new Scalar(StringToken());
            // Numbers and words such as true or null are taken as a run of allowed characters; the
            // run is not checked to be a valid number or word.
            int start = m_at;
            while (m_at < text.Length && (char.IsLetterOrDigit(text[m_at]) || text[m_at] is '-' or '+' or '.')) m_at++;
            if (m_at == start) throw Fault($"unexpected '{ch}'");
            return new Scalar(text[start..m_at]);
        }

        string StringToken()
        {
            // The token keeps its quotes, which is why IsSceneObject compares keys with the quotes
            // in them.
            int start = m_at++;
            while (m_at < text.Length && text[m_at] != '"')
            {
                // Skips the escaped character as well, so an escaped quote does not end the text.
                // After a backslash at the very end the index passes the length by one, hence the
                // >= test below.
                if (text[m_at] == '\\') m_at++;
                else if (text[m_at] == '\n') throw Fault("a text runs past the end of its line");
                m_at++;
            }
            if (m_at >= text.Length) throw Fault("a text is not closed");
            m_at++;
            return text[start..m_at];
        }

        Node Array()
        {
            m_at++;
            var a = new Arr();
            while (true)
            {
                var before = Comments(out _);
                // Closes an empty array, or one whose last item had a trailing comma; the comments
                // just read then have no item and become Inner.
                if (m_at < text.Length && text[m_at] == ']')
                {
                    m_at++;
                    a.Inner = before;
                    return a;
                }
                var item = Value();
                item.Before.InsertRange(0, before);
                item.After = SameLineComment();
                a.Items.Add(item);
                if (!Comma())
                {
                    var tail = Comments(out _);
                    if (m_at >= text.Length || text[m_at] != ']') throw Fault("expected ',' or ']' in an array");
                    m_at++;
                    a.Inner = tail;
                    return a;
                }
                // Catches a comment behind a comma that stands on a later line than its item. If
                // the item already has an After, the comment is left to the next round and goes
                // above the next item.
                if (item.After == null) item.After = SameLineComment();
            }
        }

        Node Object()
        {
            m_at++;
            var o = new Obj();
            while (true)
            {
                var before = Comments(out _);
                if (m_at < text.Length && text[m_at] == '}')
                {
                    m_at++;
                    o.Inner = before;
                    return o;
                }
                if (m_at >= text.Length || text[m_at] != '"') throw Fault("expected a key in quotes");
                var key = StringToken();
                // A comment between the key and the colon is moved up with those before the key.
                before.AddRange(Comments(out _));
                if (m_at >= text.Length || text[m_at] != ':') throw Fault($"expected ':' after {key}");
                m_at++;
                var value = Value();
                value.Before.InsertRange(0, before);
                value.After = SameLineComment();
                // A list and not a dictionary, so properties keep their order and a repeated key
                // is written as often as it was read.
                o.Props.Add((key, value));
                if (!Comma())
                {
                    var tail = Comments(out _);
                    if (m_at >= text.Length || text[m_at] != '}') throw Fault("expected ',' or '}' in an object");
                    m_at++;
                    o.Inner = tail;
                    return o;
                }
                if (value.After == null) value.After = SameLineComment();
            }
        }
    }
}
