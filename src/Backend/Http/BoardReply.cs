using System.Buffers.Text;
using System.Text.Json;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Http;

/// <summary>
/// The reply to a board request, written straight into the response as <see cref="LeaderboardReply"/> would be
/// serialized (the same members in the same order, text escaped by the same encoder), without making the reply's
/// records first: a board is the request players make most, and its two dozen entries would otherwise be a
/// record, two number texts and a list each time.
/// </summary>
internal sealed class BoardReply(Leaderboard board, long viewerId) : IResult
{
    private static readonly JsonEncodedText Data = JsonEncodedText.Encode("data");
    private static readonly JsonEncodedText Users = JsonEncodedText.Encode("users");
    private static readonly JsonEncodedText Name = JsonEncodedText.Encode("name");
    private static readonly JsonEncodedText Score = JsonEncodedText.Encode("score");
    private static readonly JsonEncodedText IsCurrentUser = JsonEncodedText.Encode("isCurrentUser");
    private static readonly JsonEncodedText Verified = JsonEncodedText.Encode("verified");
    private static readonly JsonEncodedText ScoreId = JsonEncodedText.Encode("scoreId");
    private static readonly JsonEncodedText Continent = JsonEncodedText.Encode("continent");
    private static readonly JsonEncodedText Country = JsonEncodedText.Encode("country");
    private static readonly JsonEncodedText City = JsonEncodedText.Encode("city");
    private static readonly JsonEncodedText Rank = JsonEncodedText.Encode("rank");
    private static readonly JsonEncodedText RankApproximate = JsonEncodedText.Encode("rankApproximate");
    private static readonly JsonEncodedText Result = JsonEncodedText.Encode("result");
    private static readonly JsonEncodedText Success = JsonEncodedText.Encode("success");

    // One writer per thread, pointed at each response in turn: it is used only between two awaits.
    [ThreadStatic]
    private static Utf8JsonWriter? writer;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        var json = writer ??= new Utf8JsonWriter(response.BodyWriter);
        json.Reset(response.BodyWriter);
        try
        {
            Write(json, board, viewerId);
            json.Flush();
        }
        finally
        {
            // The writer keeps no response alive while it waits for the next one.
            json.Reset(Stream.Null);
        }

        return response.BodyWriter.FlushAsync(httpContext.RequestAborted).AsTask();
    }

    /// <summary>The reply's JSON.</summary>
    internal static void Write(Utf8JsonWriter json, Leaderboard board, long viewerId)
    {
        Span<byte> number = stackalloc byte[20];
        json.WriteStartObject();
        json.WriteStartObject(Data);
        json.WriteStartArray(Users);
        foreach (var entry in board.Top)
        {
            json.WriteStartObject();
            json.WriteString(Name, entry.Name);
            Utf8Formatter.TryFormat(entry.Score, number, out var written);
            json.WriteString(Score, number[..written]);
            json.WriteBoolean(IsCurrentUser, entry.AccountId == viewerId);
            json.WriteBoolean(Verified, entry.Verified);
            Utf8Formatter.TryFormat(entry.ScoreId, number, out written);
            json.WriteString(ScoreId, number[..written]);
            json.WriteString(Continent, ""u8);
            json.WriteString(Country, ""u8);
            json.WriteString(City, ""u8);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteNumber(Rank, board.ViewerRank);
        json.WriteBoolean(RankApproximate, board.RankIsApproximate);
        json.WriteEndObject();
        json.WriteString(Result, Success);
        json.WriteEndObject();
    }
}
