using System.Globalization;
using Pimo.Engine;

namespace Pimo.Game;

/// <summary>Which level asset a map level plays: the wrap past the end of the level list, and the level's name.</summary>
public static class LevelOrder
{
    /// <summary>
    /// The level index of a map level. The first pass past the end replays every level; later passes skip
    /// index 0, the tutorial (with 5 levels: 5 → 0, 9 → 4, 10 → 1, 14 → 1).
    /// </summary>
    public static int WrapIndex(int mapLevel, int levelCount)
    {
        if (mapLevel < levelCount) return mapLevel;
        if (levelCount <= 0)
        {
            Log.WarnOnce("level-order-empty", $"the default level order is empty; map level {Decimal(mapLevel)} is looked up by its number");
            return mapLevel;
        }
        int i = mapLevel - levelCount;
        if (i < levelCount) return i;
        if (levelCount == 1)
        {
            // Later passes skip the first level, and there is no other: stay on it rather than loop for ever.
            Log.WarnOnce("level-order-single", "the default level order lists a single level; every map level past it plays that level");
            return 0;
        }
        // Subtracting levelCount - 1 until below levelCount, in one step.
        return (i - 1) % (levelCount - 1) + 1;
    }

    /// <summary>
    /// The name of the level at <paramref name="index"/>: from the remote order if it reaches that far, else from
    /// the default order, else the index itself as a decimal number. A blank remote entry counts as missing.
    /// </summary>
    /// <param name="exists">Whether a level of that name ships; a remote name that does not gives way to the default order there.</param>
    public static string LevelName(int index, string[] remoteOrder, string[] defaultOrder, Func<string, bool>? exists = null)
    {
        if (index >= 0 && index < remoteOrder.Length)
        {
            var remote = remoteOrder[index];
            if (string.IsNullOrWhiteSpace(remote))
                Log.WarnOnce("level-order-blank:" + Decimal(index), $"the remote level order has a blank name at position {Decimal(index)}; using the default order there");
            else if (exists != null && !exists(remote) && index < defaultOrder.Length)
                Log.WarnOnce("level-order-missing:" + Decimal(index) + ":" + remote, $"the remote level order names \"{Clip(remote)}\" at position {Decimal(index)}, but no such level ships; using the default order there");
            else return remote;
        }
        if (index >= 0 && index < defaultOrder.Length) return defaultOrder[index];
        return Decimal(index);
    }

    static string Clip(string text) => text.Length <= 60 ? text : text[..60] + "…";

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
