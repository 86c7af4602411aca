using System.Numerics;
using Pimo.Engine;

namespace Pimo.Game;

/// <summary>The lucky-spin wheel's rules: how far a spin turns, which segment stops under the pointer, and the prizes.</summary>
public static class SpinWheel
{
    public const int SEGMENTS = 10;
    public const float SEGMENT_DEGREES = 360f / SEGMENTS;
    public const int MIN_STEPS = 60;
    public const int MAX_STEPS = 70;
    public const float SPIN_SECONDS = 6f;

    public const string ICON_HEART = "icon-heart";
    public const string ICON_HEART_BIG = "icon-heart-big";
    public const string ICON_COIN = "icon-coin";
    public const string ICON_COIN_BIG = "icon-coin-big";
    public const string ICON_COIN_HEART = "icon-coin-heart";
    public const string ICON_SKIN = "icon-skin";
    public static readonly string[] ICONS = [ICON_HEART, ICON_HEART_BIG, ICON_COIN, ICON_COIN_BIG, ICON_COIN_HEART, ICON_SKIN];

    /// <summary>
    /// One prize: what it grants at once, the icons and text of the result, and the top-up video the x2 button
    /// asks for (none for the skin and for coins-and-hearts).
    /// </summary>
    public sealed record Prize(string Id, int Coins, int Hearts, bool Skin, string[] Icons, string Text, string? TopUpPlacement, int TopUp);

    static readonly Prize[] s_prizes =
    [
        new("1", 100, 0, false, [ICON_COIN], "YOU GOT\n+100 COINS", GameConstant.ADS_COIN_ONLY, 100),
        new("2", 0, 1, false, [ICON_HEART], "YOU GOT\n+1 HEART", GameConstant.ADS_HEART_ONLY, 1),
        new("3", 500, 0, false, [ICON_COIN], "YOU GOT\n+500 COINS", GameConstant.ADS_COIN_ONLY, 500),
        new("4", 0, 2, false, [ICON_HEART], "YOU GOT\n+2 HEART", GameConstant.ADS_HEART_ONLY, 2),
        new("5", 100, 0, false, [ICON_COIN], "YOU GOT\n+100 COINS", GameConstant.ADS_COIN_ONLY, 700),
        new("6", 500, 2, false, [ICON_COIN_BIG, ICON_HEART], "YOU GOT\n+2 HEART\n+500 COINS", null, 0),
        new("7", 500, 0, false, [ICON_COIN], "YOU GOT\n+500 COINS", GameConstant.ADS_COIN_ONLY, 1000),
        new("8", 0, 1, false, [ICON_HEART], "YOU GOT\n+1 HEART", GameConstant.ADS_HEART_ONLY, 3),
        new("9", 1000, 0, false, [ICON_COIN], "YOU GOT\n+1000 COINS", GameConstant.ADS_COIN_ONLY, 1000),
        new("10", 0, 0, true, [ICON_SKIN], "YOU GOT\n 1 SKIN", null, 0),
    ];

    /// <summary>The prize of a segment name, or null for a name that is no prize.</summary>
    public static Prize? PrizeOf(string? id) => id == null ? null : Array.Find(s_prizes, p => p.Id == id);

    /// <summary>Whole segments a spin turns: uniform from 60 to 70, so the start segment comes up twice as often.</summary>
    public static int DrawSteps(GameRandom random) => random.Range(MIN_STEPS, MAX_STEPS + 1);

    /// <summary>The wheel's angle after a spin of <paramref name="steps"/> segments clockwise from <paramref name="angle"/>.</summary>
    public static float SpinTarget(float angle, int steps) => angle - steps * SEGMENT_DEGREES;

    /// <summary>
    /// The segment under the pointer: of the segment centres (local to the wheel, which turns by
    /// <paramref name="wheelDegrees"/> counter-clockwise about <paramref name="wheelCentre"/>), the one whose
    /// direction lies closest to the pointer's, within half a segment; -1 when none does.
    /// </summary>
    public static int Winner(float wheelDegrees, Vector2 wheelCentre, IReadOnlyList<Vector2> segmentCentres, Vector2 pointer)
    {
        var toPointer = pointer - wheelCentre;
        if (toPointer.LengthSquared() < 1e-6f) return -1;
        float pointerAngle = MathF.Atan2(toPointer.Y, toPointer.X) * 180f / MathF.PI;
        int best = -1;
        float bestGap = SEGMENT_DEGREES / 2f + 0.01f;
        for (int i = 0; i < segmentCentres.Count; i++)
        {
            var c = segmentCentres[i];
            if (c.LengthSquared() < 1e-6f) continue;
            float angle = MathF.Atan2(c.Y, c.X) * 180f / MathF.PI + wheelDegrees;
            float gap = MathF.Abs(Normalize(angle - pointerAngle));
            if (gap < bestGap)
            {
                best = i;
                bestGap = gap;
            }
        }
        return best;
    }

    /// <summary>An angle brought into (-180, 180].</summary>
    public static float Normalize(float degrees)
    {
        float a = degrees % 360f;
        if (a <= -180f) a += 360f;
        else if (a > 180f) a -= 360f;
        return a;
    }
}
