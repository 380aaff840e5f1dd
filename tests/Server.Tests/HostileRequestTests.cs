/*
 * Sends oversized, cut-up, mistyped and malformed requests to a running service and checks the
 * status and body of the reply and, where a name or progress could have changed, that the stored
 * value is still the old one. Every test starts its own service on the store kind given to the
 * abstract class, and the two sealed classes at the end run the whole set once per store. Requests
 * that HttpClient can carry go through the service's helpers. Those it would alter or refuse to
 * build are sent as literal HTTP text through RawHttp. PiecesContent supplies bodies that leave in
 * several writes.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// Abstract, so the test runner creates only the derived classes, which pass in the store. The
/// Skippable attributes let a test be reported as skipped, not failed, when something it calls asks
/// for that at run time.
/// </summary>
public abstract class HostileRequestTests(StoreKind store)
{
    [SkippableFact]
    public async Task ABodyOver64KiBIs413AndStoresNothing()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        // Saved first so that the load at the end can tell a refused save from one that overwrote
        // or cleared the old progress.
        await ProgressTests.SaveAsync(service, player, "{\"safe\":1}");

        // The value alone is 65,536 bytes, exactly 64 KiB, so the field's name and equals sign are
        // enough to put the body over the limit.
        var response = await service.PostAsync("/api/v1/user/progress", player.Token, ("progress", new string('x', 64 * 1024)));

        await Replies.ErrorAsync(response, HttpStatusCode.RequestEntityTooLarge);
        Assert.Equal("{\"safe\":1}", await ProgressTests.LoadAsync(service, player));
    }

    [SkippableFact]
    public async Task AnOversizedBodyWithoutLengthHeaderIs413Too()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        // 12 bytes of form before the name and 70,000 in it make 70,012, past the 65,536 of 64
        // KiB.
        var content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("time=1&name=" + new string('n', 70_000))));
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/user/name") { Content = content };
        // Without this, StreamContent would work out the length from the seekable stream and send
        // Content-Length. Chunked, the request announces no size, so the excess shows only as the
        // body is read.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);

        await Replies.ErrorAsync(await service.Http.SendAsync(request), HttpStatusCode.RequestEntityTooLarge);

        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    // A client on a slow link sends its form in pieces, which may cut an escape or a character in two:
    // the form is read whole before it is checked, so the pieces make no difference either way.
    [SkippableTheory]
    [InlineData("time=1&name=Zo%C3%AB+Piece", 4, "Zoë Piece")]
    [InlineData("time=1&name=Zo%C3%AB+Piece", 1, "Zoë Piece")]
    [InlineData("time=1&name=Zo\u00eb+Raw", 15, "Zoë Raw")]
    [InlineData("time=1&name=Bad%2G", 16, null)]
    [InlineData("time=1&name=Half%C3", 3, null)]
    public async Task AFormThatArrivesInPiecesIsReadAsAWhole(string form, int pieceBytes, string? stored)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        // The piece sizes are chosen to cut at awkward places. With 4, the pieces run "time",
        // "=1&n", "ame=", "Zo%C", "3%AB", splitting an escape; with 15, the first piece ends after
        // the first of the two UTF-8 bytes of the raw ë; with 16, it ends on the '%' of the bad
        // escape.
        var response = await service.PostRawAsync("/api/v1/user/name", player.Token, new PiecesContent(Encoding.UTF8.GetBytes(form), pieceBytes));

        // A null expectation means the form is bad even when whole: "%2G" is no escape, and "%C3"
        // opens a two-byte character that never ends.
        if (stored is null)
        {
            await Replies.ErrorAsync(response, HttpStatusCode.BadRequest);
            Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
        }
        else
        {
            await Replies.SuccessAsync(response);
            Assert.Equal(stored, await service.NameOfAsync(player.Token));
        }
    }

    [SkippableFact]
    public async Task ABodyThatIsNotAFormIs415()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        // The body is sound JSON that even holds a name, so the refusal rests on its type, not on
        // broken content.
        var response = await service.PostRawAsync(
            "/api/v1/user/name", player.Token, new StringContent("{\"name\":\"Json\"}", Encoding.UTF8, "application/json"));

        await Replies.ErrorAsync(response, HttpStatusCode.UnsupportedMediaType);
        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    [SkippableFact]
    public async Task AFormWithTooManyFieldsIs400()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        // 2,002 fields in about 15,000 bytes: far below 64 KiB, so the number of fields is what
        // gets refused, with 400 and not 413.
        var body = "time=1&name=Flood" + string.Concat(Enumerable.Range(0, 2000).Select(i => $"&f{i}=1"));

        var response = await service.PostRawAsync(
            "/api/v1/user/name", player.Token, new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded"));

        await Replies.ErrorAsync(response, HttpStatusCode.BadRequest);
        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    /// <summary>
    /// Which of these bodies an endpoint accepts is left open. The rule is only that each reply is
    /// below 500 and is a JSON object, with "result" on success and "message" otherwise.
    /// </summary>
    [SkippableTheory]
    [InlineData("%")]
    [InlineData("time=1&name=%ZZ%")]
    [InlineData("time=1&name=%C3")]
    [InlineData("=&=&&")]
    [InlineData("time=1&name")]
    [InlineData("time=1&value=5&mode")]
    [InlineData("time=1&name=%00")]
    [InlineData("\u0000\u0001\u0002")]
    public async Task AMalformedFormGetsAJsonReplyAndNeverAServerError(string body)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        foreach (var path in new[] { "/api/v1/user/name", "/api/v1/user/score", "/api/v1/user/associateAccount", "/api/v1/retrieveAccount" })
        {
            var response = await service.PostRawAsync(
                path, player.Token, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));

            // The path goes into the failure text because one case covers four endpoints. An empty
            // or non-JSON reply also fails the test, as the parse below throws.
            Assert.True((int)response.StatusCode < 500, $"{path} answered {(int)response.StatusCode}");
            using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.True(
                reply.RootElement.TryGetProperty(response.IsSuccessStatusCode ? "result" : "message", out _),
                $"{path} answered {reply.RootElement}");
        }

        // One of the bodies carries a value of 5 and a bare "mode" to the score endpoint; the
        // empty board shows that no such post was ranked.
        Assert.Equal(0L, (await Leaderboards.GetAsync(service, player, "total")).Users.Count);
    }

    /// <summary>
    /// Beyond broken escapes, some cases decode to bytes that are not UTF-8: in "%C3%28" the second
    /// byte cannot continue the character, "%FF" never occurs, and "%ED%A0%80" would be a lone
    /// surrogate. The multipart cases end before the closing boundary, stop inside a part's header,
    /// never open a part, or declare no boundary.
    /// </summary>
    [SkippableTheory]
    [InlineData("application/x-www-form-urlencoded", "time=1&name=%ZZ")]
    [InlineData("application/x-www-form-urlencoded", "time=1&name=abc%")]
    [InlineData("application/x-www-form-urlencoded", "time=1&name=%4")]
    [InlineData("application/x-www-form-urlencoded", "time=1&name=%C3%28")]
    [InlineData("application/x-www-form-urlencoded", "time=1&name=%FF")]
    [InlineData("application/x-www-form-urlencoded", "time=1&name=%ED%A0%80")]
    [InlineData("application/x-www-form-urlencoded; charset=utf-8", "time=1&name=\u00ff")]
    [InlineData("multipart/form-data; boundary=B", "--B\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nTrunc")]
    [InlineData("multipart/form-data; boundary=B", "--B\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nA\u00ffB\r\n--B--\r\n")]
    [InlineData("multipart/form-data; boundary=B", "--B\r\nContent-Disposition: form-data; na")]
    [InlineData("multipart/form-data; boundary=B", "garbage without any boundary")]
    [InlineData("multipart/form-data", "--B\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nX\r\n--B--\r\n")]
    public async Task AnUnreadableFormIs400WithAMessageAndChangesNothing(string contentType, string body)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        var content = new ByteArrayContent(System.Text.Encoding.Latin1.GetBytes(body));
        // Added as plain text so that parameters such as charset and boundary go along, or are
        // missing, just as the case says.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        await Replies.ErrorAsync(await service.PostRawAsync("/api/v1/user/name", player.Token, content), HttpStatusCode.BadRequest);

        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    [SkippableTheory]
    [InlineData("%ZZ")]
    [InlineData("%FF")]
    [InlineData("1%")]
    public async Task AnUnreadableQueryIs400WithAMessage(string time)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        // Sent as raw bytes: HttpClient would escape a stray '%' itself.
        var reply = Assert.Single(await RawHttp.ExchangeAsync(
            service.Http.BaseAddress!,
            $"GET /api/v1/user/progress?time={time} HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {player.Token}\r\nConnection: close\r\n\r\n"));

        Assert.Equal(400, reply.Status);
        Assert.Equal("application/json", reply.ContentType);
        // The message has to mention the query, so a 400 given for some unrelated reason does not
        // pass.
        Assert.Contains("query", JsonDocument.Parse(reply.Body).RootElement.GetProperty("message").GetString());
    }

    [SkippableTheory]
    [InlineData("text/plain")]
    [InlineData("application/octet-stream")]
    [InlineData(null)]
    public async Task ABodyOfAnotherTypeIs415(string? contentType)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        // A perfectly good form, so only the declared type, or its absence, can cause the refusal.
        var content = new ByteArrayContent("time=1&name=Typed"u8.ToArray());
        // ByteArrayContent sets no Content-Type of its own, so the null case sends a body with no
        // type at all.
        if (contentType is not null)
        {
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        await Replies.ErrorAsync(await service.PostRawAsync("/api/v1/user/name", player.Token, content), HttpStatusCode.UnsupportedMediaType);
        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    /// <summary>
    /// Raw requests with the status each must get. The first three are too big: a request line of
    /// over 20,000 characters (414), a header of 40,000, and 151 headers counting Host (both 431).
    /// The others break HTTP's own syntax, for instance with two different Content-Length values or
    /// a '(' in the method, and get 400.
    /// </summary>
    public static TheoryData<string, int> RequestsKestrelRefuses() => new()
    {
        { $"GET /api/v1/user/config?x={new string('a', 20_000)} HTTP/1.1\r\nHost: x\r\n\r\n", 414 },
        { $"POST /api/v1/anonymous HTTP/1.1\r\nHost: x\r\nX-Big: {new string('a', 40_000)}\r\n\r\n", 431 },
        { $"GET / HTTP/1.1\r\nHost: x\r\n{string.Concat(Enumerable.Range(0, 150).Select(i => $"X-{i}: 1\r\n"))}\r\n", 431 },
        { "GARBAGE\r\n\r\n", 400 },
        { "GET / HTTP/1.1\r\nHost: x\r\nBad Header\r\n\r\n", 400 },
        { "POST /api/v1/anonymous HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\nContent-Length: 7\r\n\r\nabcde", 400 },
        { "G(T / HTTP/1.1\r\nHost: x\r\n\r\n", 400 },
        { "GET / HTTP/1.1\r\nHost: x\r\nX-Null: a\u0000b\r\n\r\n", 400 },
    };

    [SkippableTheory]
    [MemberData(nameof(RequestsKestrelRefuses))]
    public async Task RequestsRefusedBeforeTheServiceSeesThemGetAJsonMessageToo(string request, int status)
    {
        await using var service = await TestService.StartAsync(store);

        // Exactly one reply must come back: none would mean the connection was dropped in silence.
        var reply = Assert.Single(await RawHttp.ExchangeAsync(service.Http.BaseAddress!, request));

        Assert.Equal(status, reply.Status);
        Assert.Equal("application/json", reply.ContentType);
        Assert.False(string.IsNullOrWhiteSpace(JsonDocument.Parse(reply.Body).RootElement.GetProperty("message").GetString()));
    }

    [SkippableFact]
    public async Task ARefusalAfterGoodRequestsOnOneConnectionLeavesTheirRepliesAsTheyWere()
    {
        await using var service = await TestService.StartAsync(store);
        // Content-Length must match "time=1" exactly. The requests follow each other in one
        // stream, so a wrong count would shift where the next one begins.
        const string good = "POST /api/v1/user/config HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 6\r\n\r\ntime=1";
        // Carries no Authorization header, hence the 401.
        const string unauthorized = "POST /api/v1/user/profile HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\n";

        var replies = await RawHttp.ExchangeAsync(
            service.Http.BaseAddress!, good + unauthorized + good + $"GET / HTTP/1.1\r\nX-Big: {new string('b', 40_000)}\r\n\r\n");

        // Replies must come in the order of the requests, with the refused one last.
        Assert.Equal([200, 401, 200, 431], replies.Select(reply => reply.Status));
        Assert.Equal("success", JsonDocument.Parse(replies[0].Body).RootElement.GetProperty("result").GetString());
        // The service's own 401 keeps its empty body; the JSON message for refused requests is not
        // added to it.
        Assert.Empty(replies[1].Body);
        Assert.Equal(replies[0].Body, replies[2].Body);
        Assert.True(JsonDocument.Parse(replies[3].Body).RootElement.TryGetProperty("message", out _));
    }

    [SkippableFact]
    public async Task AnUnknownPathIs404WithAMessage()
    {
        await using var service = await TestService.StartAsync(store);

        // Sent without a token, so an unknown path is reported as such and not as a missing
        // sign-in.
        await Replies.ErrorAsync(await service.PostAsync("/api/v1/user/nothing", null), HttpStatusCode.NotFound);
    }

    [SkippableTheory]
    [InlineData("/api/v1/user/name")]
    [InlineData("/api/v1/anonymous")]
    [InlineData("/api/v1/user/config")]
    public async Task AWrongMethodIs405WithAMessage(string path)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        // A valid token goes along, so the method is the only thing wrong.
        await Replies.ErrorAsync(await service.GetAsync(path, player.Token), HttpStatusCode.MethodNotAllowed);
    }

    [SkippableTheory]
    [InlineData("GET", "/api/v1/user/winBox")]
    [InlineData("POST", "/api/v1/user/checkBoxes")]
    [InlineData("POST", "/api/v1/user/box")]
    [InlineData("POST", "/api/v1/user/upgradeBox")]
    [InlineData("GET", "/api/v1/user/inventory")]
    [InlineData("POST", "/api/v1/facebook")]
    [InlineData("GET", "/api/v1/user/userBoxDetails")]
    [InlineData("GET", "/api/v1/user/userCurrencies")]
    [InlineData("POST", "/api/v1/user/buyCardReward")]
    [InlineData("GET", "/api/v1/user/unlockedFamilyRewards")]
    [InlineData("GET", "/api/v1/user/checkRows")]
    [InlineData("POST", "/api/v1/user/objectives")]
    [InlineData("POST", "/api/v1/user/saveObjectivesStars")]
    [InlineData("POST", "/api/v1/user/getTrophies")]
    [InlineData("POST", "/api/v1/user/updateMultiplayerScore")]
    public async Task FeaturesThisGameLacksAnswer501WithAMessage(string method, string path)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        var response = method == "GET"
            ? await service.GetAsync(path, player.Token)
            : await service.PostAsync(path, player.Token, ("id", "1"));

        // 501 sets these paths apart from unknown ones, which get 404. The method belongs to each
        // case, since a path may be known for one method only.
        await Replies.ErrorAsync(response, HttpStatusCode.NotImplemented);
    }
}

/// <summary>A form body written a few bytes at a time, each piece sent on its own before the next.</summary>
internal sealed class PiecesContent : HttpContent
{
    private readonly byte[] body;
    /// <summary>
    /// Must be at least 1: with 0 the write loop would never advance.
    /// </summary>
    private readonly int pieceBytes;

    public PiecesContent(byte[] body, int pieceBytes)
    {
        this.body = body;
        this.pieceBytes = pieceBytes;
        // HttpContent has no type by default, and a body without one is answered with 415 before
        // its pieces matter.
        Headers.ContentType = new("application/x-www-form-urlencoded");
    }

    protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
    {
        // The last piece may be shorter: 26 bytes in pieces of 4 make six full writes and one of
        // 2.
        for (var at = 0; at < body.Length; at += pieceBytes)
        {
            await stream.WriteAsync(body.AsMemory(at, Math.Min(pieceBytes, body.Length - at)));
            // Pushes the piece out now; otherwise buffering could join it with the next.
            await stream.FlushAsync();
            // Long enough for the piece to leave on its own, so the service reads the body in several parts.
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Giving the length makes HttpClient send Content-Length, so these bodies are slow but not
    /// chunked. It must equal the total that the loop writes.
    /// </summary>
    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}

public sealed class HostileRequestTestsOnSqlite() : HostileRequestTests(StoreKind.Sqlite);

public sealed class HostileRequestTestsOnPostgres() : HostileRequestTests(StoreKind.Postgres);
