/*
 * Covers the options for playing a single level, first as parsed text and then as the exit code a
 * run ends with. The run tests tie a LevelOutcome and a RunEnd to one Runtime, open a small level
 * scene and tick it with RunFor, which can act on the level after the first frame. The outcome
 * holds how the level ended, and RunEnd reports it as a code. Preferences, game model and log are
 * reached through statics, so they are reset before and after each test.
 */
using Pimo.Desktop.Cli;
using Pimo.Desktop.Host;
using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.Storage;
using Pimo.Game;

namespace Pimo.Desktop.Tests.LevelPlay;

public class LevelOptionsTests : IDisposable
{
    readonly Runtime m_rt;

    public LevelOptionsTests()
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        PlayerPrefs.Store = new MemoryPreferenceStore();
        m_rt = new Runtime();
    }

    public void Dispose()
    {
        m_rt.Shutdown();
        StaticReset.ResetAll();
        Log.EchoToStdErr = true;
    }

    [Fact]
    public void The_level_options_read_their_values()
    {
        var o = CommandLine.Parse(["--play-level", "12", "--until-complete", "--dev", "--headless"]).Options!;
        Assert.Equal((12, true, true), (o.PlayLevel, o.UntilComplete, o.Dev));
        // Level 0 is a valid choice and must not be taken for a missing value; the form with an
        // equals sign is read too.
        Assert.Equal(0, CommandLine.Parse(["--play-level=0"]).Options!.PlayLevel);
        Assert.Contains("--play-level N", CommandLine.Usage);
        Assert.Contains("4 the level of --until-complete failed", CommandLine.Usage);
    }

    [Theory]
    [InlineData("--until-complete", "--until-complete watches the level of --play-level; give --play-level N too")]
    [InlineData("--play-level", "--play-level needs a value")]
    [InlineData("--play-level -1", "--play-level needs a map level, a whole number from 0 up, not '-1'")]
    [InlineData("--play-level=-1", "--play-level needs a map level, a whole number from 0 up, not '-1'")]
    [InlineData("--play-level 2.5", "--play-level needs a map level, a whole number from 0 up, not '2.5'")]
    [InlineData("--dev=yes", "--dev takes no value")]
    public void A_bad_level_option_is_refused_with_one_line(string line, string error)
    {
        // Splitting at spaces makes "--play-level -1" two arguments and "--play-level=-1" one;
        // both must end in the same error.
        var r = CommandLine.Parse(line.Split(' '));
        Assert.False(r.Ok);
        Assert.Equal(error, r.Error);
    }

    /// <summary>A level scene stand-in: a level manager that places nothing, so the hub's level start can run.</summary>
    void OpenLevelScene()
    {
        // Registered as a function that builds the scene, so the restart test can load "level" a
        // second time and get new objects.
        m_rt.Scenes.Register("level", static () =>
        {
            var scene = new Scene("level");
            var level = new SceneObject("Level");
            level.AddComponent<LevelManager>();
            scene.Add(level);
            return scene;
        });
        m_rt.Scenes.LoadScene("level");
        MainModel.InitGameInfo();
        GameController.LevelReady();
    }

    /// <summary>
    /// The action runs after the first tick but before that frame's Check, so the level has run one
    /// frame when it is changed and Check can already see the change.
    /// </summary>
    int? RunFor(RunEnd end, double seconds, Action? inFirstFrame = null)
    {
        for (int i = 0; i < Math.Round(seconds * 60); i++)
        {
            m_rt.Tick(FRAME);
            if (i == 0) inFirstFrame?.Invoke();
            if (end.Check() is { } code) return code;
        }
        return null;
    }

    // If --until-complete waited for the script or the clock, CI could not tell a won level from a lost one.
    [Theory]
    [InlineData("complete", ExitCodes.Done)]
    [InlineData("no heart", null)]
    [InlineData("lost", ExitCodes.LevelFailed)]
    [InlineData("left", ExitCodes.LevelFailed)]
    [InlineData("quit", ExitCodes.LevelFailed)]
    public void Until_complete_ends_the_run_with_how_the_level_ended(string ending, int? code)
    {
        // Only the "quit" case has a script line, due at 0.5 s or about 30 frames in; in the
        // others the script is empty and cannot end the run.
        var script = new ScriptInputSource(ScriptParser.Parse(ending == "quit" ? "at 0.50 quit" : "", "solution.script"), _ => null);
        m_rt.Input.AddSource(script);
        using var outcome = new LevelOutcome(m_rt);
        // The 10 s limit lies beyond the 5 s that RunFor plays, so the clock cannot supply the
        // code: null means the level was still undecided after 300 frames.
        var end = new RunEnd(m_rt, null, script, 10, expectsOwnEnd: true, outcome);
        OpenLevelScene();
        // The "lost" and "left" cases load this scene, so it has to be registered before RunFor
        // starts.
        m_rt.Scenes.Register("main", static () => new Scene("main"));

        var result = RunFor(end, 5, ending switch
        {
            "complete" => () => MainModel.levelResult!.isComplete = true,
            // With no heart left the revive is only offered: the level goes on until it is really lost.
            "no heart" => GameController.RestartLevel,
            "lost" => () => { GameController.FailLevel(); m_rt.Scenes.LoadScene("main"); },
            "left" => () => m_rt.Scenes.LoadScene("main"),
            _ => null,
        });

        Assert.Equal(code, result);
        Assert.Equal(code == ExitCodes.Done, outcome.Completed);
    }

    // If a restart counted as leaving the level, --until-complete would fail a level the player retries.
    [Fact]
    public void A_restart_of_the_level_scene_plays_on()
    {
        using var outcome = new LevelOutcome(m_rt);
        // The 2 s limit falls inside the 3 s played, and as the run was expected to end by itself,
        // reaching it gives TimeLimit and not Done.
        var end = new RunEnd(m_rt, null, null, 2, expectsOwnEnd: true, outcome);
        OpenLevelScene();

        var result = RunFor(end, 3, () => m_rt.Scenes.LoadScene("level"));

        Assert.Equal(ExitCodes.TimeLimit, result);
        // Still no code after the reload: the outcome counted the restart neither as a win nor as
        // a loss.
        Assert.Null(outcome.Code);
    }
}
