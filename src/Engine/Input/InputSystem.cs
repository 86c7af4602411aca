using System.Numerics;

namespace Pimo.Engine.Input;

/// <summary>
/// The runtime's input. At the start of each frame it polls its sources once and combines their reports,
/// so every component sees the same state all frame. Edges are per frame: a key that went down and up
/// again within one frame is down (and went down) that frame and up the next.
/// </summary>
public sealed class InputSystem
{
    readonly GameTime m_time;
    readonly InputFrame m_frame;
    // Room made ahead for a few sources and for every finger of a touch screen, so the first click or touch of a
    // run grows no list.
    const int SOURCES = 4;
    internal const int POINTERS = 10;

    readonly List<IInputSource> m_sources = new(SOURCES);
    readonly List<IInputSource> m_polling = new(SOURCES);

    readonly bool[] m_keyDown = new bool[InputFrame.KeyCount];
    readonly bool[] m_keyWentDown = new bool[InputFrame.KeyCount];
    readonly bool[] m_keyWentUp = new bool[InputFrame.KeyCount];
    readonly bool[] m_buttonDown = new bool[InputFrame.ButtonCount];
    readonly bool[] m_buttonWentDown = new bool[InputFrame.ButtonCount];
    readonly bool[] m_buttonWentUp = new bool[InputFrame.ButtonCount];
    List<PointerState> m_pointers = new(POINTERS);
    List<PointerState> m_previousPointers = new(POINTERS);
    Vector2 m_pointerPosition;

    public InputSystem(GameTime time)
    {
        m_time = time;
        m_frame = new InputFrame(this);
        Markers = new InputMarkers(time);
    }

    public IReadOnlyList<IInputSource> Sources => m_sources;

    public void AddSource(IInputSource source) { if (!m_sources.Contains(source)) m_sources.Add(source); }
    public bool RemoveSource(IInputSource source) => m_sources.Remove(source);

    /// <summary>Finds the canvas position of a script's click target (a `Component.m_field` reference or an object path).</summary>
    public Func<string, Vector2?>? TargetResolver { get; set; }

    public InputMarkers Markers { get; }

    /// <summary>The game calls this at named moments ("level-ready", "home-ready") that scripts wait for.</summary>
    public void SignalMarker(string name) => Markers.Signal(name);

    /// <summary>Set for good once a source asked to end the run (a script's quit, or one that failed).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The frame whose state this is, and its run time in real seconds.</summary>
    public int FrameCount { get; private set; }
    public double RunTime { get; private set; }

    /// <summary>Raised once the frame's state is taken.</summary>
    public event Action<InputSystem>? FrameBegun;

    public bool GetKey(Key key) => m_keyDown[InputFrame.KeyIndex(key)];
    public bool GetKeyDown(Key key) => m_keyWentDown[InputFrame.KeyIndex(key)];
    public bool GetKeyUp(Key key) => m_keyWentUp[InputFrame.KeyIndex(key)];

    public bool GetButton(GamepadButton button) => m_buttonDown[InputFrame.ButtonIndex(button)];
    public bool GetButtonDown(GamepadButton button) => m_buttonWentDown[InputFrame.ButtonIndex(button)];
    public bool GetButtonUp(GamepadButton button) => m_buttonWentUp[InputFrame.ButtonIndex(button)];

    public Vector2 LeftStick { get; private set; }

    /// <summary>Mouse-wheel notches this frame, positive away from the player.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Some key or gamepad button is down.</summary>
    public bool AnyKey { get; private set; }

    /// <summary>Some key or gamepad button went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>This frame's pointers by id; one that was lifted stays listed for the frame it went up.</summary>
    public IReadOnlyList<PointerState> Pointers => m_pointers;

    /// <summary>Position of the primary pointer (the lowest id present); where it was last seen when none is.</summary>
    public Vector2 PointerPosition => m_pointerPosition;

    /// <summary>Some pointer is down: a finger is on the screen.</summary>
    public bool AnyPointerDown { get; private set; }

    public PointerState? GetPointer(int id)
    {
        foreach (var p in m_pointers)
            if (p.Id == id) return p;
        return null;
    }

    /// <summary>Takes this frame's state from the sources; the runtime calls it at the very start of each tick.</summary>
    public void BeginFrame()
    {
        FrameCount = m_time.FrameCount;
        RunTime = m_time.RealTimeAsDouble;
        m_frame.Clear();
        m_polling.Clear();
        m_polling.AddRange(m_sources);
        foreach (var source in m_polling)
        {
            try { source.Poll(m_frame, RunTime); }
            catch (Exception e)
            {
                // A broken source would fail every frame; it gives no more input instead.
                m_sources.Remove(source);
                Log.Error($"The input source {source.GetType().Name} failed and was removed: {e.Message}");
            }
        }

        AnyKey = AnyKeyDown = false;
        Combine(m_frame.m_keyHeld, m_frame.m_keyPressed, m_keyDown, m_keyWentDown, m_keyWentUp);
        Combine(m_frame.m_buttonHeld, m_frame.m_buttonPressed, m_buttonDown, m_buttonWentDown, m_buttonWentUp);
        LeftStick = m_frame.m_stick;
        ScrollDelta = m_frame.m_scroll;
        CombinePointers();
        if (m_frame.m_quit) QuitRequested = true;

        FrameBegun?.Invoke(this);
    }

    void Combine(bool[] held, bool[] pressed, bool[] down, bool[] wentDown, bool[] wentUp)
    {
        for (int i = 0; i < down.Length; i++)
        {
            bool was = down[i];
            bool now = held[i] || pressed[i];
            down[i] = now;
            wentDown[i] = pressed[i] || (now && !was);
            wentUp[i] = was && !now;
            AnyKey |= now;
            AnyKeyDown |= wentDown[i];
        }
    }

    void CombinePointers()
    {
        (m_previousPointers, m_pointers) = (m_pointers, m_previousPointers);
        m_pointers.Clear();
        foreach (var raw in m_frame.m_pointers)
        {
            var before = Find(m_previousPointers, raw.Id);
            bool wasDown = before?.IsDown ?? false;
            bool down = raw.IsDown || raw.Pressed;
            bool moved = before != null && before.Value.Position != raw.Position;
            m_pointers.Add(new PointerState(raw.Id, raw.Position, down, raw.Pressed || (down && !wasDown), wasDown && !down, moved));
        }
        foreach (var p in m_previousPointers)
            if (p.IsDown && Find(m_pointers, p.Id) == null)
                m_pointers.Add(new PointerState(p.Id, p.Position, false, false, true, false));
        m_pointers.Sort(static (a, b) => a.Id.CompareTo(b.Id));

        AnyPointerDown = false;
        foreach (var p in m_pointers) AnyPointerDown |= p.IsDown;
        if (m_pointers.Count > 0) m_pointerPosition = m_pointers[0].Position;
    }

    static PointerState? Find(List<PointerState> list, int id)
    {
        foreach (var p in list)
            if (p.Id == id) return p;
        return null;
    }
}
