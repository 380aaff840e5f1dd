using System.Net;
using System.Text.Json;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// One backend service on a loopback port with its own temporary database, and a client that
/// sends requests the way the game does: form posts whose first field is "time", GETs with
/// "?time=", and the player token in "Authorization: Bearer …".
/// </summary>
internal sealed class TestService : IAsyncDisposable
{
    private readonly Action<BackendOptions>? configure;
    private BackendServer server = null!;

    private TestService(Action<BackendOptions>? configure)
    {
        this.configure = configure;
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "vorpo-server-tests", Guid.NewGuid().ToString("N"));

    public string DatabasePath => Path.Combine(Folder, "game.db");

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 16, 12, 0, 0, TimeSpan.Zero));

    public HttpClient Http { get; private set; } = null!;

    public static async Task<TestService> StartAsync(Action<BackendOptions>? configure = null)
    {
        var service = new TestService(configure);
        await service.StartServerAsync();
        return service;
    }

    /// <summary>Stops the service and starts a new one on the same database file.</summary>
    public async Task RestartAsync()
    {
        await StopServerAsync();
        await StartServerAsync();
    }

    public Task<HttpResponseMessage> PostAsync(string path, string? token, params (string Name, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>> { new("time", GameTime()) };
        form.AddRange(fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value)));
        return SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form) }, token);
    }

    public Task<HttpResponseMessage> PostRawAsync(string path, string? token, HttpContent content) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = content }, token);

    public Task<HttpResponseMessage> GetAsync(string path, string? token) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, $"{path}?time={GameTime()}"), token);

    /// <summary>Sends a request with exactly this Authorization header value, or none when null.</summary>
    public Task<HttpResponseMessage> PostWithAuthorizationAsync(string path, string? authorization)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("time", GameTime())]),
        };
        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        return Http.SendAsync(request);
    }

    public async Task<Player> SignUpAsync()
    {
        var reply = await Replies.SuccessAsync(await PostAsync("/api/v1/anonymous", null));
        var data = reply.GetProperty("data");
        return new Player(data.GetProperty("token").GetString()!, data.GetProperty("user").GetProperty("name").GetString()!);
    }

    public async Task<JsonElement> ProfileAsync(string token) =>
        (await Replies.SuccessAsync(await PostAsync("/api/v1/user/profile", token))).GetProperty("data");

    public async Task<string> NameOfAsync(string token) => (await ProfileAsync(token)).GetProperty("name").GetString()!;

    public async Task<Player> RenamedAsync(string name)
    {
        var player = await SignUpAsync();
        await Replies.SuccessAsync(await PostAsync("/api/v1/user/name", player.Token, ("name", name)));
        return player with { Name = name };
    }

    public async ValueTask DisposeAsync()
    {
        await StopServerAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, string? token)
    {
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }

        return Http.SendAsync(request);
    }

    private string GameTime() => Clock.Now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);

    private async Task StartServerAsync()
    {
        var options = new BackendOptions { DatabasePath = DatabasePath, TimeProvider = Clock, SignupPermitLimit = 1000 };
        configure?.Invoke(options);
        server = await BackendServer.StartAsync(options);
        Http = new HttpClient { BaseAddress = server.BaseUrl };
    }

    private async Task StopServerAsync()
    {
        Http.Dispose();
        await server.StopAsync();
    }
}

internal sealed record Player(string Token, string Name);

/// <summary>Reads replies and checks their outward shape.</summary>
internal static class Replies
{
    public static async Task<JsonElement> SuccessAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"Expected 200, got {(int)response.StatusCode}: {body}");
        var reply = JsonDocument.Parse(body).RootElement.Clone();
        Assert.Equal("success", reply.GetProperty("result").GetString());
        return reply;
    }

    /// <summary>Checks the status and that the body is a JSON object with a non-empty "message"; returns the message.</summary>
    public static async Task<string> ErrorAsync(HttpResponseMessage response, HttpStatusCode status)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"Expected {(int)status}, got {(int)response.StatusCode}: {body}");
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var message = JsonDocument.Parse(body).RootElement.GetProperty("message").GetString();
        Assert.False(string.IsNullOrWhiteSpace(message));
        return message!;
    }

    public static async Task UnauthorizedAsync(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }
}
