using Pimo.Engine;

namespace Pimo.Game;

/// <summary>
/// The game's two random streams: the running game's seeded streams, or seeded stand-ins when no runtime
/// exists (tools, plain unit tests), so draws stay reproducible either way. Game code draws only from here.
/// </summary>
public static class GameRandomSource
{
    const int FALLBACK_SEED = 0;
    const int FALLBACK_EFFECTS_STREAM = 1;

    static readonly GameRandom s_fallback = new(FALLBACK_SEED);
    static readonly GameRandom s_fallbackEffects = new(FALLBACK_SEED, FALLBACK_EFFECTS_STREAM);

    static GameRandomSource() => StaticReset.Register(static () =>
    {
        s_fallback.Reseed(FALLBACK_SEED);
        s_fallbackEffects.Reseed(FALLBACK_SEED, FALLBACK_EFFECTS_STREAM);
    });

#pragma warning disable RS0030 // the game's one accessor of each stream
    /// <summary>The gameplay stream: skins offered, prizes, monster choices, anything that changes what happens.</summary>
    public static GameRandom Current => Runtime.CurrentOrNull?.Random ?? s_fallback;

    /// <summary>The effects stream: particles, camera shake, coin-rain scatter; never what happens.</summary>
    public static GameRandom Effects => Runtime.CurrentOrNull?.EffectsRandom ?? s_fallbackEffects;
#pragma warning restore RS0030
}
