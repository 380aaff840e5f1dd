/*
 * Compares three views of the API: the routes the running service has mapped, the list in
 * ApiOperations.All, and the JSON document built for readers. Each test starts its own service on
 * SQLite with a metrics address chosen beforehand, then reads the document through that address or
 * sends requests to the public one. The list drives the loops, so an operation added to it is
 * checked without a new test. The last test goes past the document's text and sends real requests,
 * to see that tokens, required fields and accepted values are as described.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Routing;
using VorpoBalloon.Server.Http;
using VorpoBalloon.Server.Operations;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The API document: made for every mapped route, served on the metrics port alone, kept in docs/openapi.json
/// as served, and true to what the service does. <c>VORPO_WRITE_API_DOCUMENT=1</c> makes the kept-file test write
/// the served document into docs/ in place of comparing.
/// </summary>
public sealed class ApiDocumentTests
{
    [Fact]
    public async Task EveryMappedRouteIsDescribedAndEveryDescriptionIsMapped()
    {
        var metrics = MetricsAddress();
        await using var service = await StartAsync(metrics);

        // One key is made for each method of a route. A route without method metadata still gives
        // a key, with a null method, so it cannot drop out of the comparison unseen.
        var mapped = service.Server.Endpoints.Endpoints.OfType<RouteEndpoint>()
            .SelectMany(endpoint => endpoint.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods is { } methods
                ? methods.Select(method => ApiOperation.Key(method, endpoint.RoutePattern.RawText!))
                : [ApiOperation.Key(null, endpoint.RoutePattern.RawText!)])
            .ToList();
        var described = ApiOperations.All.Select(operation => operation.Key()).ToList();
        Assert.True(mapped.Except(described).ToList() is [], "Mapped, not described: " + string.Join(", ", mapped.Except(described)));
        Assert.True(described.Except(mapped).ToList() is [], "Described, not mapped: " + string.Join(", ", described.Except(mapped)));
        // Except works on sets and hides repeats, so an operation described twice would pass both
        // checks above; this count catches it.
        Assert.Equal(described.Distinct().Count(), described.Count);

        // Each one made it into the document with its own name, a summary and its replies.
        var paths = (await DocumentAsync(metrics)).RootElement.GetProperty("paths");
        foreach (var operation in ApiOperations.All)
        {
            Assert.True(paths.TryGetProperty(operation.Route, out var path), $"{operation.Route} is not in the document.");
            // The document keys methods in lower case, while the operations hold them in upper
            // case, such as "POST".
            Assert.True(path.TryGetProperty(operation.Method.ToLowerInvariant(), out var written), $"{operation.Key()} is not in the document.");
            Assert.Equal(operation.Name, written.GetProperty("operationId").GetString());
            Assert.Equal(operation.Summary, written.GetProperty("summary").GetString());
            Assert.True(written.GetProperty("responses").TryGetProperty("503", out _), $"{operation.Key()} has no refusals.");
        }
    }

    [Fact]
    public async Task TheDocumentIsServedOnTheMetricsPortOnly()
    {
        var metrics = MetricsAddress();
        await using var service = await StartAsync(metrics);

        using var document = await DocumentAsync(metrics);
        Assert.StartsWith("3.1", document.RootElement.GetProperty("openapi").GetString(), StringComparison.Ordinal);
        var score = document.RootElement.GetProperty("paths").GetProperty("/api/v1/user/score").GetProperty("post");
        var form = score.GetProperty("requestBody").GetProperty("content").GetProperty("application/x-www-form-urlencoded").GetProperty("schema");
        // Sequences are compared in order, so moving a field in the description fails here just as
        // removing one does.
        Assert.Equal(["time", "value", "mode", "replay", "submission"], form.GetProperty("properties").EnumerateObject().Select(field => field.Name));
        Assert.Equal(["value", "mode"], form.GetProperty("required").EnumerateArray().Select(field => field.GetString()));
        Assert.True(score.GetProperty("responses").GetProperty("429").GetProperty("headers").TryGetProperty("Retry-After", out _));
        // The 401 reply is described without a body, unlike replies that list a content type.
        Assert.False(score.GetProperty("responses").GetProperty("401").TryGetProperty("content", out _));

        // Not on the public port, whatever the Host header says.
        var onPublic = new HttpRequestMessage(HttpMethod.Get, ApiDocument.Path);
        // The request still travels to the public address; only the header names the metrics port.
        // A route chosen by Host header alone would answer here, so the expected 404 shows that
        // the choice rests on the port that took the connection.
        onPublic.Headers.Host = metrics.Authority;
        using var hidden = await service.Http.SendAsync(onPublic);
        await Replies.ErrorAsync(hidden, HttpStatusCode.NotFound);
    }

    [Fact]
    public async Task TheKeptDocumentIsTheOneServed()
    {
        var metrics = MetricsAddress();
        await using var service = await StartAsync(metrics);
        using var http = new HttpClient { BaseAddress = metrics };
        var served = await http.GetStringAsync(ApiDocument.Path);
        var kept = Path.Combine(RepositoryFolder.Root(), "docs", "openapi.json");
        // In write mode the file is replaced first and then compared with the same text, so the
        // test passes unless the write itself fails. The comparison is exact, so a change in
        // whitespace or line endings counts as a difference.
        if (Environment.GetEnvironmentVariable("VORPO_WRITE_API_DOCUMENT") == "1")
        {
            await File.WriteAllTextAsync(kept, served);
        }

        Assert.True(
            File.Exists(kept) && await File.ReadAllTextAsync(kept) == served,
            "docs/openapi.json is not the document the service serves; write it again with "
            + "VORPO_WRITE_API_DOCUMENT=1 dotnet test tests/Server.Tests --filter TheKeptDocumentIsTheOneServed");
    }

    /// <summary>What the document says of the token and the required fields, held against the service's answers.</summary>
    [Fact]
    public async Task EachOperationNeedsTheTokenAndTheFieldsItIsDescribedWith()
    {
        var metrics = MetricsAddress();
        await using var service = await StartAsync(metrics);
        foreach (var operation in ApiOperations.All)
        {
            using var anonymous = await SendAsync(service, operation, null);
            // The equality checks both directions: an operation that needs a token must answer
            // 401, and one that does not may answer anything except 401.
            Assert.True(
                operation.NeedsToken == (anonymous.StatusCode == HttpStatusCode.Unauthorized),
                $"{operation.Key()} without a token: {(int)anonymous.StatusCode}");
        }

        foreach (var operation in ApiOperations.All.Where(operation => operation.NeedsToken))
        {
            // A player of its own each time: one call deletes its account.
            var player = await service.SignUpAsync();
            // Only the token and the "time" field are sent, so what comes back depends on the
            // operation's other fields.
            using var bare = await SendAsync(service, operation, player.Token);
            if (operation.Fields.Any(field => field.Required))
            {
                // The refusal must name the first required field in the order of the description,
                // so that order has to match the order in which the service checks its fields.
                // With "value" and "mode" both missing, the message must contain 'value'.
                var missing = operation.Fields.First(field => field.Required).Name;
                Assert.Contains($"'{missing}'", await Replies.ErrorAsync(bare, HttpStatusCode.BadRequest), StringComparison.Ordinal);
            }
            else
            {
                Assert.True(bare.StatusCode == HttpStatusCode.OK, $"{operation.Key()} without its optional fields: {(int)bare.StatusCode}");
            }
        }

        // Every field given a value it is described to take: no field the service needs is left undescribed.
        foreach (var operation in ApiOperations.All.Where(operation => operation is { Method: "POST", Fields.Count: > 0 }))
        {
            var player = await service.SignUpAsync();
            var today = service.Clock.Now.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            // Each field gets its first listed value, else its minimum, else today's date if it is
            // a date, else "x". A field with no list and a minimum of 1 is sent as "1". A list
            // must be null or hold at least one value, as an empty one would throw here. Today
            // comes from the service's clock, which need not agree with the machine's.
            var fields = operation.Fields
                .Select(field => (field.Name,
                    field.Values?[0] ?? field.Minimum?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? (field.IsDate ? today : "x")))
                .ToArray();
            using var whole = await service.PostAsync(operation.Route, operation.NeedsToken ? player.Token : null, fields);
            // Only 400 fails. Another refusal, such as 404 for an id that does not exist, still
            // shows that the fields themselves were accepted.
            Assert.True(whole.StatusCode != HttpStatusCode.BadRequest, $"{operation.Key()} with its fields: {await whole.Content.ReadAsStringAsync()}");
        }

        // An operation without a described reply must answer 501 even to a caller with no token.
        // It therefore has to be listed with NeedsToken false, or the first loop would expect 401
        // from the same request.
        foreach (var unimplemented in ApiOperations.All.Where(operation => operation.Reply is null))
        {
            using var refused = await SendAsync(service, unimplemented, null);
            await Replies.ErrorAsync(refused, HttpStatusCode.NotImplemented);
        }
    }

    /// <summary>
    /// Chosen before the start, because the same address goes into the service's options and to the
    /// client that reads the document.
    /// </summary>
    private static Uri MetricsAddress() => new($"http://127.0.0.1:{LoopbackPort.Free()}");

    /// <summary>
    /// OriginalString keeps the address as it was written, while the normal form of a Uri with no
    /// path ends in a slash.
    /// </summary>
    private static Task<TestService> StartAsync(Uri metrics) =>
        TestService.StartAsync(StoreKind.Sqlite, options => options.MetricsUrls = metrics.OriginalString.TrimEnd('/'));

    private static async Task<JsonDocument> DocumentAsync(Uri metrics)
    {
        using var http = new HttpClient { BaseAddress = metrics };
        using var reply = await http.GetAsync(ApiDocument.Path);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The operation's request with its "time" field only, as the game would send it.</summary>
    private static Task<HttpResponseMessage> SendAsync(TestService service, ApiOperation operation, string? token) =>
        operation.Method == "GET" ? service.GetAsync(operation.Route, token) : service.PostAsync(operation.Route, token);
}
