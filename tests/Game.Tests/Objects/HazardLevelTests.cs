using System.Globalization;
using Pimo.Engine.Content;
using Pimo.Engine.Input;
using Pimo.Game.Tests.LevelPlay;

namespace Pimo.Game.Tests.Objects;

/// <summary>The levels of hazards and monsters, played by their scripts in the real level scene.</summary>
public class HazardLevelTests : LevelPlayFixture
{
    public static TheoryData<string> Levels => new(["maces", "saws", "spikes", "walkers", "flyers", "gauntlet"]);

    public HazardLevelTests()
    {
        Assets.m_bundleLevel = ContentBundle.Load(ContentBundle.WriteLevels(
            [.. ShippedLevelOrder.Select(n => RealContent.LoadOrThrow($"levels/level-{n}.json"))]));
        Pimo.Engine.UI.ClickTargets.Install(Runtime);
    }

    readonly List<string> m_trace = new();
    int m_lowest = int.MaxValue;

    /// <summary>Plays the script on the level until it is finished or the time runs out; the hurts are traced.</summary>
    bool Play(string level, string script, double seconds) =>
        Play(level, ScriptParser.ParseFile(Path.Combine(ContentFolder, "solutions", script)), seconds);

    bool Play(string level, InputScript script, double seconds)
    {
        int index = Array.IndexOf(ShippedLevelOrder, level);
        Assert.True(index >= 0, $"level \"{level}\" is not in the level order");
        Runtime.Input.AddSource(new ScriptInputSource(script));
        GameController.updateHealthEvent += _ =>
        {
            m_lowest = Math.Min(m_lowest, MainModel.health);
            m_trace.Add(Moment($"health {MainModel.health}"));
        };
        OpenLevel(index);
        for (int i = 0; i < seconds / FRAME && MainModel.levelResult is not { isFinish: true }; i++) Tick();
        return MainModel.levelResult is { isFinish: true };
    }

    string Moment(string what)
    {
        var players = Runtime.Scenes.ActiveScene.FindAll<Player>();
        string At(PlayerType t) => players.FirstOrDefault(p => p.playerType == t)?.Transform.Position is { } v
            ? $"{v.X.ToString("0.00", CultureInfo.InvariantCulture)},{v.Y.ToString("0.00", CultureInfo.InvariantCulture)}" : "-";
        return $"{Runtime.Time.Time.ToString("0.00", CultureInfo.InvariantCulture)} s: {what} red {At(PlayerType.Red)} blue {At(PlayerType.Blue)}";
    }

    // If a hazard's beat or a monster's path drifted from the layout, the way through would hurt or close.
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solution_completes_the_level_without_a_hurt(string level)
    {
        bool finished = Play(level, $"level-{level}.script", 120);
        Assert.True(finished, $"level \"{level}\" was not completed\n{string.Join("\n", m_trace)}");
        Assert.True(m_lowest == MainModel.S_MAX_HEALTH, $"level \"{level}\" hurt\n{string.Join("\n", m_trace)}");
    }

    // If a death in these levels could not be answered (a panel that never shows, a revive that leaves the
    // characters stuck), a development run could not play past it, and a player who dies would be lost.
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_revive_script_dies_revives_by_video_and_still_completes(string level)
    {
        PlatformFacts.IsDevelopment = true;
        bool finished = Play(level, $"level-{level}.revive.script", 150);
        Assert.True(m_lowest <= 0, $"level \"{level}\": no death\n{string.Join("\n", m_trace)}");
        Assert.Contains(Services.AnalyticsEvents, e => e.Name == "REVIVE_LEVEL");
        Assert.True(finished, $"level \"{level}\" was not completed after the revive\n{string.Join("\n", m_trace)}");
    }

    // If a revive put a character back where the hazard that killed it still reaches (under a mace, on a saw's
    // track, in a shooter's line, in the urchin's corner), it would be hurt again before the player could act.
    [Theory]
    [MemberData(nameof(Levels))]
    public void After_the_revive_scripts_death_a_character_standing_still_is_not_hurt_again(string level)
    {
        PlatformFacts.IsDevelopment = true;
        var source = new ScriptInputSource(ScriptParser.ParseFile(Path.Combine(ContentFolder, "solutions", $"level-{level}.revive.script")));
        double? revivedAt = null;
        // From the revive on, nobody touches the controls.
        GameController.loadSavePointEvent += (_, _) => { revivedAt ??= Runtime.Time.Time; Runtime.Input.RemoveSource(source); };
        GameController.updateHealthEvent += _ =>
        {
            if (revivedAt != null && MainModel.health < MainModel.S_MAX_HEALTH) m_trace.Add(Moment($"hurt after the revive, health {MainModel.health}"));
        };
        Runtime.Input.AddSource(source);
        OpenLevel(Array.IndexOf(ShippedLevelOrder, level));
        for (int i = 0; i < 120 / FRAME && (revivedAt == null || Runtime.Time.Time < revivedAt + 8); i++) Tick();

        Assert.True(revivedAt != null, $"level \"{level}\": the revive script was never revived");
        Assert.True(m_trace.Count == 0, $"level \"{level}\": revived in harm's way\n{string.Join("\n", m_trace)}");
    }

    // If each character could simply run (and hop) to its own home, the level would not need the two of them.
    [Theory]
    [MemberData(nameof(Levels))]
    public void Running_straight_home_does_not_win_the_level(string level)
    {
        var lines = new List<string> { "sync level-ready", "at 0.20 down Right" };
        for (double t = 0.6; t < 12; t += 0.9) lines.Add($"at {t.ToString("0.00", CultureInfo.InvariantCulture)} tap Space");
        lines.AddRange(["at 12.00 up Right", "at 12.20 tap Tab", "at 12.50 down Left"]);
        for (double t = 12.9; t < 25; t += 0.9) lines.Add($"at {t.ToString("0.00", CultureInfo.InvariantCulture)} tap Space");
        lines.AddRange(["at 25.00 up Left", "at 40.00 quit"]);
        PlatformFacts.IsDevelopment = true;
        Assert.False(Play(level, ScriptParser.Parse(string.Join("\n", lines), "straight-home.script"), 40), $"level \"{level}\" was won by running straight home");
    }
}
