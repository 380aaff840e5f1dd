using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Keeps a ladder of six reminders on the device, 1, 4, 7, 14, 30 and 60 days ahead, to bring back a player
/// who stops playing. Each start replaces the whole ladder, so the reminders count from the latest visit.
/// </summary>
public sealed class LocalNotificationManager : Component
{
    const int Day = 86400;

    public NotificationData day1 = new();
    public NotificationData day4 = new();
    public NotificationData day7 = new();
    public NotificationData day14 = new();
    public NotificationData day30 = new();
    public NotificationData day60 = new();

    protected override void Start() => setAllNotifications();

    public void setAllNotifications()
    {
        removeAll();
        foreach (var (entry, days) in new[] { (day1, 1), (day4, 4), (day7, 7), (day14, 14), (day30, 30), (day60, 60) })
            setNotification(entry.title, entry.body, days * Day);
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
