/*
 * Runs the operator's player command inside the test process against the database of a running
 * service, then checks the outcome through the service's API, its leaderboards and direct SQL
 * counts. Accounts are addressed by number, which follows the order of sign-up in a new database:
 * the first player a test makes is 1. Scores carry a replay that a scripted judge rules on, and
 * the helpers wait until no replay is pending before a test goes on. The tests sit in an abstract
 * class, and the two sealed classes at the end choose the store.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Moderation;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>The operator's player command, run against a live service's database, and a player's deletion of their own account.</summary>
public abstract class ModerationTests(StoreKind store)
{
    /// <summary>
    /// Passed to the service by StartAsync. A record such as "ends:40" is verified, while one
    /// ending in "#hold" stays pending until Release is called. xUnit makes a new instance of the
    /// class for each test, so a held run in one test does not touch another.
    /// </summary>
    private readonly ScriptedJudge judge = new();

    [SkippableFact]
    public async Task FindListsPlayersByIdOrAnyPartOfTheirNameInAnyCase()
    {
        await using var service = await StartAsync(RankedScores.All);
        await service.RenamedAsync("Rude Word");
        await service.RenamedAsync("Polite");
        await service.RenamedAsync("50% rude_ish");

        var (code, output, _) = await RunAsync(service, "find", "RUDE");

        Assert.Equal(0, code);
        // Only the id and the name are compared, since a line may carry more columns, and Take(2)
        // leaves out the closing line with the number found.
        Assert.Equal(["1\tRude Word", "3\t50% rude_ish"], Lines(output).Take(2).Select(line => string.Join('\t', line.Split('\t').Take(2))));
        Assert.Contains("2 found.", output);
        // A number finds the account with that id: no name here contains a 2.
        Assert.StartsWith("2\tPolite", (await RunAsync(service, "find", "2")).Output);
        // The percent sign is taken literally. As an SQL wildcard it would match every name, and
        // the output would start with player 1 instead of 3.
        Assert.StartsWith("3\t", (await RunAsync(service, "find", "%")).Output);
        Assert.Contains("0 found.", (await RunAsync(service, "find", "_x")).Output);
    }

    [SkippableFact]
    public async Task RenameGivesAPlayerAnotherNameAndRefusesAnUnusableNameOrAnUnknownPlayer()
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.RenamedAsync("Offensive");

        Assert.Equal(0, (await RunAsync(service, "rename", "1", "Player 1")).Code);
        Assert.Equal("Player 1", await service.NameOfAsync(player.Token));

        // U+202E turns the direction of the text after it, and a name with it is refused with code
        // 2. A well-formed command for a player who does not exist gives code 1.
        Assert.Equal(2, (await RunAsync(service, "rename", "1", "\u202eevil")).Code);
        Assert.Equal(1, (await RunAsync(service, "rename", "9", "Nobody")).Code);
        Assert.Equal("Player 1", await service.NameOfAsync(player.Token));
    }

    /// <summary>
    /// The same expectations hold under both rankings because SubmitAsync returns only after the
    /// judge has dealt with the run, so the score is verified by the time a board is read.
    /// </summary>
    [SkippableTheory]
    [InlineData(RankedScores.All)]
    [InlineData(RankedScores.Verified)]
    public async Task AHiddenPlayerIsOnNoBoardWhatEverTheyPostAndComesBackWithTheirBest(RankedScores ranked)
    {
        await using var service = await StartAsync(ranked);
        var cheat = await service.RenamedAsync("Cheat");
        var honest = await service.RenamedAsync("Honest");
        await SubmitAsync(service, cheat, 90);
        await SubmitAsync(service, honest, 50);
        Assert.Equal(["Cheat", "Honest"], await NamesAsync(service, honest));

        Assert.Equal(0, (await RunAsync(service, "hide", "1")).Code);
        Assert.Equal(["Honest"], await NamesAsync(service, honest));
        // Hiding closes the gap: the honest player's 50 moves from second place to first.
        Assert.Equal(1, (await Leaderboards.GetAsync(service, honest, "total")).Rank);
        // The service still accepts a hidden player's score. This 95 shows on no board now, but it
        // is what the restored player comes back with below, rather than the earlier 90.
        await SubmitAsync(service, cheat, 95);
        Assert.Equal(["Honest"], await NamesAsync(service, honest));
        // Rank 0 means that the viewer has no place on the board.
        Assert.Equal(0, (await Leaderboards.GetAsync(service, cheat, "weekly")).Rank);
        Assert.Contains("hidden", (await RunAsync(service, "find", "Cheat")).Output);

        Assert.Equal(0, (await RunAsync(service, "restore", "1")).Code);
        Assert.Equal(["Cheat", "Honest"], await NamesAsync(service, honest));
        Assert.Equal("95", (await Leaderboards.MarksAsync(service, honest, "weekly"))[0].Score);
        Assert.Equal(2, (await Leaderboards.GetAsync(service, honest, "total")).Rank);
        Assert.Equal(1, (await RunAsync(service, "hide", "7")).Code);
    }

    [SkippableFact]
    public async Task DeleteTakesTheAccountWithEverythingItOwnsAndLeavesOthersAsTheyWere()
    {
        await using var service = await StartAsync(RankedScores.Verified);
        var gone = await service.RenamedAsync("Leaving");
        var kept = await service.RenamedAsync("Staying");
        await OwnEverythingAsync(service, gone, "g-gone");
        await OwnEverythingAsync(service, kept, "g-kept");
        // The identity g-kept belongs to the other account, so the claim is answered with 409 and
        // leaves a row in association_conflicts, which the deletion must clear as well.
        await Replies.ErrorAsync(await service.PostAsync(
            "/api/v1/user/associateAccount", gone.Token, ("platform", "google"), ("platform_id", "g-kept"), ("replace", "from_local")),
            HttpStatusCode.Conflict);
        // The held run leaves a row in pending_replays for the deletion to remove. It has to come
        // after both OwnEverythingAsync calls, which wait for that table to be empty and would
        // otherwise sit out their 20 seconds.
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/score", gone.Token, ("value", "3"), ("mode", "single_player"), ("replay", "ends:3#hold")));
        Assert.Equal(1L, await service.QueryAsync("SELECT count(*) FROM association_conflicts WHERE account_id = 1;"));
        // Taken just before the deletion, so that the other player's rows can be compared table by
        // table afterwards.
        var before = await CountsAsync(service, 2);

        var (code, output, _) = await RunAsync(service, "delete", "1");

        Assert.Equal(0, code);
        Assert.Contains("deleted", output);
        Assert.All(await CountsAsync(service, 1), count => Assert.Equal(0L, count.Value));
        Assert.Equal(before, await CountsAsync(service, 2));

        // The command is not the service: the service forgets the token it keeps within the bound.
        await Task.Delay(TokenCache.TrustSpan);
        await Replies.UnauthorizedAsync(await service.PostAsync("/api/v1/user/profile", gone.Token));
        await Replies.ErrorAsync(
            await service.PostAsync("/api/v1/retrieveAccount", null, ("platform", "google"), ("platform_id", "g-gone")), HttpStatusCode.NotFound);
        Assert.Equal(["Staying"], await NamesAsync(service, kept));
        // The account is gone by now, so the same command reports an unknown player.
        Assert.Equal(1, (await RunAsync(service, "delete", "1")).Code);
        judge.Release();
    }

    [SkippableFact]
    public async Task APlayerDeletesTheirOwnAccountAndEveryTokenOfItStopsWorking()
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.RenamedAsync("Done Playing");
        var other = await service.RenamedAsync("Other");
        await OwnEverythingAsync(service, player, "a-mine");
        await SubmitAsync(service, other, 20);
        // Retrieving the account by its identity hands out a further token, so the deletion has
        // two to revoke.
        var second = (await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/retrieveAccount", null, ("platform", "google"), ("platform_id", "a-mine")))).GetProperty("data").GetProperty("token").GetString()!;

        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/deleteAccount", player.Token));

        Assert.All(await CountsAsync(service, 1), count => Assert.Equal(0L, count.Value));
        // No delay is needed here, unlike after the operator's command: the service carried out
        // the deletion itself and refuses the tokens at once.
        await Replies.UnauthorizedAsync(await service.PostAsync("/api/v1/user/profile", player.Token));
        await Replies.UnauthorizedAsync(await service.PostAsync("/api/v1/user/profile", second));
        await Replies.UnauthorizedAsync(await service.PostAsync("/api/v1/user/deleteAccount", player.Token));
        Assert.Equal(["Other"], await NamesAsync(service, other));

        // The identity is free again: the next sign-up on that device may take it.
        var fresh = await service.SignUpAsync();
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/associateAccount", fresh.Token, ("platform", "google"), ("platform_id", "a-mine"), ("replace", "from_backend")));
    }

    [SkippableFact]
    public async Task ExportGivesEverythingKeptOfAPlayerAsJson()
    {
        await using var service = await StartAsync(RankedScores.Verified);
        var player = await service.RenamedAsync("Curious");
        await OwnEverythingAsync(service, player, "g-curious");
        // Posted last, because the helper above waits for an empty queue and this run stays in it.
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/score", player.Token, ("value", "7"), ("mode", "single_player"), ("replay", "ends:7#hold")));

        var (code, output, _) = await RunAsync(service, "export", "1");

        Assert.Equal(0, code);
        var data = JsonDocument.Parse(output).RootElement;
        Assert.Equal("Curious", data.GetProperty("name").GetString());
        Assert.Equal("{\"level\":2}", data.GetProperty("progress").GetString());
        Assert.Equal("push-1", data.GetProperty("pushId").GetString());
        var identity = Assert.Single(data.GetProperty("identities").EnumerateArray());
        // The export names an identity by the lowercase hex SHA-256 of its platform id, and the
        // two checks below make sure that neither the plain id nor the token appears anywhere in
        // the output.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("g-curious"u8)), identity.GetProperty("idSha256").GetString());
        Assert.DoesNotContain("g-curious", output);
        Assert.DoesNotContain(player.Token, output);
        Assert.Equal(1, data.GetProperty("tokensMadeAt").GetArrayLength());
        // The scores come in the order they were posted. The pending 7 has no runRecord of its
        // own, which reads as null here; its record is found under pendingRun instead.
        Assert.Equal(
            [("40", "verified", "ends:40"), ("7", "pending", null)],
            data.GetProperty("scores").EnumerateArray().Select(score => (
                score.GetProperty("value").GetInt32().ToString(CultureInfo.InvariantCulture),
                score.GetProperty("verification").GetString()!,
                score.TryGetProperty("runRecord", out var record) ? record.GetString() : null)));
        Assert.Equal("ends:7#hold", data.GetProperty("pendingRun").GetProperty("record").GetString());
        judge.Release();
        // Only one player signed up, so account 2 is unknown.
        Assert.Equal(1, (await RunAsync(service, "export", "2")).Code);
    }

    /// <summary>
    /// The first value is the expected exit code: 2 for a command line that cannot be used, 0 for
    /// help. An id of 0 counts as a bad argument, not as an unknown player, which would give 1.
    /// Help wins even after a command name, so "hide --help" hides nobody.
    /// </summary>
    [SkippableTheory]
    [InlineData(2, "frobnicate", "1")]
    [InlineData(2, "delete")]
    [InlineData(2, "delete", "x")]
    [InlineData(2, "delete", "0")]
    [InlineData(2, "rename", "1")]
    [InlineData(2, "delete", "1", "--no-such-option", "1")]
    [InlineData(2)]
    [InlineData(0, "--help")]
    [InlineData(0, "hide", "--help")]
    public async Task ABadCommandLineIsRefusedAndHelpChangesNothing(int expected, params string[] args)
    {
        await using var service = await StartAsync(RankedScores.All);
        await service.RenamedAsync("Untouched");

        var (code, output, error) = await RunAsync(service, args);

        Assert.Equal(expected, code);
        // Help goes to the standard output, while a refusal goes to the error output and points to
        // the help.
        Assert.Contains(expected == 0 ? "Usage:" : "'player --help' lists the commands.", expected == 0 ? output : error);
        Assert.Equal(1L, await service.QueryAsync("SELECT count(*) FROM accounts;"));
    }

    private Task<TestService> StartAsync(RankedScores ranked) =>
        TestService.StartAsync(store, options =>
        {
            options.RunJudge = judge;
            options.RankedScores = ranked;
        });

    /// <summary>Gives the player a verified score, progress, a push id and an identity.</summary>
    private static async Task OwnEverythingAsync(TestService service, Player player, string platformId)
    {
        // The score comes first and is waited for, so callers find it already verified. The loop
        // looks at the replays of all accounts, not just this player's, and at the deadline it
        // goes on without throwing.
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/score", player.Token, ("value", "40"), ("mode", "single_player"), ("replay", "ends:40")));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (await service.QueryAsync("SELECT count(*) FROM pending_replays;") > 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }

        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/progress", player.Token, ("progress", "{\"level\":2}")));
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/onesignal", player.Token, ("onesignalid", "push-1")));
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/associateAccount", player.Token, ("platform", "google"), ("platform_id", platformId), ("replace", "from_backend")));
    }

    /// <summary>How many rows each table keeps of one account.</summary>
    private static async Task<Dictionary<string, long>> CountsAsync(TestService service, long accountId)
    {
        var counts = new Dictionary<string, long>();
        // A new table that keeps rows of an account has to be added here, or the deletion tests
        // will not notice rows left behind in it.
        foreach (var table in new[] { "accounts", "tokens", "identities", "association_conflicts", "scores", "best_scores", "verified_best_scores", "pending_replays" })
        {
            var column = table == "accounts" ? "id" : "account_id";
            counts[table] = await service.QueryAsync($"SELECT count(*) FROM {table} WHERE {column} = {accountId};");
        }

        return counts;
    }

    /// <summary>
    /// Posts a score with a replay that ends on the same value, 90 with "ends:90", and returns once
    /// no replay is pending or 20 seconds have passed. A held run must not be in the queue when
    /// this is called.
    /// </summary>
    private static async Task SubmitAsync(TestService service, Player player, int value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/score", player.Token, ("value", text), ("mode", "single_player"), ("replay", "ends:" + text)));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (await service.QueryAsync("SELECT count(*) FROM pending_replays;") > 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Names in the order of the total board, best first, as the given viewer sees them.
    /// </summary>
    private static async Task<List<string>> NamesAsync(TestService service, Player viewer) =>
        [.. (await Leaderboards.UsersAsync(service, viewer, "total")).Select(user => user.Name)];

    /// <summary>
    /// Calls the command directly instead of starting a process, with writers in place of the
    /// console, so a test gets the exit code and both outputs. The database option is added after
    /// the test's own arguments, so even an empty command line reaches the command with "--db".
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> RunAsync(TestService service, params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await PlayerCommand.RunAsync([.. args, "--db", service.DatabasePath], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Trimming also takes off the carriage return that a StringWriter puts before each line feed
    /// on Windows.
    /// </summary>
    private static IEnumerable<string> Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

public sealed class ModerationTestsOnSqlite() : ModerationTests(StoreKind.Sqlite);

public sealed class ModerationTestsOnPostgres() : ModerationTests(StoreKind.Postgres);
