using Pimo.Desktop.Rendering;
using Pimo.Engine;
using Pimo.Game;

namespace Pimo.Desktop.Host;

/// <summary>
/// The scene the game opens with: the built-in "Loading" scene, whose start-up leads to the home or level scene.
/// The engine showcase stays reachable for development: PIMO_START_SCENE=showcase opens it instead.
/// </summary>
public static class StartScene
{
    public const string SCENE_VARIABLE = "PIMO_START_SCENE";

    public static void Open(Runtime runtime, bool windowed)
    {
        var scenes = runtime.Scenes;
        LoadingSceneBuilder.Register(scenes);
        Showcase.Register(scenes);
        if (windowed) DesktopDisplay.Install();
        var asked = Environment.GetEnvironmentVariable(SCENE_VARIABLE);
        var first = asked == Showcase.SceneName ? Showcase.SceneName : LoadingSceneBuilder.SCENE_NAME;
        if (!string.IsNullOrEmpty(asked) && asked != first)
            Log.Info($"{SCENE_VARIABLE}={asked} names no scene that can open first; opening \"{first}\".");
        scenes.LoadScene(first);
    }
}
