namespace Pimo.Game;

/// <summary>A notification channel, in the local-notification service's terms.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>One local notification: what it says, when it first fires and how often it repeats.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, TimeSpan? RepeatInterval);

/// <summary>
/// The device's local-notification service (Android). Status codes: 0 the service cannot tell, -1 no status is
/// available, 1 scheduled, 2 delivered, 3 unknown to the service.
/// </summary>
public interface ILocalNotificationService
{
    int CheckScheduledNotificationStatus(int id);
    void RegisterNotificationChannel(NotificationChannel channel);
    void SendNotification(LocalNotification notification, string channelId, int id);
}

/// <summary>Where the game reaches the local-notification service; none on the desktop.</summary>
public static class NotificationServices
{
    static NotificationServices() => Pimo.Engine.StaticReset.Register(static () => Local = null);

    public static ILocalNotificationService? Local { get; set; }
}
