using Pimo.Engine;

namespace Pimo.Game;

/// <summary>
/// The random source game rules draw from: the running game's seeded source, or one seeded
/// stand-in when no runtime exists (tools, plain unit tests), so picks stay reproducible either way.
/// </summary>
public static class GameRandomSource
{
    const int FALLBACK_SEED = 0;

    static readonly GameRandom s_fallback = new(FALLBACK_SEED);

    static GameRandomSource() => StaticReset.Register(static () => s_fallback.Reseed(FALLBACK_SEED));

    public static GameRandom Current => Runtime.CurrentOrNull?.Random ?? s_fallback;
}
