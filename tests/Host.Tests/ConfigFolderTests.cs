/*
 * Checks where the game keeps its files. `ConfigFolder.Find` picks the user's folder from
 * environment variables, and `HostOptions.Parse` takes that folder as its second argument and
 * derives the three default directories from it. With null there, each directory that is needed
 * must be named on the command line.
 */
namespace VorpoBalloon.Host.Tests;

public sealed class ConfigFolderTests
{
    [Theory]
    [InlineData("/home/ann/.cfg", "/home/ann", "/home/ann/.cfg")]
    [InlineData(null, "/home/ann", "/home/ann/.config")]
    [InlineData("", "/home/ann", "/home/ann/.config")]
    // A relative setting would land wherever the game was started from.
    [InlineData("cfg", "/home/ann", "/home/ann/.config")]
    [InlineData(null, null, null)]
    [InlineData(null, "", null)]
    [InlineData("cfg", "ann", null)]
    [InlineData(null, ".", null)]
    public void TheUsersFolderIsTheXdgConfigHomeThenHomesConfigAndNeverARelativePath(string? configHome, string? home, string? expected)
    {
        // The cases use Unix paths and variables, so on Windows the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome, ["HOME"] = home };

        // The lookup is passed in, so the real environment stays untouched. With "cfg" and "ann"
        // both are relative and the result is null, not a path under the working directory.
        Assert.Equal(expected, ConfigFolder.Find(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void TheDefaultFoldersLieSideBySideInTheUsersFolder()
    {
        var options = HostOptions.Parse([], "/home/ann/.config");

        Assert.Equal(("/home/ann/.config/VorpoBalloon", "/home/ann/.config/VorpoBalloon GameServices", "/home/ann/.config/VorpoBalloon Backend"),
            (options.DataDirectory, options.PlatformDirectory, options.BackendDirectory));
    }

    [Theory]
    [InlineData("--data-dir", "--platform-dir", "/p", "--backend-dir", "/b")]
    [InlineData("--platform-dir", "--data-dir", "/d", "--backend-dir", "/b")]
    [InlineData("--backend-dir", "--data-dir", "/d", "--platform-dir", "/p")]
    public void WithoutAUsersFolderEachFolderNotGivenIsAUsageError(string named, params string[] args)
    {
        // Each row names two of the three directories, and the message must point to the option
        // for the one left out.
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(args, null));

        Assert.Contains("no folder for the game's files", e.Message);
        Assert.Contains("Name one with " + named, e.Message);
    }

    [Theory]
    [InlineData("--data-dir", "/d", "--platform-dir", "/p", "--backend-dir", "/b")]
    // Signed out of game services and on a backend elsewhere, the game needs only its data folder.
    [InlineData("--data-dir", "/d", "--platform", "off", "--backend", "http://127.0.0.1:5080")]
    public void WithoutAUsersFolderTheFoldersGivenAreEnough(params string[] args)
    {
        var options = HostOptions.Parse(args, null);

        Assert.Equal("/d", options.DataDirectory);
    }
}
