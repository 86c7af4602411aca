/*
 * Turns service events into UTF-8 JSON lines and adds them to the end of a file. Append has
 * FormatLine build the whole line in memory, then opens the file, writes the line in one call and
 * closes it. Because the file is opened anew for each event, logging resumes by itself once a
 * failing path can be written. The warning flag is the only state that changes between calls.
 */
using System.Buffers;
using System.Security;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pimo.Engine;
using Pimo.Game;

namespace Pimo.Platform;

/// <summary>
/// Appends service events to a file, one JSON object a line:
/// {"sink":"analytics","event":"LEVEL_START","params":{"level":3}}. Ints are JSON numbers, texts JSON strings.
/// A file that cannot be written costs one warning; events are dropped until it can be written again.
/// </summary>
public sealed class JsonLinesEventLog
{
    public const string SINK_ANALYTICS = "analytics";
    public const string SINK_SOCIAL = "social";

    static readonly JsonWriterOptions s_writeOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Not set back after a later success, so one log warns once in its lifetime.
    /// </summary>
    bool m_warned;

    public JsonLinesEventLog(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
    }

    public string FilePath { get; }

    public void Append(string sink, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // Formatted outside the try: an error in the event itself reaches the caller, while a file
        // error does not.
        var line = FormatLine(sink, name, parameters);
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // FileShare.ReadWrite lets another process read or write the file while it is open
            // here.
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SecurityException or NotSupportedException)
        {
            if (m_warned) return;
            m_warned = true;
            Log.Warn($"cannot write analytics events to {FilePath} ({e.Message.ReplaceLineEndings(" ")}); events are dropped until it can be written");
        }
    }

    /// <summary>The UTF-8 bytes of one line, newline included.</summary>
    public static byte[] FormatLine(string sink, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, s_writeOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("sink", sink);
            writer.WriteString("event", name);
            writer.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (p.IsText) writer.WriteString(p.Name, p.TextValue);
                else writer.WriteNumber(p.Name, p.IntValue);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        // Disposing the writer flushed its JSON into the buffer; written any earlier, the newline
        // could land ahead of it.
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
