/*
 * Tests that a greedy client is held back without harm to others. The first two tests lower one
 * limit, use it up and check that the next post gets 429 while another account or address still
 * gets through. The third floods a service that has two replay workers with slow records from many
 * accounts, while one honest player posts at a human pace, and then waits until that player's
 * scores are verified. All of them post through SubmitAsync, which sets the client address by
 * header.
 */
using System.Globalization;
using System.Net;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>What one player, one address or a flood of records can take from the others: the limits on scores and the replays' fairness.</summary>
public abstract class FairVerificationTests(StoreKind store)
{
    [SkippableFact]
    public async Task EachAccountMayPostSoManyScoresPerWindow()
    {
        await using var service = await TestService.StartAsync(store, options => options.ScorePermitLimitPerAccount = 3);
        var greedy = await service.SignUpAsync();
        var other = await service.SignUpAsync();

        for (var i = 0; i < 3; i++)
        {
            await Replies.SuccessAsync(await SubmitAsync(service, greedy, null));
        }

        // The fourth post in the window is refused, and the message must name the account limit,
        // so that a refusal for another reason does not pass.
        Assert.Contains("this account", await Replies.ErrorAsync(await SubmitAsync(service, greedy, null), HttpStatusCode.TooManyRequests));
        await Replies.SuccessAsync(await SubmitAsync(service, other, null));
        // Three scores of the first account and one of the second: the refused post left no row.
        Assert.Equal(4L, await service.QueryAsync("SELECT count(*) FROM scores;"));

        // Moves the service's own clock, so the next window opens without a real wait of a minute.
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        await Replies.SuccessAsync(await SubmitAsync(service, greedy, null));
    }

    /// <summary>
    /// In the IPv6 row the first two addresses share their first four groups, 2001:db8:1:2, and
    /// count as one client; the third differs in the fourth group. IPv4 addresses count whole, so
    /// .5 and .6 are two clients.
    /// </summary>
    [SkippableTheory]
    [InlineData("203.0.113.5", "203.0.113.5", "203.0.113.6")]
    [InlineData("2001:db8:1:2::a", "2001:db8:1:2:ffff:0:0:b", "2001:db8:1:3::a")]
    public async Task EachAddressMayPostSoManyScoresPerWindowWhateverTheAccountsAndAnIpv6ClientCountsByItsSlash64(
        string first, string sameClient, string otherClient)
    {
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.ScorePermitLimitPerAddress = 4;
            // The tests connect from loopback, which has to be a trusted proxy for the
            // X-Forwarded-For address to count as the client's.
            options.TrustedProxies.Add(IPAddress.Loopback);
        });

        for (var i = 0; i < 4; i++)
        {
            // A new account for each post keeps the account limit out of play; the two addresses
            // take turns and fill the one allowance of four together.
            await Replies.SuccessAsync(await SubmitAsync(service, await service.SignUpAsync(), i % 2 == 0 ? first : sameClient));
        }

        var refused = await SubmitAsync(service, await service.SignUpAsync(), sameClient);
        Assert.Contains("this address", await Replies.ErrorAsync(refused, HttpStatusCode.TooManyRequests));
        await Replies.SuccessAsync(await SubmitAsync(service, await service.SignUpAsync(), otherClient));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AFloodOfCostlyRecordsFromManyAccountsLeavesEveryHonestScoreVerified(bool withDefaultLimits)
    {
        var judge = new ScriptedJudge();
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.RunJudge = judge;
            options.RankedScores = RankedScores.Verified;
            options.ReplayWorkers = 2;
            options.TrustedProxies.Add(IPAddress.Loopback);
            // The flood has to be harmless under the limits a BackendOptions starts with and also
            // under those TestService sets; the second options object is read for its limits
            // alone.
            if (withDefaultLimits)
            {
                var defaults = new BackendOptions { DatabasePath = "" };
                options.ScorePermitLimitPerAccount = defaults.ScorePermitLimitPerAccount;
                options.ScorePermitLimitPerAddress = defaults.ScorePermitLimitPerAddress;
            }
        });
        // Must come before the flooders sign up, because HonestStatesAsync looks for account 1.
        var player = await service.RenamedAsync("Honest");
        var flooders = new List<Player>();
        for (var i = 0; i < 16; i++)
        {
            flooders.Add(await service.SignUpAsync());
        }

        using var flooding = new CancellationTokenSource();
        var posted = 0;
        var flood = flooders.Select((flooder, i) => Task.Run(async () =>
        {
            while (!flooding.IsCancellationRequested)
            {
                // Sixteen accounts share four addresses, four to each. The status is not checked,
                // since refusals are expected here, so posted counts answered requests rather than
                // accepted ones.
                using var response = await SubmitAsync(service, flooder, $"203.0.113.{i % 4}", "ends:1#slow", 0);
                Interlocked.Increment(ref posted);
            }
        })).ToList();

        // A lost run every few seconds is as fast as a person plays.
        int[] scores = [40, 75, 60, 90];
        foreach (var score in scores)
        {
            await Task.Delay(TimeSpan.FromSeconds(3));
            await Replies.SuccessAsync(await SubmitAsync(service, player, "198.51.100.7", $"ends:{score}", score));
        }

        await flooding.CancelAsync();
        await Task.WhenAll(flood);
        // Guards against a pass that proves nothing because the flood hardly ran.
        Assert.True(posted > 100, $"The flood posted only {posted} scores.");

        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        var states = await HonestStatesAsync(service);
        // Verification goes on after the reply, so the states are polled. On a timeout the loop
        // just ends, and the assertion below then shows the states that were reached.
        while (DateTime.UtcNow < deadline && states.Any(state => state != Verification.Verified))
        {
            await Task.Delay(100);
            states = await HonestStatesAsync(service);
        }

        Assert.Equal(Enumerable.Repeat(Verification.Verified, scores.Length), states);
        // The board must show the best of the four scores, 90, marked as verified, and no entry
        // from the flooders.
        Assert.Equal([new Mark("Honest", "90", true)], await Leaderboards.MarksAsync(service, player, "total"));
    }

    /// <summary>The honest player's scores, oldest first: the first account signed up.</summary>
    private static async Task<List<Verification>> HonestStatesAsync(TestService service) =>
        [.. (await service.RowsAsync("SELECT verification FROM scores WHERE account_id = 1 ORDER BY id;"))
            .Select(row => (Verification)int.Parse(row[0], CultureInfo.InvariantCulture))];

    /// <summary>
    /// A null address leaves out X-Forwarded-For and a null record leaves out the replay field. The
    /// reply is returned unchecked, so each caller decides which status it expects.
    /// </summary>
    private static Task<HttpResponseMessage> SubmitAsync(
        TestService service, Player player, string? address, string? record = null, int value = 0)
    {
        List<KeyValuePair<string, string>> fields =
            [new("time", "1"), new("value", value.ToString(CultureInfo.InvariantCulture)), new("mode", "single_player")];
        if (record is not null)
        {
            fields.Add(new("replay", record));
        }

        var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/user/score") { Content = new FormUrlEncodedContent(fields) };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
        if (address is not null)
        {
            request.Headers.Add("X-Forwarded-For", address);
        }

        return service.Http.SendAsync(request);
    }
}

public sealed class FairVerificationTestsOnSqlite() : FairVerificationTests(StoreKind.Sqlite);

public sealed class FairVerificationTestsOnPostgres() : FairVerificationTests(StoreKind.Postgres);
