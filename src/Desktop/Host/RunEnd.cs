using Pimo.Engine;
using Pimo.Engine.Input;

namespace Pimo.Desktop.Host;

/// <summary>
/// Decides, after each frame, whether the run is over and with which exit code. A run ends by itself when a
/// script quits (0; 2 if the script failed) or a signal stops it. --max-seconds cuts it off at that run time:
/// exit 3 when something was meant to end the run first (a script with a quit line, a screenshot), else that
/// limit is simply the run's length and it ends with 0. With a level outcome (--until-complete) the run ends as
/// soon as the level completes (0) or fails (4), and a run that ends otherwise before completion fails it.
/// </summary>
public sealed class RunEnd(Runtime runtime, StopSignal? signal, ScriptInputSource? script, double? maxSeconds, bool expectsOwnEnd,
    LevelOutcome? level = null)
{
    // A hair under N, so "2 seconds" at 1/60 s a frame is exactly 120 frames despite rounding.
    const double TimeSlack = 1e-7;

    public int? Check()
    {
        if (level?.Check() is { } outcome) return Level(outcome);
        if (runtime.Input.QuitRequested)
        {
            if (script is { Failed: true }) return ExitCodes.BadInput;
            if (level != null)
            {
                level.EndedEarly("the script quit before the level was completed");
                return Level(level.Code!.Value);
            }
            return ExitCodes.Done;
        }
        if (signal is { Requested: true })
        {
            Log.Info(signal.Code == ExitCodes.Interrupted ? "Stopped by ^C." : "Stopped by SIGTERM.");
            return signal.Code;
        }
        if (maxSeconds is { } max && runtime.Time.RealTimeAsDouble >= max - TimeSlack)
        {
            if (!expectsOwnEnd)
            {
                Log.Info($"The run reached --max-seconds {max}.");
                return ExitCodes.Done;
            }
            Log.Info($"The run did not end by itself within --max-seconds {max}.");
            return ExitCodes.TimeLimit;
        }
        return null;
    }

    int Level(int code)
    {
        if (level?.Failure is { } why) Console.Error.WriteLine("pimo: the level failed: " + why);
        return code;
    }

    public static bool ScriptQuits(ScriptInputSource? script) =>
        script != null && script.Script.Commands.Any(static c => c.Kind == ScriptCommandKind.Quit);
}
