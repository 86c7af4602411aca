/*
 * Checks how the input system merges what its sources report in a frame into key and pointer
 * states with down and up edges. Tests add FrameSource callbacks to the Runtime, tick it, and read
 * the state after each tick. The test framework creates a new instance of the class per test, so
 * the constructor and Dispose give each one its own Runtime, made after the static state is reset.
 */
using System.Numerics;
using Pimo.Engine.Input;

namespace Pimo.Engine.Tests.Input;

/// <summary>A source that reports whatever the test gives it for each frame.</summary>
sealed class FrameSource(Action<int, InputFrame> report) : IInputSource
{
    int m_frame;
    /// <summary>
    /// The count rises before the call, so the first poll passes 1; it matches the tick number only
    /// if the source is added before the first tick.
    /// </summary>
    public void Poll(InputFrame frame, double runTime) => report(++m_frame, frame);
}

public class InputSystemTests : IDisposable
{
    readonly Runtime m_rt;

    public InputSystemTests()
    {
        StaticReset.ResetAll();
        m_rt = new Runtime();
    }

    public void Dispose() => m_rt.Shutdown();

    /// <summary>Ticks frames 1..count and writes down the state of one key in each: "d" held, "v" went down, "^" went up.</summary>
    string KeyTimeline(Key key, int count)
    {
        var parts = new List<string>();
        for (int i = 0; i < count; i++)
        {
            m_rt.Tick(FRAME);
            var input = m_rt.Input;
            // A frame can carry several marks: "dv" is held and just pressed, "-^" is released in
            // this frame, "-" is idle.
            parts.Add((input.GetKey(key) ? "d" : "-") + (input.GetKeyDown(key) ? "v" : "") + (input.GetKeyUp(key) ? "^" : ""));
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void Key_edges_are_per_frame_even_when_a_press_is_shorter_than_a_frame()
    {
        // If a press and release inside one frame cancelled out, quick taps on a slow frame would be lost.
        m_rt.Input.AddSource(new FrameSource((f, frame) =>
        {
            if (f == 1) frame.PressKey(Key.Space);                  // down and up again within the frame
            if (f is >= 3 and <= 5) frame.HoldKey(Key.Space);
            if (f == 4) frame.PressKey(Key.Space);                  // released and pressed again while held
        }));
        // The tap in frame 1 counts as held for that whole frame and its up edge moves to frame 2.
        // The re-press in frame 4 gives a second down edge with no up edge; the hold ends after
        // frame 5, so frame 6 shows the release.
        Assert.Equal("dv -^ dv dv d -^ -", KeyTimeline(Key.Space, 7));
    }

    [Fact]
    public void Sources_combine_so_a_key_is_down_while_any_source_holds_it()
    {
        m_rt.Input.AddSource(new FrameSource((f, frame) => { if (f <= 3) frame.HoldKey(Key.Left); }));
        m_rt.Input.AddSource(new FrameSource((f, frame) => { if (f is >= 2 and <= 5) frame.HoldKey(Key.Left); }));
        // The holds overlap in frames 2 and 3, so the second source joining adds no down edge and
        // the first one leaving adds no up edge; the release comes in frame 6, when neither holds
        // the key.
        Assert.Equal("dv d d d d -^ -", KeyTimeline(Key.Left, 7));
        Assert.False(m_rt.Input.AnyKey);
    }

    [Fact]
    public void A_lifted_touch_reports_going_up_at_its_last_position_then_leaves_the_list()
    {
        // Touch 7 is lifted simply by no longer being reported from frame 3 on.
        m_rt.Input.AddSource(new FrameSource((f, frame) =>
        {
            frame.SetPointer(0, new Vector2(10, 20), false);                              // the mouse, hovering
            if (f == 1) frame.SetPointer(7, new Vector2(100, 200), true);
            if (f == 2) frame.SetPointer(7, new Vector2(150, 200), true);
        }));
        var input = m_rt.Input;

        m_rt.Tick(FRAME);
        // After the position the flags are held, went down, went up and moved; a touch that has
        // just appeared does not count as moved.
        Assert.Equal(new PointerState(7, new Vector2(100, 200), true, true, false, false), input.GetPointer(7));
        Assert.True(input.AnyPointerDown);
        // Still the mouse's position, although touch 7 is the one pressed.
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);

        m_rt.Tick(FRAME);
        Assert.Equal(new PointerState(7, new Vector2(150, 200), true, false, false, true), input.GetPointer(7));

        m_rt.Tick(FRAME);
        Assert.Equal(new PointerState(7, new Vector2(150, 200), false, false, true, false), input.GetPointer(7));
        Assert.False(input.AnyPointerDown);

        m_rt.Tick(FRAME);
        Assert.Equal(new[] { 0 }, input.Pointers.Select(p => p.Id));
    }

    [Fact]
    public void A_source_that_throws_is_removed_with_an_error_and_the_others_keep_working()
    {
        var lines = new List<string>();
        void Capture(LogLevel level, string line) => lines.Add(line);
        // Log is static, so both the echo setting and the handler are put back in the finally
        // block, or later tests would inherit them.
        Log.EchoToStdErr = false;
        Log.LineWritten += Capture;
        try
        {
            var broken = new FrameSource((_, _) => throw new InvalidOperationException("device lost"));
            // The failing source is added first, so the other one works only if the frame's
            // polling goes on past the exception.
            m_rt.Input.AddSource(broken);
            m_rt.Input.AddSource(new FrameSource((_, frame) => frame.HoldKey(Key.Right)));
            m_rt.Tick(FRAME);
            m_rt.Tick(FRAME);

            Assert.True(m_rt.Input.GetKey(Key.Right));
            Assert.DoesNotContain(broken, m_rt.Input.Sources);
            // Two ticks but one line: the source was removed at its first failure and not polled
            // again.
            Assert.Equal(new[] { "The input source FrameSource failed and was removed: device lost" }, lines);
        }
        finally
        {
            Log.LineWritten -= Capture;
            Log.EchoToStdErr = true;
        }
    }
}
