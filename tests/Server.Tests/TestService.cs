using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace VorpoBalloon.Server.Tests;

/// <summary>The databases the service can keep its data in; every service test runs on each.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// One backend service on a loopback port with its own temporary database (a SQLite file, or a
/// database of its own in the run's PostgreSQL cluster), and a client that sends requests the way
/// the game does: form posts whose first field is "time", GETs with "?time=", and the player token
/// in "Authorization: Bearer …".
/// </summary>
internal sealed class TestService : IAsyncDisposable
{
    private readonly Action<BackendOptions>? configure;
    private readonly PostgresCluster? cluster;
    private BackendServer server = null!;

    private TestService(StoreKind store, Action<BackendOptions>? configure, PostgresCluster? cluster, string? database)
    {
        Store = store;
        this.configure = configure;
        this.cluster = cluster;
        Directory.CreateDirectory(Folder);
        DatabasePath = database ?? Path.Combine(Folder, "game.db");
    }

    public StoreKind Store { get; }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "vorpo-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The database setting: the SQLite file or the postgres:// address.</summary>
    public string DatabasePath { get; }

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 16, 12, 0, 0, TimeSpan.Zero));

    public HttpClient Http { get; private set; } = null!;

    /// <summary>The running instance (tests look at its rank index).</summary>
    public BackendServer Server => server;

    /// <summary>Starts a service on a new database: in the run's shared cluster, or in <paramref name="cluster"/> when given.</summary>
    public static async Task<TestService> StartAsync(
        StoreKind store, Action<BackendOptions>? configure = null, PostgresCluster? cluster = null)
    {
        cluster = store == StoreKind.Postgres ? cluster ?? await PostgresCluster.GetAsync() : null;
        var database = cluster is null ? null : await cluster.CreateDatabaseAsync();
        var service = new TestService(store, configure, cluster, database);
        await service.StartServerAsync();
        return service;
    }

    /// <summary>Another instance of the service on the same database and clock, as a second server behind a balancer would be.</summary>
    public async Task<BackendServer> StartSecondInstanceAsync(Action<BackendOptions>? configure = null)
    {
        var options = Options();
        configure?.Invoke(options);
        return await BackendServer.StartAsync(options);
    }

    /// <summary>Runs a statement straight on the database, past the service; its first value as a number, 0 when none.</summary>
    public async Task<long> QueryAsync(string sql)
    {
        if (Store == StoreKind.Sqlite)
        {
            await using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            return Convert.ToInt64(await command.ExecuteScalarAsync() is { } value and not DBNull ? value : 0);
        }

        await using var postgres = new NpgsqlConnection(PostgresConnectionString());
        await postgres.OpenAsync();
        await using var query = new NpgsqlCommand(sql, postgres);
        return Convert.ToInt64(await query.ExecuteScalarAsync() is { } found and not DBNull ? found : 0);
    }

    /// <summary>Every row a query returns, each value as invariant text.</summary>
    public async Task<List<string[]>> RowsAsync(string sql)
    {
        await using System.Data.Common.DbConnection connection = Store == StoreKind.Sqlite
            ? new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False")
            : new NpgsqlConnection(PostgresConnectionString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<string[]>();
        while (await reader.ReadAsync())
        {
            var row = new string[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!;
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>Every byte the database keeps on disk: the SQLite files, or the whole cluster's files after a checkpoint.</summary>
    public async Task<byte[]> StoredBytesAsync()
    {
        var folder = Folder;
        if (cluster is not null)
        {
            await cluster.CheckpointAsync();
            folder = cluster.DataFolder;
        }

        return [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).SelectMany(ReadShared)];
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
        if (cluster is not null)
        {
            await cluster.DropDatabaseAsync(DatabasePath);
        }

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

    public string PostgresConnectionString()
    {
        var uri = new Uri(DatabasePath);
        return $"Host=127.0.0.1;Port={uri.Port};Username=vorpo;Database={uri.AbsolutePath.Trim('/')};Pooling=false";
    }

    private static byte[] ReadShared(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = new MemoryStream();
            file.CopyTo(copy);
            return copy.ToArray();
        }
        catch (IOException)
        {
            // A file the server removed meanwhile (a finished WAL segment, a socket) holds nothing of ours.
            return [];
        }
    }

    private BackendOptions Options()
    {
        var options = new BackendOptions
        {
            DatabasePath = DatabasePath,
            TimeProvider = Clock,
            SignupPermitLimit = 1000,
            IdentityPermitLimitPerAddress = 1000,
            IdentityPermitLimitPerId = 1000,
            ScorePermitLimitPerAccount = 100_000,
            ScorePermitLimitPerAddress = 100_000,
        };
        configure?.Invoke(options);
        return options;
    }

    private async Task StartServerAsync()
    {
        server = await BackendServer.StartAsync(Options());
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
