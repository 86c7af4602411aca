namespace Pimo.Engine.Content;

/// <summary>System.Text.Json's error messages made fit for a content error line.</summary>
public static class JsonMessages
{
    public const int MAX_LENGTH = 200;

    /// <summary>The reader's message in one line of at most 200 characters, without the position it appends.</summary>
    public static string Plain(string message)
    {
        // The reader appends "LineNumber: n | BytePositionInLine: m."; the line is already in front.
        int i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var s = (i >= 0 ? message[..i] : message).TrimEnd(' ', '.').ReplaceLineEndings(" ");
        // It may quote the text it stopped at, however long.
        return s.Length <= MAX_LENGTH ? s : s[..MAX_LENGTH] + "…";
    }
}
