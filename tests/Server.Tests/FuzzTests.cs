/*
 * Sends a repeatable stream of malformed and odd requests to a running service and judges each
 * reply, then the database. HostileRequests builds the whole list from one seeded Random before
 * anything is sent; parallel workers then claim requests by index and send them through HttpClient
 * or, where that would refuse or fail, through a plain socket. Fault decides whether a reply is
 * acceptable, and findings gather in a concurrent queue, so that one bad reply does not stop the
 * run. Last come the checks on stored rows and one ordinary request, to show that the service
 * still answers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Scores;
using Microsoft.AspNetCore.Http;
using Xunit.Abstractions;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The fuzz run: a fixed-seed stream of hostile requests against a real instance. No reply may be
/// a server error, every refusal but 401 carries a JSON "message", and afterwards nothing the
/// rules forbid is stored.
/// </summary>
[Trait("Category", "Reliability")]
public abstract class FuzzTests(StoreKind store, ITestOutputHelper output)
{
    private const int Requests = 10_000;
    private const int Workers = 16;

    [SkippableFact]
    public async Task HostileRequestsGetCleanRefusalsAndStoreNothingHostile()
    {
        await using var service = await TestService.StartAsync(store);
        // Real tokens let part of the requests get past authorization and reach the field checks
        // behind it.
        var tokens = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            tokens.Add((await service.SignUpAsync()).Token);
        }

        var random = new Random(20_261_224);
        // Built in full on one thread: Random is not thread-safe, and the order of the draws
        // decides the content. The workers change only the order of sending, so an index in a
        // fault message names the same request in each run.
        var requests = Enumerable.Range(0, Requests).Select(_ => HostileRequests.Next(random, tokens)).ToList();
        var statuses = new ConcurrentDictionary<int, int>();
        var faults = new ConcurrentQueue<string>();
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // claimed index 0.
        var next = -1;
        var run = System.Diagnostics.Stopwatch.StartNew();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Workers })
        {
            BaseAddress = service.Http.BaseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };

        await Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(async () =>
        {
            for (var index = Interlocked.Increment(ref next); index < requests.Count; index = Interlocked.Increment(ref next))
            {
                Assert.True(run.Elapsed < TimeSpan.FromMinutes(3), "The fuzz run took over 3 minutes.");
                var request = requests[index];
                IReadOnlyList<RawReply> replies;
                try
                {
                    // One raw exchange can bring back several replies, and each is judged;
                    // HttpClient gives one.
                    replies = request.Raw is { } raw
                        ? await RawHttp.ExchangeAsync(service.Http.BaseAddress!, raw)
                        : [await SendAsync(http, request)];
                }
                catch (HttpRequestException error) when (request.Raw is null && error.InnerException is IOException)
                {
                    // The service refused and closed before HttpClient had written the whole request, which
                    // HttpClient reports as its own failure without the reply; a socket of our own reads it.
                    replies = await RawHttp.ExchangeAsync(service.Http.BaseAddress!, request.ToRaw(service.Http.BaseAddress!));
                }
                catch (Exception error) when (error is HttpRequestException or IOException or OperationCanceledException)
                {
                    // The empty list leads into the check below, so a failed exchange leaves two
                    // entries: the exception and the missing reply.
                    replies = [];
                    faults.Enqueue($"#{index} {request}: {error.GetType().Name} {error.Message} {error.InnerException?.Message}");
                }

                if (replies.Count == 0)
                {
                    faults.Enqueue($"#{index} {request}: no reply");
                }

                foreach (var reply in replies)
                {
                    statuses.AddOrUpdate(reply.Status, 1, (_, count) => count + 1);
                    if (Fault(reply) is { } fault)
                    {
                        faults.Enqueue($"#{index} {request}: {fault}");
                    }
                }
            }
        })));

        // Written before the assertion, so the tally by status is there for a failing run too.
        output.WriteLine($"{Requests:N0} hostile requests on {store}; replies by status: "
            + string.Join(", ", statuses.OrderBy(pair => pair.Key).Select(pair => $"{pair.Key} x{pair.Value}")));
        Assert.True(faults.IsEmpty, $"{faults.Count} faulty replies:\n{string.Join("\n", faults.Take(10))}");

        await AssertNothingHostileStoredAsync(service);
        // A plain request must still succeed after the flood.
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/config", null));
    }

    private static async Task<RawReply> SendAsync(HttpClient http, HostileRequest hostile)
    {
        // A connection of its own: the service closes a connection after some refusals, and a
        // request sent on it meanwhile would fail on the client's side, not the service's.
        using var request = new HttpRequestMessage(new HttpMethod(hostile.Method), hostile.Path) { Headers = { ConnectionClose = true } };
        if (hostile.Body is not null)
        {
            // ByteArrayContent sets no Content-Type of its own, so a null type really goes out
            // without the header.
            request.Content = new ByteArrayContent(hostile.Body);
            if (hostile.ContentType is not null)
            {
                // Added without validation, because the parsed header property would reject values
                // such as "garbage" or ";;;" before they reached the service.
                request.Content.Headers.TryAddWithoutValidation("Content-Type", hostile.ContentType);
            }
        }

        foreach (var (name, value) in hostile.Headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await http.SendAsync(request);
        // The media type comes without its parameters, so "application/json; charset=utf-8"
        // compares equal to "application/json"; it is null when the reply has no type.
        return new RawReply(
            (int)response.StatusCode, response.Content.Headers.ContentType?.MediaType, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Returns null for an acceptable reply, else the text of the fault. The order matters: 501 is
    /// let through ahead of the general rule for 500 and up, and 401 is settled before the rule
    /// that refusals carry a message.
    /// </summary>
    private static string? Fault(RawReply reply)
    {
        if (reply.Status == StatusCodes.Status501NotImplemented && reply.ContentType == "application/json")
        {
            // The paths of features this game does not have say so on purpose (see UnimplementedEndpoints).
            return null;
        }

        if (reply.Status >= 500)
        {
            return $"status {reply.Status}: {reply.Body}";
        }

        // A 401 is the one refusal that must come with an empty body.
        if (reply.Status == (int)HttpStatusCode.Unauthorized)
        {
            return reply.Body.Length == 0 ? null : "401 with a body";
        }

        if (reply.Status < 400)
        {
            return null;
        }

        try
        {
            // Parse throws on bad JSON, and GetProperty or GetString throws when the root is no
            // object, the message is missing or it is not a string; the catch turns all of these
            // into a fault. An empty or null message fails the length pattern instead.
            return reply.ContentType == "application/json"
                && JsonDocument.Parse(reply.Body).RootElement.GetProperty("message").GetString() is { Length: > 0 }
                    ? null
                    : $"status {reply.Status} without a JSON message: {reply.Body}";
        }
        catch (Exception error) when (error is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return $"status {reply.Status} without a JSON message: {reply.Body}";
        }
    }

    private static async Task AssertNothingHostileStoredAsync(TestService service)
    {
        foreach (var row in await service.RowsAsync("SELECT name, push_id FROM accounts;"))
        {
            // Normalizing a stored name must give back the same name, which shows that the
            // normalized form was stored and not the raw input.
            Assert.True(DisplayName.TryNormalize(row[0], out var name) && name == row[0], $"A stored name breaks the rules: '{row[0]}'");
            // At most 128 characters from space to tilde, which is printable ASCII; an empty id
            // passes.
            Assert.True(row[1].Length <= 128 && row[1].All(c => c is >= ' ' and <= '~'), $"A stored push id breaks the rules: '{row[1]}'");
        }

        foreach (var row in await service.RowsAsync("SELECT mode, value FROM scores;"))
        {
            Assert.True(GameMode.IsValid(row[0]) && int.Parse(row[1], System.Globalization.CultureInfo.InvariantCulture) >= 0, $"A stored score breaks the rules: {row[0]} {row[1]}");
        }

        // U+FFFD is what a decoder puts in place of invalid bytes, so a hit means that damaged
        // text was stored instead of refused. Value can also send it, when half a surrogate pair
        // gets encoded.
        Assert.Empty(await service.RowsAsync("SELECT progress FROM accounts WHERE progress LIKE '%\uFFFD%';"));
        // No account may hold more than ten tokens, however many requests asked for new ones.
        Assert.Empty(await service.RowsAsync("SELECT account_id FROM tokens GROUP BY account_id HAVING count(*) > 10;"));
    }
}

public sealed class FuzzTestsOnSqlite(ITestOutputHelper output) : FuzzTests(StoreKind.Sqlite, output);

public sealed class FuzzTestsOnPostgres(ITestOutputHelper output) : FuzzTests(StoreKind.Postgres, output);

/// <summary>One generated request: sent through HttpClient, or as raw bytes when <see cref="Raw"/> is set.</summary>
internal sealed record HostileRequest(
    string Method, string Path, string? ContentType, byte[]? Body, IReadOnlyList<(string Name, string Value)> Headers, string? Raw)
{
    /// <summary>The same request as bytes for a plain socket: Latin-1 text, the body as it is, closed after it.</summary>
    public string ToRaw(Uri service)
    {
        // Header values go in as they are, since the point of this path is to skip a client's
        // checks. Connection: close lets the reader take the end of the stream as the end of the
        // replies.
        var head = new StringBuilder($"{Method} {Path} HTTP/1.1\r\nHost: {service.Authority}\r\nConnection: close\r\n");
        foreach (var (name, value) in Headers)
        {
            head.Append($"{name}: {value}\r\n");
        }

        if (ContentType is not null)
        {
            head.Append($"Content-Type: {ContentType}\r\n");
        }

        // Latin-1 maps each byte to one character and back, so body.Length is the byte count that
        // Content-Length needs; a null body gives 0.
        var body = Encoding.Latin1.GetString(Body ?? []);
        head.Append($"Content-Length: {body.Length}\r\n\r\n");
        return head + body;
    }

    /// <summary>
    /// Used in the fault messages, hence the cuts: a path can carry a query of many thousand
    /// characters.
    /// </summary>
    public override string ToString() => Raw is null
        ? $"{Method} {Path[..Math.Min(Path.Length, 100)]} [{ContentType}] {Escaped(Encoding.Latin1.GetString(Body ?? []))}"
        : $"raw {Escaped(Raw)}";

    /// <summary>
    /// JSON quoting turns control characters into visible escapes, so a request with line breaks or
    /// NULs stays on one line of the report.
    /// </summary>
    private static string Escaped(string text) => JsonSerializer.Serialize(text[..Math.Min(text.Length, 120)]);
}

/// <summary>Makes hostile requests from a seeded random source: every choice comes from it, so a run can be repeated exactly.</summary>
internal static class HostileRequests
{
    /// <summary>
    /// Real routes stand beside unknown ones, doubled slashes, dot segments and an encoded NUL.
    /// Adding, removing or moving an entry in this or the other tables changes what the seed
    /// produces.
    /// </summary>
    private static readonly string[] Paths =
    [
        "/api/v1/anonymous", "/api/v1/retrieveAccount", "/api/v1/user/associateAccount", "/api/v1/user/name",
        "/api/v1/user/profile", "/api/v1/user/onesignal", "/api/v1/user/score", "/api/v1/score/getTopByMode", "/api/v1/score/getRun",
        "/api/v1/user/progress", "/api/v1/user/config", "/api/v1/user/keyConfig", "/api/v1/user/keysConfig",
        "/api/v1/user/winBox", "/api/v1/nothing", "/", "/api/v1//user//name", "/api/v1/user/name/../profile",
        "/api/v1/user/%2e%2e/anonymous", "/api/v1/user/na%00me",
    ];

    private static readonly string[] Fields =
    [
        "time", "name", "value", "mode", "type", "location", "limit", "platform", "platform_id", "replace",
        "progress", "onesignalid", "key", "keys", "score_id",
    ];

    private static readonly string[] Values =
    [
        "", "single_player", "weekly", "total", "world", "25", "0", "-1", "2147483648", "1e5", "0x10", " 7",
        "google", "apple", "facebook", "from_backend", "from_local", "both", "Brave Otter 1", "show_ads",
        "show_ads,show_ads_skippable,,nope", "{\"level\":3}", "'; DROP TABLE accounts;--", "\" OR 1=1 --",
        "\u202eevil\u200b", "zero\u200bwidth", "a\r\nb\u0001", "tab\tname", "nul\0", "\u0085", "\ufeff",
        "🎈🎈🎈", "Zoë", "%", "%%", "+", "&", "=", "../../etc/passwd", "<script>alert(1)</script>",
    ];

    /// <summary>
    /// Includes types without a usable boundary and types that do not match the body, which is
    /// form-encoded unless the type starts with "multipart".
    /// </summary>
    private static readonly string[] ContentTypes =
    [
        "application/x-www-form-urlencoded", "application/x-www-form-urlencoded; charset=utf-8",
        "multipart/form-data; boundary=FUZZ", "multipart/form-data", "multipart/form-data; boundary=",
        "application/json", "text/plain", "application/octet-stream", "garbage", ";;;", "multipart/mixed; boundary=FUZZ",
    ];

    public static HostileRequest Next(Random random, IReadOnlyList<string> tokens)
    {
        // About one request in ten is raw; only its Raw text is sent, and Method and Path stay
        // unused.
        if (random.Next(10) == 0)
        {
            return new HostileRequest("RAW", "", null, null, [], Raw(random, tokens));
        }

        // Seven in ten are POST, two in ten GET, and the rest are spread over four other methods.
        var method = random.Next(10) switch
        {
            < 7 => "POST",
            < 9 => "GET",
            _ => Pick(random, ["PUT", "DELETE", "PATCH", "OPTIONS"]),
        };
        // Zero to six fields, and a name may come up twice. ToList fixes them: a lazy sequence
        // would draw new values each time it was read, once for the query and again for the body.
        var fields = Enumerable.Range(0, random.Next(7)).Select(_ => (Pick(random, Fields), Value(random))).ToList();
        var path = Pick(random, Paths);
        if (method == "GET")
        {
            // UrlEncoded can return bytes above 127; Latin-1 keeps each as one character, where an
            // ASCII decoder would replace it.
            path += "?" + Encoding.Latin1.GetString(UrlEncoded(random, fields));
        }

        var contentType = random.Next(8) == 0 ? null : Pick(random, ContentTypes);
        // Three GETs in four have no body; the fourth carries one, which is unusual but can be
        // sent.
        var body = method == "GET" && random.Next(4) != 0
            ? null
            : contentType?.StartsWith("multipart", StringComparison.Ordinal) == true
                ? Multipart(random, fields)
                : UrlEncoded(random, fields);
        return new HostileRequest(method, path, contentType, body, Headers(random, tokens), null);
    }

    private static List<(string, string)> Headers(Random random, IReadOnlyList<string> tokens)
    {
        var headers = new List<(string, string)>();
        // Half of the requests carry a valid token and a tenth no header. The rest have 32 random
        // bytes in Base64, a token of up to 8,999 characters, a malformed scheme or value, or a
        // valid token with something appended.
        var authorization = random.Next(10) switch
        {
            < 5 => "Bearer " + Pick(random, tokens),
            5 => null,
            6 => "Bearer " + Convert.ToBase64String(Bytes(random, 32)),
            7 => "Bearer " + new string('t', random.Next(1, 9000)),
            8 => Pick(random, ["Bearer", "Bearer  ", "Basic dXNlcjpwYXNz", "bearer " + Pick(random, tokens), "Bearer %FF"]),
            _ => "Bearer " + Pick(random, tokens) + Pick(random, ["x", " ", ",", "\t"]),
        };
        if (authorization is not null)
        {
            headers.Add(("Authorization", authorization));
        }

        if (random.Next(4) == 0)
        {
            headers.Add(("X-Forwarded-For", Pick(random, ["203.0.113.7", "garbage", "1.1.1.1, 2.2.2.2", "", "::1"])));
        }

        return headers;
    }

    /// <summary>
    /// Half of the values come from the table. The [0] takes one UTF-16 unit, so the balloon yields
    /// a lone high surrogate, which is not valid text. Upper bounds are exclusive: the long run of
    /// x has 1,000 to 69,999 characters.
    /// </summary>
    private static string Value(Random random) => random.Next(6) switch
    {
        0 => new string(Pick(random, ["a", "é", "\u200b", "🎈", "%"])[0], random.Next(20, 300)),
        1 => new string('x', random.Next(1_000, 70_000)),
        2 => random.Next().ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Pick(random, Values),
    };

    /// <summary>A form body, sometimes broken: stray or bad percent escapes, bytes that are not UTF-8, cut short.</summary>
    private static byte[] UrlEncoded(Random random, List<(string Name, string Value)> fields)
    {
        // Names and values are escaped properly first, so that the damage done below is the only
        // thing wrong with the encoding.
        var text = string.Join('&', fields.Select(field => Uri.EscapeDataString(field.Name) + "=" + Uri.EscapeDataString(field.Value)));
        var bytes = new List<byte>(Encoding.ASCII.GetBytes(text));
        // Cases 3 to 5 have no branch, so about half of the bodies stay well formed.
        switch (random.Next(6))
        {
            case 0:
                // Count + 1 makes the end a possible position and also lets an empty body take an
                // insertion. A fragment can land inside an existing escape and break that as well.
                bytes.InsertRange(random.Next(bytes.Count + 1), Encoding.ASCII.GetBytes(Pick(random, ["%", "%G1", "%4", "%FF", "%C3", "%ED%A0%80", "%00"])));
                break;
            case 1:
                bytes.InsertRange(random.Next(bytes.Count + 1), Bytes(random, random.Next(1, 8)));
                break;
            case 2:
                bytes.RemoveRange(random.Next(bytes.Count + 1), 0);
                // With no fields the body is empty, and removing a byte would throw. Taking one
                // out can leave half an escape, such as %C from %C3.
                if (bytes.Count > 0)
                {
                    bytes.RemoveRange(random.Next(bytes.Count), 1);
                }

                break;
        }

        return [.. bytes];
    }

    /// <summary>A multipart body, often broken: cut at a random byte, a wrong boundary, bytes that are not UTF-8.</summary>
    private static byte[] Multipart(Random random, List<(string Name, string Value)> fields)
    {
        var builder = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            // Name and value go in unescaped, so a value with a line break puts one straight into
            // the part.
            builder.Append("--FUZZ\r\nContent-Disposition: form-data; name=\"").Append(name).Append("\"\r\n\r\n").Append(value).Append("\r\n");
        }

        // In one case out of five the closing line names another boundary, so the form is never
        // properly ended.
        builder.Append(random.Next(5) == 0 ? "--OTHER--\r\n" : "--FUZZ--\r\n");
        var bytes = Encoding.UTF8.GetBytes(builder.ToString());
        // One third is cut at a random length, from nothing to the whole body; one third gets
        // three random bytes in the middle; the rest is left alone.
        return random.Next(3) switch
        {
            0 => bytes[..random.Next(bytes.Length + 1)],
            1 => [.. bytes[..(bytes.Length / 2)], .. Bytes(random, 3), .. bytes[(bytes.Length / 2)..]],
            _ => bytes,
        };
    }

    /// <summary>Requests HttpClient would not send: over Kestrel's limits, or not HTTP at all.</summary>
    private static string Raw(Random random, IReadOnlyList<string> tokens)
    {
        // Drawn even for the cases that do not use it, so each raw request starts with the same
        // draw.
        var token = Pick(random, tokens);
        // The first three cases pass Kestrel's default limits: a request line over 8,192 bytes,
        // headers over 32,768 bytes in total and more than 100 headers. The others break the
        // protocol itself, with random bytes, bad escapes, invalid chunk sizes, two different
        // Content-Length values, control characters in a header, a non-ASCII token or a malformed
        // request line.
        return random.Next(10) switch
        {
            0 => $"GET /api/v1/user/progress?time={new string('9', random.Next(9_000, 70_000))} HTTP/1.1\r\nHost: x\r\n\r\n",
            1 => $"POST /api/v1/anonymous HTTP/1.1\r\nHost: x\r\nX-Big: {new string('b', random.Next(33_000, 70_000))}\r\n\r\n",
            2 => $"GET / HTTP/1.1\r\nHost: x\r\n{string.Concat(Enumerable.Range(0, random.Next(101, 300)).Select(i => $"X-{i}: {i}\r\n"))}\r\n",
            3 => Encoding.Latin1.GetString(Bytes(random, random.Next(1, 200))) + "\r\n\r\n",
            4 => $"GET /api/v1/user/progress?time=1{Pick(random, ["%", "%ZZ", "%FF", "%C3%28", "%"])} HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {token}\r\nConnection: close\r\n\r\n",
            5 => $"POST /api/v1/user/name HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {token}\r\nContent-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\n{Pick(random, ["ZZ", "-1", "ffffffffffffffffff"])}\r\n\r\n",
            6 => "POST /api/v1/user/name HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\nContent-Length: 9\r\n\r\nabcde",
            7 => $"GET / HTTP/1.1\r\nHost: x\r\nX-Bad: a{(char)random.Next(0, 32)}b\r\nConnection: close\r\n\r\n",
            8 => $"POST /api/v1/user/profile HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer \u00ff{token}\r\nConnection: close\r\n\r\n",
            _ => $"{Pick(random, ["G(T", "GET\t", "\u00ffGET", "GET /api/v1/user/config HTTP/1.1 extra"])} / HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n",
        };
    }

    private static byte[] Bytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The list must not be empty: Next(0) returns 0, and the index would then be out of range.
    /// </summary>
    private static T Pick<T>(Random random, IReadOnlyList<T> choices) => choices[random.Next(choices.Count)];
}
