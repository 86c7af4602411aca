using Pimo.Game;

namespace Pimo.Platform;

/// <summary>The analytics service of the desktop: every event becomes a line of the event log.</summary>
public sealed class FileAnalyticsService(JsonLinesEventLog log) : IAnalyticsService
{
    public void LogEvent(string name) => log.Append(JsonLinesEventLog.SINK_ANALYTICS, name, []);

    public void LogEvent(string name, string parameterName, int value) =>
        log.Append(JsonLinesEventLog.SINK_ANALYTICS, name, [AnalyticsParameter.Int(parameterName, value)]);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        log.Append(JsonLinesEventLog.SINK_ANALYTICS, name, parameters);
}
