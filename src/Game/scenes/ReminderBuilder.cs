using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The reminder ladder with its texts: written for a player who has put the pump down for a while, in the
/// player's language, as its pack gives it.
/// </summary>
static class ReminderBuilder
{
    public static LocalNotificationManager Build()
    {
        var reminders = new GameObject("LocalNotificationManager").AddComponent<LocalNotificationManager>();
        reminders.day1 = Text(TextTag.Reminder1Title, TextTag.Reminder1Body);
        reminders.day4 = Text(TextTag.Reminder4Title, TextTag.Reminder4Body);
        reminders.day7 = Text(TextTag.Reminder7Title, TextTag.Reminder7Body);
        reminders.day14 = Text(TextTag.Reminder14Title, TextTag.Reminder14Body);
        reminders.day30 = Text(TextTag.Reminder30Title, TextTag.Reminder30Body);
        reminders.day60 = Text(TextTag.Reminder60Title, TextTag.Reminder60Body);
        reminders.DailyToday = Text(TextTag.DailyReminderTitle, TextTag.DailyReminderBody);
        return reminders;
    }

    static NotificationData Text(TextTag title, TextTag body) => new() { title = title.Shown(), body = body.Shown() };
}
