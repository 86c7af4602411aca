namespace Pimo.Game;

/// <summary>The social SDK's app-event side. SocialManager and TrackingManager are its callers.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Initialises the SDK; <paramref name="onDone"/> runs on the main thread once it is ready.</summary>
    void Initialize(Action onDone);

    /// <summary>Reports that the app was activated (started or brought back to the foreground).</summary>
    void ActivateApp();

    void LogAppEvent(string name);
}
