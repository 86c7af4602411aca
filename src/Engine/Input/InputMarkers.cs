namespace Pimo.Engine.Input;

/// <summary>
/// Named moments the game signals ("level-ready", "home-ready"). Every signal is kept with its run time,
/// so a script that reaches its sync line late still finds the signal it waits for.
/// </summary>
public sealed class InputMarkers
{
    readonly GameTime m_time;
    readonly Dictionary<string, List<double>> m_signals = new(StringComparer.Ordinal);

    internal InputMarkers(GameTime time) => m_time = time;

    /// <summary>Raised with the marker's name and the run time of the signal.</summary>
    public event Action<string, double>? Signalled;

    public void Signal(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(c => char.IsWhiteSpace(c) || c == '#'))
            throw new ArgumentException($"A marker name must be one word without '#', not '{name}'.", nameof(name));
        if (!m_signals.TryGetValue(name, out var times)) m_signals[name] = times = new List<double>();
        double now = m_time.RealTimeAsDouble;
        times.Add(now);
        Log.Info($"Marker {name} at {now:0.00} s.");
        Signalled?.Invoke(name, now);
    }

    /// <summary>How many times the marker was signalled so far.</summary>
    public int Count(string name) => m_signals.TryGetValue(name, out var times) ? times.Count : 0;

    /// <summary>Run time of the marker's signal number <paramref name="index"/> (0 = the first).</summary>
    public double TimeOf(string name, int index) => m_signals[name][index];
}
