namespace Pimo.Desktop.Cli;

/// <summary>How the window opens: as the player left it, or as the command line says.</summary>
public enum WindowMode { Remembered, Windowed, Fullscreen }

/// <summary>What the command line asked for.</summary>
public sealed record CommandLineOptions
{
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>raylib's and the audio layer's information messages go to the log too.</summary>
    public bool Verbose { get; init; }
    public string? DataDir { get; init; }

    /// <summary>The folder of settings.json; the data folder when only that is given.</summary>
    public string? ConfigDir { get; init; }
    public bool Headless { get; init; }
    public string? ScriptFile { get; init; }
    public string? RecordFile { get; init; }
    public int? Seed { get; init; }
    public double? MaxSeconds { get; init; }
    public string? ScreenshotFile { get; init; }

    /// <summary>Frames shown before the screenshot is taken.</summary>
    public int Frames { get; init; } = 1;

    /// <summary>When set, the screenshot waits for this moment of run time instead of a frame count.</summary>
    public ShotMoment? ScreenshotAt { get; init; }

    public WindowMode WindowMode { get; init; } = WindowMode.Remembered;

    /// <summary>The map level to open at once, in the level manager's development mode.</summary>
    public int? PlayLevel { get; init; }

    /// <summary>End the run with the level of <see cref="PlayLevel"/>: 0 when it completes, 4 when it fails.</summary>
    public bool UntilComplete { get; init; }

    /// <summary>A development run.</summary>
    public bool Dev { get; init; }

    /// <summary>The content folder whose level files a development run of --play-level watches; found above the executable when not given.</summary>
    public string? ContentDir { get; init; }

    /// <summary>The rewarded-video stand-in has no video available.</summary>
    public bool NoVideo { get; init; }
}

/// <summary>A moment of run time: seconds after the start, or after the first signal of a script marker.</summary>
public sealed record ShotMoment(string? Marker, double Seconds)
{
    public override string ToString() => Marker == null ? Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : Marker + "+" + Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
