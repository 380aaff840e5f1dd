using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VorpoBalloon.Game.Tests.Backend;

/// <summary>One request as it arrived on the wire.</summary>
sealed record RecordedRequest(string Method, string Target, IReadOnlyList<(string Name, string Value)> Headers, string Body)
{
    /// <summary>The value of a header as sent (leading blanks after the colon dropped), or none when it was not sent.</summary>
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).Cast<string?>().SingleOrDefault();

    public string Path => Target.Split('?')[0];
    public string Query => Target.Contains('?') ? Target[Target.IndexOf('?')..] : "";
}

/// <param name="RetryAfter">The "Retry-After" header's value, sent as it stands; none sends no such header.</param>
/// <param name="HangUp">Closes the connection instead of answering, as a reply lost on the way does.</param>
sealed record ScriptedReply(int Status, string Body, string ContentType = "application/json", string? RetryAfter = null, bool HangUp = false);

/// <summary>
/// A tiny HTTP server on loopback that records the raw requests and answers each with the scripted reply.
/// It sends a reason phrase of its own, so a client that shows the standard phrase cannot be copying it.
/// Replies can be held back until <see cref="Release"/>, to keep a request in flight.
/// </summary>
sealed class ScriptedBackend : IDisposable
{
    readonly TcpListener listener;
    readonly List<RecordedRequest> requests = new();
    readonly CancellationTokenSource closing = new();
    TaskCompletionSource gate = Released();

    /// <param name="port">The loopback port to listen on; 0 for any free one.</param>
    public ScriptedBackend(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = AcceptAsync();
    }

    public string BaseUrl { get; }

    /// <summary>The reply to every request; by default a plain success.</summary>
    public Func<RecordedRequest, ScriptedReply> Reply { get; set; } = _ => new ScriptedReply(200, """{"result":"success"}""");

    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (requests) return requests.ToArray();
        }
    }

    /// <summary>How long each reply takes, as a slow backend's do.</summary>
    public TimeSpan Delay { get; set; }

    public void Hold() => gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => gate.TrySetResult();

    static TaskCompletionSource Released()
    {
        var released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        released.SetResult();
        return released;
    }

    async Task AcceptAsync()
    {
        while (!closing.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(closing.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                lock (requests) requests.Add(request);
                var reply = Reply(request);
                await gate.Task.WaitAsync(closing.Token);
                await Task.Delay(Delay, closing.Token);
                if (reply.HangUp)
                {
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                var body = Encoding.UTF8.GetBytes(reply.Body);
                var retryAfter = reply.RetryAfter == null ? "" : $"Retry-After: {reply.RetryAfter}\r\n";
                var head = $"HTTP/1.1 {reply.Status} Scripted\r\nContent-Type: {reply.ContentType}\r\n{retryAfter}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head).Concat(body).ToArray(), closing.Token);
            }
            catch (Exception)
            {
                // A client that gave up, or the server closing: nothing to answer.
            }
        }
    }

    static async Task<RecordedRequest> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray())) < 0)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0) throw new IOException("The client closed before the end of the request head.");
            buffer.AddRange(chunk.Take(n));
        }
        var lines = Encoding.ASCII.GetString(buffer.Take(headEnd).ToArray()).Split("\r\n");
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => (l[..l.IndexOf(':')], l[(l.IndexOf(':') + 1)..].TrimStart())).ToList();
        var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Item2)).FirstOrDefault();
        var body = buffer.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0) break;
            body.AddRange(chunk.Take(n));
        }
        return new RecordedRequest(start[0], start[1], headers, Encoding.UTF8.GetString(body.ToArray()));
    }

    static int IndexOf(List<byte> haystack, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= haystack.Count; i++)
            if (needle.Select((b, j) => haystack[i + j] == b).All(x => x)) return i;
        return -1;
    }

    public void Dispose()
    {
        closing.Cancel();
        gate.TrySetResult();
        listener.Stop();
    }
}
