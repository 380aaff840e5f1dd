using System.Net;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// Metrics, scraped from the service's own program: a meter is seen by name across a whole process, so
/// only a process with one service in it shows that service's figures alone.
/// </summary>
public abstract class MetricsTests(StoreKind store)
{
    [SkippableFact]
    public async Task PrometheusScrapesTheServicesRuntimesAndKestrelsMetersOnTheMetricsPortOnly()
    {
        await using var database = await TestService.StartAsync(store);
        var metricsPort = LoopbackPort.Free();
        // A day's window for the sign-up limit: a window that ended halfway through would hand out new permits.
        using var service = await StandaloneService.StartAsync(
            database.DatabasePath, 0, "--metrics-urls", $"http://127.0.0.1:{metricsPort}", "--signup-limit", "2", "--signup-window", "86400");
        using var http = new HttpClient { BaseAddress = service.BaseUrl };
        using var metrics = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metricsPort}") };

        var token = await SignUpAsync(http);
        await SignUpAsync(http);
        using (var refused = await http.PostAsync("/api/v1/anonymous", Form()))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        }

        using (var score = new HttpRequestMessage(HttpMethod.Post, "/api/v1/user/score") { Content = Form(("value", "12"), ("mode", "single_player")) })
        {
            score.Headers.Authorization = new("Bearer", token);
            using var scored = await http.SendAsync(score);
            Assert.Equal(HttpStatusCode.OK, scored.StatusCode);
        }

        var text = await metrics.GetStringAsync("/metrics");
        Assert.Matches("http_server_request_duration_seconds_bucket\\{[^}]*http_response_status_code=\"200\"[^}]*http_route=\"/api/v1/anonymous\"", text);
        Assert.Matches("http_server_request_duration_seconds_count\\{[^}]*http_response_status_code=\"429\"[^}]*\\} 1\\b", text);
        Assert.Matches("vorpo_scores_total\\{[^}]*outcome=\"unverified\"[^}]*\\} 1\\b", text);
        Assert.Matches("vorpo_rate_limit_refusals_total\\{[^}]*limit=\"/api/v1/anonymous\"[^}]*\\} 1\\b", text);
        Assert.Matches("vorpo_replay_queue_depth\\{[^}]*\\} 0\\b", text);
        Assert.Contains("kestrel_active_connections", text, StringComparison.Ordinal);
        Assert.Contains("dotnet_gc_", text, StringComparison.Ordinal);
        if (store == StoreKind.Postgres)
        {
            Assert.Contains("db_client_connection", text, StringComparison.Ordinal);
        }

        // Nothing else on the metrics port, and no metrics on the public one, whatever the Host header says.
        using (var other = await metrics.GetAsync("/api/v1/user/config"))
        {
            await Replies.ErrorAsync(other, HttpStatusCode.NotFound);
        }

        var onPublic = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        onPublic.Headers.Host = $"127.0.0.1:{metricsPort}";
        using var hidden = await http.SendAsync(onPublic);
        await Replies.ErrorAsync(hidden, HttpStatusCode.NotFound);
    }

    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new([new("time", "1"), .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]);

    private static async Task<string> SignUpAsync(HttpClient http)
    {
        using var reply = await http.PostAsync("/api/v1/anonymous", Form());
        return (await Replies.SuccessAsync(reply)).GetProperty("data").GetProperty("token").GetString()!;
    }
}

public sealed class MetricsTestsOnSqlite() : MetricsTests(StoreKind.Sqlite);

public sealed class MetricsTestsOnPostgres() : MetricsTests(StoreKind.Postgres);
