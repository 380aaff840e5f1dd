/*
 * Walks the first-entry scene through sign-up, naming and association with a backend whose answers
 * the test dictates. Each test queues replies by path, loads the scene with Enter, acts through
 * clicks and keys, and lets replies in with Deliver; it then compares the dialog, the preferences
 * and the requests the backend recorded. Holding the backend keeps a request in flight, which
 * makes the loading dialog and the deadline observable. Tests that need a refused connection close
 * the shared fixture and open their own on a BackendPort, whose address stays the same while its
 * listener goes and comes back.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;

namespace VorpoBalloon.Game.Tests.Startup;

/// <summary>The "FirstEntry" scene against a scripted backend: sign-up, the name, the association and every retry.</summary>
public sealed class FirstEntryTests : IDisposable
{
    readonly ScriptedBackend backend = new();
    readonly Replies replies = new();
    readonly AccountFixture fx;

    public FirstEntryTests()
    {
        // The delegate is bound to the replies object, so answers that a test adds later with On
        // are used without setting Reply again.
        backend.Reply = replies.Answer;
        fx = new AccountFixture(backend.BaseUrl);
    }

    /// <summary>
    /// Two tests have already disposed fx when this runs, so the fixture's Dispose has to bear a
    /// second call.
    /// </summary>
    public void Dispose()
    {
        fx.Dispose();
        backend.Dispose();
    }

    /// <summary>
    /// Matches the whole path and copies the result, so a list taken earlier does not grow with
    /// later requests.
    /// </summary>
    List<RecordedRequest> To(string path) => backend.Requests.Where(r => r.Path == path).ToList();

    /// <summary>Loads the first entry as the sign-in does for a new device.</summary>
    void Enter(bool signedIn = false)
    {
        // Signing in comes before the load, because the scene takes the platform's name for its
        // field when an identity is present.
        if (signedIn) fx.Services.SignIn(_ => { });
        fx.World.Scenes.LoadScene("FirstEntry");
        fx.Step(2);
    }

    /// <summary>
    /// Field is the input's own text, while Shown is what its text component draws; they differ for
    /// names that need shaping.
    /// </summary>
    string Field => fx.FirstEntry.inputName.Text;
    string Shown => fx.FirstEntry.inputName.GameObject.GetComponent<UIText>()!.Text;

    /// <summary>
    /// Enter confirms the prompt and with it the name, so callers do not press Save afterwards.
    /// </summary>
    void Rename(string typed)
    {
        fx.Click(FirstEntryScene.ChangeNameButton);
        fx.Type(typed);
        fx.Key(TextKey.Enter);
    }

    [Fact]
    public void A_device_with_a_token_sees_no_dialog_and_sends_nothing()
    {
        Preferences.SetString("playerToken", "tok");
        Enter();
        // A few more frames give a wrongly started sign-up time to show itself before the request
        // list is checked.
        fx.Step(5);
        Assert.Null(fx.Dialog);
        Assert.Empty(backend.Requests);
    }

    [Fact]
    public void The_sign_up_shows_loading_then_the_backends_name_and_keeps_token_and_name()
    {
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl 155"));
        // Held back, the reply cannot arrive within the first frames, so the loading dialog is
        // certain to be there to see.
        backend.Hold();
        Enter();
        Assert.Equal("LOADING", fx.Dialog);

        backend.Release();
        fx.Deliver();

        Assert.Null(fx.Dialog);
        Assert.Equal("Witty Owl 155", Field);
        Assert.Equal(("tok-1", "Witty Owl 155"), (Preferences.GetString("playerToken"), Preferences.GetString("name")));
        // The device has no token before its sign-up, so this request goes out without one.
        Assert.Null(To("/api/v1/anonymous").Single().Header("Authorization"));
    }

    [Fact]
    public void A_right_to_left_name_from_the_backend_shows_shaped_and_is_kept_as_read()
    {
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "علي"));
        Enter();
        fx.Deliver();

        // The three letters in their joined forms and in drawing order: final yeh, medial lam,
        // initial ain, the reverse of the order in which they are read and stored.
        Assert.Equal("\uFEF2\uFEE0\uFECB", Shown);
        Assert.Equal("علي", Preferences.GetString("name"));
        // Unchanged, so Save sends nothing: the stored name is the name as read, not as drawn.
        fx.Click(FirstEntryScene.SaveButton);
        fx.Step(2);
        Assert.Empty(To("/api/v1/user/name"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keeping_the_backends_name_opens_the_game_without_a_name_request(bool throughPrompt)
    {
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl"));
        Enter();
        fx.Deliver();

        // Both ways end in the same comparison with the stored name; an equal name opens the game
        // without a request.
        if (throughPrompt) Rename("Witty Owl");
        else fx.Click(FirstEntryScene.SaveButton);
        fx.Step(2);

        Assert.Equal("Game", fx.Scene);
        Assert.Null(fx.Dialog);
        // The one request is the sign-up, so neither a name nor an association was sent.
        Assert.Equal(["/api/v1/anonymous"], backend.Requests.Select(r => r.Path));
        Assert.Equal(("tok-1", "Witty Owl"), (Preferences.GetString("playerToken"), Preferences.GetString("name")));
    }

    [Fact]
    public void A_cancelled_prompt_leaves_the_field_and_an_empty_name_does_nothing()
    {
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl"));
        Enter();
        fx.Deliver();

        // Escape drops what was typed, so the field keeps the backend's name.
        fx.Click(FirstEntryScene.ChangeNameButton);
        fx.Type("Zoé");
        fx.Key(TextKey.Escape);
        Assert.Equal("Witty Owl", Field);

        // Calls the prompt's completion directly with three spaces. They are trimmed to an empty
        // field, and Save then sends nothing and stays in the scene.
        fx.FirstEntry.HandleSingleFieldPromptCompletion(TextTag.PromptOk, "   ");
        fx.Click(FirstEntryScene.SaveButton);
        fx.Step(3);

        Assert.Equal("", Field);
        Assert.Null(fx.Dialog);
        Assert.Single(backend.Requests);
        Assert.Equal("FirstEntry", fx.Scene);
    }

    [Fact]
    public void A_typed_name_goes_to_the_backend_and_the_game_opens()
    {
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl"))
            .On("/api/v1/user/name", Replies.Profile);
        Enter();
        fx.Deliver();

        fx.Click(FirstEntryScene.ChangeNameButton);
        Assert.NotNull(fx.World.FindObject(InGamePrompt.ObjectName));
        // The two pieces join to "  Élodie Ça"; the outer spaces are trimmed and the inner one is
        // kept, giving the "Élodie Ça" that is sent and stored.
        fx.Type("  Élodie ");
        fx.Type("Ça");
        backend.Hold();
        fx.Click(InGamePrompt.OkButton);
        Assert.Equal("LOADING", fx.Dialog);
        backend.Release();
        fx.Deliver();

        var sent = To("/api/v1/user/name").Single();
        // Skip(1) leaves the request's first field out of the comparison; name has to be the only
        // one after it.
        Assert.Equal([("name", "Élodie Ça")], sent.Fields().Skip(1));
        Assert.Equal("Bearer tok-1", sent.Header("Authorization"));
        Assert.Equal("Élodie Ça", Preferences.GetString("name"));
        Assert.Equal("Game", fx.Scene);
    }

    [Fact]
    public void A_failed_sign_up_offers_retry_until_it_succeeds()
    {
        // Answers are used in order, one for each request: the sign-up fails with 503, the first
        // retry with 500, and the second retry gets the account.
        replies.On("/api/v1/anonymous", new ScriptedReply(503, "503 Service Unavailable"), new ScriptedReply(500, """{"message":"busy"}"""),
            Replies.Account("tok-3", "Third"));
        Enter();
        fx.Deliver();
        Assert.Equal(AccountFixture.Retry, fx.Dialog);
        Assert.Equal("RETRY", fx.DialogButton("YesButton"));
        // There is no second button, so the player can only try again: without an account there is
        // nothing to go on with.
        Assert.Null(fx.DialogButton("NoButton"));

        backend.Hold();
        fx.Click("YesButton");
        Assert.Equal("LOADING", fx.Dialog);
        backend.Release();
        fx.Deliver();
        Assert.Equal(AccountFixture.Retry, fx.Dialog);
        fx.Click("YesButton");
        fx.Deliver();

        Assert.Null(fx.Dialog);
        Assert.Equal(3, To("/api/v1/anonymous").Count);
        Assert.Equal("tok-3", Preferences.GetString("playerToken"));
        Assert.Equal("Third", Field);
    }

    /// <summary>
    /// The bodies in turn: no data at all, no token, an empty token, a token with a line break, and
    /// one with a letter outside ASCII. The last two matter because the token is sent in the
    /// Authorization header, where a line break would begin another header.
    /// </summary>
    [Theory]
    [InlineData("""{"result":"success"}""")]
    [InlineData("""{"result":"success","data":{"user":{"name":"No Token"}}}""")]
    [InlineData("""{"result":"success","data":{"token":"","user":{"name":"Empty"}}}""")]
    [InlineData("{\"result\":\"success\",\"data\":{\"token\":\"abc\\r\\nSet-Cookie: x\",\"user\":{\"name\":\"Bad\"}}}")]
    [InlineData("{\"result\":\"success\",\"data\":{\"token\":\"t\u00f6ken\",\"user\":{\"name\":\"Bad\"}}}")]
    public void A_sign_up_reply_without_a_usable_token_is_a_failed_sign_up_and_stores_nothing(string body)
    {
        // The status is 200 in each case, so it is the content of the reply that makes the sign-up
        // fail.
        replies.On("/api/v1/anonymous", new ScriptedReply(200, body));
        Enter();
        fx.Deliver();

        Assert.Equal(AccountFixture.Retry, fx.Dialog);
        Assert.False(Preferences.HasKey("playerToken"));
        Assert.False(Preferences.HasKey("name"));
        // A bad reply is handled as a failure of the request and does not surface as a logged
        // error.
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void A_failed_name_is_retried_with_the_same_name_until_it_is_taken()
    {
        // Save's request meets the 500, the first retry the 503, and the second retry the profile,
        // which makes three requests in all.
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl"))
            .On("/api/v1/user/name", new ScriptedReply(500, "{}"), new ScriptedReply(503, ""), Replies.Profile);
        Enter();
        fx.Deliver();
        Rename("Zoé");
        fx.Deliver();
        Assert.Equal(AccountFixture.Retry, fx.Dialog);
        // The name is kept on the device although the backend has not taken it yet.
        Assert.Equal("Zoé", Preferences.GetString("name"));

        fx.Click("YesButton");
        fx.Deliver();
        Assert.Equal(AccountFixture.Retry, fx.Dialog);
        fx.Click("YesButton");
        fx.Deliver();

        // The player types the name once; each retry sends it again without reopening the prompt.
        Assert.Equal(["Zoé", "Zoé", "Zoé"], To("/api/v1/user/name").Select(r => r.Field("name")));
        Assert.Equal("Game", fx.Scene);
    }

    [Fact]
    public void Signed_in_the_field_shows_the_platform_name_and_save_ties_the_new_account()
    {
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl"))
            .On("/api/v1/user/associateAccount", Replies.Account("tok-tied", "Platform Name"))
            .On("/api/v1/user/progress", Replies.Progress);
        Enter(signedIn: true);
        fx.Deliver();
        // The field offers the platform's name while the preferences keep the backend's. The
        // association below sends the one in the field.
        Assert.Equal(fx.Services.UserName, Field);
        Assert.Equal("Witty Owl", Preferences.GetString("name"));

        backend.Hold();
        fx.Click(FirstEntryScene.SaveButton);
        Assert.Equal("LOADING", fx.Dialog);
        backend.Release();
        fx.Deliver();

        var associate = To("/api/v1/user/associateAccount").Single();
        // The first attempt goes out with "from_backend" before the player has been asked
        // anything.
        Assert.Equal([("platform", "google"), ("platform_id", fx.Services.UserId), ("name", fx.Services.UserName), ("replace", "from_backend")],
            associate.Fields().Skip(1));
        Assert.Equal("Bearer tok-1", associate.Header("Authorization"));
        // The token and name in the reply replace those of the sign-up, and Platform_id records
        // the identity the account is now tied to.
        Assert.Equal(("tok-tied", "Platform Name", fx.Services.UserId),
            (Preferences.GetString("playerToken"), Preferences.GetString("name"), Preferences.GetString("Platform_id")));
        Assert.Contains("associate succeeded", fx.Lines);
        Assert.Single(To("/api/v1/user/progress"));
        Assert.Equal("Game", fx.Scene);
    }

    [Theory]
    [InlineData("SERVER", "YesButton", "from_backend")]
    [InlineData("LOCAL", "NoButton", "from_local")]
    public void A_refused_association_asks_server_or_local_and_the_choice_settles_it(string caption, string button, string replace)
    {
        // The first refusal answers Save and brings the question; the second answers the first
        // choice and brings it back; the third reply accepts the repeated choice.
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl"))
            .On("/api/v1/user/associateAccount", Replies.Refused(), Replies.Refused(), Replies.Account("tok-chosen", "Chosen"))
            .On("/api/v1/user/progress", Replies.Progress);
        Enter(signedIn: true);
        fx.Deliver();
        fx.Click(FirstEntryScene.SaveButton);
        fx.Deliver();
        Assert.Contains("response:This identity holds progress on another account.", fx.Lines);
        Assert.Equal(AccountFixture.Question, fx.Dialog);
        Assert.Equal(("SERVER", "LOCAL"), (fx.DialogButton("YesButton"), fx.DialogButton("NoButton")));

        backend.Hold();
        fx.Click(button);
        Assert.Equal("LOADING", fx.Dialog);
        backend.Release();
        fx.Deliver();
        Assert.Equal(AccountFixture.Question, fx.Dialog);
        fx.Click(button);
        fx.Deliver();

        // For LOCAL the three requests carry from_backend, from_local, from_local: only the
        // requests after the question follow the player's choice.
        Assert.Equal(["from_backend", replace, replace], To("/api/v1/user/associateAccount").Select(r => r.Field("replace")));
        Assert.All(To("/api/v1/user/associateAccount"), r => Assert.Equal(fx.Services.UserName, r.Field("name")));
        Assert.Equal(("tok-chosen", "Chosen", fx.Services.UserId),
            (Preferences.GetString("playerToken"), Preferences.GetString("name"), Preferences.GetString("Platform_id")));
        Assert.Equal("Game", fx.Scene);
        Assert.NotEmpty(caption);
    }

    [Theory]
    [InlineData(false, "from_backend")]
    [InlineData(true, "from_local")]
    public void An_association_that_never_reaches_the_backend_offers_retry_of_the_same(bool afterChoosingLocal, string replace)
    {
        using var port = new BackendPort();
        // The shared fixture closes before another opens, since both would be reached through the
        // same static Preferences.
        fx.Dispose();
        using var dead = new AccountFixture(port.Address);
        var up = port.Listen();
        up.Reply = new Replies().On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl"))
            .On("/api/v1/user/associateAccount", Replies.Refused()).Answer;
        dead.Services.SignIn(_ => { });
        dead.World.Scenes.LoadScene("FirstEntry");
        dead.Step(2);
        dead.Deliver();
        if (afterChoosingLocal)
        {
            dead.Click(FirstEntryScene.SaveButton);
            dead.Deliver();
            Assert.Equal(AccountFixture.Question, dead.Dialog);
        }
        // The port refuses only from here on, after the sign-up and, in the second case, the
        // question have been answered. What fails is therefore the association alone.
        port.Refuse();

        // No answers the open question and sends from_local; Save, where nothing has been asked,
        // sends from_backend.
        dead.Click(afterChoosingLocal ? "NoButton" : FirstEntryScene.SaveButton);
        dead.Deliver();

        Assert.Contains("associate failed", dead.Lines);
        Assert.Equal(AccountFixture.Retry, dead.Dialog);
        Assert.Equal("RETRY", dead.DialogButton("YesButton"));
        Assert.Null(dead.DialogButton("NoButton"));
        // A refused connection can fail within the click's own frame, so the loading dialog may never be seen:
        // the second failure is what shows that the retry went out.
        var failures = dead.Lines.Count(l => l == "associate failed");
        // This retry still meets a closed port, so it must add exactly one more failure and leave
        // the same dialog.
        dead.Click("YesButton");
        dead.Deliver();
        Assert.Equal(failures + 1, dead.Lines.Count(l => l == "associate failed"));
        Assert.Equal(AccountFixture.Retry, dead.Dialog);

        // A new listener on the same address. It has no sign-up scripted, and its own request list
        // holds only what arrives after the outage.
        var back = port.Listen();
        back.Reply = new Replies().On("/api/v1/user/associateAccount", Replies.Account("tok-tied", "Tied"))
            .On("/api/v1/user/progress", Replies.Progress).Answer;
        dead.Click("YesButton");
        dead.Deliver();

        // The choice survives two failed attempts: the retry repeats from_local after Local was
        // chosen and does not fall back to from_backend.
        Assert.Equal(replace, back.Requests.Single(r => r.Path == "/api/v1/user/associateAccount").Field("replace"));
        Assert.Equal(("tok-tied", dead.Services.UserId), (Preferences.GetString("playerToken"), Preferences.GetString("Platform_id")));
        Assert.Equal("Game", dead.Scene);
        Assert.Empty(dead.Errors);
    }

    [Fact]
    public void A_silent_association_offers_retry_after_the_deadline_and_no_late_reply_arrives()
    {
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl"))
            .On("/api/v1/user/associateAccount", Replies.Account("tok-late", "Late"));
        Enter(signedIn: true);
        fx.Deliver();
        backend.Hold();
        fx.Click(FirstEntryScene.SaveButton);
        // Half a second past the deadline, with the reply still held, so the request has been
        // given up.
        fx.StepSeconds(Deadline.Seconds + 0.5);

        Assert.Contains("response:timeout", fx.Lines);
        Assert.Equal(AccountFixture.Retry, fx.Dialog);
        // The held reply is let go only now, with thirty frames to arrive in. The token must stay
        // "tok-1", because the request it belongs to is already over.
        backend.Release();
        fx.Step(30);
        Assert.Equal("tok-1", Preferences.GetString("playerToken"));
        Assert.Equal(AccountFixture.Retry, fx.Dialog);
    }

    [Fact]
    public void An_association_the_backend_refuses_as_another_accounts_asks_server_or_local()
    {
        // The 409 status brings the question here; outages and server errors bring only a retry.
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl"))
            .On("/api/v1/user/associateAccount", new ScriptedReply(409, """{"message":"Tied elsewhere."}"""));
        Enter(signedIn: true);
        fx.Deliver();
        fx.Click(FirstEntryScene.SaveButton);
        fx.Deliver();

        Assert.Equal(AccountFixture.Question, fx.Dialog);
        Assert.Single(To("/api/v1/anonymous"));
    }

    /// <summary>
    /// Outages, server errors, and replies with status 200 that are unreadable or report an error.
    /// None of them says that the identity belongs to another account, so none may bring the
    /// question.
    /// </summary>
    [Theory]
    [InlineData(503, """{"message":"The service cannot reach its database just now; try again shortly."}""")]
    [InlineData(503, "503 Service Unavailable")]
    [InlineData(502, "<html><body><h1>502 Bad Gateway</h1></body></html>")]
    [InlineData(500, "{}")]
    [InlineData(500, "<html><body><h1>Internal Server Error</h1></body></html>")]
    [InlineData(200, "garbage")]
    [InlineData(200, """{"result":"error"}""")]
    public void An_association_met_by_an_outage_or_an_error_offers_retry_and_not_the_question(int status, string body)
    {
        // The fault answers Save; the account is for the retry, which needs no new sign-up.
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl"))
            .On("/api/v1/user/associateAccount", new ScriptedReply(status, body), Replies.Account("tok-tied", "Tied"))
            .On("/api/v1/user/progress", Replies.Progress);
        Enter(signedIn: true);
        fx.Deliver();
        fx.Click(FirstEntryScene.SaveButton);
        fx.Deliver();

        Assert.Equal(AccountFixture.Retry, fx.Dialog);
        // A stored question would be asked again at the next launch, so a mere fault must leave
        // none behind.
        Assert.False(Preferences.HasKey("pendingQuestion"));
        fx.Click("YesButton");
        fx.Deliver();

        Assert.Equal("tok-tied", Preferences.GetString("playerToken"));
        Assert.Equal("Game", fx.Scene);
    }

    [Fact]
    public void A_rejected_token_on_association_starts_a_new_account_whose_save_runs_once()
    {
        // Two accounts are queued for the sign-up: the first gets the token that is refused at the
        // association, the second replaces it.
        replies.On("/api/v1/anonymous", Replies.Account("tok-old", "Old Owl"), Replies.Account("tok-new", "New Fox"))
            .On("/api/v1/user/associateAccount", Replies.Unauthorized, Replies.Account("tok-tied", "Tied"))
            .On("/api/v1/user/progress", Replies.Progress);
        Enter(signedIn: true);
        fx.Deliver();
        fx.Click(FirstEntryScene.SaveButton);
        fx.Deliver();

        Assert.Contains("response:401 Unauthorized", fx.Lines);
        // The 401 leads straight to a new sign-up, with neither a retry nor a question for the
        // player.
        Assert.Null(fx.Dialog);
        Assert.Equal(2, To("/api/v1/anonymous").Count);
        Assert.Equal(("tok-new", "New Fox"), (Preferences.GetString("playerToken"), Preferences.GetString("name")));
        Assert.Equal(fx.Services.UserName, Field);

        fx.Click(FirstEntryScene.SaveButton);
        fx.Deliver();

        // One press, one association: the second sign-up replaced Save's action instead of adding a second.
        var associations = To("/api/v1/user/associateAccount");
        Assert.Equal(2, associations.Count);
        // The second association carries the new account's token, not the refused one.
        Assert.Equal("Bearer tok-new", associations[1].Header("Authorization"));
        Assert.Equal("tok-tied", Preferences.GetString("playerToken"));
        Assert.Single(To("/api/v1/user/progress"));
    }

    [Fact]
    public void Signed_in_a_typed_name_is_saved_as_a_name_without_tying_the_account()
    {
        replies.On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl"))
            .On("/api/v1/user/name", Replies.Profile);
        Enter(signedIn: true);
        fx.Deliver();
        // A name typed by the player differs from the one offered, so it takes the name request
        // even though an identity is present.
        Rename("تيمور");
        fx.Deliver();

        Assert.Equal("تيمور", To("/api/v1/user/name").Single().Field("name"));
        Assert.Empty(To("/api/v1/user/associateAccount"));
        Assert.Equal("Game", fx.Scene);
    }

    [Fact]
    public void A_silent_backend_gets_retry_after_the_deadline_and_the_account_once_it_is_back()
    {
        replies.On("/api/v1/anonymous", Replies.Account("tok-back", "Back Again"));
        backend.Hold();
        Enter();
        // Checked on both sides of the limit: half a second before it the dialog still says
        // LOADING, and one second later, half a second past it, the retry is offered.
        fx.StepSeconds(Deadline.Seconds - 0.5);
        Assert.Equal("LOADING", fx.Dialog);
        fx.StepSeconds(1);
        Assert.Equal(AccountFixture.Retry, fx.Dialog);
        // A request that was given up must also leave the loading list.
        Assert.Empty(ServerComponent.Instance.loadingItems);

        // Released before the click, so the retry's own request is answered at once.
        backend.Release();
        fx.Click("YesButton");
        fx.Deliver();

        Assert.Null(fx.Dialog);
        Assert.Equal("tok-back", Preferences.GetString("playerToken"));
        Assert.Equal("Back Again", Field);
    }

    [Fact]
    public void A_dead_backend_gets_retry_at_once_and_the_account_once_the_backend_listens()
    {
        fx.Dispose();
        // Nothing listens on the port yet, so the connection itself is refused and the retry shows
        // without waiting for the deadline.
        using var port = new BackendPort();
        using var dead = new AccountFixture(port.Address);
        dead.World.Scenes.LoadScene("FirstEntry");
        dead.Step(2);
        dead.Deliver();
        Assert.Equal(AccountFixture.Retry, dead.Dialog);
        Assert.Empty(dead.Errors);

        // Listening begins at the address the fixture was built with, so the same launch reaches
        // the backend on its next try.
        port.Listen().Reply = _ => Replies.Account("tok-up", "Up Again");
        dead.Click("YesButton");
        dead.Deliver();

        Assert.Null(dead.Dialog);
        Assert.Equal("tok-up", Preferences.GetString("playerToken"));
    }
}
