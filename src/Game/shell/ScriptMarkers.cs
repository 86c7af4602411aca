using System.Reflection;

namespace Pimo.Game;

/// <summary>
/// The markers the game signals to a script player, which a script may sync on: every public MARKER_ text
/// constant of the game, so a new marker is known the moment it is defined.
/// </summary>
public static class ScriptMarkers
{
    public static readonly IReadOnlyCollection<string> ALL = typeof(ScriptMarkers).Assembly.GetTypes()
        .SelectMany(static t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
        .Where(static f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.StartsWith("MARKER_", StringComparison.Ordinal))
        .Select(static f => (string)f.GetRawConstantValue()!)
        .ToHashSet(StringComparer.Ordinal);
}
