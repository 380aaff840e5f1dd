using System.Net;
using Microsoft.AspNetCore.Http;
using VorpoBalloon.Server.Http;

namespace VorpoBalloon.Server.Tests;

public sealed class ClientAddressTests
{
    [Theory]
    [InlineData("", "198.51.100.7", null, "198.51.100.7")]
    [InlineData("", "198.51.100.7", "203.0.113.1", "198.51.100.7")]
    [InlineData("10.0.0.1", "198.51.100.7", "203.0.113.1", "198.51.100.7")]
    [InlineData("10.0.0.1", "10.0.0.1", "203.0.113.1", "203.0.113.1")]
    [InlineData("10.0.0.1", "::ffff:10.0.0.1", "203.0.113.1", "203.0.113.1")]
    [InlineData("10.0.0.1", "10.0.0.1", null, "10.0.0.1")]
    [InlineData("10.0.0.1", "10.0.0.1", "", "10.0.0.1")]
    [InlineData("10.0.0.1", "10.0.0.1", "not-an-address", "10.0.0.1")]
    [InlineData("10.0.0.1", "10.0.0.1", "1.1.1.1, 203.0.113.1", "203.0.113.1")]
    [InlineData("10.0.0.1 10.0.0.2", "10.0.0.1", "203.0.113.1, 10.0.0.2", "203.0.113.1")]
    [InlineData("10.0.0.1 10.0.0.2", "10.0.0.1", "10.0.0.2", "10.0.0.2")]
    [InlineData("10.0.0.1", "10.0.0.1", "2001:db8::1", "2001:db8::/64")]
    [InlineData("", "2001:db8:1:2:aaaa:bbbb:cccc:dddd", null, "2001:db8:1:2::/64")]
    [InlineData("", "2001:db8:1:2::ffff", null, "2001:db8:1:2::/64")]
    [InlineData("", "2001:db8:1:3::1", null, "2001:db8:1:3::/64")]
    [InlineData("", "fe80::1%2", null, "fe80::/64")]
    [InlineData("2001:db8::10", "2001:db8::10", "198.51.100.7", "198.51.100.7")]
    [InlineData("2001:db8::10", "2001:db8::10", "2001:db8::11", "2001:db8::/64")]
    public void TheAddressCountedIsTheNearestHopNoTrustedProxyVouchesFor(
        string trusted, string remote, string? forwardedFor, string expected)
    {
        var addresses = new ClientAddresses(trusted.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse));
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        if (forwardedFor is not null)
        {
            context.Request.Headers["X-Forwarded-For"] = forwardedFor;
        }

        Assert.Equal(expected, addresses.Of(context));
    }
}

public abstract class ProxyTests(StoreKind store)
{
    [SkippableFact]
    public async Task AnUntrustedForwardedForHeaderDoesNotBuyMoreSignUps()
    {
        await using var service = await TestService.StartAsync(store, options => options.SignupPermitLimit = 2);

        for (var i = 0; i < 2; i++)
        {
            await Replies.SuccessAsync(await SignUpAsync(service, $"203.0.113.{i}"));
        }

        await Replies.ErrorAsync(await SignUpAsync(service, "203.0.113.9"), HttpStatusCode.TooManyRequests);
    }

    [SkippableFact]
    public async Task BehindATrustedProxyEachPlayerHasTheirOwnSignUpLimit()
    {
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.SignupPermitLimit = 2;
            options.TrustedProxies.Add(IPAddress.Loopback);
        });

        for (var i = 0; i < 5; i++)
        {
            await Replies.SuccessAsync(await SignUpAsync(service, $"203.0.113.{i}"));
        }

        await Replies.SuccessAsync(await SignUpAsync(service, "198.51.100.7"));
        await Replies.SuccessAsync(await SignUpAsync(service, "198.51.100.7"));
        await Replies.ErrorAsync(await SignUpAsync(service, "198.51.100.7"), HttpStatusCode.TooManyRequests);

        // A player who writes their own header in front of the proxy's is still counted by the proxy's entry.
        await Replies.ErrorAsync(await SignUpAsync(service, "192.0.2.55, 198.51.100.7"), HttpStatusCode.TooManyRequests);
    }

    private static Task<HttpResponseMessage> SignUpAsync(TestService service, string forwardedFor)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/anonymous")
        {
            Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("time", "1")]),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        return service.Http.SendAsync(request);
    }
}

public sealed class ProxyTestsOnSqlite() : ProxyTests(StoreKind.Sqlite);

public sealed class ProxyTestsOnPostgres() : ProxyTests(StoreKind.Postgres);
