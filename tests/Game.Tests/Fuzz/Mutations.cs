using System.Text;
using CsCheck;

namespace Pimo.Game.Tests.Fuzz;

/// <summary>
/// Inputs for the fuzz properties: a valid sample, changed by a few mutations (truncation, bit flips, insertions of
/// JSON and script fragments, wrong-typed values, repeats that make it huge). CI runs a few thousand cases per
/// property; PIMO_FUZZ_SECONDS=N (set by ./test --fuzz) runs each for N seconds instead.
/// </summary>
public static class Mutations
{
    public const int CI_CASES = 2000;

    static readonly string[] s_fragments =
    [
        "\"", "{", "}", "[", "]", ",", ":", "null", "true", "\"5000\"", "-2147483649", "2147483648", "1e400", "-0", "NaN",
        "\uFEFF", "\u0000", "\\u0000", "\\ud800", "//", "/*", "\n", "\r\n", "#", "sync", "at", "-1", "9999999999", " ",
        "\"user-coin\"", "\"map-level\"", "\"MAP_SORT_ORDER\"", "\"type\"", "\"prefab\"", "\"children\"", "\"m_key\"",
    ];

    /// <summary>One of <paramref name="samples"/> with one to five mutations, as bytes.</summary>
    public static Gen<byte[]> Of(params byte[][] samples) =>
        Gen.Select(Gen.Int[0, samples.Length - 1], Gen.Int.Array[1, 5], (i, ops) => Mutate(samples[i], ops));

    public static Gen<byte[]> Of(params string[] samples) => Of(samples.Select(s => Encoding.UTF8.GetBytes(s)).ToArray());

    public static byte[] Mutate(byte[] sample, int[] ops)
    {
        var bytes = new List<byte>(sample);
        foreach (int op in ops)
        {
            var r = new Random(op);
            int at = bytes.Count == 0 ? 0 : r.Next(bytes.Count + 1);
            switch ((uint)op % 8)
            {
                case 0: // truncate
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 1: // flip a bit
                case 2:
                    if (bytes.Count > 0)
                    {
                        int i = r.Next(bytes.Count);
                        bytes[i] ^= (byte)(1 << r.Next(8));
                    }
                    break;
                case 3: // insert a fragment
                case 4:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(s_fragments[r.Next(s_fragments.Length)]));
                    break;
                case 5: // insert junk bytes
                    var junk = new byte[r.Next(1, 16)];
                    r.NextBytes(junk);
                    bytes.InsertRange(at, junk);
                    break;
                case 6: // delete a span
                    if (bytes.Count > 0) bytes.RemoveRange(Math.Min(at, bytes.Count - 1), Math.Min(r.Next(1, 40), bytes.Count - Math.Min(at, bytes.Count - 1)));
                    break;
                default: // repeat a span until the input is large
                    if (bytes.Count == 0) break;
                    int start = Math.Min(at, bytes.Count - 1), length = Math.Min(r.Next(1, 64), bytes.Count - start);
                    var span = bytes.GetRange(start, length).ToArray();
                    // Now and then a huge input: about a megabyte.
                    int times = r.Next(32) == 0 ? 1_000_000 / length : r.Next(2, 9);
                    var repeated = new byte[span.Length * times];
                    for (int k = 0; k < times; k++) span.CopyTo(repeated, k * span.Length);
                    bytes.InsertRange(start, repeated);
                    break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Runs the property for <see cref="CI_CASES"/> cases from a fixed seed, so every CI run tries the same inputs,
    /// or from fresh seeds for PIMO_FUZZ_SECONDS seconds when that is set (the soak that looks for new faults).
    /// </summary>
    public static void Check<T>(this Gen<T> gen, Action<T> property, Func<T, string>? print = null)
    {
        var seconds = Environment.GetEnvironmentVariable("PIMO_FUZZ_SECONDS");
        if (int.TryParse(seconds, out int s) && s > 0) gen.Sample(property, time: s, threads: 1, print: print ?? Print);
        else gen.Sample(property, seed: CI_SEED, iter: CI_CASES, threads: 1, print: print ?? Print);
    }

    // Any fixed seed will do; new faults are the soak's to find, and each becomes a regression row.
    const string CI_SEED = "7POTxIjoaD31";

    static string Print<T>(T value) => value is byte[] b
        ? $"{b.Length} bytes: \"{Encoding.UTF8.GetString(b, 0, Math.Min(b.Length, 300)).Replace("\n", "\\n")}\""
        : value?.ToString() ?? "null";
}
