/*
 * Posts scores over HTTP and checks them from two sides: what the leaderboard shows and how many
 * rows the scores table holds. The abstract class takes the store kind, and the sealed subclasses
 * at the end make xUnit run the inherited tests on SQLite and on PostgreSQL. Each test starts its
 * own service on a new database, so row counts begin at zero. The static helpers work on a service
 * and player that the caller already has.
 */
using System.Globalization;
using System.Net;

namespace VorpoBalloon.Server.Tests;

public abstract class ScoreTests(StoreKind store)
{
    [SkippableTheory]
    [InlineData("0")]
    [InlineData("2147483647")]
    [InlineData("0042")]
    public async Task AValidScoreIsAccepted(string value)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        await Replies.SuccessAsync(await SubmitAsync(service, player, value, "single_player"));

        var top = await Leaderboards.UsersAsync(service, player, "total");
        // Parsing and formatting again gives the expected canonical text: "0042" is accepted, but
        // the leaderboard must show "42".
        Assert.Equal(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(top).Score);
    }

    [SkippableFact]
    public async Task EverySubmissionIsKept()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        foreach (var value in new[] { "10", "30", "20", "30" })
        {
            await Replies.SuccessAsync(await SubmitAsync(service, player, value, "single_player"));
        }

        // Counted directly in the database, because the leaderboard lists the player once with the
        // best score and so can't show that all four rows, the repeated 30 included, were stored.
        Assert.Equal(4L, await service.QueryAsync("SELECT count(*) FROM scores;"));
        Assert.Equal("30", Assert.Single(await Leaderboards.UsersAsync(service, player, "total")).Score);
    }

    /// <summary>
    /// 2147483648 is one more than int.MaxValue, and the last mode is 33 characters long.
    /// </summary>
    [SkippableTheory]
    [InlineData("value", null)]
    [InlineData("value", "")]
    [InlineData("value", "abc")]
    [InlineData("value", "-1")]
    [InlineData("value", "+5")]
    [InlineData("value", " 5")]
    [InlineData("value", "1.5")]
    [InlineData("value", "1e3")]
    [InlineData("value", "2147483648")]
    [InlineData("value", "99999999999999999999")]
    [InlineData("mode", null)]
    [InlineData("mode", "")]
    [InlineData("mode", "Single_Player")]
    [InlineData("mode", "single player")]
    [InlineData("mode", "single_player\n")]
    [InlineData("mode", "_leading")]
    [InlineData("mode", "x'; DELETE FROM scores;--")]
    [InlineData("mode", "abcdefghijklmnopqrstuvwxyz0123456")]
    public async Task AnInvalidScoreIs400AndStoresNothing(string field, string? value)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        // The other field stays valid, so a refusal can only come from the field under test, which
        // the message must then name.
        var fields = FormFields.WithOneChanged([("value", "5"), ("mode", "single_player")], field, value);

        var message = await Replies.ErrorAsync(await service.PostAsync("/api/v1/user/score", player.Token, fields), HttpStatusCode.BadRequest);

        Assert.Contains(field, message);
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM scores;"));
        Assert.Empty(await Leaderboards.UsersAsync(service, player, "total"));
    }

    internal static Task<HttpResponseMessage> SubmitAsync(TestService service, Player player, string value, string mode) =>
        service.PostAsync("/api/v1/user/score", player.Token, ("value", value), ("mode", mode));

    /// <summary>Posts a score of the single-player mode, with its run record when there is one, and expects it taken.</summary>
    internal static async Task SubmittedAsync(TestService service, Player player, int value, string? record = null)
    {
        // A list, because the replay field is optional: a null record leaves the field out of the
        // form altogether, while an empty one would still be sent.
        var fields = new List<(string, string)> { ("value", value.ToString(CultureInfo.InvariantCulture)), ("mode", "single_player") };
        if (record is not null)
        {
            fields.Add(("replay", record));
        }

        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/score", player.Token, [.. fields]));
    }
}

public sealed class ScoreTestsOnSqlite() : ScoreTests(StoreKind.Sqlite);

public sealed class ScoreTestsOnPostgres() : ScoreTests(StoreKind.Postgres);
