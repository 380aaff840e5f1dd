using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.WebUtilities;

namespace VorpoBalloon.Server.Http;

/// <summary>
/// Kestrel refuses some requests itself, before any of the service's code sees them: a malformed
/// request (400), a request line or headers over its limits (414, 431), headers that never finish
/// arriving (408). Those replies have empty bodies. This connection filter sits between Kestrel
/// and the socket and gives them the JSON "message" that every other refusal carries.
///
/// It tells Kestrel's own replies from the service's by position: the service marks where each of
/// its responses starts and ends in the connection's output, and a reply outside those ranges can
/// only be Kestrel's (it is always the last one on its connection, which Kestrel then closes).
/// </summary>
internal static class RefusalBodies
{
    /// <summary>The most a refusal's head can take; Kestrel's are a few hundred bytes.</summary>
    private const int MaxHeadBytes = 8 * 1024;

    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    /// <summary>The connection filter, for <c>ListenOptions.Use</c>.</summary>
    public static ConnectionDelegate Filter(ConnectionDelegate next) => async connection =>
    {
        var socket = connection.Transport;
        // The copy runs on the thread that flushes a response, as part of its flush: handed to the thread
        // pool instead, every response would wait for one more thread to wake up and take it.
        var between = new Pipe(new PipeOptions(readerScheduler: PipeScheduler.Inline, useSynchronizationContext: false));
        var output = new CountingWriter(between.Writer);
        var responses = new ResponseRanges(output);
        connection.Features.Get<IConnectionItemsFeature>()!.Items[typeof(ResponseRanges)] = responses;
        connection.Transport = new DuplexPipe(socket.Input, output);
        var pump = PumpAsync(between.Reader, socket.Output, responses);
        try
        {
            await next(connection);
        }
        finally
        {
            await output.CompleteAsync();
            await pump;
            connection.Transport = socket;
        }
    };

    /// <summary>The first step of the request pipeline: marks the range of the response it is about to write.</summary>
    public static Task MarkResponseAsync(HttpContext context, RequestDelegate next)
    {
        if (context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(typeof(ResponseRanges), out var found) == true
            && found is ResponseRanges responses)
        {
            responses.Begin();
            context.Response.OnCompleted(
                static state =>
                {
                    ((ResponseRanges)state).End();
                    return Task.CompletedTask;
                },
                responses);
        }

        return next(context);
    }

    private static async Task PumpAsync(PipeReader from, PipeWriter to, ResponseRanges responses)
    {
        long position = 0;
        try
        {
            while (true)
            {
                var read = await from.ReadAsync();
                var buffer = read.Buffer;
                while (!buffer.IsEmpty)
                {
                    var serviceEnd = responses.EndOfRangeAt(position);
                    if (serviceEnd is long end)
                    {
                        var length = Math.Min(buffer.Length, end - position);
                        Copy(buffer.Slice(0, length), to);
                        position += length;
                        buffer = buffer.Slice(length);
                        continue;
                    }

                    var headEnd = FindHeadEnd(buffer);
                    if (headEnd < 0 && !read.IsCompleted && buffer.Length < MaxHeadBytes)
                    {
                        break;
                    }

                    var head = buffer.Slice(0, headEnd < 0 ? buffer.Length : headEnd);
                    to.Write(WithMessage(head.ToArray()));
                    position += head.Length;
                    buffer = buffer.Slice(head.Length);
                }

                from.AdvanceTo(buffer.Start, buffer.End);
                var flushed = await to.FlushAsync();
                if (read.IsCompleted || flushed.IsCompleted)
                {
                    break;
                }
            }
        }
        finally
        {
            await from.CompleteAsync();
        }
    }

    private static void Copy(ReadOnlySequence<byte> bytes, PipeWriter to)
    {
        foreach (var segment in bytes)
        {
            to.Write(segment.Span);
        }
    }

    /// <summary>The length of the head up to and with its blank line, or -1 when it has not all arrived.</summary>
    private static long FindHeadEnd(ReadOnlySequence<byte> buffer)
    {
        var reader = new SequenceReader<byte>(buffer);
        return reader.TryReadTo(out ReadOnlySequence<byte> _, HeadEnd, advancePastDelimiter: true) ? reader.Consumed : -1;
    }

    /// <summary>The refusal with a JSON body in place of its empty one; any other bytes as they were.</summary>
    private static byte[] WithMessage(byte[] head)
    {
        var text = Encoding.ASCII.GetString(head);
        var lines = text.Split("\r\n");
        var status = lines[0].Split(' ');
        if (!text.EndsWith("\r\n\r\n", StringComparison.Ordinal)
            || status.Length < 2
            || !int.TryParse(status[1], out var code)
            || code is < 400 or > 499 or StatusCodes.Status401Unauthorized
            || !lines.Any(line => line.Equals("Content-Length: 0", StringComparison.OrdinalIgnoreCase)))
        {
            return head;
        }

        var body = JsonSerializer.SerializeToUtf8Bytes(new ErrorReply(Explain(code)));
        var rebuilt = new StringBuilder();
        foreach (var line in lines.Where(line => line.Length > 0))
        {
            rebuilt.Append(line.Equals("Content-Length: 0", StringComparison.OrdinalIgnoreCase)
                ? $"Content-Length: {body.Length}\r\nContent-Type: application/json; charset=utf-8"
                : line).Append("\r\n");
        }

        return [.. Encoding.ASCII.GetBytes(rebuilt.Append("\r\n").ToString()), .. body];
    }

    private static string Explain(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "The request is not well-formed HTTP.",
        StatusCodes.Status408RequestTimeout => "The request's headers did not arrive in time.",
        StatusCodes.Status414UriTooLong => "The request's address is too long.",
        StatusCodes.Status431RequestHeaderFieldsTooLarge => "The request's headers are too many or too large.",
        _ => ReasonPhrases.GetReasonPhrase(status),
    };

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }

    /// <summary>A pipe writer that counts the bytes written through it, so responses can be placed in the stream.</summary>
    private sealed class CountingWriter(PipeWriter inner) : PipeWriter
    {
        private long written;

        public long Written => Interlocked.Read(ref written);

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;

        public override void Advance(int bytes)
        {
            inner.Advance(bytes);
            Interlocked.Add(ref written, bytes);
        }

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) =>
            inner.FlushAsync(cancellationToken);

        public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);
    }

    /// <summary>Where in a connection's output the service's responses lie.</summary>
    private sealed class ResponseRanges(CountingWriter output)
    {
        private readonly Lock turn = new();
        private readonly List<(long Start, long End)> ranges = [];

        public void Begin()
        {
            lock (turn)
            {
                ranges.Add((output.Written, long.MaxValue));
            }
        }

        public void End()
        {
            lock (turn)
            {
                ranges[^1] = (ranges[^1].Start, output.Written);
            }
        }

        /// <summary>
        /// The end of the service's response that holds the byte at <paramref name="position"/>
        /// (long.MaxValue while it is still being written), or null when Kestrel wrote that byte.
        /// </summary>
        public long? EndOfRangeAt(long position)
        {
            lock (turn)
            {
                var passed = 0;
                while (passed < ranges.Count && ranges[passed].End <= position)
                {
                    passed++;
                }

                ranges.RemoveRange(0, passed);
                return ranges.Count > 0 && ranges[0].Start <= position ? ranges[0].End : null;
            }
        }
    }
}
