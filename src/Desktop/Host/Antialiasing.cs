using Pimo.Game;

namespace Pimo.Desktop.Host;

/// <summary>
/// Whether the window multisamples its edges. Left to the game, it does, except on a software GL renderer,
/// where 4x MSAA costs more than twice the frame's CPU time.
/// </summary>
public static class Antialiasing
{
    /// <summary>The choice for this start, and the one log line that says why.</summary>
    public static (bool On, string Why) Decide(bool? setting, string? renderer)
    {
        string seen = renderer ?? "unknown";
        if (setting is { } chosen) return (chosen, $"Smooth edges (4x MSAA) {(chosen ? "on" : "off")} as set; GL renderer {seen}.");
        return GameSettings.IsSoftwareRenderer(renderer)
            ? (false, $"The GL renderer {seen} is a software one: smooth edges (4x MSAA) are off; the settings can turn them on.")
            : (true, $"Smooth edges (4x MSAA) on; GL renderer {seen}.");
    }
}
