/*
 * Checks anonymous sign-up over HTTP: the account and token it yields, how tokens are stored, and
 * the limit on sign-ups per address. The tests stand in an abstract class that takes the store
 * kind, and the two sealed classes at the end run them on SQLite and on PostgreSQL. Each test
 * starts a service with its own database and a clock that moves only when told, so window
 * arithmetic is exact. The test service allows 1000 sign-ups by default, so the limit tests lower
 * it themselves.
 */
using System.Net;
using System.Text;

namespace VorpoBalloon.Server.Tests;

public abstract class SignupTests(StoreKind store)
{
    [SkippableFact]
    public async Task SignUpCreatesAnAccountReachableWithTheReturnedToken()
    {
        await using var service = await TestService.StartAsync(store);

        var player = await service.SignUpAsync();

        var profile = await service.ProfileAsync(player.Token);
        Assert.Equal(player.Name, profile.GetProperty("name").GetString());
        Assert.InRange(player.Name.Length, 1, 24);
        Assert.Equal(player.Name.Trim(), player.Name);
    }

    [SkippableFact]
    public async Task EachSignUpGetsItsOwnAccountAndARandomTokenOfAtLeast128Bits()
    {
        await using var service = await TestService.StartAsync(store);

        var first = await service.SignUpAsync();
        var second = await service.SignUpAsync();

        Assert.NotEqual(first.Token, second.Token);
        // Different tokens could still open the same account, so the ids behind them are compared
        // too.
        Assert.NotEqual(
            (await service.ProfileAsync(first.Token)).GetProperty("id").GetString(),
            (await service.ProfileAsync(second.Token)).GetProperty("id").GetString());
        foreach (var token in new[] { first.Token, second.Token })
        {
            // Turns URL-safe Base64 into the standard form that Convert accepts, padded to a
            // multiple of four. A 22-character token gets (4 - 2) % 4 = 2 signs and decodes to 16
            // bytes, or 128 bits; the outer remainder keeps a length already divisible by four
            // from getting four.
            var bytes = Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + new string('=', (4 - (token.Length % 4)) % 4));
            Assert.True(bytes.Length >= 16, $"token carries only {bytes.Length * 8} bits");
        }
    }

    [SkippableFact]
    public async Task TokensAreNotStoredInClear()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        var retrieved = await AssociateAndRetrieveAsync(service, player);

        // The new instance has only the database to go by, so the sign-ins below cannot succeed
        // from the old one's memory.
        await service.RestartAsync();

        var stored = await service.StoredBytesAsync();
        foreach (var token in new[] { player.Token, retrieved })
        {
            // -1 means the token's bytes occur nowhere in the database's files, which are searched
            // as one array.
            Assert.Equal(-1, stored.AsSpan().IndexOf(Encoding.UTF8.GetBytes(token)));
        }

        // The hashes still sign the player in.
        await service.ProfileAsync(player.Token);
        await service.ProfileAsync(retrieved);
    }

    [SkippableFact]
    public async Task SignUpsFromOneAddressAreLimitedPerWindow()
    {
        await using var service = await TestService.StartAsync(store, options =>
        {
            // Runs after the test service's own defaults and so replaces its 1000.
            options.SignupPermitLimit = 2;
            options.SignupWindow = TimeSpan.FromHours(1);
        });

        var player = await service.SignUpAsync();
        await service.SignUpAsync();
        var refused = await service.PostAsync("/api/v1/anonymous", null);

        await Replies.ErrorAsync(refused, HttpStatusCode.TooManyRequests);
        // Spending the sign-up limit must not shut out an existing player at the same address.
        await service.ProfileAsync(player.Token);
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/config", ""));
    }

    [SkippableFact]
    public async Task ARefusedSignUpIsToldToRetryWhenItsWindowEnds()
    {
        // The clock starts on the hour, so an hour's window has just begun.
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.SignupPermitLimit = 1;
            options.SignupWindow = TimeSpan.FromHours(1);
        });
        await service.SignUpAsync();

        using var counted = await service.PostAsync("/api/v1/anonymous", null);
        await Replies.ErrorAsync(counted, HttpStatusCode.TooManyRequests);
        // The clock has not moved since the window began, so the whole hour is left.
        Assert.Equal(TimeSpan.FromHours(1), counted.Headers.RetryAfter?.Delta);

        // Refused from the instance's memory of spent subjects now; a part of a second rounds up.
        service.Clock.Advance(TimeSpan.FromMinutes(59) + TimeSpan.FromMilliseconds(59_500));
        using var remembered = await service.PostAsync("/api/v1/anonymous", null);
        await Replies.ErrorAsync(remembered, HttpStatusCode.TooManyRequests);
        // The clock stands at 59 min 59.5 s, and the half second left is reported as 1 s; rounding
        // down would tell the client to retry at once.
        Assert.Equal(TimeSpan.FromSeconds(1), remembered.Headers.RetryAfter?.Delta);

        // Brings the clock to exactly one hour, where the next window must already accept a
        // sign-up.
        service.Clock.Advance(TimeSpan.FromMilliseconds(500));
        await service.SignUpAsync();
    }

    /// <summary>
    /// Links the player to a platform identity, then asks for the account by that identity alone,
    /// without a token; the reply carries the token returned here.
    /// </summary>
    private static async Task<string> AssociateAndRetrieveAsync(TestService service, Player player)
    {
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/associateAccount", player.Token,
            ("platform", "google"), ("platform_id", "g-1"), ("name", player.Name), ("replace", "from_backend")));
        var reply = await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/retrieveAccount", null, ("platform", "google"), ("platform_id", "g-1")));
        return reply.GetProperty("data").GetProperty("token").GetString()!;
    }
}

public sealed class SignupTestsOnSqlite() : SignupTests(StoreKind.Sqlite);

public sealed class SignupTestsOnPostgres() : SignupTests(StoreKind.Postgres);
