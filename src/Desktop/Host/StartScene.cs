using Pimo.Desktop.Rendering;
using Pimo.Engine;

namespace Pimo.Desktop.Host;

/// <summary>The scene the game opens with: for now the showcase, until the start-up scene takes its place.</summary>
public static class StartScene
{
    public static void Open(Runtime runtime)
    {
        Showcase.Register(runtime.Scenes);
        runtime.Scenes.LoadScene(Showcase.SceneName);
    }
}
