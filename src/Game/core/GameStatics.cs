using Pimo.Engine;

namespace Pimo.Game;

/// <summary>The one place tests (and a fresh run) clear every static holder of the game and the engine.</summary>
public static class GameStatics
{
    public static void ResetAll() => StaticReset.ResetAll();
}
