using Pimo.Game;

namespace Pimo.Game.Tests;

/// <summary>Stands in for both outside services and records what the game sent, as short readable lines.</summary>
public sealed class RecordingServices : IAnalyticsService, ISocialSdk
{
    readonly List<Action> m_pendingInitializations = new();

    /// <summary>Lines such as "analytics COMPLETE_LEVEL level=3" or "social ActivateApp".</summary>
    public List<string> Lines { get; } = new();

    public List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> AnalyticsEvents { get; } = new();

    public bool IsInitialized { get; set; }
    public int InitializeCalls { get; private set; }

    /// <summary>Installs a fresh recorder as both services.</summary>
    public static RecordingServices Install()
    {
        var recorder = new RecordingServices();
        GameServices.Analytics = recorder;
        GameServices.Social = recorder;
        return recorder;
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, string parameterName, int value) => LogEvent(name, [AnalyticsParameter.Int(parameterName, value)]);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        AnalyticsEvents.Add((name, parameters.ToArray()));
        var line = "analytics " + name;
        if (parameters.Count > 0) line += " " + string.Join(" ", parameters.Select(p => p.ToString()));
        Lines.Add(line);
    }

    public void Initialize(Action onDone)
    {
        InitializeCalls++;
        m_pendingInitializations.Add(onDone);
    }

    /// <summary>Finishes the SDK's start-up, as the real one does some time later.</summary>
    public void CompleteInitialization()
    {
        IsInitialized = true;
        var pending = m_pendingInitializations.ToArray();
        m_pendingInitializations.Clear();
        foreach (var done in pending) done();
    }

    public void ActivateApp() => Lines.Add("social ActivateApp");

    public void LogAppEvent(string name) => Lines.Add("social " + name);

    public override string ToString() => string.Join("\n", Lines);
}
