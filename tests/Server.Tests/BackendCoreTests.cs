namespace VorpoBalloon.Server.Tests;

public sealed class BackendCoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vorpo-core-tests-").FullName;

    public void Dispose() => TempDirectory.Remove(folder);

    public static TheoryData<string, string?, string?> StandaloneSettings => new()
    {
        { "postgres://vorpo@127.0.0.1:5432/vorpo", null, null },
        { "postgresql://vorpo@127.0.0.1:5432/vorpo", null, null },
        { "game.db", "127.0.0.1:6379", null },
        { "game.db", null, "http://127.0.0.1:9464" },
    };

    // The core alone has no PostgreSQL, Redis or metrics: a setting for one is refused, never silently left
    // out (a PostgreSQL address would otherwise name a SQLite file).
    [Theory]
    [MemberData(nameof(StandaloneSettings))]
    public async Task SettingsOnlyTheStandaloneServiceHasAreRefusedAndNothingIsCreated(string database, string? redis, string? metrics)
    {
        var options = new BackendOptions
        {
            DatabasePath = database.Contains("://", StringComparison.Ordinal) ? database : Path.Combine(folder, database),
            Redis = redis,
            MetricsUrls = metrics,
        };

        var refusal = await Assert.ThrowsAsync<ArgumentException>(() => BackendCore.StartAsync(options));

        Assert.Contains("standalone", refusal.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }
}
