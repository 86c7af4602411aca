using Pimo.Engine;
using Pimo.Engine.Storage;

namespace Pimo.Game;

/// <summary>
/// Where the game reaches its outside services. The composition root may set them; unset ones fall back
/// to the event log in the data folder, created on first use.
/// </summary>
public static class GameServices
{
    public const string ANALYTICS_FILE_NAME = "analytics.jsonl";

    static IAnalyticsService? s_analytics;
    static ISocialSdk? s_social;
    static JsonLinesEventLog? s_eventLog;

    static GameServices() => StaticReset.Register(static () =>
    {
        s_analytics = null;
        s_social = null;
        s_eventLog = null;
    });

    public static IAnalyticsService Analytics
    {
        get => s_analytics ??= new FileAnalyticsService(EventLog);
        set => s_analytics = value;
    }

    public static ISocialSdk Social
    {
        get => s_social ??= new FileSocialSdk(EventLog);
        set => s_social = value;
    }

    // Both fall-backs share one log, so their lines keep the order the game sent them in.
    static JsonLinesEventLog EventLog => s_eventLog ??= new JsonLinesEventLog(DataFolder.File(ANALYTICS_FILE_NAME));
}
