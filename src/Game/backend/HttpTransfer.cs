using System.Net.Http.Headers;
using System.Text;

namespace VorpoBalloon.Game;

/// <summary>
/// One HTTP request and its reply. The transfer runs on the HTTP client's threads and touches nothing of
/// the game; the main thread reads <see cref="StatusCode"/>, <see cref="Text"/> and <see cref="Error"/>
/// only once <see cref="IsDone"/> holds.
/// </summary>
public sealed class HttpTransfer
{
    // One client for the whole launch, so connections to the backend are reused. The backend's
    // callers impose their own time-outs where they need one; the client never gives up by itself.
    static readonly HttpClient client = new(new SocketsHttpHandler { UseCookies = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly CancellationTokenSource abort = new();
    readonly Task<Outcome> transfer;

    sealed record Outcome(int status, string body, string? error, TimeSpan? RetryAfter = null);

    /// <summary>
    /// Starts the transfer at once, or as soon as <paramref name="backendReady"/> is done (a backend still
    /// starting). A <paramref name="form"/> makes it a form POST, none a GET.
    /// </summary>
    public HttpTransfer(string url, IReadOnlyDictionary<string, string> headers, string? form, Task? backendReady = null)
    {
        var refusal = RefusalOf(url, headers);
        transfer = refusal != null ? Task.FromResult(new Outcome(0, "", refusal)) : Run(url, headers, form, backendReady ?? Task.CompletedTask);
    }

    public bool IsDone => transfer.IsCompleted;

    /// <summary>The HTTP status, or 0 when the transfer failed below HTTP.</summary>
    public int StatusCode => transfer.Result.status;

    /// <summary>The reply body; empty when the transfer failed below HTTP.</summary>
    public string Text => transfer.Result.body;

    /// <summary>None for a status below 400; "401 Unauthorized" and the like above; else the transport's own message.</summary>
    public string? Error => transfer.Result.error;

    /// <summary>How long the backend asked the client to wait before it tries again ("Retry-After"); none when it did not say.</summary>
    public TimeSpan? RetryAfter => transfer.Result.RetryAfter;

    /// <summary>Gives up the transfer and the connection it holds; its outcome is of no more interest.</summary>
    public void Abort() => abort.Cancel();

    static string? RefusalOf(string url, IReadOnlyDictionary<string, string> headers)
    {
        if (!WebAddress.IsWebAddress(url))
            return $"No backend at '{url}': the backend address is not set or is not an absolute http or https address.";
        // The client writes header values as they stand, so a line break would start a header of its own.
        if (headers.Values.Any(v => v.Any(char.IsControl)))
            return "A request header holds a line break or another control character; the request was not sent.";
        return null;
    }

    static TimeSpan? RetryAfterOf(RetryConditionHeaderValue? header) =>
        header?.Delta ?? (header?.Date is { } date ? date - DateTimeOffset.UtcNow : null);

    async Task<Outcome> Run(string url, IReadOnlyDictionary<string, string> headers, string? form, Task backendReady)
    {
        try
        {
            // A backend that failed to start leaves its port closed: the request then fails as against a dead one.
            await backendReady.WaitAsync(abort.Token);
            using var request = new HttpRequestMessage(form != null ? HttpMethod.Post : HttpMethod.Get, url);
            foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
            if (form != null)
            {
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(form));
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, abort.Token);
            var body = await response.Content.ReadAsStringAsync(abort.Token);
            var status = (int)response.StatusCode;
            return new Outcome(status, body, status >= 400 ? HttpReasonPhrase.Describe(status) : null, RetryAfterOf(response.Headers.RetryAfter));
        }
        catch (Exception e)
        {
            return new Outcome(0, "", e.Message);
        }
    }
}
