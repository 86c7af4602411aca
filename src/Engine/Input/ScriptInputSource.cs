using System.Numerics;

namespace Pimo.Engine.Input;

/// <summary>
/// Plays an input script as pointer 0 and the keyboard. A command fires on the first frame whose run time
/// reaches its time; a sync line waits for its marker and later times count from the moment the marker was
/// signalled (or from the line before, if that came later). A click whose target cannot be found stops the
/// script: nothing stays held, <see cref="Failed"/> is set and the run is asked to quit.
/// </summary>
public sealed class ScriptInputSource : IInputSource
{
    /// <summary>Slack for times written with four decimals.</summary>
    public const double TimeTolerance = 1e-4;

    /// <summary>A tap holds its key for one physics step of real time from the frame it went down.</summary>
    public const double TapSeconds = GameTime.DefaultFixedDeltaTime;

    readonly InputScript m_script;
    readonly Func<string, Vector2?>? m_resolver;
    readonly bool[] m_held = new bool[InputFrame.KeyCount];
    readonly bool[] m_pressed = new bool[InputFrame.KeyCount];
    readonly List<(double Due, Key Key)> m_releases;
    readonly Dictionary<string, int> m_consumed = new(StringComparer.Ordinal);
    int m_next;
    double m_base;
    double m_lastDue;
    bool m_pointerPresent, m_pointerDown, m_pointerPressed, m_releasePointer;
    Vector2 m_pointerPosition;

    /// <param name="resolver">Finds click targets; without one the input system's resolver is used.</param>
    public ScriptInputSource(InputScript script, Func<string, Vector2?>? resolver = null)
    {
        m_script = script;
        m_resolver = resolver;
        // Everything the script will hold is made now, so stepping it allocates nothing: a count for each marker
        // it syncs on, and room for its taps' releases (each is held one physics step, so few are due at once).
        int taps = 0;
        foreach (var c in script.Commands)
        {
            if (c.Kind == ScriptCommandKind.Sync && c.Marker != null) m_consumed.TryAdd(c.Marker, 0);
            else if (c.Kind == ScriptCommandKind.KeyTap) taps++;
        }
        m_releases = new(Math.Min(taps, InputFrame.KeyCount));
    }

    public InputScript Script => m_script;

    /// <summary>Every line has been played and every tap released, or the script failed.</summary>
    public bool IsFinished => Failed || (m_next >= m_script.Commands.Count && m_releases.Count == 0 && !m_releasePointer);

    public bool Failed { get; private set; }

    /// <summary>Why the script stopped, as "FILE:LINE: reason"; null while it has not failed.</summary>
    public string? Error { get; private set; }

    /// <summary>The marker the next line waits for, if the next line is a sync.</summary>
    public string? WaitingForMarker =>
        !Failed && m_next < m_script.Commands.Count && m_script.Commands[m_next].Kind == ScriptCommandKind.Sync
            ? m_script.Commands[m_next].Marker : null;

    public void Poll(InputFrame frame, double runTime)
    {
        Array.Clear(m_pressed);
        m_pointerPressed = false;
        if (m_releasePointer)
        {
            m_pointerDown = false;
            m_releasePointer = false;
        }

        double limit = runTime + TimeTolerance;
        while (!Failed)
        {
            double releaseDue = m_releases.Count > 0 ? m_releases[0].Due : double.PositiveInfinity;
            double lineDue = NextLineDue(frame.Markers);
            // A tap's release that falls due with a line goes first, so "tap" then "down" at its end holds the key.
            if (releaseDue <= lineDue)
            {
                if (releaseDue > limit) break;
                m_held[(int)m_releases[0].Key] = false;
                m_releases.RemoveAt(0);
                continue;
            }
            if (lineDue > limit) break;
            Run(m_script.Commands[m_next++], lineDue, frame, runTime);
        }

        for (int i = 0; i < m_held.Length; i++)
        {
            if (m_held[i]) frame.HoldKey((Key)i);
            if (m_pressed[i]) frame.PressKey((Key)i);
        }
        if (m_pointerPresent) frame.SetPointer(0, m_pointerPosition, m_pointerDown, m_pointerPressed);
    }

    double NextLineDue(InputMarkers markers)
    {
        if (m_next >= m_script.Commands.Count) return double.PositiveInfinity;
        var c = m_script.Commands[m_next];
        if (c.Kind != ScriptCommandKind.Sync) return m_base + c.Time;
        m_consumed.TryGetValue(c.Marker!, out int used);
        if (markers.Count(c.Marker!) <= used) return double.PositiveInfinity;
        return Math.Max(markers.TimeOf(c.Marker!, used), m_lastDue);
    }

    void Run(ScriptCommand c, double due, InputFrame frame, double runTime)
    {
        m_lastDue = due;
        switch (c.Kind)
        {
            case ScriptCommandKind.Sync:
                m_consumed[c.Marker!] = m_consumed.GetValueOrDefault(c.Marker!) + 1;
                m_base = due;
                break;
            case ScriptCommandKind.KeyDown:
                Press(c.Key);
                break;
            case ScriptCommandKind.KeyUp:
                m_held[(int)c.Key] = false;
                break;
            case ScriptCommandKind.KeyTap:
                Press(c.Key);
                // Counted from the frame, not from the written time, so the key is held over two frames
                // at 60 per second and at least one physics step sees it.
                double release = runTime + TapSeconds;
                int at = m_releases.Count;
                while (at > 0 && m_releases[at - 1].Due > release) at--;
                m_releases.Insert(at, (release, c.Key));
                break;
            case ScriptCommandKind.Click:
                var target = Resolve(c, frame);
                if (target == null) return;
                m_pointerPresent = true;
                m_pointerPosition = target.Value;
                PressPointer();
                m_releasePointer = true;
                break;
            case ScriptCommandKind.PointerDown:
                m_pointerPresent = true;
                m_pointerPosition = c.Position;
                if (!m_pointerDown) PressPointer();
                m_releasePointer = false;
                break;
            case ScriptCommandKind.PointerMove:
                m_pointerPresent = true;
                m_pointerPosition = c.Position;
                break;
            case ScriptCommandKind.PointerUp:
                m_pointerDown = false;
                m_releasePointer = false;
                break;
            case ScriptCommandKind.Quit:
                frame.RequestQuit();
                break;
        }
    }

    void Press(Key key)
    {
        if (!m_held[(int)key]) m_pressed[(int)key] = true;
        m_held[(int)key] = true;
    }

    void PressPointer()
    {
        m_pointerDown = true;
        m_pointerPressed = true;
    }

    Vector2? Resolve(ScriptCommand c, InputFrame frame)
    {
        string target = c.Target!;
        Vector2? at;
        try { at = m_resolver != null ? m_resolver(target) : frame.ResolveTarget(target); }
        catch (Exception e)
        {
            Stop(c, $"click target '{target}' could not be found: {e.Message}", frame);
            return null;
        }
        if (at == null) Stop(c, $"click target '{target}' not found", frame);
        else if (!float.IsFinite(at.Value.X) || !float.IsFinite(at.Value.Y)) { Stop(c, $"click target '{target}' has no position on the screen", frame); return null; }
        return at;
    }

    void Stop(ScriptCommand c, string reason, InputFrame frame)
    {
        Failed = true;
        Error = $"{m_script.FileName}:{c.Line}: {reason}";
        Array.Clear(m_held);
        Array.Clear(m_pressed);
        m_releases.Clear();
        m_pointerDown = m_pointerPressed = m_releasePointer = false;
        m_next = m_script.Commands.Count;
        frame.RequestQuit();
        Log.Error(Error);
    }
}
