namespace Pimo.Engine;

/// <summary>
/// A seeded random stream (xoshiro128**), so the same seed and input give the same run on every machine and
/// .NET version. One seed gives several independent streams, told apart by their number.
/// </summary>
public sealed class GameRandom
{
    uint m_s0, m_s1, m_s2, m_s3;

    public GameRandom(int seed, int stream = 0) => Reseed(seed, stream);

    public void Reseed(int seed, int stream = 0)
    {
        // SplitMix32 spreads a small seed over the whole state; the stream number moves its starting point.
        uint x = unchecked((uint)seed + (uint)stream * 0x6A09E667u);
        m_s0 = SplitMix(ref x); m_s1 = SplitMix(ref x); m_s2 = SplitMix(ref x); m_s3 = SplitMix(ref x);
        if ((m_s0 | m_s1 | m_s2 | m_s3) == 0) m_s0 = 1;
    }

    static uint SplitMix(ref uint x)
    {
        unchecked
        {
            x += 0x9E3779B9;
            uint z = x;
            z = (z ^ (z >> 16)) * 0x85EBCA6B;
            z = (z ^ (z >> 13)) * 0xC2B2AE35;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            uint result = RotL(m_s1 * 5, 7) * 9;
            uint t = m_s1 << 9;
            m_s2 ^= m_s0; m_s3 ^= m_s1; m_s1 ^= m_s2; m_s0 ^= m_s3;
            m_s2 ^= t;
            m_s3 = RotL(m_s3, 11);
            return result;
        }
    }

    static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}
