/*
 * Runs the real server program as a separate process with no arguments, so its whole setup comes
 * from environment variables and the settings file they name. The test signs up and reads the
 * remote config over HTTP, then stops the process and examines the JSON lines it wrote to standard
 * output.
 */
using System.Net;
using System.Text.Json;

namespace VorpoBalloon.Server.Tests;

/// <summary>The service's own program, set up through its environment alone, logging JSON lines.</summary>
public sealed class StandaloneSettingsTests
{
    [Fact]
    public async Task TheEnvironmentAloneSetsTheServiceUpAndJsonLinesCarryTheAccessFields()
    {
        var folder = Directory.CreateTempSubdirectory("vorpo-standalone-").FullName;
        try
        {
            // The port is fixed before the start, because StandaloneService takes the address to
            // poll from ASPNETCORE_URLS.
            var port = LoopbackPort.Free();
            var settings = Path.Combine(folder, "settings.json");
            // The motd value exists only in this file, so seeing it in the config reply proves
            // that VORPO_SETTINGS was followed.
            await File.WriteAllTextAsync(settings, """{"log-level": "Information", "config": {"motd": "from the file"}}""");
            using var service = await StandaloneService.StartAsync(
                new Dictionary<string, string>
                {
                    ["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}",
                    ["VORPO_DB"] = Path.Combine(folder, "game.db"),
                    ["VORPO_LOG_FORMAT"] = "json",
                    ["VORPO_SETTINGS"] = settings,
                },
                []);

            using var http = new HttpClient { BaseAddress = service.BaseUrl };
            using (var signup = await http.PostAsync("/api/v1/anonymous", new FormUrlEncodedContent([new("time", "1")])))
            {
                Assert.Equal(HttpStatusCode.OK, signup.StatusCode);
            }

            var config = await http.PostAsync("/api/v1/user/config", new FormUrlEncodedContent([new("time", "1")]));
            Assert.Contains("from the file", await config.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(folder, "game.db")));
            // Stopping comes before reading the output: waiting for the exit also waits for the
            // redirected output to end, so no late log line is missed.
            await service.StopAsync();

            var lines = service.Output.Where(line => line.StartsWith('{')).Select(line => JsonDocument.Parse(line).RootElement).ToList();
            var access = lines.Where(line => line.GetProperty("Category").GetString() == "VorpoBalloon.Server.Access")
                .Select(line => line.GetProperty("State")).ToList();
            // One single entry must satisfy all the conditions. Other entries are expected, as the
            // start-up polling and the config request are logged too.
            Assert.Contains(access, state => state.GetProperty("Route").GetString() == "/api/v1/anonymous"
                && state.GetProperty("Status").GetInt32() == 200
                && state.GetProperty("Method").GetString() == "POST"
                && state.TryGetProperty("DurationMs", out _)
                && state.GetProperty("RequestId").GetString()!.Length > 0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
