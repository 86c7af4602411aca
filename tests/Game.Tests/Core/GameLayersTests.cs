using Pimo.Engine.Physics;

namespace Pimo.Game.Tests.Core;

/// <summary>Which layers meet, as the game installs them; each pair with what goes wrong if it changes.</summary>
public class GameLayersTests : ProfileFixture
{
    public static TheoryData<string, string, bool> Pairs => new()
    {
        // Only a character sets off cages, homes, save points, hints and stories: a box or a monster landing on a cage must not free it.
        { "Trigger", "Player", true }, { "Trigger", "Object", false }, { "Trigger", "Monster", false },
        { "Trigger", "Magnet", false }, { "Trigger", "Ground", false }, { "Trigger", "Platform", false },
        // Pickups are taken by characters and drawn in by the magnet field; a pushed box passes them by.
        { "Item", "Player", true }, { "Item", "Magnet", true }, { "Item", "Object", false }, { "Item", "Monster", false },
        // The magnet field touches pickups only, or it would free cages two units away.
        { "Magnet", "Player", false }, { "Magnet", "Ground", false }, { "Magnet", "Magnet", false },
        // Solid things: the characters stand on the ground, on boxes, on each other, and stay inside the borders.
        { "Player", "Ground", true }, { "Player", "Player", true }, { "Player", "Object", true }, { "Player", "Wall", true },
        { "Player", "Border", true }, { "Player", "Platform", true }, { "Player", "Default", true },
        { "Object", "Ground", true }, { "Object", "Wall", true }, { "Object", "Border", true }, { "Object", "Object", true },
        { "Monster", "Ground", true }, { "Monster", "Wall", true }, { "Monster", "Player", true },
        // Hazards, monsters, weak spots and bullets meet the characters and everything solid (a bullet bursts on a box, a
        // spike shatters on a wall), but no trigger area or magnet field: a falling spike passes a save point or a home untouched.
        { "Monster", "Object", true }, { "Monster", "Monster", true }, { "Monster", "Border", true },
        { "Monster", "Trigger", false }, { "Monster", "CameraZone", false }, { "Monster", "Magnet", false },
        // Water floats bodies but ignores the terrain around it; zones follow the character only.
        { "Water", "Player", true }, { "Water", "Object", true }, { "Water", "Ground", false },
        { "CameraZone", "Player", true }, { "CameraZone", "Object", false },
        // Portals carry boxes and monsters as well as characters, but the ground and the walls they stand in never.
        { "Teleport", "Player", true }, { "Teleport", "Object", true }, { "Teleport", "Monster", true },
        { "Teleport", "Ground", false }, { "Teleport", "Wall", false }, { "Teleport", "Trigger", false },
        // Effects and the UI are only drawn.
        { "Effect", "Player", false }, { "Effect", "Ground", false }, { "UI", "Player", false }, { "UI", "UI", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_matrix_pairs_meet_only_where_the_game_says(string a, string b, bool meets)
    {
        int la = Layers.NameToLayer(a), lb = Layers.NameToLayer(b);
        Assert.True(la >= 0 && lb >= 0, $"{a} or {b} is not a layer");
        Assert.Equal(meets, Layers.Collides(la, lb));
        Assert.Equal(meets, Layers.Collides(lb, la));
    }
}
