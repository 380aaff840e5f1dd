using System.Diagnostics;
using System.Text.RegularExpressions;

namespace VorpoBalloon.Server.Tests;

/// <summary>The program's command line as an operator meets it: the help the parser writes, the README beside it, and refusals.</summary>
public sealed partial class HelpTests
{
    [Fact]
    public async Task TheReadmesSettingsTableNamesTheOptionsTheHelpLists()
    {
        var (code, output, _) = await RunAsync("--help");

        Assert.Equal(0, code);
        var listed = Section(output, "Options:").Select(line => OptionName().Match(line)).Where(match => match.Success)
            .Select(match => match.Groups[1].Value).Where(name => name != "--help");
        Assert.Equal(Sorted(ReadmeRows("### Settings", "| `--").SelectMany(row => ReadmeOption().Matches(row.Split('|')[1]).Select(match => match.Value))),
            Sorted(listed));
    }

    [Fact]
    public async Task TheReadmesModerationCommandsAreThoseThePlayerHelpLists()
    {
        var (code, output, _) = await RunAsync("player", "--help");

        Assert.Equal(0, code);
        Assert.Equal(
            Sorted(ReadmeRows("### Moderation and players' rights", "VorpoBalloon.Server player ").Select(line => line.Split(' ')[2])),
            Sorted(Section(output, "Commands:").Select(line => line.Trim().Split(' ')[0])));
    }

    // Each is refused before anything is opened: no database file appears, and the exit code says a bad command line.
    [Theory]
    [InlineData("'--port'", "--port", "80")]
    [InlineData("'stray'", "stray")]
    [InlineData("--signup-limit needs a positive whole number", "--signup-limit", "0")]
    [InlineData("'--signup-limit'", "--signup-limit")]
    [InlineData("set VORPO_DB_PASSWORD", "--db-password", "s3cret")]
    [InlineData("'frobnicate'", "player", "frobnicate", "1")]
    [InlineData("Required argument 'NAME' missing", "player", "rename", "1")]
    [InlineData("whole number from 1 up", "player", "delete", "x")]
    public async Task ABadCommandLineExitsWithTwoAndSaysWhy(string said, params string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("vorpo-help-tests-").FullName;
        try
        {
            var (code, output, error) = await RunAsync(["--db", Path.Combine(folder, "game.db"), .. args]);

            Assert.Equal(2, code);
            Assert.Contains(said, error);
            Assert.Contains("--help", error);
            Assert.Empty(output);
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        }
        finally
        {
            TempDirectory.Remove(folder);
        }
    }

    /// <summary>The indented lines under a heading of the help, up to the next blank line.</summary>
    private static IEnumerable<string> Section(string help, string heading) =>
        help.ReplaceLineEndings("\n").Split('\n').SkipWhile(line => line != heading).Skip(1).TakeWhile(line => line.Length > 0);

    /// <summary>The README's lines beginning with <paramref name="start"/> in the section under <paramref name="heading"/>.</summary>
    private static IEnumerable<string> ReadmeRows(string heading, string start) =>
        File.ReadAllLines(Path.Combine(RepositoryFolder.Root(), "README.md"))
            .SkipWhile(line => line != heading).Skip(1).TakeWhile(line => !line.StartsWith("#", StringComparison.Ordinal))
            .Where(line => line.StartsWith(start, StringComparison.Ordinal));

    private static List<string> Sorted(IEnumerable<string> names) => [.. names.Distinct().Order(StringComparer.Ordinal)];

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VorpoBalloon.Server.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(deadline.Token);
        return (process.ExitCode, await output, await error);
    }

    // An option's name opens its help line (after the aliases of --help); wrapped descriptions are indented further.
    [GeneratedRegex(@"^  (?:-\S+, )*(--[a-z][a-z-]*)")]
    private static partial Regex OptionName();

    [GeneratedRegex(@"--[a-z][a-z-]*")]
    private static partial Regex ReadmeOption();
}
