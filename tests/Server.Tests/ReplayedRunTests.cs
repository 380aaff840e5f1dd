/*
 * Submits scores together with run records and checks the verdict the service reaches on each one.
 * A test starts a service with a ranking rule, registers players, posts a score with a record,
 * then waits in EventuallyAsync until the scores table shows the expected list of verdicts. Most
 * then read a leaderboard to see what the verdict did to the ranking. Verdicts arrive some time
 * after the submission is answered, so a test must wait for them before it looks at a board. The
 * two sealed classes at the end run the same tests on SQLite and on Postgres.
 */
using System.Globalization;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>Runs played in the real game, their records replayed by the service with the game's own rules.</summary>
public abstract class ReplayedRunTests(StoreKind store)
{
    [SkippableTheory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(40)]
    public async Task APlayedRunIsVerifiedAndItsRecordProvesNoOtherScore(int seed)
    {
        await using var service = await TestService.StartAsync(store, options => options.RankedScores = RankedScores.Verified);
        var player = await service.RenamedAsync("Player");
        // The run is made with the player's own token because a record counts for the account that
        // played it.
        var run = PlayedRuns.Play(seed, player.Token);

        await ScoreTests.SubmittedAsync(service, player, run.Score, run.Record);
        await EventuallyAsync(service, ["Verified"]);
        // The same genuine record now comes with a score 10 too high, so only the claimed value
        // can be the reason for the rejection.
        await ScoreTests.SubmittedAsync(service, player, run.Score + 10, run.Record);
        await EventuallyAsync(service, ["Verified", "Rejected"]);
        await ScoreTests.SubmittedAsync(service, player, 2147483647, run.Record);

        // The list covers all three rows, so this also checks that the first verdict survived the
        // two false claims, the last of which used the largest 32-bit integer.
        await EventuallyAsync(service, ["Verified", "Rejected", "Rejected"]);
        Assert.Equal(
            [new Mark("Player", run.Score.ToString(CultureInfo.InvariantCulture), true)],
            await Leaderboards.MarksAsync(service, player, "weekly"));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("not a record")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("\u00e9\u00e9\u00e9")]
    public async Task ARecordTheGameCouldNotHaveMadeIsRejected(string record)
    {
        await using var service = await TestService.StartAsync(store, options => options.RankedScores = RankedScores.Verified);
        var player = await service.RenamedAsync("Player");

        // The claimed score is 0, so even a claim of nothing is rejected when the record is no
        // real run.
        await ScoreTests.SubmittedAsync(service, player, 0, record);

        await EventuallyAsync(service, ["Rejected"]);
        Assert.Empty(await Leaderboards.UsersAsync(service, player, "total"));
    }

    /// <summary>An older game's record proves nothing either way under today's rules: its score stays unverified, not rejected.</summary>
    [SkippableTheory]
    [InlineData("1.AAAA")]
    [InlineData("1.AAAGAQgE")]
    public async Task ARecordOfTheFirstVersionLeavesItsScoreUnverified(string record)
    {
        // All scores are ranked here, unlike in the tests above, so the unverified 30 still
        // appears on the board, with its mark false.
        await using var service = await TestService.StartAsync(store, options => options.RankedScores = RankedScores.All);
        var player = await service.RenamedAsync("Player");

        await ScoreTests.SubmittedAsync(service, player, 30, record);

        await EventuallyAsync(service, ["Unverified"]);
        Assert.Equal(
            [new Mark("Player", "30", false)],
            await Leaderboards.MarksAsync(service, player, "weekly"));
    }

    /// <summary>
    /// A run is bound to the account that played it: another account re-sending its record, score and all,
    /// after the player's own score was verified, is refused, and what it sent is kept nowhere.
    /// </summary>
    [SkippableFact]
    public async Task AnotherPlayersRecordReSentWithItsScoreIsRefused()
    {
        await using var service = await TestService.StartAsync(store, options => options.RankedScores = RankedScores.Verified);
        var player = await service.RenamedAsync("Player");
        var copier = await service.RenamedAsync("Copier");
        var run = MadeRuns.Perfect(player.Token, 5);
        // Pins the made run at 300 points, so the copier below re-sends a score that is really
        // worth something.
        Assert.Equal(20 + 40 + 60 + 80 + 100, run.Score);

        await ScoreTests.SubmittedAsync(service, player, run.Score, run.Record);
        // The player's score must be verified before the copier sends the record, since the case
        // under test is a copy of a run that has already been accepted.
        await EventuallyAsync(service, ["Verified"]);
        await Replies.ErrorAsync(
            await service.PostAsync(
                "/api/v1/user/score", copier.Token,
                ("value", run.Score.ToString(CultureInfo.InvariantCulture)), ("mode", "single_player"), ("replay", run.Record)),
            System.Net.HttpStatusCode.BadRequest);

        // The list must still hold one entry. A row stored for the copier would make it two, and
        // the wait would end in a failure.
        await EventuallyAsync(service, ["Verified"]);
        Assert.Equal(
            [new Mark("Player", run.Score.ToString(CultureInfo.InvariantCulture), true)],
            await Leaderboards.MarksAsync(service, player, "weekly"));
    }

    [SkippableFact]
    public async Task ARecordWithOneCharacterChangedProvesNothingOfTheOriginalScoreOrIsRejected()
    {
        await using var service = await TestService.StartAsync(store, options => options.RankedScores = RankedScores.Verified);
        var player = await service.RenamedAsync("Player");
        var run = PlayedRuns.Play(5, player.Token);
        var middle = run.Record.Length / 2;
        // Replaces the middle character with 'A', or with 'B' where it already is 'A', so the
        // record always differs in exactly one place and keeps its length. A record "wxyz" has its
        // middle at 2 and becomes "wxAz".
        var changed = run.Record[..middle] + (run.Record[middle] == 'A' ? 'B' : 'A') + run.Record[(middle + 1)..];

        await ScoreTests.SubmittedAsync(service, player, run.Score, changed);

        await EventuallyAsync(service, ["Rejected"]);
    }

    /// <summary>
    /// Polls every 20 ms until the verdicts equal the expected list in number and order, for at
    /// most about 30 s. The table is read before the clock is checked, so there is at least one
    /// reading. The assertion comes after the loop, so a time-out fails with the last states seen
    /// next to the expected ones.
    /// </summary>
    private static async Task EventuallyAsync(TestService service, IReadOnlyList<string> expected)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        List<string> states;
        while (!(states = await StatesAsync(service)).SequenceEqual(expected) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }

        Assert.Equal(expected, states);
    }

    /// <summary>
    /// The column holds the verdict as a number, which the cast turns into its enum name. A number
    /// without a name would come out as digits and match no expected list. The expected lists rely
    /// on the order by id to put the first submission first.
    /// </summary>
    private static async Task<List<string>> StatesAsync(TestService service) =>
        [.. (await service.RowsAsync("SELECT verification FROM scores ORDER BY id;"))
            .Select(row => ((Verification)int.Parse(row[0], CultureInfo.InvariantCulture)).ToString())];
}

/// <summary>
/// The test runner skips the abstract base, so its tests run through this class and the next, each
/// naming its database.
/// </summary>
public sealed class ReplayedRunTestsOnSqlite() : ReplayedRunTests(StoreKind.Sqlite);

public sealed class ReplayedRunTestsOnPostgres() : ReplayedRunTests(StoreKind.Postgres);
