/*
 * Describes the service's HTTP API as data: one table entry per operation, with its method, route,
 * fields, reply type, limits and refusals. Nothing here handles a request or checks a field; the
 * endpoints do that in their own code, so a rule changed there has to be matched here. ApiField
 * and ApiError are the parts an ApiOperation is put together from, and ApiOperations holds the
 * finished list. An entry is looked up by the key that ApiOperation.Key builds from method and
 * route, so the side that asks must build its key the same way.
 */
using VorpoBalloon.Replay;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Operations;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Http;

/// <summary>
/// A text field of a request: a form field of a POST, a query field of a GET. At most one of
/// <see cref="Values"/>, <see cref="Minimum"/>/<see cref="Maximum"/>, <see cref="MaxLength"/> and <see cref="IsDate"/> is set.
/// </summary>
internal sealed record ApiField(string Name, string Description, bool Required = true)
{
    /// <summary>The only texts the field takes.</summary>
    public IReadOnlyList<string>? Values { get; init; }

    /// <summary>A whole number in plain decimal digits, within these bounds.</summary>
    public long? Minimum { get; init; }

    /// <summary>
    /// Inclusive, like the check in RequestFields.Number. The table sets it together with Minimum:
    /// "limit" has 1 and 100, so both 1 and 100 are good values. It is a long because "score_id"
    /// runs up to long.MaxValue, while a score's "value" ends at int.MaxValue.
    /// </summary>
    public long? Maximum { get; init; }

    /// <summary>
    /// Null says that the document states no bound, not that the service takes a text of any
    /// length. The "name" of setPlayerName leaves it null because blanks are dropped before the
    /// name is counted, and "progress" because the limit on the whole body bounds it; both say so
    /// in words instead.
    /// </summary>
    public int? MaxLength { get; init; }

    /// <summary>A UTC date written yyyy-MM-dd.</summary>
    public bool IsDate { get; init; }
}

/// <summary>A refusal of one operation, besides those every operation of its kind can meet.</summary>
internal sealed record ApiError(int Status, string When);

/// <summary>
/// What the API document says of one route and method: the game's name for the call, what it does,
/// whether it needs the player's token, its fields, its reply and its refusals.
/// </summary>
internal sealed record ApiOperation(string Method, string Route, string Tag, string Name, string Summary)
{
    /// <summary>The route answers every method alike; the document shows it under <see cref="Method"/>, the one its callers use.</summary>
    public bool AnyMethod { get; init; }

    /// <summary>
    /// Further rules that do not fit the one-line Summary, such as how a conflict is settled or
    /// when a score counts as verified. Null where the Summary says enough, so a reader of the
    /// table has to allow for its absence.
    /// </summary>
    public string? Description { get; init; }

    /// <summary>The player's bearer token is required: without a known one the reply is a bare 401.</summary>
    public bool NeedsToken { get; init; }

    /// <summary>
    /// Empty rather than null for a call without fields, so it can be enumerated unchecked. One
    /// ApiField instance may stand in the lists of several operations, which works because its
    /// properties are set only at creation. The record's generated equality compares this list by
    /// reference, not by content; compare operations by Key() instead.
    /// </summary>
    public IReadOnlyList<ApiField> Fields { get; init; } = [];

    /// <summary>The record of a 200 reply; null for a route that never succeeds.</summary>
    public Type? Reply { get; init; }

    /// <summary>The limits the call counts against, for its 429.</summary>
    public string? Limits { get; init; }

    /// <summary>
    /// Holds only what is particular to the call: a missing token's 401 follows from NeedsToken and
    /// the 429 from Limits, so neither is listed. A status here can still coincide with a general
    /// one: getDailySeed lists a 400 for a day that is not today, while a malformed field gives a
    /// 400 as well. Code that gathers refusals by status has to expect both.
    /// </summary>
    public IReadOnlyList<ApiError> Errors { get; init; } = [];

    /// <summary>The key of a mapped route: its method (or "*" when it takes any) and its pattern.</summary>
    public static string Key(string? method, string route) => (method ?? "*") + " " + route;

    /// <summary>
    /// Leaves Method out when the route takes any, because such a route is mapped without one. The
    /// two progress calls thus keep separate keys, "GET /api/v1/user/progress" and "POST
    /// /api/v1/user/progress", while the liveness probe gets "* " and its route although its Method
    /// says GET. Two AnyMethod entries on one route would share a key whatever their methods.
    /// </summary>
    public string Key() => Key(AnyMethod ? null : Method, Route);
}

/// <summary>
/// Every route the service maps, described once for the API document. A test holds this table and
/// the mapped routes to each other, so a new endpoint cannot go undescribed.
/// </summary>
internal static class ApiOperations
{
    /// <summary>
    /// Shared by retrieveAccount and associateAccount, so both describe the field alike. This field
    /// and the two after it must stay above All: static initializers run in the order they are
    /// written, and an entry of All built before them would hold null in its Fields.
    /// </summary>
    private static readonly ApiField Platform = new("platform", "The sign-in platform.") { Values = ["google", "apple"] };

    /// <summary>
    /// Goes with "platform" in both identity calls, since an id means something only on its own
    /// platform. The bound comes from PlatformIdentity, so a change there reaches the document
    /// without an edit here.
    /// </summary>
    private static readonly ApiField PlatformId = new(
        "platform_id", "The player's id on that platform, which proves the identity: it is kept only as a hash.")
    {
        MaxLength = PlatformIdentity.MaxIdLength,
    };

    /// <summary>
    /// GameMode.Rule is also the message ScoreEndpoints.ReadMode sends when it refuses a mode, so
    /// the document and the refusal read the same. The bound of 32 is written out here and does not
    /// follow GameMode; look at both when the rule changes.
    /// </summary>
    private static readonly ApiField Mode = new("mode", GameMode.Rule + " The game sends \"single_player\".") { MaxLength = 32 };

    /// <summary>
    /// Built once, when the class is first used, and the same list is returned from then on; an
    /// exception while building it would make the whole class unusable. Routes are written in full,
    /// with "/api/v1", although endpoints map only their last part on a group. The spread at the
    /// end adds one entry for each path of UnimplementedEndpoints, so such a path is added there
    /// and not here; those entries keep a null Reply because they answer only 501.
    /// </summary>
    public static IReadOnlyList<ApiOperation> All { get; } =
    [
        new("POST", "/api/v1/anonymous", "Accounts", "anonymousLogin", "Creates an account with a generated name and returns its token.")
        {
            // The same record answers retrieveAccount and associateAccount, so a client reads its
            // token from one shape in all three calls. NeedsToken stays false because the caller
            // has no account yet, and Fields stays empty because the name is generated.
            Reply = typeof(LoginReply),
            Limits = "sign-ups per client address (--signup-limit)",
        },
        new("POST", "/api/v1/retrieveAccount", "Accounts", "retrieveAccount",
            "Signs in to the account tied to a platform identity: a new token for it.")
        {
            Description = "Each retrieval makes a token; beyond --max-tokens the account's oldest stops working.",
            Fields = [Platform, PlatformId],
            Reply = typeof(LoginReply),
            Limits = "identity calls per client address (--identity-limit) and per platform id (--identity-id-limit)",
            Errors = [new(StatusCodes.Status404NotFound, "No account is tied to this identity.")],
        },
        new("POST", "/api/v1/user/associateAccount", "Accounts", "associateAccount",
            "Ties a platform identity to the caller's account, or settles a conflict with the account that holds it.")
        {
            Description = "An identity held by another account is refused once (409) and the conflict remembered; the "
                + "next call settles it by \"replace\": \"from_backend\" answers with a token of the other account, "
                + "\"from_local\" moves the identity to the caller's.",
            NeedsToken = true,
            Fields =
            [
                Platform,
                PlatformId,
                new("name", "The player's chosen name, kept when it is a usable name; an unusable one is ignored.", Required: false),
                new("replace", "Which progress to keep after a conflict: the server's or the device's.") { Values = ["from_backend", "from_local"] },
            ],
            Reply = typeof(LoginReply),
            Limits = "identity calls per client address (--identity-limit) and per platform id (--identity-id-limit)",
            Errors = [new(StatusCodes.Status409Conflict, "The identity holds progress on another account; the player chooses which to keep.")],
        },
        new("POST", "/api/v1/user/name", "Accounts", "setPlayerName", "Renames the caller; the reply is the profile as it now stands.")
        {
            NeedsToken = true,
            // No length bound in the schema: the rule counts the name once the blanks around it are dropped.
            Fields = [new("name", DisplayName.Rule + " Blanks around it are dropped first.")],
            Reply = typeof(PlayerInfoReply),
        },
        new("POST", "/api/v1/user/profile", "Accounts", "getPlayerProfile", "The caller's profile.")
        {
            NeedsToken = true,
            Reply = typeof(PlayerInfoReply),
        },
        new("POST", "/api/v1/user/onesignal", "Accounts", "setPlayerOneSignalId", "Keeps the device's push id with the account.")
        {
            NeedsToken = true,
            Fields = [new("onesignalid", "The push user id: printable ASCII.") { MaxLength = 128 }],
            Reply = typeof(Reply),
        },
        new("POST", "/api/v1/user/deleteAccount", "Accounts", "deleteAccount",
            "Deletes the caller's account with its tokens, identities, scores, progress and waiting run record; this token stops working too.")
        {
            NeedsToken = true,
            Reply = typeof(Reply),
        },
        new("POST", "/api/v1/user/score", "Scores", "submitScore",
            "Records a lost run's score; answered once it is stored, its run record checked later.")
        {
            Description = "A score with a run record is pending until a replay of the record with the game's rules "
                + "settles it (verified when the replay gives exactly this score); one without stays unverified. "
                + $"A daily run's score has the mode \"daily\" and its daily run record, of today or, within {DailyRuns.Grace.TotalMinutes:0} minutes after "
                + "midnight (UTC), of yesterday, played on that day's seed: it goes on that day's board; any other is refused (400).",
            NeedsToken = true,
            Fields =
            [
                new("value", "The run's score.") { Minimum = 0, Maximum = int.MaxValue },
                Mode,
                new("replay", $"The run record of the run, as the game writes it; one over {ReplayLimits.Default.MaxRecordChars} characters is rejected unplayed.", Required: false),
                new("submission",
                    "The score's own key, letters, digits, '-' or '_': a score sent again with the key of one the account has is kept once, "
                    + "so a client that lost the reply may send it again.",
                    Required: false)
                {
                    MaxLength = ScoreEndpoints.MaxSubmissionLength,
                },
            ],
            Reply = typeof(Reply),
            Limits = "scores per account (--score-account-limit) and per client address (--score-limit)",
        },
        new("POST", "/api/v1/score/getTopByMode", "Scores", "getScores",
            "A board's best players, best first, each with their best score that ranks, and the caller's rank (0 without a score "
            + "there): an estimate, as \"rankApproximate\" says, where more than 10,000 players ahead of the caller share its band of values.")
        {
            NeedsToken = true,
            Fields =
            [
                Mode,
                new("type", "This week's board (from Monday 00:00 UTC), the all-time one, or the daily runs' board of a day (mode \"daily\").")
                {
                    Values = ["weekly", "total", "daily"],
                },
                new("day", "The daily board's day as yyyy-MM-dd (UTC): today or yesterday; only with the type \"daily\", whose board ranks verified runs.", Required: false)
                {
                    IsDate = true,
                },
                new("location", "The board's region; there is only the world's.") { Values = ["world"] },
                new("limit", "How many entries at most.") { Minimum = 1, Maximum = 100 },
            ],
            Reply = typeof(LeaderboardReply),
        },
        new("POST", "/api/v1/score/getRun", "Scores", "getRun",
            "The run record of a verified score while it is among a board's first 100 places, to watch it played again.")
        {
            NeedsToken = true,
            Fields = [new("score_id", "The \"scoreId\" of a board entry.") { Minimum = 1, Maximum = long.MaxValue }],
            Reply = typeof(RunReply),
            Limits = "runs per client address (--run-limit)",
            Errors =
            [
                new(StatusCodes.Status404NotFound,
                    "No such score, not verified, not on a board now, its run is not kept, or it is a daily run whose day is not over; the message says which."),
            ],
        },
        new("POST", "/api/v1/score/getDailySeed", "Scores", "getDailySeed",
            "Today's daily run: its day (UTC, yyyy-MM-dd) and the seed everyone's run of that day is played on.")
        {
            Description = "The seed is drawn at random when the day is first asked for, so no one knows it before the day begins.",
            NeedsToken = true,
            Fields = [new("day", "The day the game means, yyyy-MM-dd; another day than today (UTC) is refused.", Required: false) { IsDate = true }],
            Reply = typeof(DailySeedReply),
            Errors = [new(StatusCodes.Status400BadRequest, "The day asked for is not today; the message names today.")],
        },
        new("POST", "/api/v1/score/getReview", "Scores", "getReview",
            "The caller's own runs held for review (timed beyond what human hands do), each named by the SHA-256 of its run record.")
        {
            NeedsToken = true,
            Reply = typeof(ReviewReply),
        },
        new("GET", "/api/v1/user/progress", "Progress", "getProgress", "The progress text the caller last saved, or an empty text.")
        {
            NeedsToken = true,
            Reply = typeof(ProgressReply),
        },
        new("POST", "/api/v1/user/progress", "Progress", "saveProgress", "Keeps the caller's progress text as sent, and returns it.")
        {
            NeedsToken = true,
            Fields = [new("progress", "The progress document, as JSON text (the body's 64 KiB bound it).")],
            Reply = typeof(ProgressReply),
        },
        new("POST", "/api/v1/user/config", "Config", "getConfig", "Every remote setting (--config), as key and value texts.")
        {
            Description = "No token is needed; the game sends \"Authorization: Bearer \" with nothing after it.",
            Reply = typeof(ConfigReply),
        },
        new("POST", "/api/v1/user/keyConfig", "Config", "getConfigByKey", "One remote setting.")
        {
            NeedsToken = true,
            Fields = [new("key", "The setting's name.")],
            Reply = typeof(ConfigKeyReply),
            Errors = [new(StatusCodes.Status404NotFound, "There is no setting with this key.")],
        },
        new("POST", "/api/v1/user/keysConfig", "Config", "getConfigByKeys", "The remote settings among the keys asked that exist, in the order asked.")
        {
            NeedsToken = true,
            Fields = [new("keys", "Setting names joined by \",\"; an empty text asks for none.")],
            Reply = typeof(ConfigReply),
        },
        new("GET", HealthEndpoints.Liveness, "Probes", "health", "Liveness: the process answers requests.")
        {
            AnyMethod = true,
            Reply = typeof(HealthEndpoints.HealthReply),
        },
        new("GET", HealthEndpoints.Readiness, "Probes", "ready",
            "Readiness: the database answers with this service's schema version; a load balancer's check.")
        {
            AnyMethod = true,
            Description = "With --redis, a Redis that does not answer makes the status \"Degraded\" with a \"message\", still 200.",
            Reply = typeof(HealthEndpoints.HealthReply),
            Errors = [new(StatusCodes.Status503ServiceUnavailable, "Not ready: the database cannot be reached, or lacks this service's schema version.")],
        },
        .. UnimplementedEndpoints.Paths.Select(path => new ApiOperation(
            path.Method, "/api/v1" + path.Path, "Not in this game", path.Name, "A feature this game does not have.")
        {
            AnyMethod = true,
            Errors = [new(StatusCodes.Status501NotImplemented, "Always: this feature is not part of this game's service.")],
        }),
    ];

    /// <summary>
    /// Compares keys exactly, case included, and gives null when none matches. For a route that
    /// takes any method the key must start with "*": asking for "GET " and the liveness route finds
    /// nothing, although that entry's Method is GET. Should two entries share a key, the earlier
    /// one is returned and the later can't be reached this way. Each call walks the table and
    /// builds the keys anew, which is cheap for a list this short but not meant for a lookup on
    /// every request.
    /// </summary>
    public static ApiOperation? Find(string key) => All.FirstOrDefault(operation => operation.Key() == key);
}
