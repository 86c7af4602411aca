/*
 * Steps a Runtime frame by frame and asks RunEnd after each one whether the run is over, and with
 * which exit code. Script feeds parsed input into the same runtime that RunEnd watches, and RunFor
 * ticks until a code comes. Static state is reset before the runtime is built, and Dispose shuts
 * the runtime down.
 */
using Pimo.Desktop.Host;
using Pimo.Engine;
using Pimo.Engine.Input;

namespace Pimo.Desktop.Tests.Host;

public class RunEndTests : IDisposable
{
    readonly Runtime m_rt;

    public RunEndTests()
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        m_rt = new Runtime();
    }

    public void Dispose()
    {
        m_rt.Shutdown();
        Log.EchoToStdErr = true;
    }

    ScriptInputSource Script(string text)
    {
        var s = new ScriptInputSource(ScriptParser.Parse(text, "run.txt"), _ => null);
        m_rt.Input.AddSource(s);
        return s;
    }

    /// <summary>
    /// Gives null if the time passes without a code, so 5 seconds are at most 300 ticks. Check
    /// comes after Tick, so an end reached in a frame is reported in that frame.
    /// </summary>
    int? RunFor(RunEnd end, double seconds)
    {
        for (int i = 0; i < Math.Round(seconds * 60); i++)
        {
            m_rt.Tick(FRAME);
            if (end.Check() is { } code) return code;
        }
        return null;
    }

    [Theory]
    // script, --max-seconds, exit code, simulated seconds when it ends
    [InlineData("at 1.00 quit", null, ExitCodes.Done, 1.0)]
    [InlineData("at 1.00 quit", 0.5, ExitCodes.TimeLimit, 0.5)]
    [InlineData("at 1.00 quit", 1.0, ExitCodes.Done, 1.0)]                  // ending by itself in the last frame still counts
    [InlineData("at 0.50 down Right", 2.0, ExitCodes.Done, 2.0)]            // nothing meant to end it: the limit is its length
    [InlineData("", 2.0, ExitCodes.Done, 2.0)]
    [InlineData("at 0.20 click Nowhere/Button", 2.0, ExitCodes.BadInput, 0.2)]  // a failed script stops the run
    public void A_run_ends_with_the_code_of_what_ended_it(string script, double? max, int code, double at)
    {
        var source = Script(script);
        // Whether the script holds a quit decides what the limit means: "quit" at 1.00 cut off at
        // 0.5 gives TimeLimit, a script without one gives Done at 2.0.
        var end = new RunEnd(m_rt, null, source, max, expectsOwnEnd: RunEnd.ScriptQuits(source));
        Assert.Equal(code, RunFor(end, 5));
        Assert.Equal(at, m_rt.Time.RealTimeAsDouble, 6);
    }

    [Fact]
    public void Without_a_limit_or_a_quit_the_run_goes_on()
    {
        var end = new RunEnd(m_rt, null, Script("at 0.1 tap Space"), null, expectsOwnEnd: false);
        Assert.Null(RunFor(end, 10));
    }
}
