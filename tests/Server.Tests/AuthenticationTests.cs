/*
 * Checks which paths demand a bearer token and that a token opens only its own player's account.
 * Every player path is combined with every rejected header, and each pair must get a 401 with an
 * empty body, while the config path answers with or without a token. The two sealed classes run
 * the tests on Sqlite and on Postgres.
 */
using System.Net;

namespace VorpoBalloon.Server.Tests;

public abstract class AuthenticationTests(StoreKind store)
{
    /// <summary>
    /// Nine paths with four headers make 36 cases for each store. A new player path is covered only
    /// once it is listed here.
    /// </summary>
    private static readonly string[] PlayerPaths =
    [
        "/api/v1/user/associateAccount",
        "/api/v1/user/name",
        "/api/v1/user/score",
        "/api/v1/score/getTopByMode",
        "/api/v1/user/onesignal",
        "/api/v1/user/progress",
        "/api/v1/user/profile",
        "/api/v1/user/keyConfig",
        "/api/v1/user/keysConfig",
    ];

    private static readonly string?[] RejectedHeaders = [null, "Bearer ", "Bearer unknown-token", "Basic dXNlcjpwYXNz"];

    /// <summary>
    /// Public and static because xUnit's MemberData reads it without an instance of the class.
    /// </summary>
    public static TheoryData<string, string?> PathsWithoutAcceptedToken()
    {
        var cases = new TheoryData<string, string?>();
        foreach (var path in PlayerPaths)
        {
            foreach (var header in RejectedHeaders)
            {
                cases.Add(path, header);
            }
        }

        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(PathsWithoutAcceptedToken))]
    public async Task PlayerPathsAnswer401WithAnEmptyBody(string path, string? authorization)
    {
        await using var service = await TestService.StartAsync(store);

        await Replies.UnauthorizedAsync(await service.PostWithAuthorizationAsync(path, authorization));
    }

    /// <summary>
    /// Loading progress is a GET on a path that the table above tries only with POST.
    /// </summary>
    [SkippableFact]
    public async Task ProgressLoadWithoutTokenIs401()
    {
        await using var service = await TestService.StartAsync(store);

        await Replies.UnauthorizedAsync(await service.GetAsync("/api/v1/user/progress", ""));
    }

    [SkippableFact]
    public async Task ATokenOfOnePlayerNeverReachesAnotherAccount()
    {
        await using var service = await TestService.StartAsync(store);
        var alice = await service.RenamedAsync("Alice");
        var bob = await service.RenamedAsync("Bob");

        Assert.Equal("Alice", await service.NameOfAsync(alice.Token));
        Assert.Equal("Bob", await service.NameOfAsync(bob.Token));
        // One extra character after a valid token must fail, so a token is matched whole and not
        // by its beginning.
        await Replies.UnauthorizedAsync(await service.PostWithAuthorizationAsync("/api/v1/user/profile", "Bearer " + alice.Token + "x"));
    }

    /// <summary>
    /// A bad token is no reason for refusal here, unlike on the player paths.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("Bearer ")]
    [InlineData("Bearer unknown-token")]
    public async Task ConfigNeedsNoToken(string? authorization)
    {
        await using var service = await TestService.StartAsync(store);

        var response = await service.PostWithAuthorizationAsync("/api/v1/user/config", authorization);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}

public sealed class AuthenticationTestsOnSqlite() : AuthenticationTests(StoreKind.Sqlite);

public sealed class AuthenticationTestsOnPostgres() : AuthenticationTests(StoreKind.Postgres);
