using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pimo.Engine.Input;

/// <summary>
/// Writes the input of a run in the script format, so that playing the recording back gives the same run:
/// each frame's changes of the keys and of pointer 0, a sync line whenever the game signals a marker (later
/// times count from it), and the quit. Gamepads and further touch pointers have no script form and are left out.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly InputSystem m_input;
    readonly StringBuilder m_text = new();
    readonly bool[] m_held = new bool[InputFrame.KeyCount];
    TextWriter? m_stream;
    double m_base;
    bool m_pointerPresent, m_pointerDown, m_quit, m_dirty, m_attached;
    Vector2 m_pointerPosition;

    /// <param name="stream">Also receives every line as it is written, flushed each frame, so a crash keeps the input that led to it.</param>
    public InputRecorder(InputSystem input, TextWriter? stream = null)
    {
        m_input = input;
        m_stream = stream;
        input.FrameBegun += OnFrameBegun;
        input.Markers.Signalled += OnMarkerSignalled;
        m_attached = true;
        Write("# recorded input");
    }

    /// <summary>Stops recording; what was recorded stays.</summary>
    public void Dispose()
    {
        if (!m_attached) return;
        m_attached = false;
        m_input.FrameBegun -= OnFrameBegun;
        m_input.Markers.Signalled -= OnMarkerSignalled;
        FlushStream();
    }

    public string ToText() => m_text.ToString();

    public void Save(string path)
    {
        try { File.WriteAllText(path, ToText(), new UTF8Encoding(false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"cannot write the input recording to '{path}': {e.Message}", e);
        }
    }

    void OnFrameBegun(InputSystem input)
    {
        string at = "at " + FormatTime(input.RunTime - m_base) + " ";
        for (int i = 0; i < m_held.Length; i++)
        {
            var key = (Key)i;
            bool down = input.GetKey(key);
            if (input.GetKeyDown(key) && m_held[i]) Write(at + "up " + key);
            if (down && (!m_held[i] || input.GetKeyDown(key))) Write(at + "down " + key);
            else if (!down && m_held[i]) Write(at + "up " + key);
            m_held[i] = down;
        }

        var pointer = input.GetPointer(0);
        if (pointer is { } p)
        {
            if (p.IsDown && (p.WentDown || !m_pointerDown))
            {
                if (m_pointerDown) Write(at + "pointer up");
                Write(at + "pointer down " + FormatPoint(p.Position));
            }
            else
            {
                if (!m_pointerPresent || p.Position != m_pointerPosition) Write(at + "pointer move " + FormatPoint(p.Position));
                if (m_pointerDown && !p.IsDown) Write(at + "pointer up");
            }
            m_pointerPresent = true;
            m_pointerDown = p.IsDown;
            m_pointerPosition = p.Position;
        }
        else if (m_pointerDown)
        {
            Write(at + "pointer up");
            m_pointerDown = false;
        }

        if (input.QuitRequested && !m_quit)
        {
            Write(at + "quit");
            m_quit = true;
        }

        if (input.Pointers.Count > (pointer == null ? 0 : 1))
            Log.WarnOnce("input-recorder-touch", "The input recording keeps pointer 0 only; further touches are not recorded.");
        if (input.LeftStick != Vector2.Zero || AnyButton(input))
            Log.WarnOnce("input-recorder-gamepad", "The input recording has no form for gamepads; gamepad input is not recorded.");

        FlushStream();
    }

    void OnMarkerSignalled(string name, double time)
    {
        Write("sync " + name);
        m_base = time;
    }

    static bool AnyButton(InputSystem input)
    {
        foreach (var b in Enum.GetValues<GamepadButton>())
            if (input.GetButton(b)) return true;
        return false;
    }

    static string FormatTime(double seconds) => Math.Max(0, seconds).ToString("0.0000", CultureInfo.InvariantCulture);

    // Shortest text that reads back as the same float, so positions replay exactly.
    static string FormatPoint(Vector2 p) =>
        p.X.ToString("R", CultureInfo.InvariantCulture) + " " + p.Y.ToString("R", CultureInfo.InvariantCulture);

    void Write(string line)
    {
        m_text.Append(line).Append('\n');
        m_dirty = true;
        if (m_stream == null) return;
        try { m_stream.Write(line + "\n"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            m_stream = null;
            Log.Error($"The input recording stopped streaming to its file: {e.Message}");
        }
    }

    void FlushStream()
    {
        if (!m_dirty || m_stream == null) return;
        m_dirty = false;
        try { m_stream.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            m_stream = null;
            Log.Error($"The input recording stopped streaming to its file: {e.Message}");
        }
    }
}
