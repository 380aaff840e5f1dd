using System.Globalization;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>One local notification as the device's facility schedules it: it fires once, at its date.</summary>
public sealed record LocalNotification
{
    public required string Title { get; init; }
    public required string AlertBody { get; init; }
    public required DateTimeOffset FireDate { get; init; }
    /// <summary>None: the notification fires once.</summary>
    public string? RepeatInterval { get; init; }
    public IReadOnlyDictionary<string, string> UserInfo { get; init; } = new Dictionary<string, string>();
    public string SoundName { get; init; } = "notification.mp3";
    public bool HasAction { get; init; } = true;
    public string AlertAction { get; init; } = "ok";
    public string TickerText { get; init; } = "";
    public string LargeIcon { get; init; } = "notification_icon.png";
}

/// <summary>A device's facility for local notifications: the app's pending ones can be scheduled and all cancelled.</summary>
public interface ILocalNotificationService
{
    void CancelAll();
    void Schedule(LocalNotification notification);
}

/// <summary>
/// The desktop's local notifications: the app's pending reminders, kept in notifications.json in the data
/// directory, one entry each (title, body, fire date in local time with its offset, sound, repeat). An unreadable
/// file is logged and replaced; one that cannot be written is logged, and the game goes on.
/// </summary>
sealed class NotificationSchedule(string path) : ILocalNotificationService
{
    public const string FileName = "notifications.json";

    JsonArray? pending;

    public void CancelAll()
    {
        pending = new JsonArray();
        Write();
    }

    public void Schedule(LocalNotification notification)
    {
        pending ??= Read();
        pending.Add(new JsonObject
        {
            ["title"] = notification.Title,
            ["body"] = notification.AlertBody,
            ["fireDate"] = notification.FireDate.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture),
            ["sound"] = notification.SoundName,
            ["repeat"] = notification.RepeatInterval ?? "none",
        });
        Write();
    }

    const string What = "Notification schedule";

    JsonArray Read() => JsonFile.Read(path, What, () => new JsonArray());

    void Write() => JsonFile.Write(path, pending!, What);
}
