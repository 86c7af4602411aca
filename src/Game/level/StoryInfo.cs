namespace Pimo.Game;

/// <summary>One page of an in-level story: who speaks, and what.</summary>
[Serializable]
public sealed class StoryInfo
{
    public PlayerType playerType;
    public string content = "";
}
