/*
 * Checks what GameService puts on the wire for each operation in a table, and how it treats
 * account replies, using a scripted backend in place of the real one. The theories take an
 * operation's name, look it up in the table and run it through Call, which sends it, delivers the
 * reply and returns the one recorded request. AfterTime then strips the changing time field so
 * that the remaining fields can be compared exactly. The later tests replace the scripted reply
 * before they call, and read the result from an Outcome after delivery.
 */
using System.Text.RegularExpressions;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Backend;

/// <summary>
/// xUnit creates a new instance for each theory row, so the fixture's recorded requests and the
/// failure list belong to one case. The operations table is static and shared by the rows, so its
/// entries must keep no state.
/// </summary>
public class GameServiceTests : IDisposable
{
    /// <summary>
    /// A header can carry all these characters, and the text is distinctive enough to be searched
    /// for in the address and body.
    /// </summary>
    const string StoredToken = "tok-9.x";
    readonly PipelineFixture fx = new();
    /// <summary>
    /// The table's calls report failures here, and Call requires the list to stay empty.
    /// </summary>
    readonly List<string> failures = new();

    // Every operation's reply decodes, and those that give an account give one that can be kept.
    public GameServiceTests() => fx.Backend.Reply = _ => new ScriptedReply(200, """{"result":"success","data":{"token":"t-1"}}""");

    public void Dispose() => fx.Dispose();

    /// <summary>An operation as called, what goes on the wire after the time field, and whether it carries the stored token.</summary>
    sealed record Operation(Func<Action<string>, LoadingItem?> Call, string Method, string Path, string Fields, bool Token = true, string? FixedAuthorization = null);

    /// <summary>
    /// Each key is a theory row, and text after a comma marks a variant of the same operation. The
    /// lambda receives the failure callback and returns the LoadingItem where the method gives one,
    /// otherwise null. Fields are written as encoded on the wire: a blank becomes +, a comma %2C
    /// and ë %C3%AB. For example, setPlayerName("Zoë") sends time=&lt;digits&gt;&amp;name=Zo%C3%AB,
    /// and the row holds "&amp;name=Zo%C3%AB". Field order matters, since the text is compared
    /// whole. Token: false without a FixedAuthorization means that no Authorization value is
    /// expected.
    /// </summary>
    static readonly Dictionary<string, Operation> operations = new()
    {
        ["anonymousLogin"] = new(f => { GameService.anonymousLogin(_ => { }, f); return null; }, "POST", "/api/v1/anonymous", "", Token: false),
        ["retrieveAccount"] = new(f => GameService.retrieveAccount("google", "g-1", _ => { }, f),
            "POST", "/api/v1/retrieveAccount", "&platform=google&platform_id=g-1", Token: false),
        ["associateAccount"] = new(f => GameService.associateAccount("apple", "a 1", "Blue Fox", _ => { }, f, "from_local"),
            "POST", "/api/v1/user/associateAccount", "&platform=apple&platform_id=a+1&name=Blue+Fox&replace=from_local"),
        ["setPlayerName"] = new(f => { GameService.setPlayerName("Zoë", _ => { }, f); return null; }, "POST", "/api/v1/user/name", "&name=Zo%C3%AB"),
        ["submitScore"] = new(f => { GameService.submitScore("single_player", "120", _ => { }, f); return null; },
            "POST", "/api/v1/user/score", "&value=120&mode=single_player"),
        ["submitScore, with its record"] = new(f => { GameService.submitScore("single_player", "120", _ => { }, f, "1.AAA-_z"); return null; },
            "POST", "/api/v1/user/score", "&value=120&mode=single_player&replay=1.AAA-_z"),
        ["getScores"] = new(f => { GameService.getScores("single_player", "weekly", "world", "25", _ => { }, f); return null; },
            "POST", "/api/v1/score/getTopByMode", "&mode=single_player&type=weekly&location=world&limit=25"),
        ["getRun"] = new(f => GameService.GetRun("42", _ => { }, f), "POST", "/api/v1/score/getRun", "&score_id=42"),
        ["setPlayerOneSignalId"] = new(f => { GameService.setPlayerOneSignalId("os-1", _ => { }, f); return null; },
            "POST", "/api/v1/user/onesignal", "&onesignalid=os-1"),
        ["getProgress"] = new(f => GameService.getProgress(_ => { }, f), "GET", "/api/v1/user/progress", ""),
        ["saveProgress"] = new(f => { GameService.saveProgress(_ => { }, f, """{"changedName":true}"""); return null; },
            "POST", "/api/v1/user/progress", "&progress=%7B%22changedName%22%3Atrue%7D"),
        ["getConfig"] = new(f => GameService.getConfig(_ => { }, f), "POST", "/api/v1/user/config", "", Token: false, FixedAuthorization: "Bearer "),
        ["getPlayerProfile"] = new(f => { GameService.getPlayerProfile(_ => { }, f); return null; }, "POST", "/api/v1/user/profile", ""),
        ["getConfigByKey"] = new(f => { GameService.getConfigByKey("show_ads", _ => { }, f); return null; }, "POST", "/api/v1/user/keyConfig", "&key=show_ads"),
        ["getConfigByKeys"] = new(f => { GameService.getConfigByKeys(["show_ads", "show_ads_skippable"], _ => { }, f); return null; },
            "POST", "/api/v1/user/keysConfig", "&keys=show_ads%2Cshow_ads_skippable"),
        ["getConfigByKeys, none"] = new(f => { GameService.getConfigByKeys([], _ => { }, f); return null; }, "POST", "/api/v1/user/keysConfig", "&keys="),
        ["winBox"] = new(f => { GameService.winBox(_ => { }, f); return null; }, "GET", "/api/v1/user/winBox", ""),
        ["updateBoxInventory"] = new(f => { GameService.updateBoxInventory(_ => { }, f); return null; }, "POST", "/api/v1/user/checkBoxes", ""),
        ["openBox"] = new(f => { GameService.openBox(12, _ => { }, f); return null; }, "POST", "/api/v1/user/box", "&id=12"),
        ["upgradeBox"] = new(f => { GameService.upgradeBox(-3, _ => { }, f); return null; }, "POST", "/api/v1/user/upgradeBox", "&id=-3"),
        ["getInventory"] = new(f => { GameService.getInventory(_ => { }, f); return null; }, "GET", "/api/v1/user/inventory", ""),
        ["facebookLogin"] = new(f => { GameService.facebookLogin("fb tok", "from_backend", _ => { }, f); return null; },
            "POST", "/api/v1/facebook", "&facebook_token=fb+tok&replace=from_backend", Token: false),
        ["getBoxDetails"] = new(f => { GameService.getBoxDetails(5, _ => { }, f); return null; }, "GET", "/api/v1/user/userBoxDetails", "&id=5"),
        ["getUserCurrencies"] = new(f => { GameService.getUserCurrencies(_ => { }, f); return null; }, "GET", "/api/v1/user/userCurrencies", ""),
        ["buyCardReward"] = new(f => { GameService.buyCardReward("c1", "gold", _ => { }, f); return null; },
            "POST", "/api/v1/user/buyCardReward", "&custom_id=c1&currency_name=gold"),
        ["getUnlockedFamilyRewards"] = new(f => { GameService.getUnlockedFamilyRewards(_ => { }, f); return null; },
            "GET", "/api/v1/user/unlockedFamilyRewards", ""),
        ["checkRows"] = new(f => { GameService.checkRows(_ => { }, f); return null; }, "GET", "/api/v1/user/checkRows", ""),
        ["getObjectives"] = new(f => { GameService.getObjectives("single_player", "3", _ => { }, f); return null; },
            "POST", "/api/v1/user/objectives", "&mode=single_player&level=3"),
        ["saveObjectivestars"] = new(f => { GameService.saveObjectivestars("o1", 2, _ => { }, f); return null; },
            "POST", "/api/v1/user/saveObjectivesStars", "&custom_id=o1&stars=2"),
        ["getTrophies"] = new(f => { GameService.getTrophies(_ => { }, f); return null; }, "POST", "/api/v1/user/getTrophies", ""),
        ["updateMultiplayerScore, lost"] = new(f => { GameService.updateMultiplayerScore(false, 1200, _ => { }, f, "opp-2", "duel"); return null; },
            "POST", "/api/v1/user/updateMultiplayerScore", "&win=0&opponent_trophies=1200&opponent_id=opp-2&mode=duel"),
        ["updateMultiplayerScore, won"] = new(f => { GameService.updateMultiplayerScore(true, 0, _ => { }, f, "opp-2", "duel"); return null; },
            "POST", "/api/v1/user/updateMultiplayerScore", "&win=1&opponent_trophies=0&opponent_id=opp-2&mode=duel"),
    };

    /// <summary>
    /// Hands the theories names only, because Operation is private to this class and a public
    /// member cannot expose it. A new table entry becomes a case in both theories without further
    /// changes.
    /// </summary>
    public static TheoryData<string> Operations => new(operations.Keys);

    /// <summary>
    /// Runs one table entry from call to delivered reply. It relies on the constructor's reply,
    /// which contains a token, because the sign-up operations would otherwise report a failure.
    /// </summary>
    RecordedRequest Call(string name)
    {
        var operation = operations[name];
        var item = operation.Call(failures.Add);
        // The returned item must be the very one in flight. This has to be checked before
        // delivery, which empties the list.
        if (item != null) Assert.Same(item, Assert.Single(fx.Server.loadingItems));
        fx.Deliver();
        Assert.Empty(failures);
        // Exactly one request may have been made, so a repeated or additional send fails here.
        return Assert.Single(fx.Backend.Requests);
    }

    /// <summary>
    /// Takes the fields from the body of a POST or the query of a GET and returns what follows the
    /// leading time field. For getBoxDetails the query ?time=123&amp;id=5 gives "&amp;id=5", and an
    /// operation without fields gives an empty string. The time must come first and consist of
    /// digits, but its value is not compared because it changes between runs.
    /// </summary>
    static string AfterTime(RecordedRequest request)
    {
        var sent = request.Method == "POST" ? request.Body : request.Query.TrimStart('?');
        var match = Regex.Match(sent, "^time=[0-9]+(.*)$");
        Assert.True(match.Success, sent);
        return match.Groups[1].Value;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_method_path_and_fields_in_order_with_the_stored_token(string name)
    {
        // Stored before the call, since the request takes its token from the preferences.
        Preferences.SetString("playerToken", StoredToken);
        var operation = operations[name];
        var request = Call(name);

        Assert.Equal(operation.Method, request.Method);
        Assert.Equal(operation.Path, request.Path);
        Assert.Equal(operation.Fields, AfterTime(request));
        // There are three cases: the stored token after "Bearer ", the bare "Bearer " that
        // getConfig sends even though a token is stored, and no value for the remaining sign-in
        // operations.
        Assert.Equal(operation.Token ? "Bearer " + StoredToken : operation.FixedAuthorization, request.Header("Authorization"));
        // The token may travel in the header only, because neither the address nor the body may
        // contain it.
        Assert.DoesNotContain(StoredToken, request.Target + request.Body);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Without_a_stored_token_the_header_is_bearer_and_nothing_else(string name)
    {
        var operation = operations[name];
        // Nothing has been stored in this case, so token operations must still send the header,
        // with nothing after the blank. The others must send the same as they do with a token
        // stored.
        var request = Call(name);
        Assert.Equal(operation.Token ? "Bearer " : operation.FixedAuthorization, request.Header("Authorization"));
    }

    [Fact]
    public void Win_box_notes_itself_in_the_log_before_sending()
    {
        GameService.winBox(_ => { }, failures.Add);
        // Checked before delivery, so the line has to come from the call itself and not from
        // handling the reply.
        Assert.Contains("inside win box", fx.Lines);
        fx.Deliver();
    }

    /// <summary>
    /// Also written out inside the reply bodies below, so the two have to be changed together.
    /// </summary>
    const string Secret = "s3cret";

    /// <summary>
    /// Pairs a reply body with words its failure text must contain. The first four rows have no
    /// token or an empty one; the others have a token with a character the header check refuses.
    /// The escapes are JSON escapes, because a C# raw string leaves them alone: \r\n becomes a line
    /// break only once the reply is decoded. The row with "result":"error" shows that sign-up
    /// checks the token whatever the result says.
    /// </summary>
    public static TheoryData<string, string> UnusableSignUps => new()
    {
        { """{"result":"success"}""", "holds no account token" },
        { """{"result":"success","data":null}""", "holds no account token" },
        { """{"result":"success","data":{"user":{"name":"Blue Fox"}}}""", "holds no account token" },
        { """{"result":"success","data":{"token":""}}""", "holds no account token" },
        { """{"result":"success","data":{"token":"s3cret\r\nX-Admin: 1"}}""", "no request header can carry" },
        { """{"result":"success","data":{"token":"s3cret\n"}}""", "no request header can carry" },
        { """{"result":"error","data":{"token":"s3cret\u0000"}}""", "no request header can carry" },
        // Beyond ASCII or with a blank, a header refuses it just the same: the device would be locked out.
        { """{"result":"success","data":{"token":"s3cr\u00e9t"}}""", "no request header can carry" },
        { """{"result":"success","data":{"token":"s3cret and more"}}""", "no request header can carry" },
    };

    [Theory]
    [MemberData(nameof(UnusableSignUps))]
    public void A_sign_up_that_gives_no_usable_token_is_a_failure_that_never_shows_the_token(string body, string said)
    {
        // Replaces the constructor's good reply. The backend answers 200, so the failure must come
        // from the check of the reply's content, not from the HTTP status.
        fx.Backend.Reply = _ => new ScriptedReply(200, body);
        var outcome = new Outcome<LoginResponse>();

        GameService.anonymousLogin(outcome.Success, outcome.Failure);
        fx.Deliver();

        // The success callback must not run at all, so the caller never receives an account it
        // could not use.
        Assert.Empty(outcome.Records);
        Assert.Contains(said, outcome.FailureText);
        Assert.DoesNotContain(Secret, outcome.FailureText);
    }

    [Theory]
    [InlineData("retrieveAccount")]
    [InlineData("associateAccount")]
    public void An_account_reply_of_success_needs_a_usable_token_and_a_refusal_goes_to_the_caller_as_it_is(string name)
    {
        // The two operations take different arguments, so each is wrapped to need only an Outcome.
        // Each step below uses a new Outcome, because Record and FailureText demand exactly one
        // entry.
        Func<Outcome<LoginResponse>, LoadingItem> call = name == "retrieveAccount"
            ? o => GameService.retrieveAccount("google", "g-1", o.Success, o.Failure)
            : o => GameService.associateAccount("google", "g-1", "Ann", o.Success, o.Failure, "from_backend");

        // Says success, but the token ends in a line break, so the caller must get a failure and
        // no record.
        fx.Backend.Reply = _ => new ScriptedReply(200, """{"result":"success","data":{"token":"s3cret\r\n"}}""");
        var broken = new Outcome<LoginResponse>();
        call(broken);
        fx.Deliver();
        Assert.Contains("no request header can carry", broken.FailureText);

        // A refusal carries no token, yet it must arrive through the success callback with its
        // result unchanged. Callers therefore have to read result before they use data.
        fx.Backend.Reply = _ => new ScriptedReply(200, """{"result":"error"}""");
        var refused = new Outcome<LoginResponse>();
        call(refused);
        fx.Deliver();
        Assert.Equal("error", refused.Record.result);

        // The accepted case: a token with a dot passes the check, and the account's name arrives
        // with it.
        fx.Backend.Reply = _ => new ScriptedReply(200, """{"result":"success","data":{"token":"t.2","user":{"id":7,"name":"Ann"}}}""");
        var accepted = new Outcome<LoginResponse>();
        call(accepted);
        fx.Deliver();
        Assert.Equal(("t.2", "Ann"), (accepted.Record.data!.token, accepted.Record.data.user!.name));
    }
}
