using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Keeps a ladder of six reminders on the device, 1, 4, 7, 14, 30 and 60 days ahead, to bring back a player
/// who stops playing. Each start replaces the whole ladder, so the reminders count from the latest visit. While
/// today's daily run is still to play, a seventh reminder tells of the day's balloon before its board closes.
/// </summary>
public sealed class LocalNotificationManager : Component
{
    const int Day = 86400;

    public NotificationData day1 { get; set; } = new();
    public NotificationData day4 { get; set; } = new();
    public NotificationData day7 { get; set; } = new();
    public NotificationData day14 { get; set; } = new();
    public NotificationData day30 { get; set; } = new();
    public NotificationData day60 { get; set; } = new();
    /// <summary>The day's balloon, in the player's language: left out once today's daily run was played.</summary>
    public NotificationData DailyToday { get; set; } = new();

    // The day's reminder comes a few hours after the visit, and at the latest an hour before the UTC day's end,
    // when its board closes; with less than half an hour to wait for it, it would only echo the visit.
    static readonly TimeSpan DailyDelay = TimeSpan.FromHours(4);
    static readonly TimeSpan DailyClosing = TimeSpan.FromHours(1);
    static readonly TimeSpan DailyLeast = TimeSpan.FromMinutes(30);

    protected override void Start() => setAllNotifications();

    public void setAllNotifications()
    {
        removeAll();
        foreach (var (entry, days) in new[] { (day1, 1), (day4, 4), (day7, 7), (day14, 14), (day30, 30), (day60, 60) })
            setNotification(entry.title, entry.body, days * Day);
        var now = DateTimeOffset.UtcNow;
        if (DailyBest.Of(DateOnly.FromDateTime(now.UtcDateTime)) is null && DailyReminderDelay(now) is { } seconds)
            setNotification(DailyToday.title, DailyToday.body, seconds);
    }

    /// <summary>The seconds from <paramref name="now"/> to the day's reminder, or none when too little of the UTC day is left for it.</summary>
    public static int? DailyReminderDelay(DateTimeOffset now)
    {
        var closing = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1) - DailyClosing;
        var wait = (now + DailyDelay < closing ? now + DailyDelay : closing) - now;
        return wait < DailyLeast ? null : (int)wait.TotalSeconds;
    }

    public void setNotification(string title, string body, int secondsUntilNotification) =>
        PlatformServices.LocalNotifications.Schedule(new LocalNotification
        {
            Title = title,
            AlertBody = body,
            // Each fire date counts from the clock at its own call, in the local time that holds on that day.
            FireDate = TimeZoneInfo.ConvertTime(DateTimeOffset.Now.AddSeconds(secondsUntilNotification), TimeZoneInfo.Local),
        });

    public void removeAll() => PlatformServices.LocalNotifications.CancelAll();
}
