using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using VorpoBalloon.Rules;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Http;

/// <summary>Score submission and the weekly and all-time leaderboards.</summary>
internal static class ScoreEndpoints
{
    private const int MaxLimit = 100;

    /// <summary>The longest submission key taken; the game's are 32 hex digits.</summary>
    internal const int MaxSubmissionLength = 64;

    public static void Map(IEndpointRouteBuilder player, IEndpointRouteBuilder scores)
    {
        player.MapPost("/score", SubmitAsync);
        scores.MapPost("/getTopByMode", TopByModeAsync);
        scores.MapPost("/getRun", RunAsync);
        scores.MapPost("/getReview", ReviewAsync);
        scores.MapPost("/getDailySeed", DailySeedAsync);
    }

    // Answers once the score is stored; a run record sent with it ("replay") is checked later, as
    // sent by this token's holder. A client that sends a score again after losing the reply gives it
    // the same "submission" key, and the account's score with that key is kept once.
    private static async Task<IResult> SubmitAsync(
        HttpContext context, ClaimsPrincipal player, ScoreVerifier verifier, RateLimits limits, ClientAddresses addresses,
        DailyRuns daily, BackendOptions options, TimeProvider clock, CancellationToken ct)
    {
        var accountId = PlayerSignIn.AccountId(player);
        await limits.EnforceAsync(limits.ScoreByAccount, accountId.ToString(CultureInfo.InvariantCulture), ct);
        await limits.EnforceAsync(limits.ScoreByAddress, addresses.Of(context), ct);
        var fields = await RequestFields.ReadAsync(context.Request);
        var value = fields.Number("value", 0, int.MaxValue);
        var mode = ReadMode(fields);
        var record = fields.Optional("replay");

        // A daily run's score counts for its record's day, so it comes with a record of today's (or, just after
        // midnight, yesterday's) run; a daily record under another mode would rank where no other does.
        var run = record is null ? null : RunRecord.Decode(record, options.MaxRecordChars).Record;
        var day = mode == DailyRuns.Mode
            ? await daily.BoardDayAsync(run ?? throw ClientError.BadRequest("A daily score is sent with its daily run's readable record."), ct)
            : run?.Day is null ? null : throw ClientError.BadRequest($"A daily run's score is sent with the mode '{DailyRuns.Mode}'.");
        var score = new ScoreSubmission(accountId, mode, value, clock.GetUtcNow(), Submission: ReadSubmission(fields), Day: day);
        var owner = PlayerToken.HashOf(BearerToken.Read(context.Request)!);
        await verifier.RecordAsync(score, record, owner, ct);
        return Results.Ok(new Reply());
    }

    private static async Task<IResult> TopByModeAsync(
        HttpRequest request, ClaimsPrincipal player, BoardReader boards, BackendOptions options, DailyRuns daily, TimeProvider clock,
        CancellationToken ct)
    {
        var fields = await RequestFields.ReadAsync(request);
        var mode = ReadMode(fields);
        var type = fields.Required("type");
        var period = type switch
        {
            "total" => LeaderboardPeriods.AllTime,
            "weekly" => LeaderboardPeriods.WeekOf(clock.GetUtcNow()),
            "daily" => LeaderboardPeriods.OfDay(ReadBoardDay(fields, mode, daily)),
            _ => throw ClientError.BadRequest("The field 'type' must be 'weekly', 'total' or 'daily'."),
        };

        // One world-wide board is all there is; a regional one would need the players' places.
        if (fields.Required("location") != "world")
        {
            throw ClientError.BadRequest("The field 'location' must be 'world'.");
        }

        var limit = fields.Number("limit", 1, MaxLimit);
        var viewerId = PlayerSignIn.AccountId(player);
        // Each entry shows the player's best score among those that rank (all, or the verified ones),
        // and says whether that very score was verified.
        // A day's board ranks verified runs only: its runs are all sent with records.
        var ranked = type == "daily" ? RankedScores.Verified : options.RankedScores;
        return new BoardReply(await boards.GetAsync(new Board(mode, period, ranked), limit, viewerId, ct), viewerId);
    }

    /// <summary>
    /// The run record of a verified score that is on a board anyone can see now (this week's or all
    /// time's, or a past day's that is still kept, among the places a board shows), so that a player's
    /// runs are handed out only where the player's score is shown.
    /// </summary>
    private static async Task<IResult> RunAsync(
        HttpContext context, IGameStore store, BackendOptions options, RateLimits limits, ClientAddresses addresses,
        DailyRuns daily, TimeProvider clock, CancellationToken ct)
    {
        await limits.EnforceAsync(limits.Runs, addresses.Of(context), ct);
        var scoreId = (await RequestFields.ReadAsync(context.Request)).Id("score_id");
        var periods = new[] { LeaderboardPeriods.AllTime, LeaderboardPeriods.WeekOf(clock.GetUtcNow()) };
        var run = await store.FindBoardRunAsync(scoreId, options.RankedScores, periods, MaxLimit, ct);

        // A daily run is on its day's board, of verified runs, and is handed out only once that day is over: till
        // then it would show the day's ranges, and how to play them, to those still playing it.
        var dayRunning = run?.Day is { } day && string.CompareOrdinal(day, DailyRuns.Name(daily.Today)) >= 0;
        if (run?.Day is { } over && !dayRunning)
        {
            run = await store.FindBoardRunAsync(scoreId, RankedScores.Verified, [LeaderboardPeriods.OfDay(over)], MaxLimit, ct);
        }

        var refusal = run switch
        {
            null => "No score has this id.",
            _ when dayRunning => "This daily run can be watched once its day is over (UTC).",
            { Verification: not Verification.Verified } => "This score's run was not verified; only verified runs are handed out.",
            { OnBoard: false } => "This score is not on a board; a run is handed out only while its score is shown there.",
            { Record: null } => "This score was verified before runs were kept; its run is not kept.",
            { Owner: null } => "This score was verified before the key its run was played with was kept; its run cannot be played again.",
            _ => null,
        };
        // The owner is the digest of the token that sent the run, which the ranges of its rounds were drawn
        // with: a watcher needs it to play the run again, and it grants nothing (no token can be made from it,
        // and the service takes a token, never its digest).
        return refusal is not null
            ? ErrorReplies.Result(StatusCodes.Status404NotFound, refusal)
            : Results.Ok(new RunReply(new RunData(
                scoreId.ToString(CultureInfo.InvariantCulture), run!.Name, run.Score.ToString(CultureInfo.InvariantCulture), run.Record!,
                Convert.ToHexStringLower(run.Owner!))));
    }

    /// <summary>The day of a daily board asked for: today's, or yesterday's, whose runs are there to watch; a later one is unknown yet.</summary>
    private static string ReadBoardDay(RequestFields fields, string mode, DailyRuns daily)
    {
        if (mode != DailyRuns.Mode)
        {
            throw ClientError.BadRequest($"The field 'type' is 'daily' only with the mode '{DailyRuns.Mode}'.");
        }

        var day = DailyRuns.ReadDay(fields.Required("day"), "day");
        return day == daily.Today || day == daily.Today.AddDays(-1)
            ? DailyRuns.Name(day)
            : throw ClientError.BadRequest("The field 'day' must be today or yesterday (UTC).");
    }

    /// <summary>
    /// Today's daily run: its day and seed. Only today's is handed out, so tomorrow's ranges cannot be learnt (and
    /// played for) before the day begins; a client whose clock is a day off is told so.
    /// </summary>
    private static async Task<IResult> DailySeedAsync(HttpRequest request, DailyRuns daily, CancellationToken ct)
    {
        var fields = await RequestFields.ReadAsync(request);
        var today = daily.Today;
        if (fields.Optional("day") is { } asked && DailyRuns.ReadDay(asked, "day") != today)
        {
            throw ClientError.BadRequest($"Only today's daily run is handed out; today is {DailyRuns.Name(today)} (UTC).");
        }

        var seed = await daily.TodaysSeedAsync(ct);
        return Results.Ok(new DailySeedReply(new DailySeedData(DailyRuns.Name(today), seed)));
    }

    private static string? ReadSubmission(RequestFields fields)
    {
        var key = fields.Optional("submission");
        return key is null || (key.Length is > 0 and <= MaxSubmissionLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            ? key
            : throw ClientError.BadRequest($"The field 'submission' must be 1 to {MaxSubmissionLength} letters, digits, '-' or '_'.");
    }

    /// <summary>The viewer's runs held for review, so the game can tell its player which of the runs it kept wait for a moderator.</summary>
    private static async Task<IResult> ReviewAsync(ClaimsPrincipal player, IGameStore store, CancellationToken ct)
    {
        var held = await store.ListHeldAsync(MaxLimit, PlayerSignIn.AccountId(player), ct);
        return Results.Ok(new ReviewReply(new ReviewData(
            [.. held.Select(run => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(run.Record))))])));
    }

    private static string ReadMode(RequestFields fields)
    {
        var mode = fields.Required("mode");
        return GameMode.IsValid(mode) ? mode : throw ClientError.BadRequest(GameMode.Rule);
    }
}
