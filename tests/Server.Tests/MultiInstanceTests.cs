/*
 * Runs two service instances on one database and checks that what is written through one is seen,
 * and enforced, through the other. The first instance is driven through TestService's helpers, the
 * second mostly through requests built by Post and sent with a plain HttpClient. Two tests check
 * sequential use; the other two release many callers at once with a Barrier and spread them over
 * both instances. Results are then read back to see which account holds the identity.
 */
using System.Net;

namespace VorpoBalloon.Server.Tests;

public abstract class MultiInstanceTests(StoreKind store)
{
    [SkippableFact]
    public async Task TwoInstancesOnOneDatabaseServeTheSamePlayersScoresAndBoards()
    {
        await using var first = await TestService.StartAsync(store);
        // Disposal runs in reverse order, so the second instance stops before the service whose
        // database it shares.
        await using var secondServer = await first.StartSecondInstanceAsync();
        using var second = new HttpClient { BaseAddress = secondServer.BaseUrl };

        var alice = await first.SignUpAsync();
        // The token was issued by the first instance and is used on the second, so tokens must be
        // checked against shared storage and not one process's memory.
        using (var renamed = await second.SendAsync(Post("/api/v1/user/name", alice.Token, ("name", "Alice"))))
        {
            await Replies.SuccessAsync(renamed);
        }

        Assert.Equal("Alice", await first.NameOfAsync(alice.Token));
        var bob = await first.RenamedAsync("Bob");
        await Replies.SuccessAsync(await ScoreTests.SubmitAsync(first, alice, "40", "single_player"));
        await Replies.SuccessAsync(await second.SendAsync(Post("/api/v1/user/score", bob.Token, ("value", "70"), ("mode", "single_player"))));
        await Replies.SuccessAsync(await second.SendAsync(Post("/api/v1/user/progress", alice.Token, ("progress", "{\"level\":3}"))));

        Assert.Equal("{\"level\":3}", await ProgressTests.LoadAsync(first, alice));
        var board = await Leaderboards.GetAsync(first, alice, "total");
        // Alice's 40 came in through the first instance and Bob's 70 through the second. The board
        // merges them, highest first, and marks Alice because she is the viewer, which puts her at
        // rank 2.
        Assert.Equal([new Entry("Bob", "70", false), new Entry("Alice", "40", true)], board.Users);
        Assert.Equal(2, board.Rank);
        var seenBySecond = (await Replies.SuccessAsync(await second.SendAsync(Post(
            "/api/v1/score/getTopByMode", bob.Token, ("mode", "single_player"), ("type", "weekly"), ("location", "world"), ("limit", "25")))))
            .GetProperty("data");
        Assert.Equal(["Bob", "Alice"], seenBySecond.GetProperty("users").EnumerateArray().Select(user => user.GetProperty("name").GetString()));
        Assert.Equal(1, seenBySecond.GetProperty("rank").GetInt32());
    }

    [SkippableFact]
    public async Task AnIdentityTiedOnOneInstanceIsFoundAndDefendedOnTheOther()
    {
        await using var first = await TestService.StartAsync(store);
        await using var secondServer = await first.StartSecondInstanceAsync();
        using var second = new HttpClient { BaseAddress = secondServer.BaseUrl };
        var owner = await first.RenamedAsync("Owner");
        var caller = await first.RenamedAsync("Caller");
        (string, string)[] identity = [("platform", "apple"), ("platform_id", "a-shared"), ("name", "x"), ("replace", "from_backend")];
        await Replies.SuccessAsync(await first.PostAsync("/api/v1/user/associateAccount", owner.Token, identity));

        var retrieved = await Replies.SuccessAsync(await second.PostAsync(
            "/api/v1/retrieveAccount", new FormUrlEncodedContent([new("time", "1"), new("platform", "apple"), new("platform_id", "a-shared")])));
        // The owner was called "Owner" until the association sent the name "x", so the second
        // instance must see the new name as well as the identity.
        Assert.Equal("x", retrieved.GetProperty("data").GetProperty("user").GetProperty("name").GetString());

        // Refused on one instance, the player's answer arrives at the other.
        await Replies.ErrorAsync(await first.PostAsync("/api/v1/user/associateAccount", caller.Token, identity), HttpStatusCode.Conflict);
        // The same request that was just refused succeeds when repeated. The refusal therefore has
        // to be remembered in the database, since this instance did not issue it.
        var settled = await Replies.SuccessAsync(await second.SendAsync(Post("/api/v1/user/associateAccount", caller.Token, identity)));
        Assert.Equal("x", settled.GetProperty("data").GetProperty("user").GetProperty("name").GetString());
    }

    [SkippableFact]
    public async Task OfSixteenAccountsTyingOneNewIdentityAtOnceOverTwoInstancesOneGetsItAndTheOthersAreRefused()
    {
        await using var first = await TestService.StartAsync(store);
        await using var secondServer = await first.StartSecondInstanceAsync();
        using var second = new HttpClient { BaseAddress = secondServer.BaseUrl };
        var players = new List<Player>();
        for (var i = 0; i < 16; i++)
        {
            players.Add(await first.RenamedAsync($"Racer {i}"));
        }

        // Holds each task until all 16 have arrived, so the requests go out as close together as
        // possible. The count must equal the number of tasks, or they would wait forever.
        using var start = new Barrier(players.Count);
        var replies = await Task.WhenAll(players.Select((player, i) => Task.Run(async () =>
        {
            start.SignalAndWait();
            var request = Post("/api/v1/user/associateAccount", player.Token, ("platform", "google"), ("platform_id", "g-new"), ("replace", "from_backend"));
            // Even positions go to the first instance and odd ones to the second, 8 each, so a
            // lock inside one process could not settle the race.
            using var response = await (i % 2 == 0 ? first.Http : second).SendAsync(request);
            return response.StatusCode;
        })));

        // One success and 15 conflicts add up to all 16 callers, which leaves no room for a server
        // error or a second winner.
        Assert.Single(replies, status => status == HttpStatusCode.OK);
        Assert.Equal(15, replies.Count(status => status == HttpStatusCode.Conflict));
        // Task.WhenAll returns results in the order of its tasks, so the position of the OK reply
        // is also the position of the winning player.
        var winner = players[Array.IndexOf(replies, HttpStatusCode.OK)];
        var retrieved = await Replies.SuccessAsync(await first.PostAsync("/api/v1/retrieveAccount", null, ("platform", "google"), ("platform_id", "g-new")));
        Assert.Equal(winner.Name, retrieved.GetProperty("data").GetProperty("user").GetProperty("name").GetString());
    }

    [SkippableFact]
    public async Task CallersWhoEachChoseTheirOwnProgressAllKeepTheirAccountsWhenTheyAnswerAtOnce()
    {
        await using var first = await TestService.StartAsync(store);
        await using var secondServer = await first.StartSecondInstanceAsync();
        using var second = new HttpClient { BaseAddress = secondServer.BaseUrl };
        (string, string)[] identity = [("platform", "apple"), ("platform_id", "a-held"), ("replace", "from_local")];
        var holder = await first.RenamedAsync("Holder");
        await Replies.SuccessAsync(await first.PostAsync("/api/v1/user/associateAccount", holder.Token, identity));
        var players = new List<Player>();
        for (var i = 0; i < 8; i++)
        {
            var player = await first.RenamedAsync($"Local {i}");
            // Each player is refused once beforehand, one at a time, so that the simultaneous
            // requests below are all answers to a known conflict.
            await Replies.ErrorAsync(await first.PostAsync("/api/v1/user/associateAccount", player.Token, identity), HttpStatusCode.Conflict);
            players.Add(player);
        }

        // One after another, each would move the identity to itself and be told so; at once, the same.
        using var start = new Barrier(players.Count);
        var replies = await Task.WhenAll(players.Select((player, i) => Task.Run(async () =>
        {
            start.SignalAndWait();
            using var response = await (i % 2 == 0 ? first.Http : second).SendAsync(Post("/api/v1/user/associateAccount", player.Token, identity));
            return (response.StatusCode, Token: (await Replies.SuccessAsync(response)).GetProperty("data").GetProperty("token").GetString());
        })));

        // Pairs reply and player by position. Each caller must get back their own token, since
        // "from_local" keeps the account they are playing on.
        Assert.All(replies.Zip(players), pair => Assert.Equal((HttpStatusCode.OK, pair.Second.Token), pair.First));
        var retrieved = await Replies.SuccessAsync(await first.PostAsync("/api/v1/retrieveAccount", null, ("platform", "apple"), ("platform_id", "a-held")));
        // Which of the eight ends up with the identity depends on timing, so any of them is
        // accepted, but no longer the first holder.
        Assert.Contains(retrieved.GetProperty("data").GetProperty("user").GetProperty("name").GetString(), players.Select(player => player.Name));
    }

    /// <summary>
    /// Builds the form request for an instance that has no TestService helpers of its own, with the
    /// "time" field added to the given ones. A request message can be sent only once, so each call
    /// makes a new one.
    /// </summary>
    private static HttpRequestMessage Post(string path, string token, params (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent([new("time", "1"), .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]),
        };
        // Adds the header without parsing it, so the token is passed on exactly as given.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return request;
    }
}

public sealed class MultiInstanceTestsOnSqlite() : MultiInstanceTests(StoreKind.Sqlite);

public sealed class MultiInstanceTestsOnPostgres() : MultiInstanceTests(StoreKind.Postgres);
