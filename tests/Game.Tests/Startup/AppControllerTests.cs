/*
 * Exercises VorpoBalloonGame, reached through its Instance, in an engine world and against a
 * scripted backend that both come from PipelineFixture. The constructor registers the game's
 * scenes and opens a neutral one, Elsewhere, so that a switch to Game can be noticed. Backend
 * tests set the reply first, make the call and then run fx.Deliver, because the outcome arrives
 * only after that. Dispose clears the observer and the game state while the world still exists.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;

namespace VorpoBalloon.Game.Tests.Startup;

public sealed class AppControllerTests : IDisposable
{
    readonly PipelineFixture fx = new();
    readonly List<string> journal = new();

    public AppControllerTests()
    {
        LanguagePack.registerPacks();
        Scenes.Register(fx.World);
        fx.World.Scenes.Register("Elsewhere", () => new GameObject("Thing"));
        fx.World.Scenes.LoadSceneNow("Elsewhere");
    }

    public void Dispose()
    {
        // Tests that never added Heard come through here too; removing an unknown registration
        // changes nothing.
        NotificationCenter.instance.RemoveObserver(Heard, VorpoBalloonGame.Ready);
        VorpoBalloonGame.resetGameInfo();
        fx.Dispose();
    }

    /// <summary>
    /// Notes the active scene at the moment of the post, so the order of announcement and scene
    /// load can be checked later.
    /// </summary>
    void Heard(object? sender, object? args) =>
        journal.Add($"ready from {(sender as Component)?.GameObject.Name} in {fx.World.Scenes.ActiveSceneName}");

    [Fact]
    public void The_controller_is_made_on_first_use_as_Game_and_survives_scene_loads()
    {
        var game = VorpoBalloonGame.Instance;
        Assert.Same(game, VorpoBalloonGame.Instance);
        Assert.Equal("Game", game.GameObject.Name);
        Assert.Equal((false, 3, 0, 2, 10, 0), (game.performInitializationInSequence, game.showAds, game.show_ads_time_seconds,
            game.show_ads_non_skippable, game.show_ads_skippable, game.user.changedName));

        // LoadScene takes effect in a later frame, unlike LoadSceneNow, hence the steps before the
        // checks.
        fx.World.Scenes.LoadScene("Elsewhere");
        fx.Step(2);

        Assert.False(game.GameObject.IsDestroyed);
        Assert.Same(game, VorpoBalloonGame.Instance);
    }

    [Fact]
    public void Readiness_is_announced_before_the_game_scene_opens()
    {
        NotificationCenter.instance.AddObserver(Heard, VorpoBalloonGame.Ready);

        VorpoBalloonGame.Instance.setReady();
        fx.Step(1);

        // The line names Elsewhere although Game is active one frame later, which proves that the
        // post came before the switch.
        Assert.Equal(["ready from Game in Elsewhere"], journal);
        Assert.Equal("Game", fx.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Readiness_in_the_game_scene_is_announced_again_and_loads_nothing()
    {
        fx.World.Scenes.LoadSceneNow("Game");
        // Kept for comparison: finding the same manager after two setReady calls shows that the
        // scene was not loaded again.
        var manager = GameManager.Instance;
        NotificationCenter.instance.AddObserver(Heard, VorpoBalloonGame.Ready);

        VorpoBalloonGame.Instance.setReady();
        VorpoBalloonGame.Instance.setReady();
        fx.Step(2);

        Assert.Equal(["ready from Game in Game", "ready from Game in Game"], journal);
        Assert.Same(manager, GameManager.Instance);
    }

    /// <summary>
    /// The progress field is a JSON document carried as a string. Only a number under changedName
    /// replaces the 5 set beforehand; a missing, empty, unparsable or wrongly typed one keeps it.
    /// The callback still gets true, since the request itself succeeded.
    /// </summary>
    [Theory]
    [InlineData("""{"result":"success","progress":"{\"changedName\":2}"}""", 2)]
    [InlineData("""{"result":"success","progress":"{\"changedName\":2,\"other\":[1]}"}""", 2)]
    [InlineData("""{"result":"success","progress":""}""", 5)]
    [InlineData("""{"result":"success"}""", 5)]
    [InlineData("""{"result":"success","progress":"not json"}""", 5)]
    [InlineData("""{"result":"success","progress":"[1,2]"}""", 5)]
    [InlineData("""{"result":"success","progress":"{\"other\":1}"}""", 5)]
    [InlineData("""{"result":"success","progress":"{\"changedName\":\"two\"}"}""", 5)]
    public void A_progress_reply_is_taken_in_and_reported_as_true(string body, int changedName)
    {
        fx.Backend.Reply = _ => new ScriptedReply(200, body);
        var game = VorpoBalloonGame.Instance;
        game.user.changedName = 5;
        var reports = new List<bool>();

        var item = game.loadProgressFromServer(reports.Add);
        fx.Deliver();

        Assert.NotNull(item);
        Assert.Equal([true], reports);
        Assert.Equal(changedName, game.user.changedName);
        Assert.Equal("/api/v1/user/progress", Assert.Single(fx.Backend.Requests).Path);
        Assert.DoesNotContain(fx.Lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void A_failed_progress_load_reports_false_and_keeps_the_record()
    {
        fx.Backend.Reply = _ => new ScriptedReply(401, """{"message":"Unauthorized"}""");
        var game = VorpoBalloonGame.Instance;
        // Differs from the initial 0, so a record that was reset by the failure would show.
        game.user.changedName = 4;
        var reports = new List<bool>();

        game.loadProgressFromServer(reports.Add);
        fx.Deliver();

        Assert.Equal([false], reports);
        Assert.Equal(4, game.user.changedName);
    }

    [Theory]
    [InlineData(200, """{"result":"success"}""", "ProgressResponse")]
    [InlineData(500, """{"message":"disk full"}""", "disk full")]
    public void Saving_sends_the_record_as_the_progress_document_and_logs_the_outcome(int status, string reply, string line)
    {
        fx.Backend.Reply = _ => new ScriptedReply(status, reply);
        Preferences.SetString("playerToken", "tok");
        VorpoBalloonGame.Instance.user.changedName = 3;

        VorpoBalloonGame.Instance.saveProgressToServer();
        fx.Deliver();

        var request = Assert.Single(fx.Backend.Requests);
        // Percent-decoded, the last form field is progress={"changedName":3}.
        Assert.EndsWith("&progress=%7B%22changedName%22%3A3%7D", request.Body);
        Assert.Contains(line, fx.Lines);
    }
}
