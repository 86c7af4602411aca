using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Game;

namespace Pimo.Desktop.Host;

/// <summary>
/// How the level of --play-level ended, for --until-complete: completed once its result says so; failed when the
/// level scene is left before completion: the level was lost (no heart left and the revive not taken: the
/// countdown ran out or "No, thanks"), a level was missing, or the pause panel quit it.
/// </summary>
public sealed class LevelOutcome : IDisposable
{
    readonly Runtime m_runtime;
    bool m_levelSeen;
    bool m_attached;

    public LevelOutcome(Runtime runtime)
    {
        m_runtime = runtime;
        GameController.levelLoadedEvent += OnLevelLoaded;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        m_attached = true;
    }

    /// <summary>The exit code once the level ended one way or the other; null while it is being played.</summary>
    public int? Code { get; private set; }

    /// <summary>Why the level failed, for the one line the run prints; null unless it failed.</summary>
    public string? Failure { get; private set; }

    public bool Completed => Code == ExitCodes.Done;

    /// <summary>Looks at the level's result; the run end calls this after each frame.</summary>
    public int? Check()
    {
        if (Code == null && m_levelSeen && MainModel.levelResult is { isComplete: true })
        {
            Code = ExitCodes.Done;
            Log.Info("The level was completed.");
        }
        return Code;
    }

    /// <summary>The run ended by other means while the level was still being played.</summary>
    public void EndedEarly(string why) => Fail(why);

    void OnLevelLoaded() => m_levelSeen = true;

    void OnSceneLoaded(Scene scene)
    {
        // A reload of the level scene (a restart) plays on; any other scene means the level was left.
        if (m_levelSeen && Code == null && scene.Name != MainController.LOADING_SCENE && scene.Roots.All(r => r.GetComponentInChildren<LevelManager>(true) == null))
            Fail(MainModel.levelResult is { isComplete: false }
                ? "the characters died with no heart left, and the revive was not taken"
                : $"the level was left for the \"{scene.Name}\" scene before it was completed");
    }

    void Fail(string why)
    {
        if (Code != null) return;
        Code = ExitCodes.LevelFailed;
        Failure = why;
        Log.Info("The level failed: " + why + ".");
    }

    public void Dispose()
    {
        if (!m_attached) return;
        m_attached = false;
        GameController.levelLoadedEvent -= OnLevelLoaded;
        m_runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }
}
