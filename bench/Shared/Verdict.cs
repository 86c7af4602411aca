namespace Pimo.Bench;

/// <summary>
/// The deciding line of a benchmark: rounds run interleaved (ours, raw, ours, raw ...), each round's ratio is
/// taken against its own raw neighbour, and the median of those ratios is compared with the target. Pairing
/// cancels the machine's drift between rounds, which two separate medians would not.
/// </summary>
public static class Verdict
{
    public static double MedianOfRatios(IReadOnlyList<double> ours, IReadOnlyList<double> raw)
    {
        if (ours.Count != raw.Count || ours.Count == 0) throw new ArgumentException("ours and raw need the same number of rounds, at least one");
        var ratios = new double[ours.Count];
        for (int i = 0; i < ratios.Length; i++) ratios[i] = ours[i] / raw[i];
        Array.Sort(ratios);
        int n = ratios.Length;
        return n % 2 == 1 ? ratios[n / 2] : (ratios[n / 2 - 1] + ratios[n / 2]) * 0.5;
    }

    /// <summary>Prints the last line and returns whether the target was met.</summary>
    public static bool Print(string what, IReadOnlyList<double> ours, IReadOnlyList<double> raw, double target)
    {
        double ratio = MedianOfRatios(ours, raw);
        bool pass = ratio <= target;
        Console.WriteLine($"{what}: median of {ours.Count} paired ratios {ratio:0.000}, target <= {target:0.00}: {(pass ? "PASS" : "FAIL")}");
        return pass;
    }
}
