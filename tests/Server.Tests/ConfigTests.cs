using System.Net;
using System.Text.Json;

namespace VorpoBalloon.Server.Tests;

public abstract class ConfigTests(StoreKind store)
{
    [SkippableFact]
    public async Task TheFourAdSettingsArePresentByDefault()
    {
        await using var service = await TestService.StartAsync(store);

        var settings = Pairs(await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/config", "")));

        Assert.Equal(
            new Dictionary<string, string>
            {
                ["show_ads"] = "3",
                ["show_ads_time_seconds"] = "120",
                ["show_ads_non_skippable"] = "2",
                ["show_ads_skippable"] = "10",
            },
            settings);
    }

    [SkippableFact]
    public async Task TheServersSettingsOverrideAndExtendTheDefaults()
    {
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.RemoteConfig["show_ads"] = "0";
            options.RemoteConfig["event_banner"] = "winter";
        });

        var settings = Pairs(await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/config", "")));

        Assert.Equal("0", settings["show_ads"]);
        Assert.Equal("winter", settings["event_banner"]);
        Assert.Equal("120", settings["show_ads_time_seconds"]);
    }

    [SkippableFact]
    public async Task OneSettingIsFoundByItsKey()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        var reply = await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/keyConfig", player.Token, ("key", "show_ads_skippable")));

        Assert.Equal("show_ads_skippable", reply.GetProperty("data").GetProperty("key").GetString());
        Assert.Equal("10", reply.GetProperty("data").GetProperty("value").GetString());
    }

    [SkippableTheory]
    [InlineData("no_such_key")]
    [InlineData("SHOW_ADS")]
    public async Task AnUnknownKeyIs404(string key)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        await Replies.ErrorAsync(await service.PostAsync("/api/v1/user/keyConfig", player.Token, ("key", key)), HttpStatusCode.NotFound);
    }

    [SkippableTheory]
    [InlineData("show_ads_skippable,unknown,show_ads", new[] { "show_ads_skippable", "show_ads" })]
    [InlineData("show_ads,show_ads", new[] { "show_ads" })]
    [InlineData("", new string[] { })]
    public async Task SeveralSettingsComeInTheOrderAsked(string keys, string[] expected)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        var reply = await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/keysConfig", player.Token, ("keys", keys)));

        Assert.Equal(expected, reply.GetProperty("data").EnumerateArray().Select(pair => pair.GetProperty("key").GetString()));
    }

    private static Dictionary<string, string> Pairs(JsonElement reply) =>
        reply.GetProperty("data").EnumerateArray()
            .ToDictionary(pair => pair.GetProperty("key").GetString()!, pair => pair.GetProperty("value").GetString()!);
}

public sealed class ConfigTestsOnSqlite() : ConfigTests(StoreKind.Sqlite);

public sealed class ConfigTestsOnPostgres() : ConfigTests(StoreKind.Postgres);
