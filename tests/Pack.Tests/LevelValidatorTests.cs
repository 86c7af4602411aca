/*
 * Checks the level rules by breaking one sound level in many ways. Good is the sound text, Broken
 * derives each faulty text from it with Without or Replace, and Errors writes the text to a temp
 * folder, loads it and returns what LevelValidator.Check reports. Other tests pin the near-wall
 * warning and the trigger roles that the key rules depend on. The last test runs the whole Packer
 * over a full content copy, to show that shipped levels pass and that a missing solution is
 * reported.
 */
using Pimo.Game;

namespace Pimo.Pack.Tests;

[Parallel]
public sealed class LevelValidatorTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so no case sees another's level
    /// file. The prefabs are needed because Good refers to them; levels is left out, since the
    /// tests write their own.
    /// </summary>
    readonly ContentFolder m_content = new("prefabs", "skeletons");

    public void Dispose() => m_content.Dispose();

    // Small, sound and complete (a door with no key answers no trigger, which is fine): each case below breaks one
    // thing in it. One object a line, so lines are easy to find.
    const string Good = """
        {
          "name": "level-t",
          "children": [
            { "name": "Ground", "tag": "ground", "layer": "Ground", "components": [{ "type": "EdgeShape", "points": [[-10, 0], [10, 0]] }] },
            { "name": "WallLeft", "tag": "wall", "layer": "Wall", "position": [-10.5, 4], "components": [{ "type": "BoxShape", "size": [1, 10] }] },
            { "name": "WallRight", "tag": "wall", "layer": "Wall", "position": [10.5, 4], "components": [{ "type": "BoxShape", "size": [1, 10] }] },
            { "name": "Borders", "layer": "Border", "components": [{ "type": "EdgeShape", "points": [[-11, -2], [11, -2], [11, 9], [-11, 9], [-11, -2]] }] },
            { "prefab": "prefabs/player-red.json", "position": [-2, 0.55] },
            { "prefab": "prefabs/player-blue.json", "position": [2, 0.55] },
            { "prefab": "prefabs/objects/home-red.json", "name": "HomeRed", "position": [6, 1.6] },
            { "prefab": "prefabs/objects/home-blue.json", "name": "HomeBlue", "position": [-6, 1.6] },
            { "prefab": "prefabs/objects/star-red.json", "name": "StarRed", "position": [0, 1] },
            { "prefab": "prefabs/objects/ball-blue.json", "name": "BallBlue", "position": [1, 0.75] },
            { "prefab": "prefabs/objects/key.json", "name": "Key", "position": [3, 1], "components": [{ "type": "ObjectKey", "m_key": "gold" }] },
            { "prefab": "prefabs/objects/door-key.json", "name": "DoorKey", "position": [-4, 2.3], "components": [{ "type": "ObjectDoorKey", "m_key": "gold" }] },
            { "name": "Mover", "position": [0, 4], "components": [{ "type": "TestMover", "m_path": [[0, 4], [4, 4]] }] },
            { "prefab": "prefabs/objects/door-rotate.json", "name": "Unlinked", "position": [-8, 3], "components": [{ "type": "ObjectDoorRotate", "m_key": "" }] }
          ]
        }
        """;

    /// <summary>
    /// Drops each line that contains the marker, which removes a whole object because Good keeps
    /// one object a line. The JSON stays valid as long as the last child is not the one removed:
    /// each earlier child takes its own comma with it. "DoorKey" hits only the door, as the key's
    /// line says "ObjectKey".
    /// </summary>
    static string Without(string text, string marker) =>
        string.Join("\n", text.Split('\n').Where(l => !l.Contains(marker, StringComparison.Ordinal)));

    /// <summary>
    /// string.Replace returns the text unchanged when it finds nothing, so the assertion comes
    /// first: after an edit to Good, a stale case stops here instead of testing the sound level.
    /// </summary>
    static string Replace(string text, string what, string with)
    {
        Assert.Contains(what, text);
        return text.Replace(what, with, StringComparison.Ordinal);
    }

    // Each case: the broken level, the text its fault must say, and a text on the line it must point at (null: the level's own line).
    public static TheoryData<string, string, string, string?> Broken => new()
    {
        { "no Blue character", Without(Good, "player-blue"), "the level has no Blue character", null },
        { "no Red home", Without(Good, "home-red"), "the level has no Red home", null },
        { "star that cannot be taken", Replace(Good, "\"name\": \"StarRed\", \"position\": [0, 1] }",
            "\"name\": \"StarRed\", \"position\": [0, 1], \"components\": [{ \"type\": \"ObjectStar\", \"enabled\": false }] }"),
            "Red's home can never open: this star counts, but its ObjectStar is switched off", "\"StarRed\"" },
        { "star without a shape", Replace(Good, "\"name\": \"StarRed\", \"position\": [0, 1] }",
            "\"name\": \"StarRed\", \"position\": [0, 1], \"components\": [{ \"type\": \"CircleShape\", \"enabled\": false }] }"),
            "Red's home can never open: this star counts, but it has no trigger shape", "\"StarRed\"" },
        { "key nobody receives", Without(Good, "DoorKey"), "ObjectKey.m_key: trigger key \"gold\" is sent, but nothing receives it", "\"Key\"" },
        { "door nobody opens", Without(Good, "\"Key\""), "ObjectDoorKey.m_key: trigger key \"gold\" is received, but nothing sends it", "\"DoorKey\"" },
        { "empty path", Replace(Good, "\"m_path\": [[0, 4], [4, 4]]", "\"m_path\": []"), "TestMover.m_path: the path is empty", "\"Mover\"" },
        { "object outside the borders", Replace(Good, "\"name\": \"StarRed\", \"position\": [0, 1]", "\"name\": \"StarRed\", \"position\": [14, 1]"),
            "lies outside the camera borders at (14, 1)", "\"StarRed\"" },
        { "borders open at the top", Replace(Good, "[[-11, -2], [11, -2], [11, 9], [-11, 9], [-11, -2]]", "[[-11, 9], [-11, -2], [11, -2], [11, 9]]"),
            "the camera borders leave the level open on the top of Red's start", "player-red" },
        { "no borders", Without(Good, "\"Borders\""), "the level has no camera borders", null },
    };

    /// <summary>
    /// Runs the validator over a level text and returns its errors as printed, leaving warnings
    /// out. Load asserts that the file loads, so a text the loader rejects fails there and what
    /// comes back is from the validator alone. The lines are split from the same changed text, so
    /// their positions match the file even after Without has removed some.
    /// </summary>
    List<string> Errors(string text, out string[] lines)
    {
        m_content.Write("levels/level-t.json", text);
        lines = text.Split('\n');
        var result = LevelValidator.Check(m_content.Load("levels/level-t.json"));
        return result.Errors.Select(e => e.ToString()).ToList();
    }

    // If a rule stopped firing, a broken level would ship and be found only by a player; each fault names its line.
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_fails_with_its_own_message_and_line(string what, string level, string message, string? lineMarker)
    {
        var errors = Errors(level, out var lines);
        int line = lineMarker == null ? 1 : Array.FindIndex(lines, l => l.Contains(lineMarker, StringComparison.Ordinal)) + 1;
        // Place and message must be in the same error, but further errors are allowed, as one
        // break may upset several rules. The prefix stops after "level-t" so that it fits both the
        // level itself and an object path such as "level-t/StarRed".
        Assert.True(errors.Any(e => e.StartsWith($"levels/level-t.json:{line}: level-t", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal)),
            $"{what}: expected \"{message}\" at line {line}, got:\n{string.Join("\n", errors)}");
    }

    /// <summary>
    /// If Good had a fault of its own, a case in Broken could pass without its break being noticed.
    /// </summary>
    [Fact]
    public void The_sound_level_passes_and_a_home_by_the_wall_only_warns()
    {
        Assert.Empty(Errors(Good, out _));

        // The right wall is centred at 10.5 and 1 wide, so its inner face is at x = 10. A home at
        // 9 stands 1 unit from it and is warned about; at 6, as in Good, it stands 4 away, beyond
        // the limit of 3.
        m_content.Write("levels/level-t.json", Replace(Good, "\"name\": \"HomeRed\", \"position\": [6, 1.6]", "\"name\": \"HomeRed\", \"position\": [9, 1.6]"));
        // Errors would drop the warnings, so the validator is called directly here.
        var result = LevelValidator.Check(m_content.Load("levels/level-t.json"));
        Assert.Empty(result.Errors);
        var warning = Assert.Single(result.Warnings);
        Assert.Equal("levels/level-t.json:10: level-t/HomeRed: Red's home stands 1 units from a side wall, under the on-screen buttons (keep it 3 or more)", warning.ToString());
    }

    // If the roles were guessed wrong, every door would be reported as never opened (or every key as never used).
    [Theory]
    [InlineData(typeof(ObjectKey), TriggerRole.Sends)]
    [InlineData(typeof(ObjectDoorKey), TriggerRole.Receives)]
    [InlineData(typeof(ObjectDoor), TriggerRole.Receives)]
    [InlineData(typeof(ObjectDoorRotate), TriggerRole.Receives)]
    [InlineData(typeof(ObjectHome), TriggerRole.None)]
    [InlineData(typeof(ObjectCoin), TriggerRole.None)]
    public void Senders_and_receivers_are_read_from_the_code(Type type, TriggerRole role) => Assert.Equal(role, TriggerRoles.Of(type));

    // If the packer stopped running the validator, or forgot the solutions, CI would find out only by playing.
    [Fact]
    public void The_packer_checks_every_shipped_level_and_each_solution()
    {
        using var content = new ContentFolder();
        var packer = new Packer(content.Root);
        // The untouched copy has to be free of faults, or the single error expected further down
        // could not be put down to the deleted script.
        Assert.Empty(packer.Check());
        Assert.NotEmpty(packer.LevelOrder().Names);

        // The order holds bare names, so the script and level paths below add the "level-" prefix
        // themselves.
        var name = packer.LevelOrder().Names[1];
        File.Delete(Path.Combine(content.Root, "solutions", $"level-{name}.script"));
        // The same packer is asked again, so Check must notice a file that went missing since its
        // last call.
        var error = Assert.Single(packer.Check());
        Assert.Equal($"levels/level-{name}.json:1: level-{name}: the level is in the level order but has no solution script (solutions/level-{name}.script)", error.ToString());
    }
}
