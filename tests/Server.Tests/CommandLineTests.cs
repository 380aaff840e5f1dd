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
        ])!;

        Assert.Equal("http://127.0.0.1:5080", options.Urls);
        Assert.Equal("/data/game.db", options.DatabasePath);
        Assert.Equal(3, options.SignupPermitLimit);
        Assert.Equal(TimeSpan.FromSeconds(30), options.SignupWindow);
        Assert.Equal("0", options.RemoteConfig["show_ads"]);
        Assert.Equal("a=b", options.RemoteConfig["motd"]);
        Assert.Equal("120", options.RemoteConfig["show_ads_time_seconds"]);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, options.MinimumLogLevel);
    }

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
    public void ABadArgumentIsRefused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
}
