/*
 * Plays lost runs against a real embedded backend and checks that each score ends up on its board
 * exactly once. The constructor starts the service in a temporary directory and waits until it is
 * ready. Each test then cuts the game off, either by dropping a reply in a forwarding proxy or by
 * pointing the game at a dead port, and lets it send again after a wait or at its next launch.
 * StoredScores counts the rows in the service's database directly, while VerifiedEntry asks for
 * the board through the game's own requests.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Round;
using VorpoBalloon.Game.Tests.Startup;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Backend;

/// <summary>Lost runs' scores that did not reach the real service at first: on its board after all, once each, their records verified.</summary>
public sealed class UnsentScoreServiceTests : IDisposable
{
    readonly string serviceDirectory = AccountFixture.Temp("vorpo-service-");
    /// <summary>
    /// The game's own data directory, apart from the service's. Passing it to one launch after
    /// another is what carries the waiting score over.
    /// </summary>
    readonly string data = AccountFixture.Temp("vorpo-unsent-");
    readonly EmbeddedBackend service;

    public UnsentScoreServiceTests()
    {
        service = StartedBackend.In(serviceDirectory);
        service.Ready.Wait();
    }

    public void Dispose()
    {
        // The service goes first, so that it no longer uses its database when the directories are
        // removed.
        service.Dispose();
        TempDirectory.Remove(serviceDirectory);
        TempDirectory.Remove(data);
    }

    long StoredScores()
    {
        // A separate read-only connection cannot disturb the running service. Without pooling, the
        // file is closed on dispose and does not stay open to hinder the removal of the directory.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(serviceDirectory, EmbeddedBackend.DatabaseFileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM scores;";
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>The device's entry on the all-time board once the service has replayed its record (half a minute at most).</summary>
    static LeaderboardUser VerifiedEntry(World world)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var board = new Outcome<LeaderboardResponse>();
            GameService.getScores("single_player", "total", "world", "25", board.Success, board.Failure);
            InFlight.Deliver(world);
            var entry = Assert.Single(board.Record.data!.users!);
            // After the deadline the entry is returned unverified, so the caller's assertion fails
            // instead of the loop running forever. Assert.Single above also requires that this
            // player is alone on the board.
            if (entry.verified || DateTime.UtcNow > deadline) return entry;
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void A_reply_lost_after_the_service_kept_the_score_is_sent_again_and_the_score_is_kept_once()
    {
        // Between the game and the service: every request goes through, but the first score's reply is lost on the way back.
        using var proxy = new ScriptedBackend();
        using var forwarder = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        var scores = 0;
        // Runs on the proxy's own tasks, hence the interlocked counter. Reply is a synchronous
        // function, so the request is forwarded with blocking calls.
        proxy.Reply = request =>
        {
            using var forwarded = new HttpRequestMessage(new HttpMethod(request.Method), request.Target);
            if (request.Header("Authorization") is { } authorization) forwarded.Headers.TryAddWithoutValidation("Authorization", authorization);
            if (request.Method == "POST") forwarded.Content = new StringContent(request.Body, Encoding.UTF8, "application/x-www-form-urlencoded");
            using var answer = forwarder.Send(forwarded);
            var reply = new ScriptedReply((int)answer.StatusCode, answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            // The service has answered by now and so has kept the score; only the way back is cut.
            // The counter rises for score requests alone, so the sign-up before them does not use
            // up the one hang-up.
            return request.Path == "/api/v1/user/score" && Interlocked.Increment(ref scores) == 1 ? reply with { HangUp = true } : reply;
        };
        using var game = new GameFixture(backendUrl: proxy.BaseUrl);
        Accounts.SignUp(game.World);
        game.BeginRunAsAccount();

        var (score, _) = UnsentScoreTests.LoseARun(game);
        InFlight.Deliver(game.World);
        Assert.Equal(1, StoredScores());
        // Half a second past the sender's first wait, so the second attempt is due.
        game.StepSeconds(ScoreSender.FirstWaitSeconds + 0.5);
        InFlight.Deliver(game.World);

        var sent = proxy.Requests.Where(r => r.Path == "/api/v1/user/score").ToList();
        Assert.Equal(2, sent.Count);
        // The same score again, its key and record with it; only the clock's "time" has moved on.
        Assert.Equal(sent[0].Fields().Skip(1), sent[1].Fields().Skip(1));
        // Two identical requests reached the service and still only one row exists.
        Assert.Equal(1, StoredScores());
        Assert.Empty(UnsentScores.Current.Waiting);
        var entry = VerifiedEntry(game.World);
        Assert.Equal((NumberText.Of(score), true), (entry.score, entry.verified));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_lost_while_the_service_was_down_is_on_its_board_after_a_restart_of_the_game_once_and_verified(bool sequenced)
    {
        // An address where nothing answers plays the part of the service that is down.
        using var dead = new BackendPort();
        int score;
        using (var game = new GameFixture(backendUrl: dead.Address, dataDirectory: data))
        {
            // The account was made while the service was up; the run is played after it went down.
            GameService.path = service.BaseUrl;
            Accounts.SignUp(game.World);
            // The path is static, so it can be switched while the game runs.
            GameService.path = dead.Address;
            game.BeginRunAsAccount();
            score = UnsentScoreTests.LoseARun(game).score;
            InFlight.Deliver(game.World);
            // Checked before the game is disposed: the score is waiting, and the next launch has
            // to find it through the data directory.
            Assert.Single(UnsentScores.Current.Waiting);
        }
        Assert.Equal(0, StoredScores());

        using var next = new AccountFixture(service.BaseUrl, sequenced, dataDirectory: data);
        next.SignIn();
        next.Deliver();
        next.Deliver();

        Assert.Equal("Game", next.Scene);
        Assert.Empty(UnsentScores.Current.Waiting);
        Assert.Contains($"The score of {NumberText.Of(score)} was sent.", next.Lines);
        var entry = VerifiedEntry(next.World);
        Assert.Equal((NumberText.Of(score), true, true), (entry.score, entry.verified, entry.isCurrentUser));
        Assert.Equal(1, StoredScores());

        // A third launch finds nothing left to send.
        using var third = new AccountFixture(service.BaseUrl, sequenced, next.PlatformDirectory, dataDirectory: data);
        third.SignIn();
        third.Deliver();
        Assert.Equal(1, StoredScores());
    }
}
