/*
 * On waking, the owning manager asks the notification service for the status of one fixed id, and
 * a status of 0 or -1 leads to registering a channel and sending a daily notification under that
 * id. ScheduleLocal repeats the check on demand. NotificationServices.Local must be set before
 * Awake runs, or the start-up check only logs a warning.
 */
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// Keeps one repeating local notification that invites the player back every evening at 18:00, on Android only.
/// Lives for the whole run; the first one created owns <see cref="Instance"/>.
/// </summary>
public sealed class NotificationManager : Component
{
    public const string CHANNEL_18H = "notification-18h";
    /// <summary>
    /// Both the status check and the send use this id; changing it would hide a reminder already
    /// scheduled under the old one.
    /// </summary>
    public const int ID_18H = 1000;
    public const string CHANNEL_NAME = "Channel 18h";
    public const string CHANNEL_DESCRIPTION = "Generic notifications";
    public const int CHANNEL_IMPORTANCE = 3;
    public const string TITLE = "Time to relax with PIMO now!";
    public const string TEXT = "Let's play and enjoy";
    public const int HOUR = 18;

    static NotificationManager() => StaticReset.Register(static () => Instance = null);

    public static NotificationManager? Instance { get; private set; }

    protected override void Awake()
    {
        Instance ??= this;
        Runtime.Current.Scenes.DontDestroyOnLoad(SceneObject);
        // A later copy also survives scene loads but schedules nothing here.
        if (Instance == this && PlatformFacts.Kind == PlatformKind.Android) ScheduleAndroid18H();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The same scheduling check, for scene wiring; does nothing off Android.</summary>
    public void ScheduleLocal()
    {
        if (PlatformFacts.Kind == PlatformKind.Android) ScheduleAndroid18H();
    }

    void ScheduleAndroid18H()
    {
        if (NotificationServices.Local is not { } service)
        {
            Log.WarnOnce("notification-service", "no local-notification service is set; the 18:00 reminder is not scheduled");
            return;
        }
        int status = service.CheckScheduledNotificationStatus(ID_18H);
        // Status 1, already scheduled, stops here, so repeated checks do not send again.
        if (status is 0 or -1) CreateAndroid18H(service);
    }

    static void CreateAndroid18H(ILocalNotificationService service)
    {
        // Registered first because the notification names this channel by id.
        service.RegisterNotificationChannel(new NotificationChannel(CHANNEL_18H, CHANNEL_NAME, CHANNEL_DESCRIPTION, CHANNEL_IMPORTANCE));
        // The calendar day is the player's: 20:00 UTC on 1 May at UTC+7 gives 2 May, 18:00.
        var today = TimeZoneInfo.ConvertTime(WallClock.Current.UtcNow, WallClock.LocalZone);
        var fire = new DateTime(today.Year, today.Month, today.Day, HOUR, 0, 0, DateTimeKind.Unspecified);
        service.SendNotification(new LocalNotification(TITLE, TEXT, fire, TimeSpan.FromDays(1)), CHANNEL_18H, ID_18H);
    }
}
