/*
 * Checks how CommandLine.Parse merges a JSON settings file, environment variables and command-line
 * arguments into one options object, and which input it refuses. Tests that need variables pass a
 * table built by the Environment helper, so the variables of the test process stay untouched.
 * Files are written through Write into a temporary folder that Dispose removes. Refusals must
 * arrive as ArgumentException, with a message that leads the operator to the faulty source.
 */
using System.Collections;

namespace VorpoBalloon.Server.Tests;

/// <summary>Settings from a file, the environment and the command line, in ASP.NET Core's order.</summary>
public sealed class SettingSourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and file
    /// names may repeat between cases.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vorpo-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheCommandLineWinsOverTheEnvironmentWhichWinsOverTheFile()
    {
        // The sources overlap in steps: signup-limit is set in all three, identity-limit in the
        // file and the environment, max-tokens in the file only. The expected 30, 40 and 5
        // therefore each come from a different source.
        var file = Write("settings.json", """
            {
              "db": "/from/file.db", "signup-limit": 3, "identity-limit": 4, "max-tokens": 5,
              "trusted-proxy": ["10.0.0.1", "10.0.0.2"],
              "config": { "show_ads": "0", "motd": "from file" }
            }
            """);
        // The double underscore in VORPO_CONFIG__motd reaches the key motd inside the config
        // object.
        var options = CommandLine.Parse(
            ["--settings", file, "--signup-limit", "30"],
            Environment(("VORPO_SIGNUP_LIMIT", "20"), ("VORPO_IDENTITY_LIMIT", "40"), ("VORPO_CONFIG__motd", "from the environment")))!;

        Assert.Equal("/from/file.db", options.DatabasePath);
        Assert.Equal(30, options.SignupPermitLimit);
        Assert.Equal(40, options.IdentityPermitLimitPerAddress);
        Assert.Equal(5, options.MaxTokensPerAccount);
        Assert.Equal([System.Net.IPAddress.Parse("10.0.0.1"), System.Net.IPAddress.Parse("10.0.0.2")], options.TrustedProxies);
        // The config object is merged key by key, not replaced whole: show_ads survives from the
        // file, motd is overridden by the environment, and show_ads_time_seconds, set by no source
        // here, keeps its default of 120.
        Assert.Equal("0", options.RemoteConfig["show_ads"]);
        Assert.Equal("from the environment", options.RemoteConfig["motd"]);
        Assert.Equal("120", options.RemoteConfig["show_ads_time_seconds"]);
    }

    /// <summary>
    /// The first array lists names and values alternately. Together the cases fix the order: --urls
    /// or VORPO_URLS beats ASPNETCORE_URLS, which beats the built-in address.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ASPNETCORE_URLS", "http://127.0.0.1:7001" }, new string[0], "http://127.0.0.1:7001")]
    [InlineData(new[] { "ASPNETCORE_URLS", "http://127.0.0.1:7001", "VORPO_URLS", "http://127.0.0.1:7002" }, new string[0], "http://127.0.0.1:7002")]
    [InlineData(new[] { "ASPNETCORE_URLS", "http://127.0.0.1:7001" }, new[] { "--urls", "http://127.0.0.1:7003" }, "http://127.0.0.1:7003")]
    [InlineData(new string[0], new string[0], "http://127.0.0.1:5080")]
    public void UrlsAndAspNetCoreUrlsAgree(string[] variables, string[] args, string expected)
    {
        var environment = new Hashtable();
        // Steps over name and value pairs, so the array must have an even length; an odd one would
        // read past its end at i + 1.
        for (var i = 0; i < variables.Length; i += 2)
        {
            environment[variables[i]] = variables[i + 1];
        }

        Assert.Equal(expected, CommandLine.Parse(args, environment)!.Urls);
    }

    [Fact]
    public void EveryOptionHasItsEnvironmentName()
    {
        // PATH is among the variables to show that a name without the VORPO_ prefix is ignored,
        // whereas an unknown name with the prefix is refused in a later test. The proxy list also
        // shows that one variable can hold several addresses, separated by a comma and a space.
        var options = CommandLine.Parse([], Environment(
            ("VORPO_DB", "postgres://vorpo@db.example/game"), ("VORPO_DB_PASSWORD", "s3cret"),
            ("VORPO_TRUSTED_PROXY", "10.0.0.1, ::1"), ("VORPO_RANKED_SCORES", "verified"), ("VORPO_LOG_FORMAT", "json"),
            ("VORPO_METRICS_URLS", "http://127.0.0.1:9464"), ("VORPO_REPLAY_WORKERS", "3"), ("PATH", "/usr/bin"),
            ("VORPO_REDIS", "127.0.0.1:6379"), ("VORPO_REDIS_PASSWORD", "r3dis")))!;

        Assert.Equal("postgres://vorpo@db.example/game", options.DatabasePath);
        Assert.Equal("s3cret", options.DatabasePassword);
        Assert.Equal([System.Net.IPAddress.Parse("10.0.0.1"), System.Net.IPAddress.IPv6Loopback], options.TrustedProxies);
        Assert.Equal(Scores.RankedScores.Verified, options.RankedScores);
        Assert.Equal(LogFormat.Json, options.LogFormat);
        Assert.Equal("http://127.0.0.1:9464", options.MetricsUrls);
        Assert.Equal(3, options.ReplayWorkers);
        Assert.Equal("127.0.0.1:6379", options.Redis);
        Assert.Equal("r3dis", options.RedisPassword);
    }

    [Fact]
    public void ThePasswordComesFromAFileAndNeverFromTheCommandLine()
    {
        // The line break that ends the file must be dropped, while the space inside the password
        // must stay.
        var secret = Write("db-password", "correct horse\n");
        Assert.Equal("correct horse", CommandLine.Parse(["--db", "postgres://vorpo@db/game", "--db-password-file", secret])!.DatabasePassword);

        // The refusal has to point to the variable to use instead, and must not repeat the
        // password, since error messages tend to end up in logs.
        var refused = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--db", "postgres://vorpo@db/game", "--db-password", "s3cret"]));
        Assert.Contains("VORPO_DB_PASSWORD", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", refused.Message, StringComparison.Ordinal);

        Assert.Equal("r3dis", CommandLine.Parse(["--redis", "127.0.0.1:6379", "--redis-password-file", Write("redis-password", "r3dis")])!.RedisPassword);
        Assert.Contains(
            "VORPO_REDIS_PASSWORD",
            Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--redis", "127.0.0.1:6379", "--redis-password", "r3dis"])).Message,
            StringComparison.Ordinal);
    }

    /// <summary>
    /// The third column is text that the message must contain. It is mostly the variable or the
    /// path, but a database password without a PostgreSQL address must mention SQLite, and a
    /// metrics address with port 0 must mention the port.
    /// </summary>
    [Theory]
    [InlineData("VORPO_SIGNUP_LIMIT", "many", "VORPO_SIGNUP_LIMIT")]
    [InlineData("VORPO_NO_SUCH_THING", "1", "VORPO_NO_SUCH_THING")]
    [InlineData("VORPO_DB_PASSWORD", "s3cret", "SQLite")]
    [InlineData("VORPO_DB_PASSWORD_FILE", "/no/such/file", "/no/such/file")]
    [InlineData("VORPO_SETTINGS", "/no/such/settings.json", "/no/such/settings.json")]
    [InlineData("VORPO_METRICS_URLS", "http://127.0.0.1:0", "port")]
    public void ABadSettingIsRefusedNamingWhereItCameFrom(string variable, string value, string named)
    {
        var refused = Assert.Throws<ArgumentException>(() => CommandLine.Parse([], Environment((variable, value))));
        Assert.Contains(named, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// In order: a root that isn't an object, an object where a plain value belongs, a limit of
    /// zero, an unknown key, and broken syntax. Assert.Throws accepts the exact type only, so a
    /// JsonException that escaped from the parser would fail the test.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"db\": {\"nested\": 1}}")]
    [InlineData("{\"signup-limit\": 0}")]
    [InlineData("{\"unknown\": 1}")]
    [InlineData("{ not json")]
    public void AnUnreadableSettingsFileIsRefusedNamingIt(string text)
    {
        var file = Write("bad.json", text);
        var refused = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--settings", file]));
        Assert.Contains(file, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Inside this class the name hides System.Environment. A name given twice keeps its last
    /// value, because the indexer overwrites.
    /// </summary>
    private static Hashtable Environment(params (string Name, string Value)[] variables)
    {
        var environment = new Hashtable();
        foreach (var (name, value) in variables)
        {
            environment[name] = value;
        }

        return environment;
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}
