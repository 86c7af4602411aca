/*
 * Checks that input recorded by InputRecorder and replayed through ScriptInputSource gives the
 * same state frame by frame, and that the recorded text has its exact form. RandomPlayer supplies
 * repeatable input, and Run plays a source in a new Runtime, turning each frame's keys, pointers
 * and quit flag into one string to compare. Run resets the static state before it creates the
 * Runtime and shuts the Runtime down afterwards, so that the live run and the replay start alike.
 */
using System.Numerics;
using System.Text;
using Pimo.Engine.Input;

namespace Pimo.Engine.Tests.Input;

/// <summary>A pseudo-random player: keys held, released, re-pressed and tapped within a frame; a mouse that moves and clicks.</summary>
sealed class RandomPlayer(int seed) : IInputSource
{
    /// <summary>
    /// Poll draws one random number per key in this order, so reordering or adding keys changes the
    /// whole input sequence of a seed.
    /// </summary>
    static readonly Key[] s_keys = [Key.Left, Key.Right, Key.Up, Key.Space, Key.Tab, Key.Z, Key.A, Key.LeftShift];
    readonly GameRandom m_random = new(seed);
    readonly HashSet<Key> m_held = new();
    Vector2 m_position = new(960, 540);
    bool m_down;
    int m_frame;

    /// <summary>
    /// Poll counts frames from 1, so the default of -1 never matches and no quit is requested.
    /// </summary>
    public int QuitFrame { get; init; } = -1;

    public void Poll(InputFrame frame, double runTime)
    {
        m_frame++;
        // A roll below 0.06 toggles the key: a held one is let go, a free one is pressed and held.
        // From 0.06 up to 0.08 it is pressed without changing what is held.
        foreach (var key in s_keys)
        {
            float roll = m_random.Value;
            if (roll < 0.06f) { if (!m_held.Remove(key)) { m_held.Add(key); frame.PressKey(key); } }
            else if (roll < 0.08f) frame.PressKey(key);        // a press shorter than a frame, or a re-press while held
        }
        // Runs after the toggles, so a key taken up in this frame is reported as held and one just
        // let go is not.
        foreach (var key in m_held) frame.HoldKey(key);

        bool pressed = false;
        float r = m_random.Value;
        if (r < 0.3f) m_position = new Vector2(m_random.Range(0f, 1920f), m_random.Range(0f, 1080f));
        // A second draw keeps clicks independent of moves; pressed is set only when the button
        // goes down, not when the toggle lets it go.
        r = m_random.Value;
        if (r < 0.05f) { m_down = !m_down; pressed = m_down; }
        else if (r < 0.06f) pressed = true;                     // a click shorter than a frame
        frame.SetPointer(0, m_position, m_down, pressed);

        if (m_frame == QuitFrame) frame.RequestQuit();
    }
}

public class InputRecorderTests
{
    /// <summary>
    /// Must reach past the last marker at frame 300 and the quit at frame 390, or the recording
    /// would lack them.
    /// </summary>
    const int Frames = 400;
    // Markers the game signals, by frame: two frames running, another name, and twice in one frame.
    static readonly (int Frame, string Name)[] s_markers =
        [(120, "level-ready"), (121, "level-ready"), (250, "home-ready"), (300, "level-ready"), (300, "level-ready")];

    /// <summary>
    /// Returns one string per frame. The attach callback runs before the first tick, so a recorder
    /// hooked up there misses no frame.
    /// </summary>
    static List<string> Run(IInputSource source, Action<Runtime>? attach = null)
    {
        StaticReset.ResetAll();
        var rt = new Runtime();
        try
        {
            rt.Input.AddSource(source);
            attach?.Invoke(rt);
            var states = new List<string>();
            for (int f = 1; f <= Frames; f++)
            {
                rt.Tick(FRAME);
                var input = rt.Input;
                var sb = new StringBuilder();
                // Goes through the whole Key enum, not just the player's keys, so a stray key in
                // the replay shows up as a difference.
                foreach (var key in Enum.GetValues<Key>())
                    if (input.GetKey(key) || input.GetKeyDown(key) || input.GetKeyUp(key))
                        sb.Append($"{key}:{input.GetKey(key)}/{input.GetKeyDown(key)}/{input.GetKeyUp(key)} ");
                foreach (var p in input.Pointers) sb.Append(p).Append(' ');
                sb.Append("quit:").Append(input.QuitRequested);
                states.Add(sb.ToString());

                // The game signals its markers after the frame's input was taken, as components do.
                foreach (var (frame, name) in s_markers)
                    if (frame == f) input.SignalMarker(name);
            }
            return states;
        }
        finally { rt.Shutdown(); }
    }

    [Fact]
    public void A_recording_played_back_gives_the_same_input_frame_by_frame()
    {
        // If any edge, in-frame tap, pointer position or marker re-basing drifted, replays of solutions would diverge.
        InputRecorder? recorder = null;
        var live = Run(new RandomPlayer(1234) { QuitFrame = 390 }, rt => recorder = new InputRecorder(rt.Input));
        // Run has already shut its Runtime down here, so the recorder must keep its text beyond
        // that.
        string text = recorder!.ToText();
        Assert.Contains("sync level-ready\n", text);
        Assert.Contains("sync home-ready\n", text);
        Assert.Contains(" quit\n", text);

        string path = Path.Combine(Path.GetTempPath(), $"pimo-recording-{Guid.NewGuid():N}.script");
        try
        {
            recorder.Save(path);
            // Run signals the same markers at the same frames again; the script's sync lines wait
            // for them.
            var replay = Run(new ScriptInputSource(ScriptParser.ParseFile(path)));
            for (int f = 0; f < Frames; f++)
                Assert.True(live[f] == replay[f], $"frame {f + 1} differs:\n live:   {live[f]}\n replay: {replay[f]}");
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_recording_streams_each_frame_and_writes_times_after_a_sync_relative_to_it()
    {
        var stream = new StringWriter();
        StaticReset.ResetAll();
        var rt = new Runtime();
        try
        {
            int frame = 0;
            // Enter is held in frames 2 and 62 alone, so its releases fall in frames 3 and 63; the
            // loop below ticks up to 63 to catch the last one.
            rt.Input.AddSource(new FrameSource((f, input) => { frame = f; if (f is 2 or 62) input.HoldKey(Key.Enter); }));
            using var recorder = new InputRecorder(rt.Input, stream);
            rt.Tick(FRAME);
            rt.Tick(FRAME);
            rt.Input.SignalMarker("level-ready");
            while (frame < 63) rt.Tick(FRAME);

            // Frame 2 is 2/60 = 0.0333 s. The marker comes after that frame and restarts the
            // count, so frame 3 is 1/60 = 0.0167, frame 62 is 60/60 = 1.0000 and frame 63 is 61/60
            // = 1.0167.
            string expected = "# recorded input\nat 0.0333 down Enter\nsync level-ready\nat 0.0167 up Enter\nat 1.0000 down Enter\nat 1.0167 up Enter\n";
            Assert.Equal(expected, recorder.ToText());
            // The stream is read while the recorder is still open, so the lines must have arrived
            // without a Save or Dispose.
            Assert.Equal(expected, stream.ToString());
        }
        finally { rt.Shutdown(); }
    }
}
