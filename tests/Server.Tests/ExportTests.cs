/*
 * Fills a test service's database with two players, runs the player export command against it and
 * compares the resulting JSON with what the database keeps. OwnerOfEverythingAsync builds the
 * common fixture, each test adds a run that is still waiting to be judged, and ExportAsync then
 * returns the parsed output. One test compares row counts table by table through the Shown map,
 * the other checks the exported values themselves. Both rely on the exported player having account
 * id 1, and both release the judge only after their assertions.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using VorpoBalloon.Server.Moderation;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>The operator's export of a player's data holds every row the database keeps of the account, and nothing of anyone else.</summary>
public abstract class ExportTests(StoreKind store)
{
    /// <summary>Where the export shows the rows of each table that keeps rows of an account.</summary>
    private static readonly Dictionary<string, Func<JsonElement, int>> Shown = new()
    {
        ["accounts"] = _ => 1,
        ["identities"] = data => data.GetProperty("identities").GetArrayLength(),
        ["association_conflicts"] = data => data.GetProperty("refusedIdentities").GetArrayLength(),
        ["tokens"] = data => data.GetProperty("tokensMadeAt").GetArrayLength(),
        ["scores"] = data => data.GetProperty("scores").GetArrayLength(),
        ["best_scores"] = data => Entries(data, "all"),
        ["verified_best_scores"] = data => Entries(data, "verified"),
        ["pending_replays"] = data => data.TryGetProperty("pendingRun", out _) ? 1 : 0,
        ["run_record_hashes"] = data => data.GetProperty("runRecordSha256").GetArrayLength(),
    };

    /// <summary>
    /// Finds the tables from the live schema instead of a fixed list, then requires three things:
    /// the map covers exactly those tables, the fixture filled each one, and the export shows as
    /// many entries as there are rows.
    /// </summary>
    [SkippableFact]
    public async Task TheExportHoldsARowForEveryRowOfTheAccountInEveryTableThatKeepsAccountsRows()
    {
        var judge = new ScriptedJudge();
        await using var service = await StartAsync(judge);
        var (player, other) = await OwnerOfEverythingAsync(service);
        // A real run record, whose digest is kept to refuse another account's copy of it.
        var made = MadeRuns.Perfect(player.Token, 1);
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/score", player.Token, ("value", made.Score.ToString(CultureInfo.InvariantCulture)), ("mode", "single_player"), ("replay", made.Record)));
        // This run has to be still waiting when the rows are counted below, or pending_replays
        // would be empty and the check for at least one row would fail.
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/score", player.Token, ("value", "7"), ("mode", "single_player"), ("replay", "ends:7#hold")));

        var data = await ExportAsync(service, 1);

        // A table added later with rows of accounts has to be shown here too.
        var tables = await AccountTablesAsync(service);
        // Both sides are sorted, so only membership counts. A table missing from the map fails
        // here with both lists shown, before the lookup by table name below could throw.
        Assert.Equal(Shown.Keys.Order(), tables.Order());
        foreach (var table in tables)
        {
            var column = table == "accounts" ? "id" : "account_id";
            var kept = await service.QueryAsync($"SELECT count(*) FROM {table} WHERE {column} = 1;");
            // Without this check a table the fixture never filled would pass as 0 == 0 and prove
            // nothing about the export.
            Assert.True(kept > 0, $"The fixture keeps no row of the player in {table}.");
            Assert.True(kept == Shown[table](data), $"{table} keeps {kept} rows of the player; the export shows {Shown[table](data)}.");
        }

        // The other player holds the identity that was refused to this one, so the export touches
        // on their data; their name must still not appear.
        Assert.DoesNotContain(other.Name, data.GetRawText());
        judge.Release();
    }

    [SkippableFact]
    public async Task TheExportShowsRefusedIdentitiesRunOwnerKeysBoardEntriesAndTheWaitingRunAsKept()
    {
        var judge = new ScriptedJudge();
        await using var service = await StartAsync(judge);
        var (player, _) = await OwnerOfEverythingAsync(service);
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/score", player.Token, ("value", "7"), ("mode", "single_player"), ("replay", "ends:7#hold"), ("submission", "k-7")));

        var data = await ExportAsync(service, 1);
        var text = data.GetRawText();
        // The owner key is expected to be the lowercase hex SHA-256 of the token's UTF-8 bytes,
        // which lets the test look for the key and still demand that the token itself is absent.
        var ownerKey = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(player.Token)));

        var refused = Assert.Single(data.GetProperty("refusedIdentities").EnumerateArray());
        Assert.Equal("google", refused.GetProperty("platform").GetString());
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData("g-other"u8)), refused.GetProperty("idSha256").GetString());
        // Exact equality works because the time comes from the service's own clock, which the test
        // does not move between the refusal and this line.
        Assert.Equal(service.Clock.Now, refused.GetProperty("at").GetDateTimeOffset());
        Assert.DoesNotContain("g-other", text);

        // The indexes below rely on the export listing scores in the order they were submitted: 0
        // is the fixture's 40, 1 is the 7 sent by this test.
        var scores = data.GetProperty("scores").EnumerateArray().ToList();
        Assert.Equal("ends:40", scores[0].GetProperty("runRecord").GetString());
        Assert.Equal(ownerKey, scores[0].GetProperty("runOwnerKey").GetString());
        // While a run waits, its owner key is shown under pendingRun and not on its score. Absent
        // values are left out of the JSON, hence TryGetProperty.
        Assert.False(scores[1].TryGetProperty("runOwnerKey", out _));
        Assert.False(scores[0].TryGetProperty("submissionKey", out _));
        Assert.Equal("k-7", scores[1].GetProperty("submissionKey").GetString());

        var pending = data.GetProperty("pendingRun");
        Assert.Equal(scores[1].GetProperty("id").GetInt64(), pending.GetProperty("scoreId").GetInt64());
        Assert.Equal("ends:7#hold", pending.GetProperty("record").GetString());
        Assert.Equal(ownerKey, pending.GetProperty("ownerKey").GetString());

        // Its best of all time and of the week, on the boards of all scores and of the verified ones: the verified 40 everywhere.
        Assert.Equal(
            [
                ("all", LeaderboardPeriods.AllTime, 40), ("all", LeaderboardPeriods.WeekOf(service.Clock.Now), 40),
                ("verified", LeaderboardPeriods.AllTime, 40), ("verified", LeaderboardPeriods.WeekOf(service.Clock.Now), 40),
            ],
            data.GetProperty("boardEntries").EnumerateArray()
                .Select(entry => (entry.GetProperty("board").GetString()!, entry.GetProperty("period").GetString()!, entry.GetProperty("value").GetInt32()))
                .OrderBy(entry => entry.Item1, StringComparer.Ordinal).ThenBy(entry => entry.Item2 != LeaderboardPeriods.AllTime));
        // The waiting 7 is lower than 40 and took no place, so all four entries must point at the
        // score row of the 40.
        Assert.All(
            data.GetProperty("boardEntries").EnumerateArray(),
            entry => Assert.Equal(scores[0].GetProperty("id").GetInt64(), entry.GetProperty("scoreId").GetInt64()));
        Assert.DoesNotContain(player.Token, text);
        judge.Release();
    }

    /// <summary>
    /// Counts the entries of one board over all periods: a player with an all-time and a weekly
    /// entry on the board gives 2, matching two rows in its table.
    /// </summary>
    private static int Entries(JsonElement data, string board) =>
        data.GetProperty("boardEntries").EnumerateArray().Count(entry => entry.GetProperty("board").GetString() == board);

    private Task<TestService> StartAsync(ScriptedJudge judge) =>
        TestService.StartAsync(store, options =>
        {
            options.RunJudge = judge;
            options.RankedScores = RankedScores.Verified;
        });

    /// <summary>
    /// Player 1 with a verified score, progress, a push id, an identity and a refused one (held by player 2,
    /// who has the same of their own).
    /// </summary>
    private static async Task<(Player Player, Player Other)> OwnerOfEverythingAsync(TestService service)
    {
        // The order of these two sign-ups matters: the first account in the new database gets id
        // 1, which the tests export and query by number.
        var player = await service.RenamedAsync("Curious");
        var other = await service.RenamedAsync("Someone Else");
        foreach (var (who, platformId) in new[] { (player, "g-curious"), (other, "g-other") })
        {
            await ScoreTests.SubmittedAsync(service, who, 40, "ends:40");
            // Judging goes on after the submission is answered, so this waits until no run of any
            // account is pending. Only then is the 40 settled before the tests add a run of their
            // own.
            await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM pending_replays;") == 0);
            await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/progress", who.Token, ("progress", "{\"level\":2}")));
            await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/onesignal", who.Token, ("onesignalid", "push-1")));
            await Replies.SuccessAsync(await service.PostAsync(
                "/api/v1/user/associateAccount", who.Token, ("platform", "google"), ("platform_id", platformId), ("replace", "from_backend")));
        }

        // Has to follow the loop, since the refusal needs the other player to hold g-other
        // already. The 409 leaves the row in association_conflicts that the export shows as a
        // refused identity.
        await Replies.ErrorAsync(
            await service.PostAsync(
                "/api/v1/user/associateAccount", player.Token, ("platform", "google"), ("platform_id", "g-other"), ("replace", "from_backend")),
            HttpStatusCode.Conflict);
        return (player, other);
    }

    private static async Task<JsonElement> ExportAsync(TestService service, long id)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Runs the command inside the test process on the service's own database while the service
        // is up. Standard output must be one JSON document and nothing else, or parsing fails;
        // error text goes only into the failure message.
        var code = await PlayerCommand.RunAsync(
            ["export", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", service.DatabasePath], output, error);
        Assert.True(code == 0, $"export exited with {code}: {error}");
        // Clone copies the element out, so it stays valid independently of the JsonDocument it was
        // parsed from.
        return JsonDocument.Parse(output.ToString()).RootElement.Clone();
    }

    /// <summary>The tables of the schema with a column account_id, and accounts itself.</summary>
    private async Task<List<string>> AccountTablesAsync(TestService service)
    {
        // Each store has its own catalogue: SQLite joins every table to its column list,
        // PostgreSQL reads information_schema for the current schema. The accounts table has no
        // account_id column, so it is added by hand below.
        var rows = await service.RowsAsync(store == StoreKind.Sqlite
            ? "SELECT m.name FROM sqlite_master m JOIN pragma_table_info(m.name) c WHERE m.type = 'table' AND c.name = 'account_id';"
            : "SELECT table_name FROM information_schema.columns WHERE table_schema = current_schema() AND column_name = 'account_id';");
        // rank_changes says only which board entries Redis has yet to be told of, and empties as they are.
        return ["accounts", .. rows.Select(row => row[0]).Where(table => table != "rank_changes")];
    }
}

/// <summary>
/// xUnit does not run the abstract base itself; each sealed class passes a store and inherits the
/// tests, so a test added to the base runs on both databases.
/// </summary>
public sealed class ExportTestsOnSqlite() : ExportTests(StoreKind.Sqlite);

public sealed class ExportTestsOnPostgres() : ExportTests(StoreKind.Postgres);
