using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pimo.Engine.Input;

/// <summary>
/// Reads input scripts: UTF-8 text, one command a line, '#' starts a comment, blank lines allowed.
/// <code>
/// at T down KEY | at T up KEY | at T tap KEY | at T click TARGET
/// at T pointer down X Y | at T pointer move X Y | at T pointer up | at T quit
/// sync MARKER
/// </code>
/// Times are seconds since the run started or since the last sync, never earlier than the line before.
/// </summary>
public static class ScriptParser
{
    static readonly Dictionary<string, Key> s_keys = Enum.GetValues<Key>().ToDictionary(static k => k.ToString(), StringComparer.Ordinal);

    /// <summary>Key names are case-sensitive and exactly the <see cref="Key"/> names.</summary>
    public static bool TryParseKey(string name, out Key key) => s_keys.TryGetValue(name, out key);

    /// <summary>Bad lines and names are quoted up to this many characters in a message.</summary>
    public const int QUOTE_LENGTH = 200;

    /// <param name="markers">The markers a <c>sync</c> line may name; null accepts any.</param>
    public static InputScript ParseFile(string path, IReadOnlyCollection<string>? markers = null)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) throw new InputScriptException(path, 0, "is a folder, not a script file");
            if (!File.Exists(path)) throw new InputScriptException(path, 0, "the script file does not exist");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var why = e is UnauthorizedAccessException ? "permission denied" : e.Message.ReplaceLineEndings(" ");
            throw new InputScriptException(path, 0, $"cannot read the script ({why})");
        }
        return Parse(Decode(bytes, path), path, markers);
    }

    /// <summary>Parses a whole script; the first bad line throws <see cref="InputScriptException"/>.</summary>
    /// <param name="markers">The markers a <c>sync</c> line may name; null accepts any.</param>
    public static InputScript Parse(string text, string fileName, IReadOnlyCollection<string>? markers = null)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        double lastTime = 0;
        string lastTimeText = "0";
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            if (i == 0 && line.StartsWith('\uFEFF')) line = line[1..];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) continue;

            string whole = lines[i].TrimEnd('\r');
            InputScriptException Fail(string reason) => new(fileName, lineNo, $"{reason} in \"{Clip(whole.Trim())}\"");
            string Arg(int index, string missing) => index < t.Length ? t[index] : throw Fail(missing);
            void End(int count)
            {
                if (t.Length > count) throw Fail($"extra argument '{Clip(t[count])}'");
            }
            float Coordinate(int index, string axis)
            {
                string s = Arg(index, $"missing {axis} coordinate");
                if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    throw Fail($"bad number '{Clip(s)}'");
                return v;
            }

            switch (t[0])
            {
                case "sync":
                    string marker = Arg(1, "missing marker name after 'sync'");
                    End(2);
                    // A marker the game never signals would hold the script for ever.
                    if (markers != null && !markers.Contains(marker))
                        throw Fail($"unknown marker '{Clip(marker)}' (the game signals {string.Join(", ", markers.Order(StringComparer.Ordinal))})");
                    commands.Add(new ScriptCommand(lineNo, ScriptCommandKind.Sync, 0, Marker: marker));
                    lastTime = 0;
                    lastTimeText = "0";
                    continue;
                case "at":
                    break;
                default:
                    throw Fail($"unknown command '{Clip(t[0])}'");
            }

            string timeText = Arg(1, "missing time after 'at'");
            if (!double.TryParse(timeText, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double time)
                || !double.IsFinite(time))
                throw Fail($"bad number '{Clip(timeText)}'");
            if (time < 0) throw Fail($"time {Clip(timeText)} is negative");
            if (time < lastTime) throw Fail($"time {Clip(timeText)} is earlier than the line before ({Clip(lastTimeText)})");
            lastTime = time;
            lastTimeText = timeText;

            string verb = Arg(2, "missing command after the time");
            switch (verb)
            {
                case "down":
                case "up":
                case "tap":
                {
                    string name = Arg(3, $"missing key after '{verb}'");
                    if (!TryParseKey(name, out var key)) throw Fail($"unknown key '{Clip(name)}'");
                    End(4);
                    var kind = verb == "down" ? ScriptCommandKind.KeyDown : verb == "up" ? ScriptCommandKind.KeyUp : ScriptCommandKind.KeyTap;
                    commands.Add(new ScriptCommand(lineNo, kind, time, Key: key));
                    break;
                }
                case "click":
                    string target = Arg(3, "missing target after 'click'");
                    End(4);
                    commands.Add(new ScriptCommand(lineNo, ScriptCommandKind.Click, time, Target: target));
                    break;
                case "pointer":
                    string action = Arg(3, "missing pointer action after 'pointer' (down, move or up)");
                    switch (action)
                    {
                        case "down":
                        case "move":
                            var at = new Vector2(Coordinate(4, "x"), Coordinate(5, "y"));
                            End(6);
                            commands.Add(new ScriptCommand(lineNo, action == "down" ? ScriptCommandKind.PointerDown : ScriptCommandKind.PointerMove, time, Position: at));
                            break;
                        case "up":
                            End(4);
                            commands.Add(new ScriptCommand(lineNo, ScriptCommandKind.PointerUp, time));
                            break;
                        default:
                            throw Fail($"unknown pointer action '{Clip(action)}' (down, move or up)");
                    }
                    break;
                case "quit":
                    End(3);
                    commands.Add(new ScriptCommand(lineNo, ScriptCommandKind.Quit, time));
                    break;
                default:
                    throw Fail($"unknown command '{Clip(verb)}'");
            }
        }
        return new InputScript(fileName, commands);
    }

    static string Clip(string text) => text.Length <= QUOTE_LENGTH ? text : text[..QUOTE_LENGTH] + "…";

    static string Decode(byte[] bytes, string path)
    {
        var strict = new UTF8Encoding(false, true);
        try { return strict.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            // Find the line that holds the bad bytes, so the message points at it.
            int start = 0, line = 1;
            for (int i = 0; i <= bytes.Length; i++)
            {
                if (i < bytes.Length && bytes[i] != (byte)'\n') continue;
                try { strict.GetString(bytes, start, i - start); }
                catch (DecoderFallbackException) { throw new InputScriptException(path, line, "not UTF-8 text"); }
                start = i + 1;
                line++;
            }
            throw new InputScriptException(path, 0, "not UTF-8 text");
        }
    }
}
