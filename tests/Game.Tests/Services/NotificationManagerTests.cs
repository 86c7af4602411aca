/*
 * Checks when NotificationManager schedules its evening reminder, and with what content. The
 * constructor installs a recording service and a fixed clock, Start adds the component that does
 * the scheduling, and the tests read what reached Channels and Sent. Each test sets the platform,
 * and where needed the service's status, before Start, because both are consulted while starting.
 */
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Game.Tests.Home;

namespace Pimo.Game.Tests.Services;

public class NotificationManagerTests : IDisposable
{
    sealed class FakeNotifications : ILocalNotificationService
    {
        public int Status;
        public List<NotificationChannel> Channels { get; } = new();
        public List<(LocalNotification Notification, string Channel, int Id)> Sent { get; } = new();

        /// <summary>
        /// Only the 18h reminder's id gets the stored status. A lookup with another id answers 0,
        /// so a second start would send again and fail the test.
        /// </summary>
        public int CheckScheduledNotificationStatus(int id) => id == NotificationManager.ID_18H ? Status : 0;
        public void RegisterNotificationChannel(NotificationChannel channel) => Channels.Add(channel);

        public void SendNotification(LocalNotification notification, string channelId, int id)
        {
            Sent.Add((notification, channelId, id));
            // After a send the reminder counts as scheduled, which is what the second Start has to
            // notice.
            Status = 1;
        }
    }

    readonly Runtime m_runtime = new();
    readonly FakeNotifications m_service = new();

    public NotificationManagerTests()
    {
        NotificationServices.Local = m_service;
        // A custom zone keeps the expected local date independent of the zone of the machine
        // running the tests.
        WallClock.Current = new ManualWallClock(new DateTimeOffset(2026, 3, 9, 20, 30, 0, TimeSpan.Zero))
        {
            LocalZone = TimeZoneInfo.CreateCustomTimeZone("plus-7", TimeSpan.FromHours(7), "plus-7", "plus-7"),
        };
    }

    /// <summary>
    /// The service, clock and platform are set through statics that outlive the test instance, so a
    /// reset follows each case.
    /// </summary>
    public void Dispose() => StaticReset.ResetAll();

    void Start() => SceneObject.Create("Notifications").AddComponent<NotificationManager>();

    // If each start added a reminder, an Android player would be pinged once per launch every evening.
    [Fact]
    public void On_Android_the_first_start_creates_one_daily_reminder_at_18_and_a_second_start_adds_none()
    {
        PlatformFacts.Kind = PlatformKind.Android;
        Start();
        Start();
        Assert.Equal([new NotificationChannel("notification-18h", "Channel 18h", "Generic notifications", 3)], m_service.Channels);
        var (n, channel, id) = Assert.Single(m_service.Sent);
        Assert.Equal(("notification-18h", 1000), (channel, id));
        Assert.Equal("Time to relax with PIMO now!", n.Title);
        Assert.Equal("Let's play and enjoy", n.Text);
        // 20:30 UTC is 03:30 of the next day at +7: the reminder is for that local day, already past 18:00 or not.
        Assert.Equal(new DateTime(2026, 3, 10, 18, 0, 0), n.FireTime);
        Assert.Equal(TimeSpan.FromDays(1), n.RepeatInterval);
        Assert.Same(NotificationManager.Instance, NotificationManager.Instance);
    }

    /// <summary>
    /// Statuses 0 and -1 lead to a reminder, while 1 and 2 leave things as they are.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    public void Only_a_status_that_cannot_tell_creates_the_reminder(int status, int created)
    {
        PlatformFacts.Kind = PlatformKind.Android;
        m_service.Status = status;
        Start();
        Assert.Equal(created, m_service.Sent.Count);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop)]
    [InlineData(PlatformKind.iOS)]
    public void Off_Android_nothing_is_registered_or_sent(PlatformKind kind)
    {
        PlatformFacts.Kind = kind;
        Start();
        // Calling ScheduleLocal directly shows that the platform check also holds outside the
        // start-up path.
        NotificationManager.Instance!.ScheduleLocal();
        Assert.Empty(m_service.Channels);
        Assert.Empty(m_service.Sent);
    }
}
