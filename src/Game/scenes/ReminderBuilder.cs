using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The reminder ladder with its texts: written for a player who has put the pump down for a while. The day's
/// balloon speaks the player's language, as its pack gives it.
/// </summary>
static class ReminderBuilder
{
    public static LocalNotificationManager Build()
    {
        var reminders = new GameObject("LocalNotificationManager").AddComponent<LocalNotificationManager>();
        reminders.day1 = Text("Your balloon misses you", "The pump is ready. Can you stop right inside today's range?");
        reminders.day4 = Text("The sky is waiting", "Hold, let go, and see how high your balloon flies this time.");
        reminders.day7 = Text("Still no perfect win this week", "Land in the yellow band for double points.");
        reminders.day14 = Text("Your high score is getting lonely", "Come back and beat it before the week's board fills up.");
        reminders.day30 = Text("New heights to reach", "The ranges get narrower the higher you climb. Up for it?");
        reminders.day60 = Text("One more round?", "Your balloon is still tied to the pump. Come and set it free.");
        reminders.dailyToday = Text(TextTag.DailyReminderTitle.Shown(), TextTag.DailyReminderBody.Shown());
        return reminders;
    }

    static NotificationData Text(string title, string body) => new() { title = title, body = body };
}
