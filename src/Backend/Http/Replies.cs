using System.Text.Json.Serialization;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Http;

// The game fills its reply records by exact, case-sensitive member name, so every member
// name is spelled out here rather than left to a naming policy.

/// <summary>A successful reply; the game treats any other "result" as a refusal.</summary>
internal record Reply
{
    [JsonPropertyName("result")]
    public string Result => "success";
}

internal sealed record ErrorReply([property: JsonPropertyName("message")] string Message);

internal sealed record LoginReply([property: JsonPropertyName("data")] LoginData Data) : Reply;

internal sealed record LoginData(
    [property: JsonPropertyName("token")] string Token,
    [property: JsonPropertyName("user")] UserData User);

internal sealed record PlayerInfoReply([property: JsonPropertyName("data")] UserData Data) : Reply;

/// <summary>A player's profile. The service knows no e-mail, place or currencies, so those stay empty.</summary>
internal sealed record UserData(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("onesignal_id")] string OneSignalId)
{
    [JsonPropertyName("email")]
    public string Email => "";

    [JsonPropertyName("timezone")]
    public string Timezone => "";

    [JsonPropertyName("continent")]
    public string Continent => "";

    [JsonPropertyName("country")]
    public string Country => "";

    [JsonPropertyName("currencies")]
    public IReadOnlyList<object> Currencies => [];

    public static UserData From(Account account) =>
        new(account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), account.Name, account.PushId);
}

internal sealed record LeaderboardReply([property: JsonPropertyName("data")] LeaderboardData Data) : Reply;

/// <summary>The entries, the viewer's rank, and whether that rank is an estimate (a field older games do not read).</summary>
internal sealed record LeaderboardData(
    [property: JsonPropertyName("users")] IReadOnlyList<LeaderboardUser> Users,
    [property: JsonPropertyName("rank")] int Rank,
    [property: JsonPropertyName("rankApproximate")] bool RankApproximate);

/// <summary>
/// One leaderboard entry; "score" travels as text and the game shows it as received, "verified"
/// tells whether a replay of its run record produced exactly that score, and "scoreId" names the
/// score, so that the run of a verified one can be asked for.
/// </summary>
internal sealed record LeaderboardUser(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("score")] string Score,
    [property: JsonPropertyName("isCurrentUser")] bool IsCurrentUser,
    [property: JsonPropertyName("verified")] bool Verified,
    [property: JsonPropertyName("scoreId")] string ScoreId)
{
    [JsonPropertyName("continent")]
    public string Continent => "";

    [JsonPropertyName("country")]
    public string Country => "";

    [JsonPropertyName("city")]
    public string City => "";
}

internal sealed record RunReply([property: JsonPropertyName("data")] RunData Data) : Reply;

/// <summary>
/// A verified run: whose it is, its score (as text, as on the board), its run record as the game sent it,
/// and its owner key in lowercase hex (empty for a run played without an account), which it replays with.
/// </summary>
internal sealed record RunData(
    [property: JsonPropertyName("scoreId")] string ScoreId,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("score")] string Score,
    [property: JsonPropertyName("replay")] string Replay,
    [property: JsonPropertyName("owner")] string Owner);

internal sealed record ReviewReply([property: JsonPropertyName("data")] ReviewData Data) : Reply;

/// <summary>The player's own runs held for review, each named by the SHA-256 (lowercase hex) of its run record, as the game kept it.</summary>
internal sealed record ReviewData([property: JsonPropertyName("records")] IReadOnlyList<string> Records);

internal sealed record ProgressReply([property: JsonPropertyName("progress")] string Progress) : Reply;

internal sealed record ConfigReply([property: JsonPropertyName("data")] IReadOnlyList<ConfigData> Data) : Reply;

internal sealed record ConfigKeyReply([property: JsonPropertyName("data")] ConfigData Data) : Reply;

internal sealed record ConfigData(
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("value")] string Value);

internal sealed record DailySeedReply([property: JsonPropertyName("data")] DailySeedData Data) : Reply;

/// <summary>Today's daily run: its UTC date (yyyy-MM-dd), and the seed everyone's run of that day is played on.</summary>
internal sealed record DailySeedData(
    [property: JsonPropertyName("day")] string Day,
    [property: JsonPropertyName("seed")] int Seed);
