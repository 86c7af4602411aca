/*
 * Describes the physics layers as one table and turns it into what the engine takes: a name per
 * layer number and a bit mask per layer of those it meets. Rows refer to each other by name, and
 * Install resolves these to numbers in two passes, names first and masks second. It then hands
 * over the finished arrays together with the back-to-front sorting layers. A new layer needs a
 * name constant, a row with an unused number, and an entry in the row of every layer it meets.
 */
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;

namespace Pimo.Game;

/// <summary>
/// The game's physics layers, which of them meet, and its sorting layers, installed once at start-up (and by
/// the test fixtures). A layer meets exactly what its row lists, and a pair must be listed in both rows.
/// </summary>
public static class GameLayers
{
    public const string DEFAULT = "Default";
    public const string TRANSPARENT_FX = "TransparentFX";
    public const string IGNORE_RAYCAST = "IgnoreRaycast";
    public const string WATER = "Water";
    public const string UI = "UI";
    public const string GROUND = "Ground";
    public const string PLAYER = "Player";
    public const string OBJECT = "Object";
    public const string BORDER = "Border";
    public const string MONSTER = "Monster";
    public const string TRIGGER = "Trigger";
    public const string LASER = "Laser";
    public const string CAMERA_ZONE = "CameraZone";
    public const string PLATFORM = "Platform";
    public const string ITEM = "Item";
    public const string EFFECT = "Effect";
    public const string WALL = "Wall";
    public const string MAGNET = "Magnet";
    public const string TELEPORT = "Teleport";

    /// <summary>Everything solid: each of these blocks every other, so bodies stand on, push and bump into them.</summary>
    static readonly string[] SOLID = [DEFAULT, TRANSPARENT_FX, IGNORE_RAYCAST, GROUND, PLAYER, OBJECT, BORDER, MONSTER, LASER, PLATFORM, WALL];

    /// <summary>What floats: water pushes up the bodies that can sink into it.</summary>
    static readonly string[] FLOATS = [DEFAULT, TRANSPARENT_FX, IGNORE_RAYCAST, PLAYER, OBJECT, MONSTER, PLATFORM];

    /// <summary>
    /// Index is both the layer's slot in the name array and its bit in the other rows' masks, so it
    /// must be unique and below 32, the width of an int mask. Why is only explanation; Install does
    /// not read it.
    /// </summary>
    public sealed record Row(int Index, string Name, string[] Meets, string Why);

    /// <summary>
    /// Must stay below SOLID and FLOATS: static fields are initialized in textual order, and
    /// spreading an array that is still null would throw when the class is first used. Rows that
    /// give SOLID or FLOATS without brackets share that very array, while the spread ones hold
    /// their own copy.
    /// </summary>
    static readonly Row[] s_rows =
    [
        //     #   name             meets                                           why
        new(0,  DEFAULT,        [.. SOLID, WATER],                                       "plain solid things"),
        new(1,  TRANSPARENT_FX, [.. SOLID, WATER],                                       "as Default"),
        new(2,  IGNORE_RAYCAST, [.. SOLID, WATER],                                       "as Default; left out of ray casts by their masks"),
        new(4,  WATER,          FLOATS,                                                  "floats bodies and tells a character it is in water"),
        new(5,  UI,             [],                                                      "screen space, never in the world"),
        new(8,  GROUND,         SOLID,                                                   "terrain holds everything that moves"),
        new(9,  PLAYER,         [.. SOLID, WATER, TRIGGER, CAMERA_ZONE, ITEM, TELEPORT], "the characters, who also stand on each other"),
        new(10, OBJECT,         [.. SOLID, WATER, TELEPORT],                             "boxes and other pushed or carried things"),
        new(11, BORDER,         SOLID,                                                   "the level's edges keep everything in and frame the camera"),
        new(12, MONSTER,        [.. SOLID, WATER, TELEPORT],                             "monsters walk the same ground as the characters"),
        new(13, TRIGGER,        [PLAYER],                                                "cages, homes, save points, hints, stories, key doors: only a character sets them off, never a falling box"),
        new(14, LASER,          SOLID,                                                   "projectors, mirrors and receivers are solid; beams are ray casts"),
        new(15, CAMERA_ZONE,    [PLAYER],                                                "the camera follows the character, so only it enters zones"),
        new(16, PLATFORM,       [.. SOLID, WATER],                                       "moving platforms, islands and elevators carry whatever stands on them"),
        new(17, ITEM,           [PLAYER, MAGNET],                                        "pickups, taken by a character or drawn in by its magnet field"),
        new(18, EFFECT,         [],                                                      "effects are only drawn"),
        new(19, WALL,           SOLID,                                                   "doors and walls block but are no ground to jump from"),
        new(20, MAGNET,         [ITEM],                                                  "the magnet field pulls pickups and touches nothing else"),
        new(21, TELEPORT,       [PLAYER, OBJECT, MONSTER],                               "portals take characters, boxes and following monsters"),
    ];

    /// <summary>Sorting layers, back to front.</summary>
    static readonly string[] s_sortingLayers = ["Background", SortingLayers.Default, "Object", "Player", "Foreground", "Effect"];

    /// <summary>
    /// Returns the table itself, not a copy, so the Meets arrays reached through it are the ones
    /// Install reads.
    /// </summary>
    public static IReadOnlyList<Row> Rows => s_rows;

    public static IReadOnlyList<string> SortingLayerNames => s_sortingLayers;

    /// <summary>Gives the engine the layer names, the collision matrix and the sorting layers.</summary>
    public static void Install()
    {
        // Sized by the engine's layer count, so a row whose Index reaches that count fails here
        // with an index error.
        var names = new string[Layers.Count];
        // Numbers without a row, such as 3, 6 and 7, keep an empty name instead of null.
        Array.Fill(names, "");
        // All names go in before any mask is built, because rows refer forward: Default, number 0,
        // already meets Water, number 4.
        foreach (var row in s_rows) names[row.Index] = row.Name;
        var matrix = new int[Layers.Count];
        foreach (var row in s_rows)
            foreach (var other in row.Meets)
            {
                // The position in the name array is the layer number; if two rows had the same
                // name, the lower number would be found.
                int index = Array.IndexOf(names, other);
                // A misspelt or missing layer stops the start here, before the engine has been
                // given anything.
                if (index < 0) throw new InvalidOperationException($"Layer \"{row.Name}\" meets \"{other}\", which has no row.");
                // Sets only this row's side of the pair. Player (9) meeting Item (17) sets bit 17,
                // value 131072, in matrix[9]; bit 9, value 512, in matrix[17] comes from Item's
                // own row. A row with an empty list keeps mask 0.
                matrix[row.Index] |= 1 << index;
            }
        Layers.Install(names, matrix);
        SortingLayers.Define(s_sortingLayers);
    }
}
