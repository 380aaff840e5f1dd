/*
 * Plays the sign-in at launch against a scripted backend and checks where the player ends up: the
 * scene, the dialog, the stored token, name and platform id, the log, and the account requests
 * sent. A test scripts its replies by path, builds the fixture, then seeds the static Preferences
 * through KnownDevice when the device should already have an account, and only then starts the
 * sign-in. After that it either delivers the replies or steps game time. Tests that look at a
 * launch while a request is unanswered hold the backend before the sign-in and release it
 * afterwards.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;

namespace VorpoBalloon.Game.Tests.Startup;

/// <summary>The sign-in at launch against a scripted backend, in both start-up modes.</summary>
public sealed class SocialAuthTests : IDisposable
{
    /// <summary>
    /// The token a known device starts with. Finding it still stored after a failure shows that the
    /// account was neither replaced nor dropped.
    /// </summary>
    const string Token = "tok-stored";
    readonly ScriptedBackend backend = new();
    readonly Replies replies = new();
    /// <summary>
    /// Null until a test builds its fixture, through Launch or directly when it needs another
    /// address; Dispose allows for a test that failed before that.
    /// </summary>
    AccountFixture fx = null!;

    /// <summary>
    /// Binds the method of the one Replies instance, so replies a test scripts later with On are
    /// still the ones served.
    /// </summary>
    public SocialAuthTests() => backend.Reply = replies.Answer;

    /// <summary>
    /// The fixture goes before the backend, so its launch is torn down while the address it talks
    /// to still exists.
    /// </summary>
    public void Dispose()
    {
        fx?.Dispose();
        backend.Dispose();
    }

    /// <summary>
    /// Sequenced start-up keeps a known device on the splash until its account requests settle or a
    /// deadline passes; parallel start-up shows the game at once. With platform false the platform
    /// sign-in fails. The fixture is kept in the field for Dispose, so a test that needs a second
    /// launch builds and disposes that one itself.
    /// </summary>
    AccountFixture Launch(bool sequenced, bool platform = true)
    {
        fx = new AccountFixture(backend.BaseUrl, sequenced, platform: platform);
        return fx;
    }

    /// <summary>The account requests sent, in order: not the splash's configuration or the push registration.</summary>
    IEnumerable<string> Paths => backend.Requests.Select(r => r.Path).Where(p => p is not ("/api/v1/user/config" or "/api/v1/user/onesignal"));
    /// <summary>
    /// Takes the latest request to the path, and throws when there was none, which fails the test
    /// before any field is compared.
    /// </summary>
    RecordedRequest Sent(string path) => backend.Requests.Last(r => r.Path == path);

    /// <summary>
    /// Seeds the preferences of a device that already has an account. A null argument writes
    /// nothing, so a null platformId means an account not yet tied to an identity. The keys are
    /// spelled out here, so renaming a stored key breaks these tests just as it would lose the
    /// accounts of existing installations.
    /// </summary>
    void KnownDevice(string? platformId, string? name = "Stored Name")
    {
        Preferences.SetString("playerToken", Token);
        if (name != null) Preferences.SetString("name", name);
        if (platformId != null) Preferences.SetString("Platform_id", platformId);
    }

    /// <summary>
    /// The stored platform id equals the identity that signs in, so the account counts as tied and
    /// no association is sent: progress is the sole account request.
    /// </summary>
    [Fact]
    public void Sequenced_a_known_tied_device_waits_at_the_dialog_for_the_progress_then_plays()
    {
        replies.On("/api/v1/user/progress", Replies.Progress);
        Launch(sequenced: true);
        KnownDevice(fx.SignedInBefore());
        backend.Hold();

        fx.SignIn(silent: true);
        Assert.Equal("Loading User Information", fx.Dialog);
        Assert.Contains("previously authenticated", fx.Lines);
        // Ten steps with the reply held must leave the launch on the splash; without the hold, a
        // quick loopback answer could already have moved it on.
        fx.Step(10);
        Assert.Equal("Splash", fx.Scene);

        backend.Release();
        fx.Deliver();

        Assert.Equal(["/api/v1/user/progress"], Paths);
        Assert.Equal("Game", fx.Scene);
        Assert.Null(fx.Dialog);
        Assert.Equal(2, VorpoBalloonGame.Instance.user.changedName);
    }

    /// <summary>
    /// The game scene is checked while the backend is still held, so it cannot have waited for the
    /// progress. Comparing the whole path list then catches a second load as well as a missing one.
    /// </summary>
    [Fact]
    public void Parallel_a_known_tied_device_plays_at_once_and_loads_its_progress_once()
    {
        replies.On("/api/v1/user/progress", Replies.Progress);
        Launch(sequenced: false);
        KnownDevice(fx.SignedInBefore());
        backend.Hold();

        fx.SignIn(silent: true);

        Assert.Equal("Game", fx.Scene);
        Assert.Null(fx.Dialog);
        backend.Release();
        fx.Deliver();
        Assert.Equal(["/api/v1/user/progress"], Paths);
    }

    /// <summary>
    /// Two things fail here, the platform sign-in and the progress load, and neither may keep the
    /// player from the game.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_known_device_whose_sign_in_fails_plays_with_its_account_and_is_ready_once(bool sequenced)
    {
        replies.On("/api/v1/user/progress", new ScriptedReply(500, """{"message":"down"}"""));
        Launch(sequenced, platform: false);
        KnownDevice(platformId: null);
        // Counting starts before the sign-in, so the check for 1 fails on a missing announcement
        // and equally on one made twice, once for each failure.
        var ready = 0;
        NotificationCenter.instance.AddObserver((_, _) => ready++, VorpoBalloonGame.Ready);

        fx.SignIn();
        fx.Deliver();

        Assert.Contains("Not Authenticated", fx.Lines);
        Assert.Equal("Game", fx.Scene);
        Assert.Equal(1, ready);
        Assert.Equal(["/api/v1/user/progress"], Paths);
    }

    /// <summary>
    /// PLATFORM is a marker, since attribute arguments must be constants: the assertion swaps it
    /// for the platform's user name, which is what gets sent when no name is stored.
    /// </summary>
    [Theory]
    [InlineData(true, "Stored Name", "Stored Name")]
    [InlineData(false, "Stored Name", "Stored Name")]
    [InlineData(true, null, "PLATFORM")]
    public void A_known_device_not_yet_tied_ties_its_account_with_its_name(bool sequenced, string? stored, string sent)
    {
        replies.On("/api/v1/user/associateAccount", Replies.Account("tok-new", "Server Name"))
            .On("/api/v1/user/progress", Replies.Progress);
        Launch(sequenced);
        var id = fx.SignedInBefore();
        // An id is stored, but not that of the identity signing in. The device therefore counts as
        // untied, just as it would with no id at all.
        KnownDevice("another-id", stored);

        fx.SignIn();
        fx.Deliver();

        var associate = Sent("/api/v1/user/associateAccount");
        // The first form field is skipped; the remaining ones must match in order as well as in
        // value.
        Assert.Equal([("platform", "google"), ("platform_id", id), ("name", sent == "PLATFORM" ? fx.Services.UserName : sent), ("replace", "from_backend")],
            associate.Fields().Skip(1));
        // The association is sent under the old token. The token, name and id in its reply replace
        // the stored ones only afterwards.
        Assert.Equal("Bearer " + Token, associate.Header("Authorization"));
        Assert.Equal(("tok-new", "Server Name", id),
            (Preferences.GetString("playerToken"), Preferences.GetString("name"), Preferences.GetString("Platform_id")));
        Assert.Equal("Game", fx.Scene);
        Assert.Single(Paths, p => p == "/api/v1/user/progress");
        // The id opens the account on the backend: the log gets a fingerprint, never the id.
        Assert.Contains("trying to associate: " + SocialAuth.Shown(id), fx.Lines);
        Assert.DoesNotContain(fx.Lines, l => l.Contains(id));
    }

    /// <summary>
    /// The three replies are used up in order. The automatic attempt is refused and raises the
    /// question, Use Server is refused and raises it again, and Use Local is accepted. That gives
    /// three requests, with replace as from_backend, from_backend and from_local, and two logged
    /// failures.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_association_asks_again_after_each_refusal_until_a_choice_is_accepted(bool sequenced)
    {
        replies.On("/api/v1/user/associateAccount", Replies.Refused(), Replies.Refused(), Replies.Account("tok-local", "Local Name"))
            .On("/api/v1/user/progress", Replies.Progress);
        Launch(sequenced);
        var id = fx.SignedInBefore();
        KnownDevice(platformId: null);

        fx.SignIn();
        fx.Deliver();
        Assert.Equal(AccountFixture.Question, fx.Dialog);
        Assert.Equal(("Use Server", "Use Local"), (fx.DialogButton("YesButton"), fx.DialogButton("NoButton")));
        // In parallel start-up the question shows over the game, which is already running.
        Assert.Equal(sequenced ? "Splash" : "Game", fx.Scene);

        // Held, so the loopback's quick refusal cannot bring the question back within the click's own step.
        backend.Hold();
        fx.Click("YesButton");
        // The click closes the question at once, before its request is answered, so the dialog
        // seen after the release is a new one.
        Assert.Null(fx.Dialog);
        backend.Release();
        fx.Deliver();
        Assert.Equal(AccountFixture.Question, fx.Dialog);

        fx.Click("NoButton");
        fx.Deliver();

        Assert.Null(fx.Dialog);
        Assert.Equal(["from_backend", "from_backend", "from_local"],
            backend.Requests.Where(r => r.Path == "/api/v1/user/associateAccount").Select(r => r.Field("replace")));
        Assert.Equal(("tok-local", "Local Name", id),
            (Preferences.GetString("playerToken"), Preferences.GetString("name"), Preferences.GetString("Platform_id")));
        Assert.Equal("Game", fx.Scene);
        // Three association attempts still lead to a single progress load.
        Assert.Single(Paths, p => p == "/api/v1/user/progress");
        Assert.Equal(2, fx.Lines.Count(l => l == "associate failed"));
    }

    /// <summary>
    /// The 409 status is what separates this reply from the failures that go unasked: its message
    /// is free text and is only logged.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_backends_word_that_the_identity_holds_another_account_asks_the_question(bool sequenced)
    {
        replies.On("/api/v1/user/associateAccount", new ScriptedReply(409, """{"message":"Tied elsewhere."}"""));
        Launch(sequenced);
        fx.SignedInBefore();
        KnownDevice(platformId: null);

        fx.SignIn();
        fx.Deliver();

        Assert.Contains("response:Tied elsewhere.", fx.Lines);
        Assert.Equal(AccountFixture.Question, fx.Dialog);
        Assert.Equal(Token, Preferences.GetString("playerToken"));
        // The longest wait of a device with an account does not take the question from a player reading it.
        fx.StepSeconds(Deadline.KnownDeviceSeconds + 1);
        Assert.Equal(AccountFixture.Question, fx.Dialog);
        Assert.Equal(sequenced ? "Splash" : "Game", fx.Scene);
    }

    /// <summary>
    /// Each row holds a status, a body and a fragment expected in the logged response line. A JSON
    /// message is logged as it stands; an empty body, an empty object or an HTML page falls back to
    /// the status, so 504 with no body gives "504 Gateway Timeout". A 200 that cannot be parsed is
    /// a failure too.
    /// </summary>
    public static TheoryData<int, string, string> Failures => new()
    {
        { 503, """{"message":"The service cannot reach its database just now; try again shortly."}""", "The service cannot reach its database" },
        { 503, "503 Service Unavailable", "503 Service Unavailable" },
        { 504, "", "504 Gateway Timeout" },
        { 500, "{}", "500 Internal Server Error" },
        { 500, """{"message":"Something broke."}""", "Something broke." },
        { 500, "<html><body><h1>Internal Server Error</h1></body></html>", "500 Internal Server Error" },
        { 400, """{"message":"The field 'platform' must be 'google' or 'apple'."}""", "The field 'platform'" },
        { 429, "", "429 Too Many Requests" },
        { 200, "<html><body>Welcome to the hotel network</body></html>", "could not be read" },
        { 200, "\u0000\u00ff garbage", "could not be read" },
        // A reply in the account's shape that only says no does not say the identity is someone else's.
        { 200, """{"result":"error","data":{"token":"tok-x","user":{"name":"X"}}}""", "error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Any_other_failure_of_the_association_plays_the_stored_account_unasked(int status, string body, string logged)
    {
        // Only bodies that start with a tag are labelled as HTML. The plain-text and garbage rows
        // go out labelled as JSON, so the client cannot rely on the content type to tell whether a
        // body parses.
        replies.On("/api/v1/user/associateAccount", new ScriptedReply(status, body, body.StartsWith('<') ? "text/html" : "application/json"))
            .On("/api/v1/user/progress", Replies.Progress);
        Launch(sequenced: true);
        fx.SignedInBefore();
        KnownDevice(platformId: null);

        fx.SignIn();
        fx.Deliver();

        Assert.Contains("associate failed", fx.Lines);
        Assert.Contains(fx.Lines, l => l.StartsWith("response:") && l.Contains(logged));
        Assert.Null(fx.Dialog);
        Assert.Equal("Game", fx.Scene);
        Assert.Equal(Token, Preferences.GetString("playerToken"));
        // With no platform id stored the device stays untied, and with no pending question the
        // next launch is free to try the association again instead of asking the player.
        Assert.False(Preferences.HasKey("Platform_id"));
        Assert.False(Preferences.HasKey("pendingQuestion"));
    }

    /// <summary>
    /// The first reply refuses and raises the question; the second, a 500, answers the click. That
    /// failure settles nothing, so the player goes on with the stored account and the choice stays
    /// open.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_choice_that_fails_but_for_a_refusal_plays_the_stored_account_and_the_next_launch_asks_again(bool sequenced)
    {
        replies.On("/api/v1/user/associateAccount", Replies.Refused(), new ScriptedReply(500, "<html>oops</html>", "text/html"))
            .On("/api/v1/user/progress", Replies.Progress);
        Launch(sequenced);
        KnownDevice(platformId: null);
        fx.SignedInBefore();
        fx.SignIn();
        fx.Deliver();
        Assert.Equal(AccountFixture.Question, fx.Dialog);

        fx.Click("YesButton");
        fx.Deliver();

        Assert.Null(fx.Dialog);
        Assert.Equal("Game", fx.Scene);
        Assert.Equal(Token, Preferences.GetString("playerToken"));
        Assert.Single(Paths, p => p == "/api/v1/user/progress");

        // The refusal stands on the backend: the next launch puts the question again without asking it first.
        using var next = new AccountFixture(backend.BaseUrl, sequenced, fx.PlatformDirectory, dataDirectory: fx.DataDirectory);
        // Counted before the second sign-in. An unchanged count afterwards shows that the question
        // came from what the first launch stored in the shared data directory, not from a new
        // refusal.
        var sent = backend.Requests.Count(r => r.Path == "/api/v1/user/associateAccount");
        next.SignIn();
        next.Deliver();
        Assert.Equal(AccountFixture.Question, next.Dialog);
        Assert.Equal(sent, backend.Requests.Count(r => r.Path == "/api/v1/user/associateAccount"));
    }

    /// <summary>
    /// The refused association leads to a lookup by identity, which here fails without a clear
    /// answer: 401, 500, or a 200 that is not JSON. None of these says that the account is gone, so
    /// the token must survive.
    /// </summary>
    [Theory]
    [InlineData(true, 401, "")]
    [InlineData(false, 401, "")]
    [InlineData(true, 500, "{}")]
    [InlineData(false, 200, "not json")]
    public void A_refused_token_is_kept_when_the_identitys_account_cannot_be_looked_for(bool sequenced, int retrieveStatus, string body)
    {
        replies.On("/api/v1/user/associateAccount", Replies.Unauthorized)
            .On("/api/v1/retrieveAccount", new ScriptedReply(retrieveStatus, body))
            .On("/api/v1/user/progress", Replies.Unauthorized);
        Launch(sequenced);
        fx.SignedInBefore();
        KnownDevice(platformId: null);

        fx.SignIn();
        fx.Deliver();
        fx.Deliver();

        Assert.Contains("the stored token was refused", fx.Lines);
        Assert.Contains("the stored account is kept and looked for again at the next launch", fx.Lines);
        // The progress request is answered as unauthorized too, yet the lookup may run only once
        // in a launch.
        Assert.Single(Paths, p => p == "/api/v1/retrieveAccount");
        Assert.Null(fx.Dialog);
        Assert.Equal("Game", fx.Scene);
        Assert.Equal((Token, "Stored Name"), (Preferences.GetString("playerToken"), Preferences.GetString("name")));
    }

    /// <summary>
    /// Here the lookup does get a clear answer, a 404 saying that no account is tied to the
    /// identity, so the refused token is dropped. The anonymous path answers 503 so that no new
    /// account can come from it and hide the removal.
    /// </summary>
    [Fact]
    public void A_refused_token_whose_identity_no_account_holds_goes_to_the_first_entry()
    {
        replies.On("/api/v1/user/associateAccount", Replies.Unauthorized)
            .On("/api/v1/retrieveAccount", new ScriptedReply(404, """{"message":"No account is tied to this identity."}"""))
            .On("/api/v1/anonymous", new ScriptedReply(503, "503 down"));
        Launch(sequenced: true);
        fx.SignedInBefore();
        KnownDevice(platformId: null);

        fx.SignIn();
        fx.Deliver();
        fx.StepSeconds(Deadline.KnownDeviceSeconds);

        Assert.Equal("FirstEntry", fx.Scene);
        Assert.False(Preferences.HasKey("playerToken"));
    }

    /// <summary>
    /// The first launch talks to a port that refuses connections, which must be handled like any
    /// other failed association: no question, and the token kept.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_an_untied_device_plays_with_its_account_unasked_and_the_next_launch_ties_it(bool sequenced)
    {
        using var port = new BackendPort();
        // Built directly because Launch always points at the scripted backend, which has to stay
        // unreached until the second launch.
        fx = new AccountFixture(port.Address, sequenced);
        var id = fx.SignedInBefore();
        KnownDevice(platformId: null);

        fx.SignIn();
        fx.Deliver();

        Assert.Contains("associate failed", fx.Lines);
        Assert.Contains(fx.Lines, l => l.StartsWith("response:") && l.Contains("refused", StringComparison.OrdinalIgnoreCase));
        Assert.Null(fx.Dialog);
        Assert.Equal("Game", fx.Scene);
        Assert.Equal(Token, Preferences.GetString("playerToken"));
        Assert.False(Preferences.HasKey("Platform_id"));

        replies.On("/api/v1/user/associateAccount", Replies.Account("tok-tied", "Tied"))
            .On("/api/v1/user/progress", Replies.Progress);
        // Reusing both directories carries the stored token and the platform identity over, so
        // this launch sees the same untied device, now with a backend that answers.
        using var next = new AccountFixture(backend.BaseUrl, sequenced, fx.PlatformDirectory, dataDirectory: fx.DataDirectory);
        next.SignIn();
        next.Deliver();

        Assert.Equal("from_backend", Sent("/api/v1/user/associateAccount").Field("replace"));
        Assert.Equal(("tok-tied", id), (Preferences.GetString("playerToken"), Preferences.GetString("Platform_id")));
        Assert.Equal("Game", next.Scene);
    }

    /// <summary>
    /// No account is seeded, so the launch has only the identity to go by. The retrieval must
    /// therefore carry no Authorization header, and its reply supplies the token, the name and the
    /// tie.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_device_finds_its_account_again_through_the_identity(bool sequenced)
    {
        replies.On("/api/v1/retrieveAccount", Replies.Account("tok-found", "Found Name"))
            .On("/api/v1/user/progress", Replies.Progress);
        Launch(sequenced);
        var id = fx.SignedInBefore();

        fx.SignIn();
        fx.Deliver();

        var retrieve = Sent("/api/v1/retrieveAccount");
        Assert.Null(retrieve.Header("Authorization"));
        Assert.Equal([("platform", "google"), ("platform_id", id)], retrieve.Fields().Skip(1));
        Assert.Equal(("tok-found", "Found Name", id),
            (Preferences.GetString("playerToken"), Preferences.GetString("name"), Preferences.GetString("Platform_id")));
        Assert.Contains("retrieving account succeeded", fx.Lines);
        Assert.Contains("Retrieveing account: " + SocialAuth.Shown(id), fx.Lines);
        Assert.Equal("Game", fx.Scene);
        Assert.Single(Paths, p => p == "/api/v1/user/progress");
    }

    /// <summary>
    /// Four ways to end up without an account: a 404, a 200 that reports an error, a token
    /// containing a line break, and a success without data. In the third row the doubled
    /// backslashes leave JSON escapes, so the line break appears only once the body is parsed.
    /// </summary>
    [Theory]
    [InlineData(404, """{"message":"No account is tied to this identity."}""", "No account is tied to this identity.")]
    [InlineData(200, """{"result":"error"}""", "error")]
    // A token no header can carry is no account: stored, it would block every later request.
    [InlineData(200, "{\"result\":\"success\",\"data\":{\"token\":\"a\\r\\nX-Evil: 1\",\"user\":{\"name\":\"N\"}}}", "no request header can carry")]
    [InlineData(200, """{"result":"success"}""", "holds no account token")]
    public void A_new_device_without_an_account_on_the_backend_goes_to_the_first_entry(int status, string body, string logged)
    {
        replies.On("/api/v1/retrieveAccount", new ScriptedReply(status, body))
            .On("/api/v1/anonymous", new ScriptedReply(503, "503 down"));
        Launch(sequenced: true);
        fx.SignedInBefore();

        fx.SignIn();
        fx.Deliver();

        Assert.Equal("FirstEntry", fx.Scene);
        Assert.Contains("retrieving account failed", fx.Lines);
        Assert.Contains(fx.Lines, l => l.Contains(logged));
        Assert.False(Preferences.HasKey("Platform_id"));
        Assert.DoesNotContain("/api/v1/user/progress", Paths);
    }

    /// <summary>
    /// Without an identity there is nothing to look an account up by, so two steps are enough to
    /// reach the first entry and no retrieval may be sent.
    /// </summary>
    [Fact]
    public void A_new_device_whose_sign_in_fails_goes_to_the_first_entry_without_asking_the_backend()
    {
        replies.On("/api/v1/anonymous", new ScriptedReply(503, "503 down"));
        Launch(sequenced: false, platform: false);

        fx.SignIn();
        fx.Step(2);

        Assert.Equal("FirstEntry", fx.Scene);
        Assert.DoesNotContain("/api/v1/retrieveAccount", Paths);
    }

    /// <summary>
    /// SignedInBefore is left out on purpose: the identity file must come from this sign-in, and
    /// the id sent to the backend must be the one just made.
    /// </summary>
    [Fact]
    public void The_first_sign_in_of_a_computer_makes_its_identity_and_goes_on_as_authenticated()
    {
        replies.On("/api/v1/retrieveAccount", new ScriptedReply(404, """{"message":"none"}"""))
            .On("/api/v1/anonymous", new ScriptedReply(503, "503 down"));
        Launch(sequenced: false);

        fx.SignIn();
        fx.Deliver();

        Assert.Contains("Authenticated", fx.Lines);
        Assert.True(File.Exists(Path.Combine(fx.PlatformDirectory, LocalGameServices.FileName)));
        Assert.Equal(fx.Services.UserId, Sent("/api/v1/retrieveAccount").Field("platform_id"));
    }

    [Fact]
    public void A_second_start_of_the_sign_in_does_not_activate_the_sign_in_again()
    {
        replies.On("/api/v1/user/progress", Replies.Progress);
        Launch(sequenced: false);
        var counting = new CountingSignIn(fx.Services);
        // Swapped in before the first start so that its activation is counted. Any later, and a
        // correct second start would leave the count at 0 instead of 1.
        PlatformServices.SignIn = counting;
        KnownDevice(fx.SignedInBefore());

        fx.SignIn();
        SocialAuth.Instance!.InitSocialLogin();

        Assert.Equal(1, counting.Activations);
        Assert.True(SocialAuth.Instance.isInitialized);
    }

    /// <summary>
    /// The hold keeps the retrieval unanswered when stopAll runs. The stored token then shows that
    /// its reply was still taken, and the game scene that the launch went on from there.
    /// </summary>
    [Fact]
    public void The_retrieval_and_the_progress_load_survive_a_screens_stop_all()
    {
        replies.On("/api/v1/retrieveAccount", Replies.Account("tok-found", "Found"))
            .On("/api/v1/user/progress", Replies.Progress);
        Launch(sequenced: true);
        fx.SignedInBefore();
        backend.Hold();

        fx.SignIn(silent: true);
        ServerComponent.Instance.stopAll();
        backend.Release();
        fx.Deliver();
        Assert.Equal("tok-found", Preferences.GetString("playerToken"));
        Assert.Equal("Game", fx.Scene);
    }

    /// <summary>
    /// The scripted reply is a valid account, so lateness is the only reason to ignore it. Time is
    /// checked on both sides of the deadline: still on the splash half a second before, at the
    /// first entry half a second after.
    /// </summary>
    [Fact]
    public void A_silent_backend_sends_a_new_device_to_the_first_entry_after_the_deadline_and_a_late_account_is_ignored()
    {
        replies.On("/api/v1/retrieveAccount", Replies.Account("tok-late", "Late"));
        Launch(sequenced: true);
        fx.SignedInBefore();
        backend.Hold();

        fx.SignIn(silent: true);
        fx.StepSeconds(Deadline.Seconds - 0.5);
        Assert.Equal("Splash", fx.Scene);
        fx.StepSeconds(1);

        Assert.Equal("FirstEntry", fx.Scene);
        Assert.Contains("timeout", fx.Lines);
        backend.Release();
        // These steps give the released reply time to arrive; checking straight after the release
        // could pass before it had come in.
        fx.Step(30);
        Assert.NotEqual("tok-late", Preferences.GetString("playerToken"));
    }

    /// <summary>
    /// The backend is never released, so only the deadline can let the tied device through to the
    /// game.
    /// </summary>
    [Fact]
    public void Sequenced_a_silent_backend_holds_a_known_device_only_until_the_deadline()
    {
        Launch(sequenced: true);
        KnownDevice(fx.SignedInBefore());
        backend.Hold();

        fx.SignIn(silent: true);
        fx.StepSeconds(Deadline.Seconds + 0.5);

        Assert.Equal("Game", fx.Scene);
    }

    /// <summary>
    /// Unlike the retrieval of a new device, an association that outlives the deadline is not
    /// discarded: its late reply still replaces the token and ties the device while the game runs,
    /// and progress is loaded once.
    /// </summary>
    [Fact]
    public void Sequenced_a_silent_association_lets_the_known_device_play_and_settles_beneath_the_game()
    {
        replies.On("/api/v1/user/associateAccount", Replies.Account("tok-tied", "Tied"))
            .On("/api/v1/user/progress", Replies.Progress);
        Launch(sequenced: true);
        var id = fx.SignedInBefore();
        KnownDevice(platformId: null);
        backend.Hold();

        fx.SignIn(silent: true);
        fx.StepSeconds(Deadline.Seconds + 0.5);
        Assert.Equal("Game", fx.Scene);

        backend.Release();
        fx.Deliver();
        Assert.Equal(("tok-tied", id), (Preferences.GetString("playerToken"), Preferences.GetString("Platform_id")));
        Assert.Single(Paths, p => p == "/api/v1/user/progress");
    }

    /// <summary>
    /// A refused connection fails at once instead of staying silent, so no time is stepped here. It
    /// must not be logged as an error either; the joined errors show what was if the check fails.
    /// </summary>
    [Fact]
    public void A_dead_backend_never_holds_a_known_device_back()
    {
        using var dead = new BackendPort();
        fx = new AccountFixture(dead.Address, sequenced: true);
        KnownDevice(fx.SignedInBefore());

        fx.SignIn();
        fx.Deliver();

        Assert.Equal("Game", fx.Scene);
        Assert.True(!fx.Errors.Any(), string.Join("\n", fx.Errors));
    }

    /// <summary>
    /// Wraps the real platform sign-in and counts activations on the way through. Everything is
    /// forwarded, so the launch behaves as it would without the wrapper.
    /// </summary>
    sealed class CountingSignIn(IPlatformSignIn inner) : IPlatformSignIn
    {
        public int Activations { get; private set; }

        public void Activate()
        {
            Activations++;
            inner.Activate();
        }

        public bool IsSignedIn => inner.IsSignedIn;
        public string UserName => inner.UserName;
        public string UserId => inner.UserId;
        public void SignIn(Action<bool> completion) => inner.SignIn(completion);
    }
}
