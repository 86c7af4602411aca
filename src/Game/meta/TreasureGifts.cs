using Pimo.Engine;

namespace Pimo.Game;

/// <summary>The treasure row's draws: the prize skin, the hidden gifts, and the amounts of hearts and coins.</summary>
public static class TreasureGifts
{
    public const int SKIN = 1;
    public const int HEARTS = 2;
    public const int COINS = 3;

    /// <summary>A premium skin the player lacks, drawn uniformly; the first premium skin when all are owned; -1 with none.</summary>
    public static int PickSkin(IReadOnlyList<PremiumSkinConfig> premium, IReadOnlyCollection<int> owned, GameRandom random)
    {
        if (premium.Count == 0) return -1;
        var missing = premium.Where(p => !owned.Contains(p.skin)).ToList();
        return missing.Count > 0 ? missing[random.Range(0, missing.Count)].skin : premium[0].skin;
    }

    /// <summary>One skin, then for each other chest hearts or coins with even odds.</summary>
    public static List<int> Build(int chests, GameRandom random)
    {
        var gifts = new List<int>(Math.Max(chests, 1)) { SKIN };
        for (int i = 1; i < chests; i++) gifts.Add(random.Range(0, 10) >= 5 ? COINS : HEARTS);
        return gifts;
    }

    /// <summary>Takes one hidden gift at random out of the list.</summary>
    public static int Take(List<int> gifts, GameRandom random)
    {
        int index = random.Range(0, gifts.Count);
        int kind = gifts[index];
        gifts.RemoveAt(index);
        return kind;
    }

    public static int Hearts(GameRandom random) => random.Range(1, 4);

    /// <summary>100 to 400 in hundreds, each 100/401, and 500 once in 401.</summary>
    public static int Coins(GameRandom random) => random.Range(100, 501) / 100 * 100;
}
