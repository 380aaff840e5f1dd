using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Tests;

public sealed class PostgresAddressTests
{
    [Theory]
    [InlineData("postgres://vorpo@db.example:6543/game", "db.example", 6543, "vorpo", null, "game")]
    [InlineData("postgresql://vorpo@127.0.0.1/game", "127.0.0.1", 5432, "vorpo", null, "game")]
    [InlineData("postgres://v%40rpo:p%3Ass@[::1]:5000/my%20game", "::1", 5000, "v@rpo", "p:ss", "my game")]
    [InlineData("postgres://db.example/game", "db.example", 5432, null, null, "game")]
    public void AnAddressBecomesConnectionSettings(
        string address, string host, int port, string? user, string? password, string database)
    {
        var settings = PostgresAddress.Parse(address);

        Assert.Equal(host, settings.Host);
        Assert.Equal(port, settings.Port);
        Assert.Equal(user, settings.Username);
        Assert.Equal(password, settings.Password);
        Assert.Equal(database, settings.Database);
        Assert.Contains("synchronous_commit=on", settings.Options);
    }

    [Theory]
    [InlineData("postgres://vorpo:s3cret@db.example:5432/game", "postgres://vorpo:***@db.example:5432/game")]
    [InlineData("postgres://vorpo@db.example:5432/game", "postgres://vorpo@db.example:5432/game")]
    public void ADescriptionNeverShowsThePassword(string address, string shown) =>
        Assert.Equal(shown, PostgresAddress.Describe(address));

    [Theory]
    [InlineData("game.db", false)]
    [InlineData("/var/lib/vorpo/postgres.db", false)]
    [InlineData("postgres://h/db", true)]
    [InlineData("PostgreSQL://h/db", true)]
    [InlineData("mysql://h/db", false)]
    public void OnlyAPostgresSchemeNamesAPostgresDatabase(string database, bool postgres) =>
        Assert.Equal(postgres, PostgresAddress.IsPostgres(database));
}
