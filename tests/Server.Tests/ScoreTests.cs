using System.Net;
using Microsoft.Data.Sqlite;

namespace VorpoBalloon.Server.Tests;

public sealed class ScoreTests
{
    [Theory]
    [InlineData("0")]
    [InlineData("2147483647")]
    [InlineData("0042")]
    public async Task AValidScoreIsAccepted(string value)
    {
        await using var service = await TestService.StartAsync();
        var player = await service.SignUpAsync();

        await Replies.SuccessAsync(await SubmitAsync(service, player, value, "single_player"));

        var top = await Leaderboards.UsersAsync(service, player, "total");
        Assert.Equal(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(top).Score);
    }

    [Fact]
    public async Task EverySubmissionIsKept()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.SignUpAsync();

        foreach (var value in new[] { "10", "30", "20", "30" })
        {
            await Replies.SuccessAsync(await SubmitAsync(service, player, value, "single_player"));
        }

        Assert.Equal(4L, CountScores(service));
        Assert.Equal("30", Assert.Single(await Leaderboards.UsersAsync(service, player, "total")).Score);
    }

    [Theory]
    [InlineData(null, "single_player")]
    [InlineData("", "single_player")]
    [InlineData("abc", "single_player")]
    [InlineData("-1", "single_player")]
    [InlineData("+5", "single_player")]
    [InlineData(" 5", "single_player")]
    [InlineData("1.5", "single_player")]
    [InlineData("1e3", "single_player")]
    [InlineData("2147483648", "single_player")]
    [InlineData("99999999999999999999", "single_player")]
    [InlineData("5", null)]
    [InlineData("5", "")]
    [InlineData("5", "Single_Player")]
    [InlineData("5", "single player")]
    [InlineData("5", "single_player\n")]
    [InlineData("5", "_leading")]
    [InlineData("5", "x'; DELETE FROM scores;--")]
    [InlineData("5", "abcdefghijklmnopqrstuvwxyz0123456")]
    public async Task AnInvalidScoreIs400AndStoresNothing(string? value, string? mode)
    {
        await using var service = await TestService.StartAsync();
        var player = await service.SignUpAsync();
        var fields = new List<(string, string)>();
        if (value is not null)
        {
            fields.Add(("value", value));
        }

        if (mode is not null)
        {
            fields.Add(("mode", mode));
        }

        await Replies.ErrorAsync(await service.PostAsync("/api/v1/user/score", player.Token, [.. fields]), HttpStatusCode.BadRequest);

        Assert.Equal(0L, CountScores(service));
        Assert.Empty(await Leaderboards.UsersAsync(service, player, "total"));
    }

    internal static Task<HttpResponseMessage> SubmitAsync(TestService service, Player player, string value, string mode) =>
        service.PostAsync("/api/v1/user/score", player.Token, ("value", value), ("mode", mode));

    private static long CountScores(TestService service)
    {
        using var connection = new SqliteConnection($"Data Source={service.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM scores;";
        return (long)command.ExecuteScalar()!;
    }
}
