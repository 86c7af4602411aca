namespace Pimo.Game;

/// <summary>The outcome of one level, carried from the level scene to the home screen.</summary>
public sealed class LevelResult
{
    public bool isComplete;

    /// <summary>The level's finish sequence has started.</summary>
    public bool isFinish;

    /// <summary>GetMapLevel() when the outcome was recorded: on completion it already counts the completed level.</summary>
    public int mapLevel;

    /// <summary>Position in the level order of the level actually loaded, after wrapping.</summary>
    public int realMapLevel;

    /// <summary>The wallet just before the level's coins were added.</summary>
    public int oldCoin;

    /// <summary>Coins collected in the level; 0 on failure.</summary>
    public int coin;

    public int heart;
}
