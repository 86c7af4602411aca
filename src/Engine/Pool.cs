namespace Pimo.Engine;

/// <summary>What the engine's pools of spare objects share.</summary>
internal static class Pool
{
    /// <summary>Adds fresh items to <paramref name="pool"/> until it holds <paramref name="count"/>; it may grow past that later.</summary>
    public static void Fill<T>(Stack<T> pool, int count, Func<T> make)
    {
        pool.EnsureCapacity(count);
        while (pool.Count < count) pool.Push(make());
    }
}
