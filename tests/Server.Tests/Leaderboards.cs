/*
 * Posts to the top-scores endpoint as a given player and turns the JSON reply into records that
 * tests can compare by value. Two methods send the request: GetAsync reads the viewer's flag and
 * rank, while ListedAsync reads verification and score ids. UsersAsync and MarksAsync narrow those
 * results for tests that need less. Both requests ask for the "world" location and go through
 * Replies.SuccessAsync before any field is read.
 */
using System.Globalization;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// Score stays text because the reply carries it as a JSON string, so tests expect "70" and not 70.
/// </summary>
internal sealed record Entry(string Name, string Score, bool IsCurrentUser);

/// <summary>
/// Record equality compares Users by reference, so two boards with equal entries still differ;
/// compare Users and Rank separately.
/// </summary>
internal sealed record Board(IReadOnlyList<Entry> Users, int Rank);

/// <summary>An entry as a verified board shows it: whose score, and whether a replay proved it.</summary>
internal sealed record Mark(string Name, string Score, bool Verified);

/// <summary>An entry with the score id a client asks for its run by.</summary>
internal sealed record Listed(string Name, string Score, bool Verified, string ScoreId);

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

    public static async Task<IReadOnlyList<Mark>> MarksAsync(TestService service, Player viewer, string type) =>
        [.. (await ListedAsync(service, viewer, type)).Select(entry => new Mark(entry.Name, entry.Score, entry.Verified))];

    /// <summary>
    /// Reads "verified" and "scoreId" from every user. GetProperty throws when a field is missing,
    /// so this suits only boards whose entries carry both; GetAsync needs neither.
    /// </summary>
    public static async Task<IReadOnlyList<Listed>> ListedAsync(TestService service, Player viewer, string type, int limit = 25)
    {
        var reply = await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/score/getTopByMode", viewer.Token,
            ("mode", "single_player"), ("type", type), ("location", "world"), ("limit", limit.ToString(CultureInfo.InvariantCulture))));
        return reply.GetProperty("data").GetProperty("users").EnumerateArray()
            .Select(user => new Listed(
                user.GetProperty("name").GetString()!,
                user.GetProperty("score").GetString()!,
                user.GetProperty("verified").GetBoolean(),
                user.GetProperty("scoreId").GetString()!))
            .ToList();
    }
}
