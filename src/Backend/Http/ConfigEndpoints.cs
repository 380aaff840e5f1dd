namespace VorpoBalloon.Server.Http;

/// <summary>The remote settings: all of them at launch (no token needed), or chosen keys.</summary>
internal static class ConfigEndpoints
{
    public static void Map(IEndpointRouteBuilder api, IEndpointRouteBuilder player)
    {
        api.MapPost("/user/config", (RemoteConfig config) => Results.Ok(new ConfigReply(config.All)));
        player.MapPost("/keyConfig", ByKeyAsync);
        player.MapPost("/keysConfig", ByKeysAsync);
    }

    private static async Task<IResult> ByKeyAsync(HttpRequest request, RemoteConfig config)
    {
        var key = (await RequestFields.ReadAsync(request)).Required("key");
        return config.Find(key) is { } setting
            ? Results.Ok(new ConfigKeyReply(setting))
            : ErrorReplies.Result(StatusCodes.Status404NotFound, "There is no setting with this key.");
    }

    /// <summary>The settings among the comma-separated "keys" that exist, in the order asked.</summary>
    private static async Task<IResult> ByKeysAsync(HttpRequest request, RemoteConfig config)
    {
        var keys = (await RequestFields.ReadAsync(request)).Required("keys");
        var settings = keys
            .Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Distinct(StringComparer.Ordinal)
            .Select(config.Find)
            .OfType<ConfigData>()
            .ToList();
        return Results.Ok(new ConfigReply(settings));
    }
}
