/*
 * Compares the leaderboard JSON that BoardReply.Write produces by hand with what JsonSerializer
 * makes of the reply records for the same board. Written runs the hand-made path into memory and
 * returns its text, which one test compares as a whole string and the other parses.
 */
using System.Text;
using System.Text.Json;
using VorpoBalloon.Server.Http;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Tests;

public sealed class BoardReplyTests
{
    /// <summary>
    /// The second and fourth names hold quotes, a backslash, HTML characters, an emoji, a tab and a
    /// line separator, where escaping could differ between the two writers.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "Plain Name", false },
        { "Zoë 🎈 <b>&'\"\\ / +", true },
        { "", false },
        { "tab\tline\u2028end", true },
    };

    // The reply is written by hand for speed; the records are what the API document describes and what the
    // serializer would write. The two must not drift apart by a member, an order or an escape.
    [Theory]
    [MemberData(nameof(Names))]
    public void TheWrittenReplyIsWhatTheSerializerWritesOfItsRecords(string name, bool approximate)
    {
        // The numbers reach the ends of their types, and 3,000,000,000 no longer fits an int.
        // Account 42 is the viewer, so exactly one row is marked as the asker's own.
        var board = new Leaderboard(
            [
                new LeaderboardEntry(7, name, int.MaxValue, true, long.MaxValue),
                new LeaderboardEntry(42, "Viewer", 0, false, 1),
                new LeaderboardEntry(9, name + "2", 12, false, 3_000_000_000),
            ],
            10_000_017,
            approximate);

        var records = new LeaderboardReply(new LeaderboardData(
            [.. board.Top.Select(entry => new LeaderboardUser(
                entry.Name, entry.Score.ToString(), entry.AccountId == 42, entry.Verified, entry.ScoreId.ToString()))],
            board.ViewerRank,
            board.RankIsApproximate));

        Assert.Equal(JsonSerializer.Serialize(records, new JsonSerializerOptions(JsonSerializerDefaults.Web)), Written(board, 42));
    }

    [Fact]
    public void AnEmptyBoardIsAnEmptyListWithTheViewersRank()
    {
        using var reply = JsonDocument.Parse(Written(new Leaderboard([], 0), 42));

        Assert.Equal("success", reply.RootElement.GetProperty("result").GetString());
        Assert.Equal(0, reply.RootElement.GetProperty("data").GetProperty("users").GetArrayLength());
        Assert.Equal(0, reply.RootElement.GetProperty("data").GetProperty("rank").GetInt32());
    }

    private static string Written(Leaderboard board, long viewerId)
    {
        using var bytes = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer; read earlier, the stream
        // could lack the end of the reply.
        using (var json = new Utf8JsonWriter(bytes))
        {
            BoardReply.Write(json, board, viewerId);
        }

        return Encoding.UTF8.GetString(bytes.ToArray());
    }
}
