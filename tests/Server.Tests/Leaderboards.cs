using System.Globalization;

namespace VorpoBalloon.Server.Tests;

internal sealed record Entry(string Name, string Score, bool IsCurrentUser);

internal sealed record Board(IReadOnlyList<Entry> Users, int Rank);

/// <summary>Asks for a leaderboard the way the leaderboard screen does.</summary>
internal static class Leaderboards
{
    public static async Task<Board> GetAsync(
        TestService service, Player viewer, string type, int limit = 25, string mode = "single_player")
    {
        var reply = await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/score/getTopByMode", viewer.Token,
            ("mode", mode), ("type", type), ("location", "world"), ("limit", limit.ToString(CultureInfo.InvariantCulture))));
        var data = reply.GetProperty("data");
        var users = data.GetProperty("users").EnumerateArray()
            .Select(user => new Entry(
                user.GetProperty("name").GetString()!,
                user.GetProperty("score").GetString()!,
                user.GetProperty("isCurrentUser").GetBoolean()))
            .ToList();
        return new Board(users, data.GetProperty("rank").GetInt32());
    }

    public static async Task<IReadOnlyList<Entry>> UsersAsync(TestService service, Player viewer, string type) =>
        (await GetAsync(service, viewer, type)).Users;
}
