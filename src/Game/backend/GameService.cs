using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The backend's operations, one per endpoint: each builds its parameters in the order the backend
/// expects, and hands its caller's success and failure actions to the request pipeline.
/// </summary>
public static class GameService
{
    static readonly WorldLocal<string?> backendAddress = new();

    /// <summary>The running world's backend base URL, without a trailing slash; none when the game runs without a backend.</summary>
    public static string? path
    {
        get => backendAddress.Value;
        set => backendAddress.Value = value;
    }

    static readonly WorldLocal<Task> backendReady = new(() => Task.CompletedTask);

    /// <summary>Done once the running world's backend at <see cref="path"/> listens; requests sent before wait for it.</summary>
    public static Task Ready
    {
        get => backendReady.Value;
        set => backendReady.Value = value;
    }

    const string Post = "POST";
    const string Get = "GET";

    /// <summary>The stored player token, empty when there is none.</summary>
    static string StoredToken() => Preferences.GetString(PreferenceKeys.PlayerToken);

    static LoadingItem send<T>(string endpoint, string method, OrderedDictionary<string, string> parameters,
        Action<T> onSuccess, Action<string> onFailure) where T : class =>
        ServerComponent.Instance.send(path + endpoint, method, parameters, onSuccess, onFailure);

    /// <summary>The stored token first, then the fields in the order the backend reads them.</summary>
    static OrderedDictionary<string, string> WithToken(params (string key, string value)[] fields)
    {
        var parameters = new OrderedDictionary<string, string> { ["token"] = StoredToken() };
        foreach (var (key, value) in fields) parameters[key] = value;
        return parameters;
    }

    /// <summary>
    /// Hands on a reply that gives an account only when its token can be stored and sent again: a reply
    /// without one, or with one that no request header can carry, is a failure, so the caller retries
    /// rather than keeping a token that would lock the device out of every later request.
    /// </summary>
    static Action<LoginResponse> WithUsableAccount(Action<LoginResponse> onSuccess, Action<string> onFailure, bool onlyOnSuccess) =>
        response =>
        {
            if (onlyOnSuccess && response.result != "success")
            {
                onSuccess(response);
                return;
            }
            var token = response.data?.token;
            if (string.IsNullOrEmpty(token)) onFailure("The backend's reply holds no account token.");
            // A header value is printable ASCII: a line break would start a header of its own, and the
            // client refuses anything beyond ASCII, so such a token could never be sent again.
            else if (token.Any(c => c is <= ' ' or >= '\u007F')) onFailure("The backend's account token holds a character no request header can carry; it was not kept.");
            else onSuccess(response);
        };

    /// <summary>Every sign-up reply must give an account; its result is not looked at. Returns its request, so the first entry can give up on a silent backend.</summary>
    public static LoadingItem anonymousLogin(Action<LoginResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/anonymous", Post, new(), WithUsableAccount(onSuccess, onFailure, onlyOnSuccess: false), onFailure);

    public static LoadingItem retrieveAccount(string platform, string platform_id, Action<LoginResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/retrieveAccount", Post, new() { ["platform"] = platform, ["platform_id"] = platform_id },
            WithUsableAccount(onSuccess, onFailure, onlyOnSuccess: true), onFailure);

    public static LoadingItem associateAccount(string platform, string platform_id, string name,
        Action<LoginResponse> onSuccess, Action<string> onFailure, string replace) =>
        send("/api/v1/user/associateAccount", Post,
            WithToken(("platform", platform), ("platform_id", platform_id), ("name", name), ("replace", replace)),
            WithUsableAccount(onSuccess, onFailure, onlyOnSuccess: true), onFailure);

    public static LoadingItem setPlayerName(string name, Action<PlayerInfo> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/name", Post, WithToken(("name", name)), onSuccess, onFailure);

    /// <summary>Deletes the device's account on the backend, with everything the backend keeps of it.</summary>
    public static LoadingItem DeleteAccount(Action<ServerResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/deleteAccount", Post, WithToken(), onSuccess, onFailure);

    /// <param name="replay">The run's record, sent as the field "replay" after the others so the backend can play
    /// the run again and check the score; none sends the fields of a client without records.</param>
    /// <param name="submission">The key that makes a second sending of this score the same submission, sent
    /// last as "submission", so the backend keeps a score once whose reply was lost.</param>
    public static LoadingItem submitScore(string mode, string score, Action<ServerResponse> onSuccess, Action<string> onFailure,
        string? replay = null, string? submission = null)
    {
        var parameters = WithToken(("value", score), ("mode", mode));
        if (replay != null) parameters["replay"] = replay;
        if (submission != null) parameters["submission"] = submission;
        return send("/api/v1/user/score", Post, parameters, onSuccess, onFailure);
    }

    /// <summary>Returns its item, so the board can give up on a backend that never answers.</summary>
    /// <param name="day">The day of a daily board (type "daily", mode "daily"), as yyyy-MM-dd: today or yesterday.</param>
    public static LoadingItem getScores(string mode, string type, string location, string limit,
        Action<LeaderboardResponse> onSuccess, Action<string> onFailure, string? day = null)
    {
        var parameters = WithToken(("mode", mode), ("type", type), ("location", location), ("limit", limit));
        if (day != null) parameters["day"] = day;
        return send("/api/v1/score/getTopByMode", Post, parameters, onSuccess, onFailure);
    }

    /// <summary>Today's daily run: its day and seed. The backend hands out no other day's.</summary>
    public static LoadingItem GetDailySeed(Action<DailySeedResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/score/getDailySeed", Post, WithToken(), onSuccess, onFailure);

    /// <summary>
    /// The run of a verified board entry, by the entry's <see cref="LeaderboardUser.scoreId"/>. The backend refuses
    /// (a failure with its message) an entry that is not verified or no longer on a board.
    /// </summary>
    public static LoadingItem GetRun(string scoreId, Action<RunResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/score/getRun", Post, WithToken(("score_id", scoreId)), onSuccess, onFailure);

    /// <summary>Which of the player's runs the backend holds for review (played with a timing beyond human hands) rather than ranks.</summary>
    public static LoadingItem GetReview(Action<ReviewResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/score/getReview", Post, WithToken(), onSuccess, onFailure);

    public static void setPlayerOneSignalId(string oneSignalId, Action<ServerResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/onesignal", Post, WithToken(("onesignalid", oneSignalId)), onSuccess, onFailure);

    public static LoadingItem getProgress(Action<ProgressResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/progress", Get, WithToken(), onSuccess, onFailure);

    public static void saveProgress(Action<ProgressResponse> onSuccess, Action<string> onFailure, string progressJSON) =>
        send("/api/v1/user/progress", Post, WithToken(("progress", progressJSON)), onSuccess, onFailure);

    /// <summary>Asked before any account exists, so it always goes with the empty token.</summary>
    public static LoadingItem getConfig(Action<ConfigResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/config", Post, new() { ["token"] = "" }, onSuccess, onFailure);

    public static void getPlayerProfile(Action<PlayerInfo> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/profile", Post, WithToken(), onSuccess, onFailure);

    public static void getConfigByKey(string key, Action<ConfigKeyResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/keyConfig", Post, WithToken(("key", key)), onSuccess, onFailure);

    public static void getConfigByKeys(string[] keys, Action<ConfigResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/keysConfig", Post, WithToken(("keys", string.Join(",", keys))), onSuccess, onFailure);

    public static void winBox(Action<UserBoxResponse> onSuccess, Action<string> onFailure)
    {
        Log.Info("inside win box");
        send("/api/v1/user/winBox", Get, WithToken(), onSuccess, onFailure);
    }

    public static void updateBoxInventory(Action<RowResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/checkBoxes", Post, WithToken(), onSuccess, onFailure);

    public static void openBox(int userBoxId, Action<OpenBoxResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/box", Post, WithToken(("id", NumberText.Of(userBoxId))), onSuccess, onFailure);

    public static void upgradeBox(int userBoxId, Action<BoxResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/upgradeBox", Post, WithToken(("id", NumberText.Of(userBoxId))), onSuccess, onFailure);

    public static void getInventory(Action<InventoryResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/inventory", Get, WithToken(), onSuccess, onFailure);

    public static void facebookLogin(string facebookAccessToken, string replace, Action<LoginResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/facebook", Post, new() { ["facebook_token"] = facebookAccessToken, ["replace"] = replace }, onSuccess, onFailure);

    public static void getBoxDetails(int userBoxId, Action<UserBoxDetailsResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/userBoxDetails", Get, WithToken(("id", NumberText.Of(userBoxId))), onSuccess, onFailure);

    public static void getUserCurrencies(Action<UserCurrencies> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/userCurrencies", Get, WithToken(), onSuccess, onFailure);

    public static void buyCardReward(string customId, string currencyName, Action<RewardPurshaseResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/buyCardReward", Post,
            WithToken(("custom_id", customId), ("currency_name", currencyName)), onSuccess, onFailure);

    public static void getUnlockedFamilyRewards(Action<UnlockedFamilyRewardResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/unlockedFamilyRewards", Get, WithToken(), onSuccess, onFailure);

    public static void checkRows(Action<CheckRowsResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/checkRows", Get, WithToken(), onSuccess, onFailure);

    public static void getObjectives(string mode, string level, Action<ObjectiveResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/objectives", Post, WithToken(("mode", mode), ("level", level)), onSuccess, onFailure);

    public static void saveObjectivestars(string custom_id, int stars, Action<ServerResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/saveObjectivesStars", Post,
            WithToken(("custom_id", custom_id), ("stars", NumberText.Of(stars))), onSuccess, onFailure);

    public static void getTrophies(Action<RankResponse> onSuccess, Action<string> onFailure) =>
        send("/api/v1/user/getTrophies", Post, WithToken(), onSuccess, onFailure);

    public static void updateMultiplayerScore(bool win, int opponent_trophies, Action<RankResponse> onSuccess, Action<string> onFailure,
        string opponent_id, string mode) =>
        send("/api/v1/user/updateMultiplayerScore", Post,
            WithToken(("win", win ? "1" : "0"), ("opponent_trophies", NumberText.Of(opponent_trophies)), ("opponent_id", opponent_id), ("mode", mode)),
            onSuccess, onFailure);
}
