using System.Text.Json;

namespace VorpoBalloon.Host.Tests;

public sealed class EmbeddedBackendLinksTests
{
    // Each of these would bring its libraries into the player's single file again. The tests' dependency
    // list is the host's (the tests reference nothing else of the game), whether or not a type of it is used.
    [Theory]
    [InlineData("VorpoBalloon.Server")]
    [InlineData("Npgsql")]
    [InlineData("StackExchange.Redis")]
    [InlineData("OpenTelemetry")]
    [InlineData("Microsoft.AspNetCore.OpenApi")]
    public void TheGamesBackendBringsNothingOfTheStandaloneService(string standaloneOnly)
    {
        var libraries = LibrariesOfTheHost();

        Assert.Contains("VorpoBalloon.Backend", libraries);
        Assert.DoesNotContain(libraries, name => name == standaloneOnly || name.StartsWith(standaloneOnly + ".", StringComparison.Ordinal));
    }

    static List<string> LibrariesOfTheHost()
    {
        var deps = Path.Combine(AppContext.BaseDirectory, typeof(EmbeddedBackendLinksTests).Assembly.GetName().Name + ".deps.json");
        using var document = JsonDocument.Parse(File.ReadAllText(deps));
        return [.. document.RootElement.GetProperty("libraries").EnumerateObject().Select(library => library.Name.Split('/')[0])];
    }
}
