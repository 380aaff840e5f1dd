namespace VorpoBalloon.Server.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        var options = CommandLine.Parse(
        [
            "--urls", "http://127.0.0.1:5080", "--db", "/data/game.db", "--signup-limit", "3",
            "--signup-window", "30", "--config", "show_ads=0", "--config", "motd=a=b", "--log-level", "warning",
            "--identity-limit", "7", "--identity-id-limit", "4", "--identity-window", "90", "--max-tokens", "2",
            "--trusted-proxy", "10.0.0.1", "--trusted-proxy", "::1",
            "--ranked-scores", "all", "--replay-workers", "3", "--replay-max-steps", "9000", "--replay-steps-after-input", "600",
            "--score-limit", "50", "--score-account-limit", "5", "--score-window", "120",
            "--run-limit", "5", "--run-window", "20",
            "--redis", "cache.internal:6380,password=secret,ssl=true", "--redis-timeout", "80", "--redis-prefix", "game1:",
            "--week-board-days", "3", "--daily-board-days", "9",
            "--access-log-rate", "7", "--rank-check-seconds", "45", "--history-days", "60", "--keep-last-runs", "0",
        ])!;

        Assert.Equal("http://127.0.0.1:5080", options.Urls);
        Assert.Equal("/data/game.db", options.DatabasePath);
        Assert.Equal(3, options.SignupPermitLimit);
        Assert.Equal(TimeSpan.FromSeconds(30), options.SignupWindow);
        Assert.Equal("0", options.RemoteConfig["show_ads"]);
        Assert.Equal("a=b", options.RemoteConfig["motd"]);
        Assert.Equal("120", options.RemoteConfig["show_ads_time_seconds"]);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, options.MinimumLogLevel);
        Assert.Equal(7, options.IdentityPermitLimitPerAddress);
        Assert.Equal(4, options.IdentityPermitLimitPerId);
        Assert.Equal(TimeSpan.FromSeconds(90), options.IdentityWindow);
        Assert.Equal(2, options.MaxTokensPerAccount);
        Assert.Equal([System.Net.IPAddress.Parse("10.0.0.1"), System.Net.IPAddress.IPv6Loopback], options.TrustedProxies);
        Assert.Equal(Scores.RankedScores.All, options.RankedScores);
        Assert.Equal(3, options.ReplayWorkers);
        Assert.Equal(9000, options.ReplayMaxSteps);
        Assert.Equal(600, options.ReplayStepsAfterLastInput);
        Assert.Equal(9, options.DailyBoardDays);
        Assert.Equal(50, options.ScorePermitLimitPerAddress);
        Assert.Equal(5, options.ScorePermitLimitPerAccount);
        Assert.Equal(TimeSpan.FromSeconds(120), options.ScoreWindow);
        Assert.Equal(5, options.RunPermitLimit);
        Assert.Equal(TimeSpan.FromSeconds(20), options.RunWindow);
        Assert.Equal("cache.internal:6380,password=secret,ssl=true", options.Redis);
        Assert.Equal(TimeSpan.FromMilliseconds(80), options.RedisTimeout);
        Assert.Equal("game1:", options.RedisKeyPrefix);
        Assert.Equal(TimeSpan.FromDays(3), options.WeeklyBoardRetention);
        Assert.Equal(7, options.AccessLinesPerSecond);
        Assert.Equal(TimeSpan.FromSeconds(45), options.RankCheckInterval);
        Assert.Equal(60, options.HistoryDays);
        Assert.Equal(0, options.KeepLastRuns);
    }

    [Fact]
    public void OnlyVerifiedScoresRankAndReplaysUseHalfTheProcessorsByDefault()
    {
        var options = CommandLine.Parse([])!;

        Assert.Equal(Scores.RankedScores.Verified, options.RankedScores);
        Assert.Equal(Math.Max(1, Environment.ProcessorCount / 2), options.ReplayWorkers);
        Assert.Equal(30, options.ScorePermitLimitPerAccount);
        Assert.Equal(300, options.ScorePermitLimitPerAddress);
        Assert.Equal(Scores.RankedScores.Verified, CommandLine.Parse(["--ranked-scores", "verified"])!.RankedScores);
    }

    [Theory]
    [InlineData("postgres://vorpo@db.example:6543/game")]
    [InlineData("postgresql://vorpo:s3cret@127.0.0.1/game")]
    [InlineData("POSTGRES://vorpo@[::1]:5432/game")]
    public void APostgresAddressIsKeptAsTheDatabase(string address) =>
        Assert.Equal(address, CommandLine.Parse(["--db", address])!.DatabasePath);

    [Fact]
    public void TheLastOfARepeatedOptionHoldsAndAListKeepsEveryValue()
    {
        var options = CommandLine.Parse(["--db", "a.db", "--trusted-proxy", "10.0.0.1", "--db", "b.db", "--trusted-proxy", "10.0.0.2"])!;

        Assert.Equal("b.db", options.DatabasePath);
        Assert.Equal([System.Net.IPAddress.Parse("10.0.0.1"), System.Net.IPAddress.Parse("10.0.0.2")], options.TrustedProxies);
    }

    // A leading '@' would make the parser read a response file of that name in place of the value.
    [Fact]
    public void AValueIsTakenAsItStandsNeverAsAFileToRead() =>
        Assert.Equal("@game", CommandLine.Parse(["--redis-prefix", "@game"])!.RedisKeyPrefix);

    [Fact]
    public void HelpReturnsNoOptions() => Assert.Null(CommandLine.Parse(["--db", "x.db", "--help"]));

    [Theory]
    [InlineData("--db")]
    [InlineData("--signup-limit", "0")]
    [InlineData("--signup-limit", "many")]
    [InlineData("--signup-window", "-5")]
    [InlineData("--config", "novalue")]
    [InlineData("--config", "=value")]
    [InlineData("--log-level", "loud")]
    [InlineData("--port", "80")]
    [InlineData("--trusted-proxy", "proxy.example")]
    [InlineData("--identity-limit", "0")]
    [InlineData("--max-tokens", "none")]
    [InlineData("--db", "postgres://vorpo@127.0.0.1:5432/")]
    [InlineData("--db", "postgres://vorpo@127.0.0.1:5432/game?sslmode=disable")]
    [InlineData("--db", "postgres://vorpo@127.0.0.1:5432/game/extra")]
    [InlineData("--db", "postgresql:///game")]
    [InlineData("--ranked-scores", "Verified")]
    [InlineData("--ranked-scores", "")]
    [InlineData("--redis", "")]
    [InlineData("--redis", "cache:6379,nosuchsetting=1")]
    [InlineData("--redis-timeout", "0")]
    [InlineData("--ranked-scores")]
    [InlineData("--replay-workers", "0")]
    [InlineData("--replay-max-steps", "-1")]
    [InlineData("--replay-steps-after-input", "0")]
    [InlineData("--score-limit", "0")]
    [InlineData("--score-account-limit", "x")]
    [InlineData("--score-window", "0")]
    [InlineData("--run-limit", "0")]
    [InlineData("--run-window", "soon")]
    [InlineData("--access-log-rate", "0")]
    [InlineData("--rank-check-seconds", "0")]
    [InlineData("--history-days", "0")]
    [InlineData("--keep-last-runs", "-1")]
    [InlineData("--keep-last-runs", "all")]
    public void ABadArgumentIsRefused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
}
