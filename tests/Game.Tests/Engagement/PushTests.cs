using System.Text.Json.Nodes;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;

namespace VorpoBalloon.Game.Tests.Engagement;

/// <summary>Push registration over the desktop's push stand-in, against the real backend or a scripted one.</summary>
public class PushTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own directory name. Nothing
    /// is created on disk here.
    /// </summary>
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vorpo-push-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects across launches, so a test that launches twice clears it in between.
    /// </summary>
    readonly List<string> lines = new();
    readonly Action<LogLevel, string> listener;

    public PushTests()
    {
        // The prefix lets an assertion tell an error from an ordinary line with the same text.
        listener = (level, line) => lines.Add(level == LogLevel.Error ? "ERROR " + line : line);
    }

    public void Dispose()
    {
        TempDirectory.Remove(dataDirectory);
    }

    string PushFile => Path.Combine(dataDirectory, PushStandIn.FileName);

    /// <summary>A launch of the game on this test's data directory, as a new start of the app would be.</summary>
    World Launch(string? backendUrl)
    {
        var world = new World();
        // Attached before the boot, since the second launch of a known device logs its id while
        // booting.
        world.Log.Written += listener;
        GameApp.Boot(world, new GameSettings { DataDirectory = dataDirectory, Seed = 1, BackendUrl = backendUrl, FirstScene = Scenes.Game });
        return world;
    }

    /// <summary>A launch on the game of a device that already has its account, with <paramref name="backend"/> as its service.</summary>
    World LaunchKnownDevice(ScriptedBackend backend)
    {
        // No real backend runs on this directory here, so the test makes it itself.
        Directory.CreateDirectory(dataDirectory);
        var world = Launch(backend.BaseUrl);
        // The token's value is arbitrary: the scripted backend answers whatever it is sent. It
        // must be set before readiness is posted.
        Preferences.SetString("playerToken", "t");
        return world;
    }

    static void Frames(World world, int count)
    {
        // Time moves by counted frames and not by the clock, so a registration finishes after the
        // same number of steps on a slow machine.
        for (var i = 0; i < count; i++) world.Step(1 / 60f);
    }

    string? StoredPushId(World world)
    {
        var profile = new Outcome<PlayerInfo>();
        GameService.getPlayerProfile(profile.Success, profile.Failure);
        // The profile arrives through callbacks, so the record is empty until the call has been
        // delivered.
        InFlight.Deliver(world);
        return profile.Record.data!.onesignal_id;
    }

    /// <summary>
    /// Path leaves out any query string. Requests is a snapshot, so deliver outstanding calls
    /// before counting.
    /// </summary>
    static int PushIdsSent(ScriptedBackend backend) => backend.Requests.Count(r => r.Path == "/api/v1/user/onesignal");

    [Fact]
    public void The_backend_learns_the_push_id_once_the_first_registration_reports_it_and_at_once_on_the_next_launch()
    {
        // Lives across both launches, so the second one meets the account and id that the first
        // one left.
        using var backend = StartedBackend.In(dataDirectory);

        var first = Launch(backend.BaseUrl);
        // What the first entry ends in: an account, then readiness.
        Startup.Accounts.SignUp(first);
        NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
        // The record may already exist at this point, but it must not hold an id before the
        // registration frames have passed.
        Assert.False(File.Exists(PushFile) && JsonNode.Parse(File.ReadAllText(PushFile))!["userId"] != null);
        Assert.True(string.IsNullOrEmpty(StoredPushId(first)));
        Frames(first, PushStandIn.RegistrationFrames);
        InFlight.Deliver(first);
        var id = (string)JsonNode.Parse(File.ReadAllText(PushFile))!["userId"]!;
        Assert.True(Guid.TryParseExact(id, "D", out _));
        Assert.Equal(id, StoredPushId(first));
        Assert.Contains("stateChanges.to.userId: " + id, lines);
        Assert.Contains("stateChanges.to.subscribed: True", lines);
        // The placeholder is replaced afterwards because the JSON braces would clash with string
        // interpolation.
        Assert.Contains("""stateChanges: {"from":{"userId":null,"subscribed":false},"to":{"userId":"ID","subscribed":true}}""".Replace("ID", id), lines);
        Assert.Contains("OneSignal Set - Success", lines);

        lines.Clear();
        // Neither readiness nor frames follow this launch: the id is already in the record, so
        // booting alone must log it and send it.
        var second = Launch(backend.BaseUrl);
        Assert.Equal("one signal id:" + id, Assert.Single(lines, l => l.StartsWith("one signal id:")));
        InFlight.Deliver(second);
        Assert.Equal(id, StoredPushId(second));
        // A known id is not a change, so the observer must stay silent.
        Assert.DoesNotContain(lines, l => l.StartsWith("stateChanges"));
    }

    [Fact]
    public void The_push_record_keeps_the_application_id_the_display_mode_and_the_trays_clearing()
    {
        using var backend = new ScriptedBackend();
        var world = LaunchKnownDevice(backend);

        NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
        Frames(world, PushStandIn.RegistrationFrames);

        var record = JsonNode.Parse(File.ReadAllText(PushFile))!;
        Assert.Equal(GameSettings.DefaultPushAppId, (string?)record["appId"]);
        Assert.Equal("Notification", (string?)record["inFocusDisplaying"]);
        // The value is a time written when the tray was cleared; the range below shows that it
        // belongs to this launch.
        Assert.True(DateTimeOffset.TryParse((string?)record["trayClearedAt"], out var cleared));
        Assert.InRange(DateTimeOffset.Now - cleared, TimeSpan.Zero, TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void A_second_readiness_in_the_same_launch_starts_nothing_again()
    {
        using var backend = new ScriptedBackend();
        var world = LaunchKnownDevice(backend);

        NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
        Frames(world, PushStandIn.RegistrationFrames);
        InFlight.Deliver(world);
        // Marked, so any second start (which clears the tray and writes the record again) would show.
        var record = JsonNode.Parse(File.ReadAllText(PushFile))!;
        record["trayClearedAt"] = "marked";
        File.WriteAllText(PushFile, record.ToJsonString());
        NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
        // Three times the normal wait gives a wrongly repeated registration ample room to finish
        // and show up.
        Frames(world, PushStandIn.RegistrationFrames * 3);
        InFlight.Deliver(world);

        Assert.Equal(1, PushIdsSent(backend));
        Assert.Single(lines, l => l.StartsWith("stateChanges: "));
        Assert.Equal("marked", (string?)JsonNode.Parse(File.ReadAllText(PushFile))!["trayClearedAt"]);
    }

    [Fact]
    public void Disabled_it_hears_no_readiness_and_enabled_again_it_does()
    {
        using var backend = new ScriptedBackend();
        var world = LaunchKnownDevice(backend);
        var registration = world.FindComponent<InitOneSignal>()!;

        registration.Enabled = false;
        NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
        Frames(world, PushStandIn.RegistrationFrames);
        // Registration writes the record, so its absence shows that the posted readiness went
        // unheard.
        Assert.False(File.Exists(PushFile));

        registration.Enabled = true;
        NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
        Frames(world, PushStandIn.RegistrationFrames);
        InFlight.Deliver(world);
        // The count covers the whole test, so the readiness posted while disabled added no request
        // of its own.
        Assert.Equal(1, PushIdsSent(backend));
    }

    /// <summary>
    /// Empty and null are told apart on purpose: an empty id still makes one request, null makes
    /// none.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData(null, 0)]
    [InlineData("4d6f0e1c-0b7a-4b0e-8f7e-1f2a3b4c5d6e", 1)]
    public void A_change_to_an_empty_id_is_sent_and_a_change_to_none_is_not(string? newId, int sent)
    {
        using var backend = new ScriptedBackend();
        var world = LaunchKnownDevice(backend);
        var registration = world.FindComponent<InitOneSignal>()!;

        // The observer is called directly and no frames run, so the change under test is the only
        // one. The subscribed flag follows newId != null, which makes the empty id count as
        // subscribed.
        registration.OneSignal_subscriptionObserver(new SubscriptionStateChanges(new SubscriptionState("old", true), new SubscriptionState(newId, newId != null)));
        InFlight.Deliver(world);

        var requests = backend.Requests.Where(r => r.Path == "/api/v1/user/onesignal").ToArray();
        Assert.Equal(sent, requests.Length);
        // For the empty id the body must stop right after the equals sign; for the other it must
        // end in the id itself.
        if (sent == 1) Assert.EndsWith("&onesignalid=" + newId, requests[0].Body);
        // Null joins as empty text, so the null and empty cases both expect the bare prefix here.
        Assert.Contains("one signal id:" + newId, lines);
        Assert.Contains("stateChanges.to.subscribed: " + (newId != null), lines);
    }

    [Fact]
    public void A_failed_backend_call_is_logged_and_not_retried()
    {
        // Every request gets the 500, whatever its path.
        using var backend = new ScriptedBackend { Reply = _ => new ScriptedReply(500, """{"message":"down"}""") };
        var world = LaunchKnownDevice(backend);

        NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
        Frames(world, PushStandIn.RegistrationFrames);
        InFlight.Deliver(world);
        // Sixty frames are one second of game time, in which a retry could reveal itself.
        Frames(world, 60);

        Assert.Equal(1, PushIdsSent(backend));
        // Skips to the failure line and takes it with the next one, so the message from the
        // reply's body must follow directly.
        Assert.Equal(["OneSignal Set - Failed", "down"], lines.SkipWhile(l => l != "OneSignal Set - Failed").Take(2));
    }

    /// <summary>
    /// The cases are text that is not JSON, valid JSON that is not an object, and an object that
    /// names userId twice, where the first value alone would look like a good id.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"userId":"4d6f0e1c-0b7a-4b0e-8f7e-1f2a3b4c5d6e","userId":"x"}""")]
    public void An_unreadable_push_record_is_logged_and_replaced_with_a_new_id(string content)
    {
        Directory.CreateDirectory(dataDirectory);
        File.WriteAllText(PushFile, content);
        // No backend address is given, as only the local record and the log matter here.
        var world = Launch(null);

        NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
        Frames(world, PushStandIn.RegistrationFrames);

        Assert.Contains(lines, l => l.StartsWith($"ERROR Push record '{PushFile}' is unreadable"));
        // The "D" format is the 36-character form with hyphens. Parsing the file again also shows
        // that the broken content is gone.
        Assert.True(Guid.TryParseExact((string?)JsonNode.Parse(File.ReadAllText(PushFile))!["userId"], "D", out _));
    }

    [Fact]
    public void An_unwritable_push_record_is_logged_and_the_id_still_reported_for_this_launch()
    {
        // A directory in the file's place makes the record impossible to write, and creating it
        // also creates the data directory.
        Directory.CreateDirectory(PushFile);
        var world = Launch(null);

        NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
        Frames(world, PushStandIn.RegistrationFrames);

        Assert.Contains(lines, l => l.StartsWith($"ERROR Push record '{PushFile}' could not be written"));
        // The length check rules out a line with nothing after the prefix, which StartsWith alone
        // would accept.
        Assert.Contains(lines, l => l.StartsWith("stateChanges.to.userId: ") && l.Length > "stateChanges.to.userId: ".Length);
    }
}
