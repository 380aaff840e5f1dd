/*
 * Checks the reminders a launch leaves in the schedule file: a ladder of six, counted in days from
 * the launch, and at times one more for the day's daily run. Launch boots a new World on the
 * test's data directory, so calling it twice stands for two starts of the app. Pending reads the
 * file back, IsDaily picks out the day's reminder by its title, and AssertLadderFrom checks the
 * rest against a time taken just before the launch.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Engagement;

/// <summary>The reminder ladder as the desktop keeps it in notifications.json, launch after launch.</summary>
public class ReminderTests : IDisposable
{
    /// <summary>
    /// Days from the launch to each reminder, in the order they are written; the numbers are also
    /// part of the language pack's tags, such as reminder1Title.
    /// </summary>
    static readonly int[] Days = [1, 4, 7, 14, 30, 60];

    /// <summary>
    /// Only named here, not created: a test that puts something there before a launch has to create
    /// the directory itself.
    /// </summary>
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vorpo-reminders-" + Guid.NewGuid().ToString("N"));
    readonly List<string> errors = new();
    readonly Action<LogLevel, string> listener;

    public ReminderTests()
    {
        // Keeps error lines only. Every world a test listens to adds to the same list, so an empty
        // list at the end speaks for all of them.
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

    /// <summary>
    /// Throws if the file is missing or holds anything but a list of objects, so reading it is a
    /// check in itself.
    /// </summary>
    JsonObject[] Pending() => JsonNode.Parse(File.ReadAllText(ScheduleFile))!.AsArray().Select(n => n!.AsObject()).ToArray();

    /// <summary>
    /// Accepts only this exact form and keeps the written offset: "2027-01-03T10:00:00+01:00" comes
    /// back with an offset of one hour.
    /// </summary>
    static DateTimeOffset FireDate(JsonObject entry) =>
        DateTimeOffset.ParseExact((string)entry["fireDate"]!, "yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    static string PackText(string language, string tag) => Resources.Load<LanguagePack>(language)!.getField(tag)!;

    /// <summary>
    /// An entry carries nothing that says which kind it is, so its title is compared with the daily
    /// title of each language, whichever one the launch used.
    /// </summary>
    static bool IsDaily(JsonObject entry) =>
        LanguagePack.Names.Any(language => (string?)entry["title"] == PackText(language, "dailyReminderTitle"));

    /// <summary>The six reminders of the ladder, without the day's balloon.</summary>
    JsonObject[] Ladder() => Pending().Where(p => !IsDaily(p)).ToArray();

    void AssertLadderFrom(DateTimeOffset launch)
    {
        var pending = Ladder();
        Assert.Equal(6, pending.Length);
        for (var i = 0; i < 6; i++)
        {
            var expected = launch.AddDays(Days[i]);
            // Dates are written in whole seconds: a launch at 10:00:00.8 gives 10:00:00, a little
            // before the expected time, which the two seconds allow for. The thirty leave room for
            // a slow launch.
            Assert.InRange(FireDate(pending[i]), expected.AddSeconds(-2), expected.AddSeconds(30));
            // The names are compared in order, so an added, missing or moved field fails.
            Assert.Equal(["title", "body", "fireDate", "sound", "repeat"], pending[i].Select(p => p.Key));
            Assert.Equal("notification.mp3", (string?)pending[i]["sound"]);
            Assert.Equal("none", (string?)pending[i]["repeat"]);
            Assert.NotEqual("", (string?)pending[i]["title"]);
            Assert.NotEqual("", (string?)pending[i]["body"]);
        }
        Assert.Equal(6, pending.Select(p => (string?)p["title"]).Distinct().Count());
        // The day's balloon comes after the ladder, once at most.
        Assert.DoesNotContain(Pending().Take(6), IsDaily);
        // Six or seven, as the day's reminder depends on the time of day and on whether today's
        // run has been played.
        Assert.InRange(Pending().Length, 6, 7);
    }

    [Fact]
    public void Two_launches_leave_six_reminders_counted_from_the_second_in_local_time_with_its_offset()
    {
        Launch();
        var second = DateTimeOffset.Now;
        Launch();

        AssertLadderFrom(second);
        var text = (string)Pending()[0]["fireDate"]!;
        // The offset is the local one on the reminder's own date, which after a clock change is
        // not the launch's.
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
            // A JSON node can have only one parent, so a copy is needed to put the entry into a
            // new array.
            var entry = p.DeepClone().AsObject();
            entry["fireDate"] = FireDate(p).AddDays(-1).ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);
            return (JsonNode)entry;
        }).ToArray();
        // Puts the aged ladder in place of the real one. If the next launch added to it, there
        // would be twelve entries instead of six.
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
        Assert.Equal(6, Ladder().Length);

        world.FindComponent<LocalNotificationManager>()!.removeAll();

        // Cancelling leaves a file with an empty list; without a file, Pending would throw.
        Assert.Empty(Pending());
    }

    [Fact]
    public void The_reminders_start_once_a_launch_not_at_every_round()
    {
        var world = Launch();
        // With the file gone, anything that schedules again would show by bringing it back.
        File.Delete(ScheduleFile);

        world.Scenes.LoadScene("Game");
        world.Step(1 / 60f);
        world.Step(1 / 60f);

        Assert.False(File.Exists(ScheduleFile));
    }

    /// <summary>
    /// The first content is not JSON at all, the second is valid JSON but an object where a list is
    /// expected.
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
        // The schedule is handed no world, yet its error is expected in this one's log, so the
        // world is made and listened to first.
        new World().Log.Written += listener;

        new NotificationSchedule(ScheduleFile).Schedule(new LocalNotification { Title = "t", AlertBody = "b", FireDate = DateTimeOffset.Now.AddHours(1) });

        Assert.Single(errors, e => e.StartsWith($"Notification schedule '{ScheduleFile}' is unreadable"));
        // One entry only: nothing of the unreadable content is carried over.
        Assert.Equal("t", (string?)Assert.Single(Pending())["title"]);
    }

    [Fact]
    public void An_unwritable_schedule_is_logged_and_the_game_goes_on()
    {
        // A directory stands where the file should be, so writing it fails.
        Directory.CreateDirectory(ScheduleFile);

        var world = Launch();
        world.Step(1 / 60f);

        Assert.Contains(errors, e => e.StartsWith($"Notification schedule '{ScheduleFile}' could not be written"));
        // The launch got past the failed schedule and on to the game itself.
        Assert.NotNull(GameManager.Instance);
    }

    /// <summary>A launch's time and the seconds to the day's reminder: a few hours on, at the latest an hour before the UTC day ends, and none with less than half an hour to wait.</summary>
    [Theory]
    [InlineData("2027-01-03T00:00:00Z", 14400)]
    [InlineData("2027-01-03T19:00:00Z", 14400)]
    [InlineData("2027-01-03T20:00:00Z", 10800)]
    [InlineData("2027-01-03T22:29:59Z", 1801)]
    [InlineData("2027-01-03T22:30:00Z", 1800)]
    [InlineData("2027-01-03T22:30:01Z", null)]
    [InlineData("2027-01-03T23:59:59Z", null)]
    // The UTC day counts, not the device's: late evening in New York is the next UTC morning, early morning in Berlin the UTC day's end.
    [InlineData("2027-01-03T23:00:00-05:00", 14400)]
    [InlineData("2027-01-04T00:45:00+01:00", null)]
    public void The_days_reminder_comes_hours_after_the_launch_and_before_the_days_board_closes(string launch, int? seconds)
    {
        var now = DateTimeOffset.Parse(launch, CultureInfo.InvariantCulture);

        // Four hours is the usual wait, cut so as to end by 23:00 UTC: from 20:00 that leaves
        // 10800 seconds. From 22:30 exactly 1800 are left, which still counts; a second later it
        // is 1799 and there is no reminder. 00:45 at +01:00 is 23:45 UTC, too late as well.
        Assert.Equal(seconds, LocalNotificationManager.DailyReminderDelay(now));
    }

    [SkippableTheory]
    [InlineData("English")]
    [InlineData("French")]
    [InlineData("Spanish")]
    [InlineData("German")]
    public void A_launch_with_todays_daily_run_still_to_play_adds_the_days_balloon_in_the_players_language(string language)
    {
        var now = DateTimeOffset.UtcNow;
        // The launches below use the real clock, so in the last part of a UTC day there is no
        // reminder to check.
        Skip.If(LocalNotificationManager.DailyReminderDelay(now) is null, "Too little of the UTC day is left for the day's reminder.");
        // The first launch sets up the preferences; the language and the score written after it
        // are what the second launch goes by.
        Launch();
        Preferences.SetString(PreferenceKeys.Language, language);
        // Yesterday's run counts for yesterday: today's is still to play.
        DailyBest.Scored(DateOnly.FromDateTime(now.UtcDateTime).AddDays(-1), 120);
        Launch();

        AssertLadderFrom(now);
        // The day's reminder follows the six of the ladder, so it is at index 6.
        var daily = Pending()[6];
        Assert.Equal((PackText(language, "dailyReminderTitle"), PackText(language, "dailyReminderBody")), ((string?)daily["title"], (string?)daily["body"]));
        // 23:00 UTC of the same day: the next midnight less an hour.
        var closing = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1).AddHours(-1), TimeSpan.Zero);
        // The shortest wait is half an hour, with a minute's slack below it; above, the reminder
        // may pass 23:00 only by the seconds a launch takes.
        Assert.InRange(FireDate(daily), now.AddMinutes(29), closing.AddSeconds(30));
        Assert.Equal("none", (string?)daily["repeat"]);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    [InlineData("Spanish")]
    [InlineData("German")]
    public void A_launch_writes_the_ladders_six_reminders_in_the_players_language(string language)
    {
        Launch();
        Preferences.SetString(PreferenceKeys.Language, language);
        Launch();

        // Built from the days in ladder order and compared in that order, so a text on the wrong
        // day fails too.
        var expected = Days.Select(day => (PackText(language, $"reminder{day}Title"), PackText(language, $"reminder{day}Body")));
        Assert.Equal(expected, Ladder().Select(p => ((string)p["title"]!, (string)p["body"]!)));
        // Guards against a pack that merely repeats the English titles, which the comparison above
        // would let through.
        if (language != "English")
            Assert.Empty(Ladder().Select(p => (string)p["title"]!).Intersect(Days.Select(day => PackText("English", $"reminder{day}Title"))));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_launch_after_todays_daily_run_leaves_the_days_balloon_out()
    {
        Launch();
        // Even a score of 0 marks the day as played: what counts is that a best is kept, not how
        // high it is.
        DailyBest.Scored(DateOnly.FromDateTime(DateTime.UtcNow), 0);
        Launch();

        Assert.Equal(6, Pending().Length);
        Assert.DoesNotContain(Pending(), IsDaily);
    }

    [Fact]
    public void Losing_todays_daily_run_makes_the_ladder_again_from_then_without_the_days_balloon()
    {
        using var game = new GameFixture(dataDirectory: dataDirectory);
        game.Step();
        DailyRunStart.Begin(DateOnly.FromDateTime(DateTime.UtcNow), 42);
        game.Step(2);
        // Removes the launch's own schedule, so the one read below can only come from the lost
        // run.
        File.Delete(ScheduleFile);

        Round.UnsentScoreTests.LoseARun(game);
        // Taken once the run is lost; the two seconds AssertLadderFrom allows before it leave room
        // for a ladder written during the loss.
        var lost = DateTimeOffset.Now;
        game.Step(2);

        AssertLadderFrom(lost);
        Assert.Equal(6, Pending().Length);
    }
}
