using System.Reflection;

namespace Pimo.Game.Tests.App;

public class ScriptMarkersTests
{
    // If a new marker were missing here, every script that syncs on it would be refused as naming an unknown marker.
    [Fact]
    public void Every_marker_the_game_defines_is_one_a_script_may_sync_on()
    {
        var defined = typeof(ScriptMarkers).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.StartsWith("MARKER_", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Order(StringComparer.Ordinal);

        Assert.Equal(defined, ScriptMarkers.ALL.Order(StringComparer.Ordinal));
    }
}
