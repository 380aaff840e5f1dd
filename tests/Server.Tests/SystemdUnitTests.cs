using System.Collections;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The shipped systemd unit read as systemd reads it (its ExecStart, environment, environment file and
/// credentials, with the Redis lines it offers switched on), so a setting's name or a credential's path
/// that the service would not take fails here rather than on an operator's host.
/// </summary>
public sealed class SystemdUnitTests : IDisposable
{
    private readonly string credentials = Directory.CreateTempSubdirectory("vorpo-credentials-").FullName;

    public void Dispose() => Directory.Delete(credentials, recursive: true);

    [Fact]
    public void TheUnitGivesTheServiceItsSettingsAndBothPasswordsFromCredentials()
    {
        var deploy = Path.Combine(RepositoryFolder.Root(), "deploy", "systemd");
        var unit = File.ReadAllLines(Path.Combine(deploy, "vorpo-balloon@.service"))
            .Select(line => line.StartsWith("#LoadCredential=redis", StringComparison.Ordinal)
                || line.StartsWith("#Environment=VORPO_REDIS", StringComparison.Ordinal) ? line[1..] : line)
            .Where(line => line.Contains('=', StringComparison.Ordinal) && !line.StartsWith('#'))
            .Select(line => line.Split('=', 2))
            .ToList();
        string[] Values(string key) => [.. unit.Where(pair => pair[0] == key).Select(pair => pair[1].Replace("%i", "a", StringComparison.Ordinal))];

        // systemd copies each credential into the unit's own folder, which %d names.
        var passwords = new Dictionary<string, string> { ["db-password"] = "pg secret\n", ["redis-password"] = "redis secret\n" };
        foreach (var credential in Values("LoadCredential"))
        {
            var name = credential.Split(':')[0];
            Assert.True(passwords.ContainsKey(name), $"The unit loads a credential it does not explain: {name}");
            File.WriteAllText(Path.Combine(credentials, name), passwords[name]);
        }

        var environment = new Hashtable
        {
            // The line the unit's comment asks settings.json to have when the service uses Redis.
            ["VORPO_REDIS"] = "127.0.0.1:6379",
        };
        foreach (var file in Values("EnvironmentFile"))
        {
            foreach (var line in File.ReadAllLines(Path.Combine(deploy, Path.GetFileName(file))).Where(line => line.Contains('=')))
            {
                environment[line.Split('=', 2)[0]] = line.Split('=', 2)[1];
            }
        }

        foreach (var variable in Values("Environment"))
        {
            environment[variable.Split('=', 2)[0]] = variable.Split('=', 2)[1].Replace("%d", credentials, StringComparison.Ordinal);
        }

        var args = Values("ExecStart").Single().Split(' ')[1..]
            .Select(arg => arg == "/etc/vorpo-balloon/settings.json" ? Path.Combine(deploy, "settings.json") : arg)
            .ToArray();
        var options = CommandLine.Parse(args, environment)!;

        Assert.Equal("pg secret", options.DatabasePassword);
        Assert.Equal("redis secret", options.RedisPassword);
        Assert.StartsWith("postgres://", options.DatabasePath, StringComparison.Ordinal);
        Assert.Equal("http://127.0.0.1:5081", options.Urls);
        Assert.Equal("http://127.0.0.1:9481", options.MetricsUrls);
        Assert.Equal(LogFormat.Json, options.LogFormat);
        Assert.NotEmpty(options.TrustedProxies);
    }
}
