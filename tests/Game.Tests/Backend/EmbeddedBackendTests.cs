/*
 * Runs the real backend service inside the test process and checks its start, its stop, the move
 * of its database, and the path of a lost run to the leaderboard. Tests either get a service that
 * is already up from StartedBackend.In, or call EmbeddedBackend.Begin, which returns while the
 * service is still starting. In the second case GameService.Ready must be set along with
 * GameService.path before a request is sent. Replies reach an Outcome only while InFlight.Deliver
 * steps the world, so results are read after that call.
 */
using VorpoBalloon.Host;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Backend;

/// <summary>The real backend service inside the game's process, played against by a headless game.</summary>
public class EmbeddedBackendTests : IDisposable
{
    /// <summary>
    /// Only a path at this point, unique to the test. Two tests put a plain file here to make the
    /// start fail.
    /// </summary>
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vorpo-backend-" + Guid.NewGuid().ToString("N"));
    readonly List<string> lines = new();
    readonly LogBook log = new();

    /// <summary>
    /// Error lines get a text prefix, so a test can check the level and the message with one string
    /// comparison.
    /// </summary>
    public EmbeddedBackendTests() => log.Written += (level, line) => lines.Add(level == LogLevel.Error ? "ERROR " + line : line);

    public void Dispose()
    {
        // A directory that was never created also ends up in the catch, since
        // DirectoryNotFoundException is an IOException.
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void It_listens_on_loopback_keeps_its_database_in_its_directory_and_stops_on_dispose()
    {
        var backend = StartedBackend.In(dataDirectory, log);
        var world = new World();
        try
        {
            var url = new Uri(backend.BaseUrl);
            Assert.Equal(("http", "127.0.0.1"), (url.Scheme, url.Host));
            // Port 0 only asks the system for a free port, so the address must name the port that
            // was really given.
            Assert.NotEqual(0, url.Port);
            Assert.False(backend.BaseUrl.EndsWith('/'));
            Assert.True(File.Exists(Path.Combine(dataDirectory, "backend.db")));

            GameService.path = backend.BaseUrl;
            var login = new Outcome<LoginResponse>();
            GameService.anonymousLogin(login.Success, login.Failure);
            InFlight.Deliver(world);
            Assert.False(string.IsNullOrEmpty(login.Record.data!.token));
        }
        finally
        {
            // Stopped in the finally block, so a failed assertion above does not leave the service
            // running. The request below needs it stopped.
            backend.Dispose();
        }

        // GameService.path still holds the stopped service's address, so a refused connection
        // shows that nothing listens there any more.
        var after = new Outcome<LoginResponse>();
        GameService.anonymousLogin(after.Success, after.Failure);
        InFlight.Deliver(world);
        Assert.Contains("refused", after.FailureText, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_database_an_earlier_version_kept_in_the_data_directory_moves_to_the_backends_own_with_its_accounts()
    {
        // Both directories lie under dataDirectory, so Dispose removes them together.
        var former = Path.Combine(dataDirectory, "data");
        var own = Path.Combine(dataDirectory, "backend");
        var world = new World();
        string token;
        // The block ends, and with it the earlier service, before the move begins, so the database
        // is not in use by two services at once.
        using (var earlier = StartedBackend.In(former, log))
        {
            GameService.path = earlier.BaseUrl;
            var login = new Outcome<LoginResponse>();
            GameService.anonymousLogin(login.Success, login.Failure);
            InFlight.Deliver(world);
            token = login.Record.data!.token!;
        }

        using var moved = EmbeddedBackend.Begin(own, log, formerDirectory: former);
        GameService.path = moved.BaseUrl;
        // Begin returns before the service listens. With its Ready task set, the profile request
        // waits for the move and the start to finish.
        GameService.Ready = moved.Ready;
        // The token was issued by the earlier service. A profile that comes back with an id shows
        // that the account came along with the database file.
        Preferences.SetString("playerToken", token);
        var profile = new Outcome<PlayerInfo>();
        GameService.getPlayerProfile(profile.Success, profile.Failure);
        InFlight.Deliver(world);

        Assert.NotNull(profile.Record.data!.id);
        // The file must be gone from the old place as well as present in the new one: a move, not
        // a copy.
        Assert.False(File.Exists(Path.Combine(former, EmbeddedBackend.DatabaseFileName)));
        Assert.True(File.Exists(Path.Combine(own, EmbeddedBackend.DatabaseFileName)));
        Assert.Contains($"The backend's database moved from '{former}' to '{own}', outside the game's data.", lines);
    }

    [Fact]
    public void A_request_sent_while_the_service_is_still_starting_waits_for_it_instead_of_failing()
    {
        using var backend = EmbeddedBackend.Begin(dataDirectory, log);
        var world = new World();
        GameService.path = backend.BaseUrl;
        // Must be set before the login is sent, because this is the task the request waits for.
        GameService.Ready = backend.Ready;
        // Sent before the start has had time to listen: without the wait this meets a closed port.
        Assert.False(backend.Ready.IsCompleted);
        var login = new Outcome<LoginResponse>();
        GameService.anonymousLogin(login.Success, login.Failure);

        InFlight.Deliver(world);

        Assert.False(string.IsNullOrEmpty(login.Record.data!.token));
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void Requests_to_a_service_that_failed_to_start_fail_as_against_a_dead_backend()
    {
        // A file already at this path keeps the service from creating its directory, which makes
        // the start fail predictably.
        File.WriteAllText(dataDirectory, "a file where the data directory should be");
        try
        {
            using var backend = EmbeddedBackend.Begin(dataDirectory, log);
            var world = new World();
            GameService.path = backend.BaseUrl;
            // The task has to end after a failed start too. A request that went on waiting for it
            // would hit the 30 second cap in InFlight instead of being refused.
            GameService.Ready = backend.Ready;
            var login = new Outcome<LoginResponse>();
            GameService.anonymousLogin(login.Success, login.Failure);

            InFlight.Deliver(world);

            Assert.Contains("refused", login.FailureText, StringComparison.OrdinalIgnoreCase);
            Assert.Contains(lines, l => l.StartsWith("ERROR The backend service could not start"));
        }
        finally
        {
            // Removed here because Directory.Delete in Dispose does not delete a plain file.
            File.Delete(dataDirectory);
        }
    }

    [Fact]
    public void A_backend_that_cannot_start_leaves_a_log_line_and_no_service()
    {
        File.WriteAllText(dataDirectory, "a file where the data directory should be");
        try
        {
            // Start reports the failure by returning null, whereas Begin, in the test above, still
            // returns an object with an address.
            Assert.Null(EmbeddedBackend.Start(dataDirectory, log));
            Assert.Contains(lines, l => l.StartsWith("ERROR The backend service could not start"));
        }
        finally
        {
            File.Delete(dataDirectory);
        }
    }

    [Fact]
    public void A_lost_run_leaves_its_score_on_the_weekly_board_under_the_players_generated_name()
    {
        using var backend = StartedBackend.In(dataDirectory, log);
        using var game = new GameFixture(seed: 1, backendUrl: backend.BaseUrl);
        Startup.Accounts.SignUp(game.World);
        game.BeginRunAsAccount();
        // Read after sign-up, which stores both values. The name is compared with the board entry,
        // and the token is searched for in the log.
        var token = Preferences.GetString("playerToken");
        var name = Preferences.GetString("name");
        Assert.NotEqual("", token);
        Assert.NotEqual("", name);

        // A hold chosen for the round's range wins it (the account draws its own ranges); a 1 s hold then falls short.
        game.PlayRoundToWin();
        game.StepSeconds(8);
        Assert.Contains("won", game.Lines);
        Assert.Equal(10, VorpoBalloonGame.score);
        game.PlayRound(1.0);
        game.StepSeconds(3);
        // The log already holds "won" from the first round, so the last of the three result lines
        // is the one that belongs to this round.
        Assert.Equal("Lost", game.Lines.Last(l => l is "won" or "won perfectly" or "Lost"));
        InFlight.Deliver(game.World);

        var board = new Outcome<LeaderboardResponse>();
        GameService.getScores("single_player", "weekly", "world", "25", board.Success, board.Failure);
        InFlight.Deliver(game.World);
        var entry = Assert.Single(board.Record.data!.users!);
        // The score travels as text, hence "10" here and the number 10 above. The single entry
        // also shows that the two rounds made one score, not two.
        Assert.Equal((name, "10", true), (entry.name, entry.score, entry.isCurrentUser));
        Assert.DoesNotContain(game.Lines, l => l.Contains(token));
    }

    [Fact]
    public void A_lost_run_once_verified_comes_back_from_its_board_entry_as_it_was_sent_and_a_refusal_says_why()
    {
        using var backend = StartedBackend.In(dataDirectory, log);
        using var game = new GameFixture(seed: 1, backendUrl: backend.BaseUrl);
        Startup.Accounts.SignUp(game.World);
        game.BeginRunAsAccount();
        string? sent = null;
        // Subscribed before the first round, so the record is caught at the moment the run is lost
        // and can later be compared with what the service returns.
        RunRecorder.Instance.Lost += (_, record) => sent = record;

        // As above: a won round, then a lost one, for 10 points.
        game.PlayRoundToWin();
        game.StepSeconds(8);
        game.PlayRound(1.0);
        game.StepSeconds(3);
        InFlight.Deliver(game.World);
        Assert.NotNull(sent);

        // The service replays the record on threads of its own; the entry says when that is done.
        LeaderboardUser entry;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The body runs at least once, so entry is assigned even if the deadline has already
        // passed. It sleeps only while the entry is unverified.
        do
        {
            var board = new Outcome<LeaderboardResponse>();
            GameService.getScores("single_player", "total", "world", "25", board.Success, board.Failure);
            InFlight.Deliver(game.World);
            entry = Assert.Single(board.Record.data!.users!);
            if (!entry.verified) Thread.Sleep(20);
        }
        while (!entry.verified && DateTime.UtcNow < deadline);
        Assert.True(entry.verified);

        var run = new Outcome<RunResponse>();
        GameService.GetRun(entry.scoreId!, run.Success, run.Failure);
        InFlight.Deliver(game.World);
        // The replay must equal the sent record character for character, under the name and score
        // shown on the board.
        Assert.Equal((entry.name, "10", sent), (run.Record.data!.name, run.Record.data.score, run.Record.data.replay));

        // The fresh database holds a single score, so this id matches nothing, and the service's
        // own message must reach the failure callback.
        var unknown = new Outcome<RunResponse>();
        GameService.GetRun("999", unknown.Success, unknown.Failure);
        InFlight.Deliver(game.World);
        Assert.Equal("No score has this id.", unknown.FailureText);
    }
}
