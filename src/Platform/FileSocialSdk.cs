using Pimo.Engine;
using Pimo.Game;

namespace Pimo.Platform;

/// <summary>
/// The social SDK of the desktop: app events and activations become lines of the event log.
/// Initialising completes on the next frame, as a real SDK answers later.
/// </summary>
public sealed class FileSocialSdk(JsonLinesEventLog log) : ISocialSdk
{
    public const string EVENT_ACTIVATE_APP = "ActivateApp";

    public bool IsInitialized { get; private set; }

    public void Initialize(Action onDone)
    {
        void Complete()
        {
            IsInitialized = true;
            onDone();
        }

        var runtime = Runtime.CurrentOrNull;
        if (runtime != null) runtime.Post(Complete);
        else Complete();
    }

    public void ActivateApp() => log.Append(JsonLinesEventLog.SINK_SOCIAL, EVENT_ACTIVATE_APP, []);

    public void LogAppEvent(string name) => log.Append(JsonLinesEventLog.SINK_SOCIAL, name, []);
}
