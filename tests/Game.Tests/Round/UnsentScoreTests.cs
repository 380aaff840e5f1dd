/*
 * Follows the score of a lost run to a scripted backend that is absent, silent, failing, refusing
 * or willing. Launch boots the game under an account and LoseARun plays a run to its loss, which
 * sends the score. InFlight.Deliver then lets the requests under way finish, and a step or two
 * lets the game act on the answers. The tests compare three things: the scores kept in the
 * device's file, the requests that the backend recorded, and the note on the end screen. The
 * submission key ties the tries of one score together.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;
using VorpoBalloon.Game.Tests.Startup;

namespace VorpoBalloon.Game.Tests.Round;

/// <summary>A lost run's score on its way to the backend: kept on the device until the backend takes it, once.</summary>
public sealed class UnsentScoreTests
{
    /// <summary>
    /// Sent as the bearer token, and hashed to name the owner of a kept score.
    /// </summary>
    const string Token = "a-device-token";
    const string ScorePath = "/api/v1/user/score";

    /// <summary>Wins a round and loses the next, as the device's account: a run of 10 or 20 points. Returns its score and record.</summary>
    internal static (int score, string record) LoseARun(GameFixture game)
    {
        (int, string)? lost = null;
        // The loss resets the run at once, so its score and record are caught from the event. The
        // handler is taken off again below, so that a second run in the same test reports only to
        // its own.
        void keep(int score, string? record) => lost = (score, record!);
        RunRecorder.Instance.Lost += keep;
        // The button shows only when an earlier run has ended, which lets a test call this twice
        // in a row.
        if (game.World.FindObject("RestartButton") is { ActiveInHierarchy: true })
        {
            game.Click("RestartButton");
            game.Step(2);
        }
        game.PlayRoundToWin();
        // Longer than the longest countdown after a win (3.5 s), so the next round is loaded
        // before it is played.
        game.StepSeconds(8);
        game.PlayRound(1.0);
        game.StepSeconds(3);
        RunRecorder.Instance.Lost -= keep;
        // The pattern fails both when no loss was reported and when the run had no points.
        Assert.True(lost is { Item1: > 0 }, "The run was not lost with points.");
        return lost!.Value;
    }

    static GameFixture Launch(string backendUrl, string token = Token)
    {
        var game = new GameFixture(backendUrl: backendUrl);
        // The token has to be set before the run begins, because the run is recorded for the
        // account that the device holds then.
        Preferences.SetString("playerToken", token);
        game.BeginRunAsAccount();
        return game;
    }

    /// <summary>
    /// Reads the file anew at each call, so it shows what is on the device and not what the game
    /// holds in memory. When the last score has gone, the file remains with an empty list.
    /// </summary>
    static JsonArray Kept(GameFixture game) =>
        (JsonArray)JsonNode.Parse(File.ReadAllText(Path.Combine(game.DataDirectory, UnsentScores.FileName)))!["scores"]!;

    /// <summary>
    /// The object is there even while nothing is shown; it is the label under it that is switched
    /// on and off.
    /// </summary>
    static GameObject Note(GameFixture game) => game.World.FindObject("UnsentScoreNote")!.FindPath("Label")!;

    /// <summary>
    /// Keeps only the score requests, since the backend records the others as well.
    /// </summary>
    static List<RecordedRequest> Scores(ScriptedBackend backend) => backend.Requests.Where(r => r.Path == ScorePath).ToList();

    [Fact]
    public void A_score_sent_while_the_backend_is_down_waits_on_the_device_with_its_record_and_goes_when_it_is_back()
    {
        // The port's address is known to the game from the start, but nothing answers on it until
        // Listen is called.
        using var port = new BackendPort();
        using var game = Launch(port.Address);
        var (score, record) = LoseARun(game);
        InFlight.Deliver(game.World);
        game.Step(2);

        var kept = Assert.Single(Kept(game));
        // A kept score names its account by the lower-case hex SHA-256 of the token, not by the
        // token itself.
        var owner = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Token)));
        Assert.Equal((score, record, owner, "single_player"), ((int)kept!["score"]!, (string)kept["record"]!, (string)kept["owner"]!, (string)kept["mode"]!));
        Assert.Matches("^[0-9a-f]{32}$", (string)kept["submission"]!);
        Assert.True(Note(game).ActiveInHierarchy);
        Assert.Equal(UnsentScoreNote.Text, Note(game).GetComponent<UIText>()!.Text);
        Assert.Contains(game.Lines, l => l.StartsWith($"The score of {score} was not sent (") && l.Contains("kept on the device"));

        var backend = port.Listen();
        // The waits between tries differ in length; stepping through the longest makes a try due
        // whichever wait is running.
        game.StepSeconds(ScoreSender.LongestWaitSeconds);
        InFlight.Deliver(game.World);
        game.Step(2);

        var sent = Assert.Single(Scores(backend));
        // The first field is skipped. The rest must be the values that were kept, the same
        // submission key among them, and not a key made anew for the second try.
        Assert.Equal([score.ToString(), "single_player", record, (string)kept["submission"]!],
            sent.Fields().Skip(1).Select(f => f.Value));
        Assert.Equal("Bearer " + Token, sent.Header("Authorization"));
        Assert.Empty(Kept(game));
        Assert.False(Note(game).ActiveInHierarchy);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_note_is_the_lost_runs_own_and_the_next_runs_screen_says_nothing_of_it()
    {
        using var port = new BackendPort();
        using var game = Launch(port.Address);
        LoseARun(game);
        InFlight.Deliver(game.World);
        game.Step(2);
        Assert.True(Note(game).ActiveInHierarchy);

        game.Click("RestartButton");
        game.Step(3);

        Assert.False(Note(game).ActiveInHierarchy);
        // Restarting hides the note only; the score itself is still kept and waits for its next
        // try.
        Assert.Single(Kept(game));
    }

    [Fact]
    public void The_note_stays_through_the_next_tries_until_the_backend_has_the_score()
    {
        using var backend = new ScriptedBackend();
        // The replies are used in order: the first try gets the 500, the second the 200.
        backend.Reply = new Replies().On(ScorePath, new ScriptedReply(500, """{"message":"Something broke."}"""), new ScriptedReply(200, """{"result":"success"}""")).Answer;
        using var game = Launch(backend.BaseUrl);
        LoseARun(game);
        InFlight.Deliver(game.World);
        game.Step(2);
        Assert.True(Note(game).ActiveInHierarchy);

        // With its answers held back, the backend leaves the second try in flight, so the note can
        // be checked in the middle of it.
        backend.Hold();
        game.StepSeconds(ScoreSender.FirstWaitSeconds + 0.5);
        Assert.True(ServerComponent.RequestsInFlight);
        Assert.True(Note(game).ActiveInHierarchy);

        backend.Release();
        InFlight.Deliver(game.World);
        game.Step(2);
        Assert.False(Note(game).ActiveInHierarchy);
        Assert.Empty(Kept(game));
    }

    [Fact]
    public void A_score_the_backend_takes_at_once_leaves_no_note_and_nothing_kept()
    {
        using var backend = new ScriptedBackend();
        using var game = Launch(backend.BaseUrl);
        LoseARun(game);
        InFlight.Deliver(game.World);
        game.Step(2);

        // One request and an empty list: the score is struck from the file once it is accepted,
        // and no second try follows.
        Assert.Single(Scores(backend));
        Assert.Empty(Kept(game));
        Assert.False(Note(game).ActiveInHierarchy);
    }

    [Fact]
    public void Scores_that_waited_go_in_the_order_of_their_runs_once_each()
    {
        using var port = new BackendPort();
        using var game = Launch(port.Address);
        var first = LoseARun(game);
        var second = LoseARun(game);
        InFlight.Deliver(game.World);
        // The keys are read in the file's order while both scores wait, to be matched with the
        // order of sending later.
        var keys = Kept(game).Select(k => (string)k!["submission"]!).ToList();
        Assert.Equal(2, keys.Count);

        var backend = port.Listen();
        game.StepSeconds(ScoreSender.LongestWaitSeconds);
        InFlight.Deliver(game.World);
        // The further 30 s give a needless repeat time to show itself.
        game.StepSeconds(30);
        InFlight.Deliver(game.World);

        // The whole sequence is compared, so a swapped order, a missing score and a score sent
        // twice all fail.
        Assert.Equal([(first.record, keys[0]), (second.record, keys[1])],
            Scores(backend).Select(r => (r.Field("replay"), r.Field("submission"))));
        Assert.Empty(Kept(game));
    }

    [Fact]
    public void A_retry_after_is_waited_out_before_the_score_goes_again()
    {
        // The 503 asks for 60 s of patience. The leaderboard gets a good reply of its own, which
        // would normally set a waiting score going at once.
        using var backend = new ScriptedBackend();
        var replies = new Replies().On(ScorePath,
            new ScriptedReply(503, """{"message":"The service cannot reach its database just now; try again shortly."}""", RetryAfter: "60"),
            new ScriptedReply(200, """{"result":"success"}"""))
            .On("/api/v1/score/getTopByMode", new ScriptedReply(200, """{"result":"success","data":{"users":[]}}"""));
        backend.Reply = replies.Answer;
        using var game = Launch(backend.BaseUrl);
        var (score, _) = LoseARun(game);
        InFlight.Deliver(game.World);

        // Another answer from the backend does not cut its own wait short.
        GameService.getScores("single_player", "total", "world", "25", _ => { }, _ => { });
        InFlight.Deliver(game.World);
        // The loss came at most 3 s before the end of LoseARun.
        game.StepSeconds(55);
        // At most 3 + 55 = 58 s have passed since the loss, so the 60 s are not over and only the
        // first try may be there.
        Assert.Single(Scores(backend));
        Assert.Contains($"The score of {score} was not sent (The service cannot reach its database just now; try again shortly.); it is kept on the device and sent again in 60 s.", game.Lines);

        // Now at least 55 + 6 = 61 s have passed, so the second try is due.
        game.StepSeconds(6);
        InFlight.Deliver(game.World);
        Assert.Equal(2, Scores(backend).Count);
        Assert.Empty(Kept(game));
    }

    [Fact]
    public void A_score_waiting_for_its_next_try_goes_as_soon_as_the_backend_answers_another_request()
    {
        using var backend = new ScriptedBackend();
        backend.Reply = new Replies().On(ScorePath, new ScriptedReply(500, """{"message":"Something broke."}"""), new ScriptedReply(200, """{"result":"success"}"""))
            .On("/api/v1/score/getTopByMode", new ScriptedReply(200, """{"result":"success","data":{"users":[]}}""")).Answer;
        using var game = Launch(backend.BaseUrl);
        LoseARun(game);
        InFlight.Deliver(game.World);
        Assert.Single(Kept(game));

        // The 500 carried no wait of its own, so any answer from the backend is enough to send the
        // score again early.
        GameService.getScores("single_player", "total", "world", "25", _ => { }, _ => { });
        InFlight.Deliver(game.World);
        // The first delivery brings the leaderboard's answer, this step lets the sender act on it,
        // and the second delivery completes the new try.
        game.Step();
        InFlight.Deliver(game.World);

        // Shows that the second try came from the other answer and not from the timer.
        Assert.True(game.World.Time < 20, "The test ran past the first wait.");
        Assert.Equal(2, Scores(backend).Count);
        Assert.Empty(Kept(game));
    }

    /// <summary>
    /// Only the 400 is final, since the same request would be refused again. The other failures may
    /// pass, so the score stays. A 200 alone is not enough: a hotel's login page answers with one
    /// too, so the body must say "success".
    /// </summary>
    [Theory]
    [InlineData(400, """{"message":"The field 'mode' is not known."}""", false)]
    [InlineData(401, "", true)]
    [InlineData(404, """{"message":"Not here."}""", true)]
    [InlineData(429, "", true)]
    [InlineData(500, """{"message":"Something broke."}""", true)]
    [InlineData(502, "<html><body>Bad Gateway</body></html>", true)]
    [InlineData(200, "<html><body>Welcome to the hotel network</body></html>", true)]
    [InlineData(200, """{"result":"error"}""", true)]
    [InlineData(200, "{}", true)]
    public void Only_the_backends_refusal_of_the_request_itself_gives_a_score_up(int status, string body, bool kept)
    {
        using var backend = new ScriptedBackend();
        // A body that begins with a tag is sent as HTML, the others, the empty ones included, as
        // JSON.
        backend.Reply = new Replies().On(ScorePath, new ScriptedReply(status, body, body.StartsWith('<') ? "text/html" : "application/json")).Answer;
        using var game = Launch(backend.BaseUrl);
        var (score, _) = LoseARun(game);
        InFlight.Deliver(game.World);
        game.Step(2);

        Assert.Equal(kept ? 1 : 0, Kept(game).Count);
        Assert.Equal(kept, Note(game).ActiveInHierarchy);
        // Giving up a score is logged as an error and carries the backend's own message.
        if (!kept) Assert.Contains(game.Errors, l => l.Contains($"The backend refused the score of {score} (The field 'mode' is not known.); it is not sent again."));
    }

    [Fact]
    public void A_silent_backend_gives_the_sending_its_time_and_the_score_goes_again_with_the_same_key()
    {
        using var backend = new ScriptedBackend();
        // Held before the launch, so the backend receives the score but does not answer it.
        backend.Hold();
        using var game = Launch(backend.BaseUrl);
        LoseARun(game);

        // Steps past the sender's deadline, after which the request counts as failed with
        // "timeout" and is no longer in flight.
        game.StepSeconds(Deadline.Seconds + 0.5);
        Assert.Contains(game.Lines, l => l.Contains("was not sent (timeout)"));
        Assert.False(ServerComponent.RequestsInFlight);
        Assert.True(Note(game).ActiveInHierarchy);
        Assert.Single(Kept(game));

        backend.Release();
        game.StepSeconds(ScoreSender.FirstWaitSeconds + 0.5);
        InFlight.Deliver(game.World);

        // The backend recorded the unanswered try as well, hence two requests. Their common key
        // lets it count the score once even if it had already taken the first.
        var sent = Scores(backend);
        Assert.Equal(2, sent.Count);
        Assert.Equal(sent[0].Field("submission"), sent[1].Field("submission"));
        Assert.Empty(Kept(game));
    }

    [Fact]
    public void A_screens_stop_all_leaves_the_sending_alone()
    {
        using var backend = new ScriptedBackend();
        backend.Hold();
        using var game = Launch(backend.BaseUrl);
        LoseARun(game);
        Assert.True(ServerComponent.RequestsInFlight);

        // Called while the score is still unanswered. The sending must not be among the requests
        // this stops, or the answer released below would never strike the score from the file.
        ServerComponent.Instance.stopAll();
        backend.Release();
        InFlight.Deliver(game.World);

        Assert.Single(Scores(backend));
        Assert.Empty(Kept(game));
    }

    [Fact]
    public void A_score_played_under_another_account_than_the_devices_now_is_not_sent()
    {
        using var port = new BackendPort();
        using var game = Launch(port.Address);
        var (score, _) = LoseARun(game);
        InFlight.Deliver(game.World);
        // The kept score's owner is the hash of the old token, so it no longer matches the
        // device's account.
        Preferences.SetString("playerToken", "the-token-of-another-account");

        var backend = port.Listen();
        game.StepSeconds(ScoreSender.LongestWaitSeconds);
        InFlight.Deliver(game.World);

        Assert.Empty(Scores(backend));
        // The score is dropped from the file as well as not sent, so a return to the first account
        // would not bring it back.
        Assert.Empty(Kept(game));
        Assert.Contains($"The unsent score of {score} was played under another account than the device's now; it is not sent.", game.Lines);
    }
}
