/*
 * Checks the reminder ladder by what it leaves on disk. A test starts the app through Launch, once
 * or twice, then reads the schedule file back with Pending and compares it with a time noted just
 * before the launch that counts. The scratch directory is what carries state from one launch to
 * the next, since Launch builds a new World. Error lines from the worlds the listener is attached
 * to collect in one list, which the tests of broken files search.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Engagement;

/// <summary>The reminder ladder as the desktop keeps it in notifications.json, launch after launch.</summary>
public class ReminderTests : IDisposable
{
    /// <summary>
    /// Days from the launch to each reminder, in the file's order: AssertLadderFrom pairs entry i
    /// with Days[i].
    /// </summary>
    static readonly int[] Days = [1, 4, 7, 14, 30, 60];

    /// <summary>
    /// xUnit builds the class anew for each test case, so the GUID keeps one case's schedule out of
    /// another's.
    /// </summary>
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vorpo-reminders-" + Guid.NewGuid().ToString("N"));
    readonly List<string> errors = new();
    readonly Action<LogLevel, string> listener;

    public ReminderTests()
    {
        listener = (level, line) =>
        {
            if (level == LogLevel.Error) errors.Add(line);
        };
    }

    public void Dispose()
    {
        TempDirectory.Remove(dataDirectory);
    }

    string ScheduleFile => Path.Combine(dataDirectory, NotificationSchedule.FileName);

    /// <summary>A launch and its first frames, as a new start of the app would be.</summary>
    World Launch()
    {
        var world = new World();
        world.Log.Written += listener;
        GameApp.Boot(world, new GameSettings { DataDirectory = dataDirectory, Seed = 1, FirstScene = Scenes.DemoSplash });
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        return world;
    }

    JsonObject[] Pending() => JsonNode.Parse(File.ReadAllText(ScheduleFile))!.AsArray().Select(n => n!.AsObject()).ToArray();

    /// <summary>
    /// The text holds whole seconds, so a parsed date can lie up to a second before the moment it
    /// was made from.
    /// </summary>
    static DateTimeOffset FireDate(JsonObject entry) =>
        DateTimeOffset.ParseExact((string)entry["fireDate"]!, "yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    void AssertLadderFrom(DateTimeOffset launch)
    {
        var pending = Pending();
        Assert.Equal(6, pending.Length);
        for (var i = 0; i < 6; i++)
        {
            var expected = launch.AddDays(Days[i]);
            // The lower margin covers the dropped fraction: a launch at 10:00:00.7 is stored as
            // 10:00:00, which is 0.7 s early. The upper one leaves time for a slow start.
            Assert.InRange(FireDate(pending[i]), expected.AddSeconds(-2), expected.AddSeconds(30));
            // Compared as a sequence, so a missing, extra or reordered key fails.
            Assert.Equal(["title", "body", "fireDate", "sound", "repeat"], pending[i].Select(p => p.Key));
            Assert.Equal("notification.mp3", (string?)pending[i]["sound"]);
            Assert.Equal("none", (string?)pending[i]["repeat"]);
            Assert.NotEqual("", (string?)pending[i]["title"]);
            Assert.NotEqual("", (string?)pending[i]["body"]);
        }
        Assert.Equal(6, pending.Select(p => (string?)p["title"]).Distinct().Count());
    }

    [Fact]
    public void Two_launches_leave_six_reminders_counted_from_the_second_in_local_time_with_its_offset()
    {
        Launch();
        var second = DateTimeOffset.Now;
        Launch();

        AssertLadderFrom(second);
        var text = (string)Pending()[0]["fireDate"]!;
        // The local offset is looked up for the fire date, not for now, because daylight saving
        // may change in between.
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(FireDate(Pending()[0])), FireDate(Pending()[0]).Offset);
        Assert.Matches(@"[+-]\d\d:\d\d$", text);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_launch_a_day_later_replaces_the_whole_ladder_so_a_daily_player_never_reaches_the_later_reminders()
    {
        Launch();
        // The ladder as yesterday's launch left it.
        var yesterday = Pending().Select(p =>
        {
            // A JsonNode can have one parent only, so the entry must be cloned before it can join
            // the new array.
            var entry = p.DeepClone().AsObject();
            // Reminders due in 1, 4 and 7 days become due in 0, 3 and 6. An entry kept from this
            // ladder would miss its expected date by a day, far outside the margin of seconds.
            entry["fireDate"] = FireDate(p).AddDays(-1).ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);
            return (JsonNode)entry;
        }).ToArray();
        File.WriteAllText(ScheduleFile, new JsonArray(yesterday).ToJsonString());

        var today = DateTimeOffset.Now;
        Launch();

        AssertLadderFrom(today);
    }

    [Fact]
    public void Cancelling_all_empties_the_schedule()
    {
        var world = new World();
        GameApp.Boot(world, new GameSettings { DataDirectory = dataDirectory, Seed = 1, FirstScene = Scenes.DemoSplash });
        // The splash's first step schedules the ladder; the manager goes with the splash once the game opens.
        world.Step(1 / 60f);
        Assert.Equal(6, Pending().Length);

        world.FindComponent<LocalNotificationManager>()!.removeAll();

        // Pending parses the file, so it must still exist and hold an empty list.
        Assert.Empty(Pending());
    }

    [Fact]
    public void The_reminders_start_once_a_launch_not_at_every_round()
    {
        var world = Launch();
        // With the file gone, any later scheduling would show by bringing it back.
        File.Delete(ScheduleFile);

        world.Scenes.LoadScene("Game");
        world.Step(1 / 60f);
        world.Step(1 / 60f);

        Assert.False(File.Exists(ScheduleFile));
    }

    /// <summary>
    /// One case is not JSON at all, the other is valid JSON with an object where the list belongs.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"title":"not a list"}""")]
    public void An_unreadable_schedule_is_replaced_by_a_launchs_ladder(string content)
    {
        Directory.CreateDirectory(dataDirectory);
        File.WriteAllText(ScheduleFile, content);
        var launch = DateTimeOffset.Now;

        Launch();

        AssertLadderFrom(launch);
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"title":"not a list"}""")]
    public void A_schedule_added_to_an_unreadable_file_logs_it_and_replaces_it(string content)
    {
        Directory.CreateDirectory(dataDirectory);
        File.WriteAllText(ScheduleFile, content);
        // The schedule below is handed no world, so its error has to reach the listener through
        // this one's log.
        new World().Log.Written += listener;

        new NotificationSchedule(ScheduleFile).Schedule(new LocalNotification { Title = "t", AlertBody = "b", FireDate = DateTimeOffset.Now.AddHours(1) });

        Assert.Single(errors, e => e.StartsWith($"Notification schedule '{ScheduleFile}' is unreadable"));
        Assert.Equal("t", (string?)Assert.Single(Pending())["title"]);
    }

    [Fact]
    public void An_unwritable_schedule_is_logged_and_the_game_goes_on()
    {
        // A directory standing at the file's path makes the write fail without any change of
        // permissions.
        Directory.CreateDirectory(ScheduleFile);

        var world = Launch();
        world.Step(1 / 60f);

        Assert.Contains(errors, e => e.StartsWith($"Notification schedule '{ScheduleFile}' could not be written"));
        Assert.NotNull(GameManager.Instance);
    }
}
