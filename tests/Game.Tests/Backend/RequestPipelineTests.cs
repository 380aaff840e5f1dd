/*
 * Exercises the sending pipeline over real HTTP on loopback. A test usually scripts the backend's
 * reply, sends through fx.Server with the two actions of an Outcome, runs fx.Deliver() or counted
 * fx.Step() frames, and then compares three witnesses: the raw requests the backend recorded, the
 * outcome, and the returned LoadingItem. Sending only starts a transfer, and the actions run in a
 * later frame, so nothing may be expected of an outcome before frames have been stepped. Tests
 * that need a request to stay in flight call Hold() on the backend first and Release() when the
 * reply may go out.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Backend;

public class RequestPipelineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own fixture
    /// and starts with no recorded requests.
    /// </summary>
    readonly PipelineFixture fx = new();

    public void Dispose() => fx.Dispose();

    string Url => fx.Backend.BaseUrl + "/api/v1/test";

    /// <summary>
    /// Pairs are flat: name, value, name, value. Null stays null, so that "no map" and "an empty
    /// map" remain two different cases. An odd count would throw on the missing value, and a
    /// repeated name would overwrite the value at the first one's place. The ordered dictionary
    /// matters because the tests compare the exact order of the fields sent.
    /// </summary>
    static OrderedDictionary<string, string>? Map(string[]? pairs)
    {
        if (pairs == null) return null;
        var map = new OrderedDictionary<string, string>();
        for (var i = 0; i < pairs.Length; i += 2) map[pairs[i]] = pairs[i + 1];
        return map;
    }

    LoadingItem Send(string method, OrderedDictionary<string, string>? parameters, Outcome<ServerResponse> outcome) =>
        fx.Server.send(Url, method, parameters, outcome.Success, outcome.Failure);

    /// <summary>
    /// Checks for success first, so a failed transfer shows up as such and not as a missing
    /// request. Assert.Single allows one request per fixture, so a test can call this only once.
    /// </summary>
    RecordedRequest SendAndRecord(string method, string[]? pairs)
    {
        var outcome = new Outcome<ServerResponse>();
        Send(method, Map(pairs), outcome);
        fx.Deliver();
        Assert.Equal("success", outcome.Record.result);
        return Assert.Single(fx.Backend.Requests);
    }

    /// <summary>The clock's value in a request, checked against the test's own reading of the clock around it.</summary>
    static void AssertTime(string digits, int before, int after)
    {
        var time = int.Parse(digits, CultureInfo.InvariantCulture);
        Assert.InRange(time, before, after);
    }

    /// <summary>
    /// Columns: label, name and value pairs, the body expected after the time's digits, and the
    /// expected Authorization header. A null header means none was sent, while an empty token still
    /// gives "Bearer " with its trailing blank. In the last case the blank becomes "+", a real "+"
    /// becomes "%2B", "~" stays, "*" becomes "%2A", and "é" becomes its two UTF-8 bytes "%C3%A9".
    /// </summary>
    public static TheoryData<string, string[]?, string, string?> Posts => new()
    {
        { "a name and a token", ["name", "Ann", "token", "t0k.3n"], "&name=Ann", "Bearer t0k.3n" },
        { "an empty token", ["token", ""], "", "Bearer " },
        { "no map", null, "", null },
        { "an empty map", [], "", null },
        { "fields in insertion order", ["b", "2", "a", "1", "c", "3"], "&b=2&a=1&c=3", null },
        { "escaped names and values", ["a b", "x&y=z/é+~*", "k", "\u00e4 \u4e2d"], "&a+b=x%26y%3Dz%2F%C3%A9%2B~%2A&k=%C3%A4+%E4%B8%AD", null },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public void A_post_sends_the_time_first_then_the_fields_and_the_token_only_as_a_header(string what, string[]? pairs, string afterTime, string? authorization)
    {
        // The clock is read on both sides of the request, so the test also holds when a second
        // ticks over in between.
        var before = ServerComponent.time();
        var request = SendAndRecord("POST", pairs);
        var after = ServerComponent.time();

        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/v1/test", request.Target);
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
        // Group 1 takes the digits and group 2 all that follows: "time=1700000000&name=Ann" gives
        // "&name=Ann". The anchors make a field placed before the time fail the match.
        var match = Regex.Match(request.Body, "^time=([0-9]+)(.*)$");
        Assert.True(match.Success, $"{what}: body '{request.Body}'");
        AssertTime(match.Groups[1].Value, before, after);
        Assert.Equal(afterTime, match.Groups[2].Value);
        // Header() trims only leading blanks, so the trailing one in "Bearer " survives to be
        // compared. It gives null for a header that was not sent and throws for one sent twice.
        Assert.Equal(authorization, request.Header("Authorization"));
    }

    /// <summary>
    /// As for the posts, with the method to send in the second column. The comparison with "POST"
    /// is case-sensitive: "post" goes out as a GET with its fields in the query.
    /// </summary>
    public static TheoryData<string, string, string[]?, string, string?> Gets => new()
    {
        { "a token and a value with a blank", "GET", ["token", "t0k", "q", "a b"], "&q=a+b", "Bearer t0k" },
        { "an empty token", "GET", ["token", ""], "", "Bearer " },
        { "no map", "GET", null, "", null },
        { "reserved and non-ASCII characters", "GET", ["v", "\u00e4/?#&=%+"], "&v=%C3%A4%2F%3F%23%26%3D%25%2B", null },
        { "several values in order", "GET", ["id", "7", "mode", "single_player"], "&id=7&mode=single_player", null },
        { "a method other than exactly POST", "post", ["id", "7"], "&id=7", null },
    };

    [Theory]
    [MemberData(nameof(Gets))]
    public void Any_other_method_is_a_get_with_the_time_first_in_the_query(string what, string method, string[]? pairs, string afterTime, string? authorization)
    {
        var before = ServerComponent.time();
        var request = SendAndRecord(method, pairs);
        var after = ServerComponent.time();

        Assert.Equal("GET", request.Method);
        Assert.Equal("/api/v1/test", request.Path);
        // Query keeps its question mark, hence the escaped one in the pattern. Path is cut before
        // it.
        var match = Regex.Match(request.Query, "^\\?time=([0-9]+)(.*)$");
        Assert.True(match.Success, $"{what}: query '{request.Query}'");
        AssertTime(match.Groups[1].Value, before, after);
        Assert.Equal(afterTime, match.Groups[2].Value);
        Assert.Equal("", request.Body);
        Assert.Equal(authorization, request.Header("Authorization"));
    }

    [Fact]
    public void Sending_takes_the_token_out_of_the_callers_map()
    {
        var parameters = Map(["token", "t0k", "name", "Ann"])!;
        Send("POST", parameters, new Outcome<ServerResponse>());
        // Checked before any frame is stepped, so the token is removed inside send itself. A
        // caller that reuses its map for a second request has to put the token in again.
        Assert.Equal(["name"], parameters.Keys);
        fx.Deliver();
    }

    [Fact]
    public void The_clock_counts_whole_seconds_since_1970_in_utc()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var time = ServerComponent.time();
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(time, before, after);
    }

    /// <summary>
    /// The message is used only when the body is a JSON object with a "message" that is not null;
    /// the number 42 is turned into the text "42". An empty body, plain text, HTML, an array,
    /// cut-off JSON or a null message falls back to the code with its standard phrase, so a body of
    /// "503 Service Temporarily Unavailable" still gives "503 Service Unavailable". 599 has no
    /// standard phrase and gets "Unknown Status".
    /// </summary>
    public static TheoryData<int, string, string> FailureBodies => new()
    {
        { 401, "", "401 Unauthorized" },
        { 500, """{"message":"Name already taken"}""", "Name already taken" },
        { 400, """{"result":"error","message":"Bad name"}""", "Bad name" },
        { 503, "503 Service Temporarily Unavailable", "503 Service Unavailable" },
        { 503, "", "503 Service Unavailable" },
        { 503, """{"message":"The service cannot reach its database just now; try again shortly."}""", "The service cannot reach its database just now; try again shortly." },
        { 502, "<html><body><h1>502 Bad Gateway</h1></body></html>", "502 Bad Gateway" },
        { 504, "", "504 Gateway Timeout" },
        { 404, """["message"]""", "404 Not Found" },
        { 422, """{"error":"no message here"}""", "422 Unprocessable Content" },
        { 500, """{"message":""", "500 Internal Server Error" },
        { 500, """{"message":null}""", "500 Internal Server Error" },
        { 400, """{"message":42}""", "42" },
        { 429, "Slow down", "429 Too Many Requests" },
        { 599, "", "599 Unknown Status" },
    };

    [Theory]
    [MemberData(nameof(FailureBodies))]
    public void An_error_status_gives_the_backends_message_or_the_standard_status_text(int status, string body, string expected)
    {
        fx.Backend.Reply = _ => new ScriptedReply(status, body, body.StartsWith('{') ? "application/json" : "text/html");
        var outcome = new Outcome<ServerResponse>();
        var item = Send("POST", null, outcome);
        // Zero means that no reply has come yet. It stays zero when none ever comes, which lets a
        // caller tell a lost connection from an error status.
        Assert.Equal(0, item.Status);
        fx.Deliver();

        Assert.Equal(expected, outcome.FailureText);
        Assert.Empty(outcome.Records);
        Assert.Equal(status, item.Status);
        Assert.Null(item.RetryAfter);
    }

    /// <summary>
    /// The last column says whether the success action is called. It is called for a readable reply
    /// even when its result is "error", so callers have to look at the result themselves. An
    /// unreadable 200 gives no record but keeps its status of 200.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"result\":\"success\"}", true)]
    [InlineData(200, "{\"result\":\"error\"}", true)]
    [InlineData(200, "not json", false)]
    [InlineData(200, "", false)]
    public void A_reply_that_came_keeps_its_status_whether_or_not_it_could_be_read(int status, string body, bool read)
    {
        fx.Backend.Reply = _ => new ScriptedReply(status, body);
        var outcome = new Outcome<ServerResponse>();
        var item = Send("POST", null, outcome);
        fx.Deliver();

        Assert.Equal(read ? 1 : 0, outcome.Records.Count);
        Assert.Equal(status, item.Status);
    }

    /// <summary>
    /// "0" must come through as a wait of zero seconds, distinct from the null that an unreadable
    /// value gives.
    /// </summary>
    [Theory]
    [InlineData("120", 120.0)]
    [InlineData("0", 0.0)]
    [InlineData("soon", null)]
    public void A_retry_after_in_seconds_reaches_the_caller_and_one_it_cannot_read_is_none(string header, double? seconds)
    {
        fx.Backend.Reply = _ => new ScriptedReply(503, """{"message":"busy"}""", RetryAfter: header);
        var outcome = new Outcome<ServerResponse>();
        var item = Send("POST", null, outcome);
        fx.Deliver();

        Assert.Equal("busy", outcome.FailureText);
        Assert.Equal(seconds, item.RetryAfter?.TotalSeconds);
    }

    [Fact]
    public void A_retry_after_as_a_date_is_the_time_until_it()
    {
        var at = DateTimeOffset.UtcNow.AddMinutes(10);
        fx.Backend.Reply = _ => new ScriptedReply(429, "", RetryAfter: at.ToString("R"));
        var item = Send("POST", null, new Outcome<ServerResponse>());
        fx.Deliver();

        // The "R" format drops fractions of a second and some time passes before the reply is
        // read, so a date 600 seconds ahead comes out slightly below 600. The lower bound of 500
        // leaves room for a slow machine.
        Assert.InRange(item.RetryAfter!.Value.TotalSeconds, 500, 601);
    }

    [Fact]
    public void A_server_that_hangs_up_without_a_reply_leaves_the_request_unanswered()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint after
        // Start.
        using var rude = new TcpListener(IPAddress.Loopback, 0);
        rude.Start();
        var port = ((IPEndPoint)rude.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            using var client = await rude.AcceptTcpClientAsync();
            // Lingering for zero seconds makes closing the socket reset the connection instead of
            // ending it in order, so the client gets a transport error and no HTTP reply.
            client.Client.LingerState = new LingerOption(true, 0);
        });

        var outcome = new Outcome<ServerResponse>();
        var item = fx.Server.send($"http://127.0.0.1:{port}/api/v1/test", "POST", null, outcome.Success, outcome.Failure);
        fx.Deliver();

        Assert.Single(outcome.Failures);
        Assert.Equal(0, item.Status);
    }

    [Fact]
    public void A_refused_connection_gives_the_transports_own_message()
    {
        using var dead = new BackendPort();

        var outcome = new Outcome<ServerResponse>();
        var item = fx.Server.send($"{dead.Address}/api/v1/test", "POST", null, outcome.Success, outcome.Failure);
        fx.Deliver();

        // Only one word is looked for, in any case, because the text comes from the transport and
        // its wording can differ between platforms.
        Assert.Contains("refused", outcome.FailureText, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(outcome.Records);
        Assert.Equal(0, item.Status);
    }

    /// <summary>
    /// Covers a missing address, an empty one, a well-formed one with a scheme other than HTTP, and
    /// text that is no address at all.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("not a url")]
    public void Without_a_usable_backend_address_a_request_fails_with_a_clear_text(string? path)
    {
        GameService.path = path;
        var outcome = new Outcome<ServerResponse>();
        GameService.submitScore("single_player", "10", outcome.Success, outcome.Failure);
        // Even a failure known at once is not reported from inside submitScore. It waits for a
        // later frame like any other outcome, so callers can finish their own setup first.
        Assert.Equal(0, outcome.Deliveries);
        fx.Deliver();

        Assert.StartsWith("No backend at ", outcome.FailureText);
        Assert.Empty(fx.Backend.Requests);
    }

    /// <summary>
    /// A line break would end the Authorization header early and turn the rest of the token into a
    /// header of its own. The NUL case shows that the rule covers other control characters too.
    /// </summary>
    [Theory]
    [InlineData("t0k\r\nX-Injected: 1")]
    [InlineData("t0k\nX-Injected: 1")]
    [InlineData("t0k\0")]
    public void A_token_with_a_line_break_is_never_sent(string token)
    {
        var outcome = new Outcome<ServerResponse>();
        Send("POST", Map(["token", token]), outcome);
        fx.Deliver();

        Assert.Contains("control character", outcome.FailureText);
        // The failure text may be shown or logged, so it must not repeat the token.
        Assert.DoesNotContain("t0k", outcome.FailureText);
        Assert.Empty(fx.Backend.Requests);
    }

    [Fact]
    public void A_reply_is_delivered_once_on_the_main_thread_in_a_later_frame()
    {
        var outcome = new Outcome<ServerResponse>();
        var item = Send("POST", null, outcome);
        Assert.False(item.completed);
        // The item is in both collections as soon as send returns, under its www in the
        // dictionary, and leaves both on delivery.
        Assert.Same(item, Assert.Single(fx.Server.loadingItems));
        Assert.Same(item, fx.Server.loadingDictionary[item.www!]);
        InFlight.WaitForTransfer(item);
        // The transfer has ended, but no frame has been stepped since, so nothing may have been
        // delivered yet.
        Assert.Equal(0, outcome.Deliveries);

        fx.Step(1);
        Assert.Single(outcome.Records);
        // Thirty more frames give a second delivery the chance to show itself.
        fx.Step(30);
        Assert.Single(outcome.Records);
        Assert.Empty(outcome.Failures);
        // The test steps the frames itself, so its own thread is the main thread here.
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(outcome.Threads));
        Assert.True(item.completed);
        Assert.Empty(fx.Server.loadingItems);
        Assert.Empty(fx.Server.loadingDictionary);
    }

    [Fact]
    public void Missing_actions_drop_their_outcome_silently()
    {
        // The type argument has to be written out, because null actions give nothing to infer it
        // from.
        fx.Server.send<ServerResponse>(Url, "POST", null, null, null);
        fx.Backend.Reply = _ => new ScriptedReply(500, """{"message":"x"}""");
        fx.Server.send<ServerResponse>(Url, "POST", null, null, null);
        fx.Deliver();
        Assert.DoesNotContain(fx.Lines, l => l.StartsWith("ERROR "));
    }

    [Fact]
    public void A_stopped_request_never_calls_either_action()
    {
        // Holding the reply guarantees that the request is still in flight when it is stopped.
        fx.Backend.Hold();
        var outcome = new Outcome<ServerResponse>();
        var item = Send("POST", null, outcome);
        fx.Step(2);
        fx.Server.stop(item);

        Assert.True(item.completed);
        // Stopping lets go of both www and the coroutine. A delivered item keeps its www, which
        // another test relies on.
        Assert.Null(item.www);
        Assert.Null(item.coroutine);
        Assert.Empty(fx.Server.loadingItems);
        Assert.Empty(fx.Server.loadingDictionary);

        fx.Backend.Release();
        // The reply is now free to arrive, and these frames would deliver it if the stop had left
        // anything running.
        fx.Step(30);
        Assert.Equal(0, outcome.Deliveries);
    }

    [Fact]
    public void A_stop_after_the_transfer_ended_but_before_delivery_delivers_nothing()
    {
        var outcome = new Outcome<ServerResponse>();
        var item = Send("POST", null, outcome);
        // Aims at the gap between the end of the transfer and the frame that delivers it: the
        // reply is already there, and the stop must still win.
        InFlight.WaitForTransfer(item);
        fx.Server.stop(item);
        fx.Step(30);

        Assert.Equal(0, outcome.Deliveries);
        Assert.True(item.completed);
        Assert.Empty(fx.Server.loadingItems);
    }

    [Fact]
    public void Stopping_a_delivered_or_stopped_item_again_changes_nothing()
    {
        var delivered = new Outcome<ServerResponse>();
        var deliveredItem = Send("POST", null, delivered);
        fx.Deliver();
        var www = deliveredItem.www;

        // A second request is kept in flight so that stopping the finished item can be seen to
        // leave other entries of loadingItems alone.
        fx.Backend.Hold();
        var other = Send("POST", null, new Outcome<ServerResponse>());
        fx.Server.stop(deliveredItem);
        fx.Server.stop(deliveredItem);
        Assert.Same(www, deliveredItem.www);
        Assert.Same(other, Assert.Single(fx.Server.loadingItems));

        fx.Server.stop(other);
        fx.Server.stop(other);
        Assert.Empty(fx.Server.loadingItems);
        Assert.Single(delivered.Records);
        fx.Backend.Release();
    }

    [Fact]
    public void Stop_all_spares_the_request_that_is_not_stoppable()
    {
        fx.Backend.Hold();
        var first = new Outcome<ServerResponse>();
        var middle = new Outcome<ServerResponse>();
        var last = new Outcome<ServerResponse>();
        var firstItem = Send("POST", null, first);
        var middleItem = Send("POST", null, middle);
        // The spared request sits between two stoppable ones, so a stopAll that skipped or lost an
        // entry while removing others would be noticed.
        middleItem.stoppable = false;
        var lastItem = Send("POST", null, last);

        fx.Server.stopAll();
        Assert.Same(middleItem, Assert.Single(fx.Server.loadingItems));
        Assert.True(firstItem.completed && lastItem.completed);
        Assert.False(middleItem.completed);

        // The flag holds for a direct stop as well: the call does nothing and the request runs on
        // to its delivery.
        fx.Server.stop(middleItem);
        Assert.Same(middleItem, Assert.Single(fx.Server.loadingItems));

        fx.Backend.Release();
        fx.Deliver();
        Assert.Equal("success", middle.Record.result);
        Assert.Equal(0, first.Deliveries + last.Deliveries);
    }

    [Fact]
    public void Requests_in_flight_survive_a_scene_load()
    {
        fx.World.Scenes.Register("A", () => new GameObject("a"));
        fx.World.Scenes.Register("B", () => new GameObject("b"));
        fx.World.Scenes.LoadSceneNow("A");
        fx.Backend.Hold();
        var outcome = new Outcome<ServerResponse>();
        Send("POST", null, outcome);
        // The scene changes while the frames are stepped, with the reply still held back. Scene
        // A's object must be gone by then, but the pipeline's object has to stay, or the outcome
        // could not be delivered.
        fx.World.Scenes.LoadScene("B");
        fx.Step(2);

        Assert.Null(fx.World.FindObject("a"));
        Assert.NotNull(fx.World.FindObject(ServerComponent.ObjectName));
        fx.Backend.Release();
        fx.Deliver();
        Assert.Single(outcome.Records);
    }

    [Fact]
    public void The_pipeline_lives_on_its_own_object_and_is_made_again_after_a_destroy()
    {
        var server = ServerComponent.Instance;
        Assert.Same(server, ServerComponent.Instance);
        Assert.Equal("singlton ServerComponent", server.GameObject.Name);
        Assert.Null(server.GameObject.Parent);

        GameObject.Destroy(server.GameObject);
        // The destroy is given a frame to take effect. The next read of Instance then makes a new
        // component, so code must not hold on to an old reference across a destroy.
        fx.Step(1);
        var again = ServerComponent.Instance;
        Assert.NotSame(server, again);
        Assert.Equal("singlton ServerComponent", again.GameObject.Name);
    }
}
