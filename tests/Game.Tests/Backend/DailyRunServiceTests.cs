/*
 * Plays today's daily run in headless games against a real backend service that each test starts
 * in a temporary directory. BeginDaily takes a game from sign-up into the first round and returns
 * the range and day the tests compare. The lost run is then sent to the service, which verifies it
 * in its own time, so the board is polled for the result. The service must be ready before a game
 * is given its address, and must be stopped before its directory is removed.
 */
using System.Globalization;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Round;
using VorpoBalloon.Game.Tests.Startup;
using VorpoBalloon.Host;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game.Tests.Backend;

/// <summary>Today's daily run begun from the game on the real service: everyone's ranges, and a score on the day's board once verified.</summary>
public sealed class DailyRunServiceTests : IDisposable
{
    readonly string serviceDirectory = AccountFixture.Temp("vorpo-daily-service-");
    readonly EmbeddedBackend service;

    public DailyRunServiceTests()
    {
        service = StartedBackend.In(serviceDirectory);
        service.Ready.Wait();
    }

    public void Dispose()
    {
        service.Dispose();
        TempDirectory.Remove(serviceDirectory);
    }

    /// <summary>A device with an account of its own begins today's daily run; the first round's range and the run's day.</summary>
    static (int range, DateOnly day) BeginDaily(GameFixture game)
    {
        Accounts.SignUp(game.World);
        // A refusal arrives as text in this variable. It is checked before the round is read, so
        // that a failed start shows its reason and not a missing round.
        string? failure = null;
        DailyRunStart.PlayToday(text => failure = text);
        InFlight.Deliver(game.World);
        game.Step(2);
        Assert.Null(failure);
        Assert.Equal("daily", RunRecorder.Instance.Mode);
        return (VorpoBalloonGame.Run.Round!.levels.getLevel().minimumRequired, DateOnly.FromDateTime(DateTime.UtcNow));
    }

    [Fact]
    public void Two_devices_play_the_same_days_ranges_and_a_lost_daily_run_is_verified_on_the_days_board()
    {
        int firstRange;
        DateOnly day;
        int score;
        // The recorder, the run and the unsent scores are reached through statics, so the first
        // game is disposed before the second is made.
        using (var first = new GameFixture(backendUrl: service.BaseUrl))
        {
            (firstRange, day) = BeginDaily(first);
            var (lost, record) = UnsentScoreTests.LoseARun(first);
            score = lost;
            Assert.StartsWith(RunRecord.DailyPrefix, record);
            Assert.Equal(day, RunRecord.Decode(record).Record!.Day);
            InFlight.Deliver(first.World);
            first.Step(2);
            // An empty list shows that the score is not being held back for a later send.
            Assert.Empty(UnsentScores.Current.Waiting);
        }

        using var second = new GameFixture(seed: 2, backendUrl: service.BaseUrl);
        var (secondRange, _) = BeginDaily(second);
        Assert.Equal(firstRange, secondRange);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Stays null while the board is empty, and the loop's pattern treats null like an
        // unverified entry. After 30 seconds the loop gives up, and the final assertion fails with
        // whatever was last seen.
        LeaderboardUser? entry = null;
        while (entry is not { verified: true } && DateTime.UtcNow < deadline)
        {
            var board = new Outcome<LeaderboardResponse>();
            GameService.getScores("daily", "daily", "world", "25", board.Success, board.Failure, day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            InFlight.Deliver(second.World);
            entry = board.Record.data!.users!.SingleOrDefault();
            Thread.Sleep(20);
        }
        Assert.Equal((NumberText.Of(score), true), (entry?.score, entry?.verified));
    }

    [Fact]
    public void A_normal_run_after_the_daily_one_draws_the_accounts_own_ranges_again()
    {
        using var game = new GameFixture(backendUrl: service.BaseUrl);
        BeginDaily(game);
        UnsentScoreTests.LoseARun(game);
        // The recorder was in daily mode for the lost run, so this start has to put it back to
        // single_player.
        game.BeginRunAsAccount();
        Assert.Equal("single_player", RunRecorder.Instance.Mode);
        var (_, record) = UnsentScoreTests.LoseARun(game);
        Assert.StartsWith(RunRecord.Prefix, record);
    }
}
