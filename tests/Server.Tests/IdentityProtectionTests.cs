/*
 * Checks how platform ids, which link an account to an outside login, and the tokens issued for
 * them are protected. AssociateAsync links an id to a signed-in player, RetrieveAsync asks for the
 * account by id alone, and RetrievedTokenAsync takes the token out of a successful retrieval, so
 * an id has to be associated before it can be retrieved. Associations and retrievals draw on the
 * same limit per address, and there is another limit per id. Tests set small limits through the
 * options and move service.Clock to reach the next window.
 */
using System.Net;
using System.Text;

namespace VorpoBalloon.Server.Tests;

public abstract class IdentityProtectionTests(StoreKind store)
{
    private const string Retrieve = "/api/v1/retrieveAccount";

    [SkippableFact]
    public async Task PlatformIdsAreNotStoredInClear()
    {
        await using var service = await TestService.StartAsync(store);
        var visibleName = "N" + Guid.NewGuid().ToString("N")[..20];
        var owner = await service.RenamedAsync(visibleName);
        var caller = await service.SignUpAsync();
        var platformId = "secret-" + Guid.NewGuid().ToString("N");
        await Replies.SuccessAsync(await AssociateAsync(service, owner, platformId));
        // A second account claims the same id and is refused, so the search of the stored data
        // below also covers whatever the conflict path may have written.
        await Replies.ErrorAsync(await AssociateAsync(service, caller, platformId), HttpStatusCode.Conflict);

        // Restarting first means that the retrieval at the end has to work from stored data and
        // not from anything held in memory.
        await service.RestartAsync();

        var stored = await service.StoredBytesAsync();
        // The name is a control: it is stored in clear and must be found. Without it, a search of
        // the wrong or empty bytes would also report the platform id as absent.
        Assert.NotEqual(-1, stored.AsSpan().IndexOf(Encoding.UTF8.GetBytes(visibleName)));
        Assert.Equal(-1, stored.AsSpan().IndexOf(Encoding.UTF8.GetBytes(platformId)));
        await Replies.SuccessAsync(await RetrieveAsync(service, platformId));
    }

    [SkippableFact]
    public async Task RetrievalsFromOneAddressAreLimitedPerWindow()
    {
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.IdentityPermitLimitPerAddress = 3;
            options.IdentityWindow = TimeSpan.FromMinutes(1);
        });
        var player = await service.SignUpAsync();
        await Replies.SuccessAsync(await AssociateAsync(service, player, "g-owned"));

        // The association above was the first of the address's three.
        await Replies.ErrorAsync(await RetrieveAsync(service, "g-guess-1"), HttpStatusCode.NotFound);
        await Replies.SuccessAsync(await RetrieveAsync(service, "g-owned"));

        // The association, the failed guess and the good retrieval have used all three permits, so
        // successes and failures count alike. The fourth attempt is refused even though the id is
        // linked.
        Assert.Contains("Too many", await Replies.ErrorAsync(await RetrieveAsync(service, "g-owned"), HttpStatusCode.TooManyRequests));
        await Replies.ErrorAsync(await AssociateAsync(service, player, "g-other"), HttpStatusCode.TooManyRequests);
        await Replies.ErrorAsync(await RetrieveAsync(service, "g-guess-2"), HttpStatusCode.TooManyRequests);
        // Only identity calls are limited: the same player at the same address can still read the
        // name.
        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));

        // Moving the clock by exactly one window must be enough to free the address again.
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        await Replies.SuccessAsync(await RetrieveAsync(service, "g-owned"));
    }

    [SkippableFact]
    public async Task AttemptsOnOnePlatformIdAreLimitedWhateverAddressTheyComeFrom()
    {
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.IdentityPermitLimitPerId = 2;
            // The test client connects from loopback. Trusting that address as a proxy makes the
            // service take the caller's address from X-Forwarded-For, which lets one client appear
            // as several.
            options.TrustedProxies.Add(IPAddress.Loopback);
        });

        for (var i = 0; i < 2; i++)
        {
            // Two addresses try once each. The id is linked to no account, yet both attempts count
            // against it.
            await Replies.ErrorAsync(await RetrieveAsync(service, "g-target", $"203.0.113.{i}"), HttpStatusCode.NotFound);
        }

        // This address has made no attempt before, so the refusal can come only from the count
        // kept for the id. The next line shows that the address itself is not blocked.
        await Replies.ErrorAsync(await RetrieveAsync(service, "g-target", "203.0.113.9"), HttpStatusCode.TooManyRequests);
        await Replies.ErrorAsync(await RetrieveAsync(service, "g-other", "203.0.113.9"), HttpStatusCode.NotFound);
    }

    [SkippableFact]
    public async Task RefusedRequestsAreNotCountedInTheDatabase()
    {
        await using var service = await TestService.StartAsync(store, options => options.IdentityPermitLimitPerAddress = 2);

        // Each attempt uses a different id, so only the limit per address can apply. The replies
        // are ignored because the stored count is what matters.
        for (var i = 0; i < 20; i++)
        {
            await RetrieveAsync(service, $"g-flood-{i}");
        }

        // After 20 attempts with a limit of 2 the counter stands at 3, one past the limit. Later
        // refusals must not write to the database, or a flood of requests would become a flood of
        // writes.
        Assert.Equal(3L, await service.QueryAsync("SELECT hits FROM rate_counters WHERE key LIKE 'identity-address:%';"));
        // The window is not set in this test, so it relies on the default one being over after a
        // minute.
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        await Replies.ErrorAsync(await RetrieveAsync(service, "g-after"), HttpStatusCode.NotFound);
    }

    [SkippableFact]
    public async Task LimitsHoldAcrossInstancesOnOneDatabase()
    {
        await using var service = await TestService.StartAsync(store, options => options.IdentityPermitLimitPerAddress = 4);
        await using var second = await service.StartSecondInstanceAsync();
        using var secondHttp = new HttpClient { BaseAddress = second.BaseUrl };

        // Two rounds on two instances use up the four permits, but each instance has seen only two
        // of them. Counters kept in process memory would let both requests after the loop through.
        for (var i = 0; i < 2; i++)
        {
            await Replies.ErrorAsync(await RetrieveAsync(service, $"g-{i}"), HttpStatusCode.NotFound);
            await Replies.ErrorAsync(await secondHttp.PostAsync(Retrieve, Form($"g-x{i}")), HttpStatusCode.NotFound);
        }

        await Replies.ErrorAsync(await RetrieveAsync(service, "g-5"), HttpStatusCode.TooManyRequests);
        await Replies.ErrorAsync(await secondHttp.PostAsync(Retrieve, Form("g-6")), HttpStatusCode.TooManyRequests);
    }

    [SkippableFact]
    public async Task AnAccountKeepsOnlyItsNewestTokens()
    {
        await using var service = await TestService.StartAsync(store, options => options.MaxTokensPerAccount = 3);
        var player = await service.SignUpAsync();
        await Replies.SuccessAsync(await AssociateAsync(service, player, "g-many"));
        var retrieved = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            retrieved.Add(await RetrievedTokenAsync(service, "g-many"));
        }

        // The sign-up token and two retrieved ones make three, exactly the limit, so the oldest
        // must still work. Using it here must not save it later: tokens are dropped by age of
        // issue, not by last use.
        await service.ProfileAsync(player.Token);

        // The fourth and fifth tokens push out the two oldest, which are the sign-up token and
        // retrieved[0].
        retrieved.Add(await RetrievedTokenAsync(service, "g-many"));
        retrieved.Add(await RetrievedTokenAsync(service, "g-many"));

        await Replies.UnauthorizedAsync(await service.PostAsync("/api/v1/user/profile", player.Token));
        await Replies.UnauthorizedAsync(await service.PostAsync("/api/v1/user/profile", retrieved[0]));
        foreach (var token in retrieved[1..])
        {
            await service.ProfileAsync(token);
        }

        // The dropped tokens must be gone from the table, not just refused.
        Assert.Equal(3L, await service.QueryAsync("SELECT count(*) FROM tokens;"));
    }

    [SkippableFact]
    public async Task ManyRetrievalsLeaveTheTokenTableBounded()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        await Replies.SuccessAsync(await AssociateAsync(service, player, "g-flood"));

        // With the association this makes 41 identity calls for one id from one address, and all
        // of them must fit within the limits the service starts with here.
        for (var i = 0; i < 40; i++)
        {
            await RetrievedTokenAsync(service, "g-flood");
        }

        // The expected number is read from the options' default, so the test follows a change of
        // it. It proves something only while that default stays below the 41 tokens issued.
        Assert.Equal(new BackendOptions { DatabasePath = "" }.MaxTokensPerAccount, await service.QueryAsync("SELECT count(*) FROM tokens;"));
    }

    private static FormUrlEncodedContent Form(string platformId) =>
        new([new("time", "1"), new("platform", "google"), new("platform_id", platformId)]);

    private static Task<HttpResponseMessage> AssociateAsync(TestService service, Player player, string platformId) =>
        service.PostAsync(
            "/api/v1/user/associateAccount", player.Token,
            ("platform", "google"), ("platform_id", platformId), ("name", player.Name), ("replace", "from_backend"));

    /// <summary>
    /// Sends no bearer token, since the platform id alone selects the account. With forwardedFor
    /// null the header is left out and the connection's own address counts.
    /// </summary>
    private static Task<HttpResponseMessage> RetrieveAsync(TestService service, string platformId, string? forwardedFor = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Retrieve) { Content = Form(platformId) };
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }

        return service.Http.SendAsync(request);
    }

    /// <summary>
    /// Fails the test unless the retrieval succeeds. Each call uses up a permit and adds a token to
    /// the account.
    /// </summary>
    private static async Task<string> RetrievedTokenAsync(TestService service, string platformId) =>
        (await Replies.SuccessAsync(await RetrieveAsync(service, platformId)))
            .GetProperty("data").GetProperty("token").GetString()!;
}

public sealed class IdentityProtectionTestsOnSqlite() : IdentityProtectionTests(StoreKind.Sqlite);

public sealed class IdentityProtectionTestsOnPostgres() : IdentityProtectionTests(StoreKind.Postgres);
