namespace Pimo.Bench.Frame;

/// <summary>Per-frame times in seconds, in a buffer sized up front so that recording them allocates nothing.</summary>
public sealed class Samples(int capacity)
{
    readonly double[] m_values = new double[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public double Total { get; private set; }

    public double Mean => Count == 0 ? double.NaN : Total / Count;

    public void Add(double seconds)
    {
        if (Count == m_values.Length) return;
        m_values[Count++] = seconds;
        Total += seconds;
    }

    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        var sorted = m_values.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public ReadOnlySpan<double> Values => m_values.AsSpan(0, Count);
}

/// <summary>Frame times of a long run in 1 µs bins up to 100 ms, for percentiles over millions of frames.</summary>
public sealed class Histogram
{
    const int Bins = 100_000;
    readonly long[] m_bins = new long[Bins + 1];

    public long Count { get; private set; }

    public double Max { get; private set; }

    public void AddAll(Samples samples)
    {
        foreach (double s in samples.Values)
        {
            m_bins[Math.Clamp((int)(s * 1e6), 0, Bins)]++;
            Max = Math.Max(Max, s);
        }
        Count += samples.Count;
    }

    /// <summary>The upper edge of the bin holding the p-th sample, in seconds.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        long rank = Math.Max(1, (long)Math.Ceiling(p * Count)), seen = 0;
        for (int i = 0; i < m_bins.Length; i++)
        {
            seen += m_bins[i];
            if (seen >= rank) return i == Bins ? Max : (i + 1) * 1e-6;
        }
        return Max;
    }
}
