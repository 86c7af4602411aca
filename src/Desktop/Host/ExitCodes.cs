namespace Pimo.Desktop.Host;

/// <summary>The executable's exit codes.</summary>
public static class ExitCodes
{
    public const int Done = 0;
    public const int Failure = 1;

    /// <summary>A bad command line, a bad script, or no display.</summary>
    public const int BadInput = 2;

    /// <summary>--max-seconds ran out before the run ended by itself.</summary>
    public const int TimeLimit = 3;

    /// <summary>The level of --until-complete failed.</summary>
    public const int LevelFailed = 4;

    public const int Interrupted = 130;
    public const int Terminated = 143;
}
