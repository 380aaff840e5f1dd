/*
 * Pins down how JSON bodies become response records, seen from the callback and not from the
 * decoder. Receive scripts a 200 reply, sends a request through ServerComponent, steps frames
 * until it is delivered and returns the Outcome; a test then reads Record or FailureText, each of
 * which insists on exactly one entry. Two levels of tolerance run through the cases: a member that
 * is missing or of the wrong kind stays at its initial value while its neighbours are read,
 * whereas a body that is not one complete JSON object turns the whole request into a failure.
 */
namespace VorpoBalloon.Game.Tests.Backend;

/// <summary>Reply bodies from the wire, decoded by the pipeline into the records the callers read.</summary>
public class ReplyDecodingTests : IDisposable
{
    /// <summary>
    /// One fixture serves a whole test, so Receive can be called several times in it; each call
    /// replaces the scripted reply and finishes its own request first.
    /// </summary>
    readonly PipelineFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The status is fixed at 200, so a failure here stems from the body. Returning the Outcome
    /// instead of the record lets the same helper serve bodies that must fail.
    /// </summary>
    Outcome<T> Receive<T>(string body) where T : class
    {
        fx.Backend.Reply = _ => new ScriptedReply(200, body);
        var outcome = new Outcome<T>();
        fx.Server.send(fx.Backend.BaseUrl + "/api/v1/test", "POST", null, outcome.Success, outcome.Failure);
        fx.Deliver();
        return outcome;
    }

    /// <summary>
    /// The result member comes after data, so the order of members in the body does not matter. The
    /// account's email is absent and stays null, while unknown members, even nested ones, cause no
    /// failure.
    /// </summary>
    [Fact]
    public void A_login_reply_fills_the_nested_account_and_ignores_members_without_a_field()
    {
        var login = Receive<LoginResponse>("""
            {"message":"welcome","data":{"user":{"name":"Blue Fox","id":"17","extra":[1,2],"currencies":[{"currencyName":"gold","value":3}]},
             "token":"abc.def"},"result":"success","unknown":{"deep":true}}
            """).Record;

        Assert.Equal("success", login.result);
        Assert.Equal("abc.def", login.data!.token);
        Assert.Equal("Blue Fox", login.data.user!.name);
        Assert.Equal("17", login.data.user.id);
        Assert.Null(login.data.user.email);
        var gold = Assert.Single(login.data.user.currencies!);
        Assert.Equal(("gold", 3), (gold.currencyName, gold.value));
    }

    /// <summary>
    /// Absent members give null, 0 or false according to the field's type. A caller therefore
    /// cannot tell a missing myScore from a score of 0.
    /// </summary>
    [Fact]
    public void A_reply_with_only_a_result_leaves_every_other_field_at_its_initial_value()
    {
        Assert.Null(Receive<LeaderboardResponse>("""{"result":"success"}""").Record.data);
        var rank = Receive<RankResponse>("""{"result":"success"}""").Record;
        Assert.Equal(("success", 0), (rank.result, rank.myScore));
        var purchase = Receive<RewardPurshaseResponse>("""{"result":"success"}""").Record;
        Assert.False(purchase.gotReward);
        Assert.Null(purchase.reward);
    }

    /// <summary>
    /// A near miss, even by one trailing blank, is treated as an unknown member: the record is
    /// still delivered, with result null. A misspelt field thus shows up as missing data and not as
    /// a failure.
    /// </summary>
    [Theory]
    [InlineData("""{"Result":"success"}""")]
    [InlineData("""{"RESULT":"success"}""")]
    [InlineData("""{"result ":"success"}""")]
    public void Member_names_match_exactly_and_case_sensitively(string body)
    {
        Assert.Null(Receive<ServerResponse>(body).Record.result);
    }

    /// <summary>
    /// Scores are text, so "0120" keeps its leading zero, and entries stay in the order of the
    /// reply.
    /// </summary>
    [Fact]
    public void A_leaderboard_keeps_its_order_and_its_scores_as_text()
    {
        var board = Receive<LeaderboardResponse>("""
            {"result":"success","data":{"rank":2,"users":[
              {"name":"Ann","score":"0120","isCurrentUser":false,"city":"Lyon"},
              {"name":"Bob","score":"95","isCurrentUser":true}]}}
            """).Record.data!;

        Assert.Equal(2, board.rank);
        Assert.Equal(["Ann", "Bob"], board.users!.Select(u => u.name));
        Assert.Equal(["0120", "95"], board.users!.Select(u => u.score));
        Assert.Equal([false, true], board.users!.Select(u => u.isCurrentUser));
        Assert.Equal("Lyon", board.users![0].city);
    }

    /// <summary>
    /// Only the JSON value true counts. A missing member and the text "true" both leave the flag
    /// false, so doubt never marks an entry as verified.
    /// </summary>
    [Fact]
    public void A_leaderboard_entry_is_verified_only_when_the_backend_says_so()
    {
        var board = Receive<LeaderboardResponse>("""
            {"result":"success","data":{"users":[{"name":"Ann","verified":true},{"name":"Bob","verified":false},{"name":"Cy"},{"name":"Di","verified":"true"}]}}
            """).Record.data!;

        Assert.Equal([true, false, false, false], board.users!.Select(u => u.verified));
    }

    /// <summary>
    /// The number 7 is not converted to "7"; like a missing member, it leaves scoreId null.
    /// </summary>
    [Fact]
    public void A_leaderboard_entry_names_its_score_and_one_from_an_older_backend_names_none()
    {
        var board = Receive<LeaderboardResponse>("""
            {"result":"success","data":{"users":[{"name":"Ann","verified":true,"scoreId":"42"},{"name":"Bob","verified":true},{"name":"Cy","scoreId":7}]}}
            """).Record.data!;

        Assert.Equal(["42", null, null], board.users!.Select(u => u.scoreId));
    }

    /// <summary>
    /// The replay text must pass through unchanged. When it comes as an array it is dropped to
    /// null, yet the run itself is still delivered, so a reader has to allow for a run without a
    /// replay.
    /// </summary>
    [Fact]
    public void A_run_arrives_with_whose_it_is_its_score_and_its_record_as_sent()
    {
        var run = Receive<RunResponse>("""
            {"result":"success","data":{"scoreId":"42","name":"Ann","score":"120","replay":"1.AAA-_z","extra":1}}
            """).Record.data!;

        Assert.Equal(("42", "Ann", "120", "1.AAA-_z"), (run.scoreId, run.name, run.score, run.replay));
        Assert.Null(Receive<RunResponse>("""{"result":"success","data":{"name":"Ann","replay":["1.A"]}}""").Record.data!.replay);
    }

    /// <summary>
    /// An empty array stays an empty array; Assert.Empty would throw on null.
    /// </summary>
    [Fact]
    public void An_empty_board_has_no_entries()
    {
        Assert.Empty(Receive<LeaderboardResponse>("""{"result":"success","data":{"users":[]}}""").Record.data!.users!);
    }

    /// <summary>
    /// This body has no result member and is delivered all the same. Values remain text, so turning
    /// "3" into a number is left to the reader of the setting.
    /// </summary>
    [Fact]
    public void Remote_settings_arrive_as_key_and_value_texts()
    {
        var config = Receive<ConfigResponse>("""{"data":[{"key":"show_ads","value":"3"},{"key":"show_ads_skippable","value":"10"}]}""").Record;
        Assert.Equal([("show_ads", "3"), ("show_ads_skippable", "10")], config.data!.Select(d => (d.key, d.value)));
    }

    /// <summary>
    /// Fields are matched by their own names, including the spelling awarededCurrency and the mix
    /// of custom_id with timeToOpen. Correcting such a name in a record would leave the field null
    /// without any error.
    /// </summary>
    [Fact]
    public void Member_names_are_spelled_as_the_backend_spells_them()
    {
        var details = Receive<UserBoxDetailsResponse>("""
            {"details":{"id":4,"time":30,"awarededCurrency":[{"currencyName":"gems","value":5}],"balance":[{"quality":"rare","value":"2"}]}}
            """).Record.details!;
        Assert.Equal(("gems", 5), (details.awarededCurrency![0].currencyName, details.awarededCurrency[0].value));
        Assert.Equal("rare", details.balance![0].quality);

        var box = Receive<BoxResponse>("""{"box":{"id":1,"timeToOpen":2.5,"custom_id":"b1"}}""").Record.box!;
        Assert.Equal((2.5, "b1"), (box.timeToOpen, box.custom_id));

        var inventory = Receive<InventoryResponse>("""
            {"response":{"families":[{"name":"f","cards":[{"id":9,"quality":{"id":1,"name":"epic"},"reward_balance":{"required_card_id":3}}]}],
             "userCards":[{"card_id":9,"value":2,"hasReward":true}]}}
            """).Record.response!;
        Assert.Equal("epic", inventory.families![0].cards![0].quality!.name);
        Assert.Equal(3, inventory.families[0].cards![0].reward_balance!.required_card_id);
        Assert.True(inventory.userCards![0].hasReward);
    }

    /// <summary>
    /// The progress document is JSON inside a JSON string. Decoding removes one layer of escapes
    /// and goes no further, so the caller gets text that it must parse itself.
    /// </summary>
    [Fact]
    public void A_progress_reply_carries_the_document_as_text()
    {
        Assert.Equal("""{"changedName":true}""", Receive<ProgressResponse>("""{"result":"success","progress":"{\"changedName\":true}"}""").Record.progress);
    }

    /// <summary>
    /// Only a body of length zero gets the "empty" text; blanks alone already count as unreadable
    /// and name the record type. The words null and an array are valid JSON but no object, the next
    /// row has a second object after the first, and the last one lacks its closing brace.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "LoginResponse")]
    [InlineData("OK", "LoginResponse")]
    [InlineData("null", "LoginResponse")]
    [InlineData("[{\"result\":\"success\"}]", "LoginResponse")]
    [InlineData("{\"result\":\"success\"} {}", "LoginResponse")]
    [InlineData("{\"result\":\"success\"", "LoginResponse")]
    public void A_success_without_a_readable_record_is_a_failure(string body, string named)
    {
        var outcome = Receive<LoginResponse>(body);
        Assert.Empty(outcome.Records);
        Assert.Contains(named, outcome.FailureText);
    }

    /// <summary>
    /// The final brace is missing, so the body breaks off after the token has already gone by. The
    /// failure text must not quote what was read up to there.
    /// </summary>
    [Fact]
    public void An_unreadable_reply_never_shows_its_body_in_the_failure_text()
    {
        var outcome = Receive<LoginResponse>("""{"data":{"token":"s3cret-token","user":{"name":"Ann"}}""");
        Assert.DoesNotContain("s3cret", outcome.FailureText);
    }

    /// <summary>
    /// Three mismatches at once: a number for the text id, an object for the currencies array, and
    /// false for the text email. Each ends as null without touching token or name.
    /// </summary>
    [Fact]
    public void A_member_of_an_unexpected_type_is_left_unset_and_the_rest_of_the_reply_is_read()
    {
        var login = Receive<LoginResponse>("""
            {"result":"success","data":{"token":"abc.def","user":{"id":7,"name":"Blue Fox","currencies":{"gold":3},"email":false}}}
            """).Record;

        Assert.Equal("abc.def", login.data!.token);
        Assert.Equal("Blue Fox", login.data.user!.name);
        Assert.Null(login.data.user.id);
        Assert.Null(login.data.user.currencies);
        Assert.Null(login.data.user.email);
    }

    /// <summary>
    /// The last row keeps result "success" although data was a text and is dropped, so a caller
    /// must check data for null even after a success.
    /// </summary>
    [Theory]
    [InlineData("""{"result":5}""", null)]
    [InlineData("""{"result":["success"]}""", null)]
    [InlineData("""{"result":null}""", null)]
    [InlineData("""{"result":"success","data":"later"}""", "success")]
    public void A_read_member_of_another_kind_is_unset_which_its_caller_treats_as_no_success(string body, string? result)
    {
        var record = Receive<LoginResponse>(body).Record;
        Assert.Equal(result, record.result);
        Assert.Null(record.data);
    }

    /// <summary>
    /// 2.5 does not fit the whole-number rank, which stays 0 instead of being rounded. The stray 7
    /// among the users keeps its place as a null element, giving a length of 3, so code that walks
    /// the array must expect null entries.
    /// </summary>
    [Fact]
    public void Numbers_fill_whole_and_fractional_fields_only_when_they_fit()
    {
        var board = Receive<LeaderboardResponse>("""{"data":{"rank":2.5,"users":[{"name":"Ann","isCurrentUser":"yes"},7,{"name":"Bob"}]}}""").Record.data!;
        Assert.Equal(0, board.rank);
        Assert.Equal(3, board.users!.Length);
        Assert.Equal(("Ann", false), (board.users[0].name, board.users[0].isCurrentUser));
        Assert.Null(board.users[1]);
        Assert.Equal("Bob", board.users[2].name);
        // Needs double precision to come back exactly. The id beside it exceeds the int maximum of
        // 2147483647 and does not stop timeToOpen from being read.
        Assert.Equal(99999999999.5, Receive<BoxResponse>("""{"box":{"timeToOpen":99999999999.5,"id":99999999999}}""").Record.box!.timeToOpen);
    }
}
