using System.Net;
using System.Text;
using System.Text.Json;

namespace VorpoBalloon.Server.Tests;

public abstract class HostileRequestTests(StoreKind store)
{
    [SkippableFact]
    public async Task ABodyOver64KiBIs413AndStoresNothing()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        await ProgressTests.SaveAsync(service, player, "{\"safe\":1}");

        var response = await service.PostAsync("/api/v1/user/progress", player.Token, ("progress", new string('x', 64 * 1024)));

        await Replies.ErrorAsync(response, HttpStatusCode.RequestEntityTooLarge);
        Assert.Equal("{\"safe\":1}", await ProgressTests.LoadAsync(service, player));
    }

    [SkippableFact]
    public async Task AnOversizedBodyWithoutLengthHeaderIs413Too()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        var content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("time=1&name=" + new string('n', 70_000))));
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/user/name") { Content = content };
        request.Headers.TransferEncodingChunked = true;
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);

        await Replies.ErrorAsync(await service.Http.SendAsync(request), HttpStatusCode.RequestEntityTooLarge);

        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    [SkippableFact]
    public async Task ABodyThatIsNotAFormIs415()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        var response = await service.PostRawAsync(
            "/api/v1/user/name", player.Token, new StringContent("{\"name\":\"Json\"}", Encoding.UTF8, "application/json"));

        await Replies.ErrorAsync(response, HttpStatusCode.UnsupportedMediaType);
        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    [SkippableFact]
    public async Task AFormWithTooManyFieldsIs400()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        var body = "time=1&name=Flood" + string.Concat(Enumerable.Range(0, 2000).Select(i => $"&f{i}=1"));

        var response = await service.PostRawAsync(
            "/api/v1/user/name", player.Token, new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded"));

        await Replies.ErrorAsync(response, HttpStatusCode.BadRequest);
        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    [SkippableTheory]
    [InlineData("%")]
    [InlineData("time=1&name=%ZZ%")]
    [InlineData("time=1&name=%C3")]
    [InlineData("=&=&&")]
    [InlineData("time=1&name")]
    [InlineData("time=1&value=5&mode")]
    [InlineData("time=1&name=%00")]
    [InlineData("\u0000\u0001\u0002")]
    public async Task AMalformedFormGetsAJsonReplyAndNeverAServerError(string body)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        foreach (var path in new[] { "/api/v1/user/name", "/api/v1/user/score", "/api/v1/user/associateAccount", "/api/v1/retrieveAccount" })
        {
            var response = await service.PostRawAsync(
                path, player.Token, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));

            Assert.True((int)response.StatusCode < 500, $"{path} answered {(int)response.StatusCode}");
            using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.True(
                reply.RootElement.TryGetProperty(response.IsSuccessStatusCode ? "result" : "message", out _),
                $"{path} answered {reply.RootElement}");
        }

        Assert.Equal(0L, (await Leaderboards.GetAsync(service, player, "total")).Users.Count);
    }

    [SkippableFact]
    public async Task AnUnknownPathIs404WithAMessage()
    {
        await using var service = await TestService.StartAsync(store);

        await Replies.ErrorAsync(await service.PostAsync("/api/v1/user/nothing", null), HttpStatusCode.NotFound);
    }

    [SkippableTheory]
    [InlineData("/api/v1/user/name")]
    [InlineData("/api/v1/anonymous")]
    [InlineData("/api/v1/user/config")]
    public async Task AWrongMethodIs405WithAMessage(string path)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        await Replies.ErrorAsync(await service.GetAsync(path, player.Token), HttpStatusCode.MethodNotAllowed);
    }

    [SkippableTheory]
    [InlineData("GET", "/api/v1/user/winBox")]
    [InlineData("POST", "/api/v1/user/checkBoxes")]
    [InlineData("POST", "/api/v1/user/box")]
    [InlineData("POST", "/api/v1/user/upgradeBox")]
    [InlineData("GET", "/api/v1/user/inventory")]
    [InlineData("POST", "/api/v1/facebook")]
    [InlineData("GET", "/api/v1/user/userBoxDetails")]
    [InlineData("GET", "/api/v1/user/userCurrencies")]
    [InlineData("POST", "/api/v1/user/buyCardReward")]
    [InlineData("GET", "/api/v1/user/unlockedFamilyRewards")]
    [InlineData("GET", "/api/v1/user/checkRows")]
    [InlineData("POST", "/api/v1/user/objectives")]
    [InlineData("POST", "/api/v1/user/saveObjectivesStars")]
    [InlineData("POST", "/api/v1/user/getTrophies")]
    [InlineData("POST", "/api/v1/user/updateMultiplayerScore")]
    public async Task FeaturesThisGameLacksAnswer501WithAMessage(string method, string path)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        var response = method == "GET"
            ? await service.GetAsync(path, player.Token)
            : await service.PostAsync(path, player.Token, ("id", "1"));

        await Replies.ErrorAsync(response, HttpStatusCode.NotImplemented);
    }
}

public sealed class HostileRequestTestsOnSqlite() : HostileRequestTests(StoreKind.Sqlite);

public sealed class HostileRequestTestsOnPostgres() : HostileRequestTests(StoreKind.Postgres);
