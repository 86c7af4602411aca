namespace Pimo.Engine;

/// <summary>
/// The one reset entry point for static state. Each static holder registers its reset from its
/// static constructor, so a class never touched is fresh anyway and one that was is reset here.
/// </summary>
public static class StaticReset
{
    static readonly List<Action> s_resets = new();

    public static void Register(Action reset)
    {
        lock (s_resets) s_resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (s_resets) all = s_resets.ToArray();
        foreach (var reset in all) reset();
        Log.ResetOnce();
    }
}
