/*
 * Checks what the game reports about its use by reading back the JSON lines it writes. Two sources
 * share the one report file: AnalyticsManager, whose entries carry an "event", and
 * EngagementTracker, whose entries carry an "operation" or an "action"; the tests tell them apart
 * by those keys. Most tests go through GameFixture and its Reports, while two build a bare World
 * on their own directory, one to act before tracking starts and one to make the file unwritable.
 */
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Engagement;

/// <summary>The analytics and engagement reports, as the desktop keeps them in analytics.jsonl.</summary>
public class AnalyticsTests
{
    [Fact]
    public void The_more_games_button_on_Game_opens_nothing_in_a_test_run_logs_the_address_and_reports_the_scene()
    {
        using var game = new GameFixture();
        game.Step();

        game.Click("MoreGamesButton");
        game.Step();

        Assert.Contains("Address to open: " + GameSettings.DefaultMoreGamesUrl, game.Lines);
        // The launch reports to the engagement service as well, so the entries are narrowed to
        // analytics before one is expected.
        var report = Assert.Single(game.Reports(), r => (string?)r["service"] == "analytics");
        Assert.Equal("more_games_open", (string?)report["event"]);
        Assert.Equal("""{"navigation_source":"Game"}""", report["parameters"]!.ToJsonString());
        // RoundtripKind keeps the time as UTC; a plain parse would turn it into local time and the
        // check of its kind would fail.
        var time = DateTime.Parse((string)report["time"]!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.InRange(DateTime.UtcNow - time, TimeSpan.Zero, TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void The_more_games_button_sits_on_the_menu_panel_with_the_launchs_link()
    {
        using var game = new GameFixture();
        game.Step();

        var button = game.World.FindObject("MoreGamesButton")!;
        Assert.Same(game.Hud.menu.GameObject, button.Parent);
        Assert.Equal(GameSettings.DefaultMoreGamesUrl, button.GetComponent<MoreGamesButton>()!.link);
        Assert.True(button.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("")]
    public void A_link_that_is_no_web_address_is_refused_and_the_press_still_reported(string link)
    {
        using var game = new GameFixture();
        game.Step();
        var button = game.World.FindObject("MoreGamesButton")!.GetComponent<MoreGamesButton>()!;
        button.link = link;

        // The address is refused on both ways in, directly and through the button, which is why
        // the error is counted twice below.
        new SystemBrowser().Open(link);
        button.goToLink();

        Assert.Equal(2, game.Errors.Count(e => e == $"ERROR Not opening '{link}': only http and https addresses are opened."));
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("Address to open"));
        // Only the button reports a press; the direct call to the browser adds no entry.
        Assert.Single(game.Reports(), r => (string?)r["event"] == "more_games_open");
    }

    [Fact]
    public void The_three_forms_send_the_members_names_and_their_parameters()
    {
        using var game = new GameFixture();
        var analytics = AnalyticsManager.Instance!;

        // The three forms are an event without parameters, one with a single pair and one with a
        // dictionary of mixed values.
        analytics.tutorialCompleted();
        analytics.sendAnalytics(CustomAnalyticsEvent.more_games_open, CustomAnalyticsParameter.navigation_source, "Leaderboard");
        analytics.sendAnalytics(CustomAnalyticsEvent.tutorial_complete, new Dictionary<string, object> { ["round"] = 3, ["perfect"] = true, ["name"] = "é \"x\"" });

        var sent = game.Reports().Where(r => (string?)r["service"] == "analytics")
            .Select(r => ((string?)r["event"], r["parameters"]!.ToJsonString())).ToArray();
        Assert.Equal([
            ("tutorial_complete", "{}"),
            ("more_games_open", """{"navigation_source":"Leaderboard"}"""),
            ("tutorial_complete", """{"round":3,"perfect":true,"name":"\u00E9 \u0022x\u0022"}"""),
        ], sent);
    }

    [Fact]
    public void A_parameter_that_cannot_be_written_drops_that_event_with_an_error_and_the_next_goes_through()
    {
        using var game = new GameFixture();
        var analytics = AnalyticsManager.Instance!;

        // A delegate is a value the JSON serializer refuses, so writing this event's parameters
        // fails.
        analytics.sendAnalytics(CustomAnalyticsEvent.more_games_open, new Dictionary<string, object> { ["handler"] = (Action)(() => { }) });
        analytics.tutorialCompleted();

        Assert.Contains(game.Errors, e => e.StartsWith("ERROR Analytics event 'more_games_open' is not sent"));
        // Entries without an event, such as the tracker's start, are left out; the one that
        // remains is the event sent after the failure.
        Assert.Equal(["tutorial_complete"], game.Reports().Where(r => r["event"] != null).Select(r => (string)r["event"]!));
    }

    [Fact]
    public void A_later_analytics_manager_replaces_the_first_and_both_survive_loads()
    {
        using var game = new GameFixture();
        var first = AnalyticsManager.Instance!;

        // The newest manager becomes Instance. The scene load that follows would take ordinary
        // scene objects with it, so it shows that both managers outlive their scene.
        var second = new GameObject("Another").AddComponent<AnalyticsManager>();
        game.World.Scenes.LoadScene("Game");
        game.Step();

        Assert.Same(second, AnalyticsManager.Instance);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.False(second.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_launch_starts_the_tracking_once_at_debug_level()
    {
        using var game = new GameFixture();

        // The launch has already started the tracking, so this second call must add no entry and
        // leave the level at debug; had it counted, Assert.Single would find two starts.
        EngagementTracker.Instance.StartTracking(false);

        var start = Assert.Single(game.Reports(), r => (string?)r["operation"] == "start");
        Assert.Equal("engagement", (string?)start["service"]);
        Assert.Equal("""{"logLevel":"debug","campaign":"vorpo_balloon"}""", start["parameters"]!.ToJsonString());
    }

    [Fact]
    public void Pauses_before_the_tracking_started_reach_the_service_not_at_all_and_after_it_every_one_does()
    {
        var directory = Path.Combine(Path.GetTempPath(), "vorpo-engagement-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A bare World rather than a GameFixture, whose launch would have started the tracking
            // already.
            var world = new World();
            // Comes before the tracker is used, so that its reports go to this test's directory.
            PlatformServices.UseEngagementStandIns(new GameSettings { DataDirectory = directory });
            var tracker = EngagementTracker.Instance;
            world.Step(1 / 60f);

            // This pair leaves no trace: the expected list begins with "start" and holds one pause
            // and one resume, those made after it.
            world.SetPaused(true);
            world.SetPaused(false);
            tracker.StartTracking(true);
            world.SetPaused(true);
            world.SetPaused(false);
            tracker.TrackAction("Perfect");

            // The file is read directly, so the reports still waiting have to reach it first.
            GameFixture.FlushReports();
            // Pauses and the start are named under "operation" and a tracked action under
            // "action", so the one that is present is taken.
            var kinds = File.ReadAllLines(Path.Combine(directory, ReportFile.FileName))
                .Select(l => JsonNode.Parse(l)!).Select(r => (string?)r["operation"] ?? (string?)r["action"]);
            Assert.Equal(["start", "pause", "resume", "Perfect"], kinds);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void An_unwritable_report_file_is_one_log_line_and_the_game_goes_on_without_reports()
    {
        // A directory where the file should be: it cannot be opened for appending, even by root.
        var blocked = Path.Combine(Path.GetTempPath(), "vorpo-blocked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(blocked, ReportFile.FileName));
        var lines = new List<string>();
        try
        {
            var world = new World();
            // Listens before the boot, so that a line logged during the launch is caught too.
            world.Log.Written += (_, line) => lines.Add(line);
            GameApp.Boot(world, new GameSettings { DataDirectory = blocked, Seed = 1, FirstScene = Scenes.Game });
            world.Step(1 / 60f);
            // The press and the action below make reports from both sources, yet the failure may
            // be logged only once.
            world.FindObject("MoreGamesButton")!.GetComponent<Button>()!.Click();
            EngagementTracker.Instance.TrackAction("Perfect");
            // False says that the reports were not written. Waiting for it here makes sure the
            // failure has happened before the game steps on.
            Assert.False(ReportFile.Current!.Flush(TimeSpan.FromSeconds(30)));
            world.Step(1 / 60f);

            Assert.Single(lines, l => l.StartsWith($"Reports cannot be written to '{Path.Combine(blocked, ReportFile.FileName)}'") && l.EndsWith("later reports are dropped."));
            // The button still did its work although its report was lost.
            Assert.Contains("Address to open: " + GameSettings.DefaultMoreGamesUrl, lines);
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(blocked, ReportFile.FileName)));
        }
        finally
        {
            Directory.Delete(blocked, recursive: true);
        }
    }
}
