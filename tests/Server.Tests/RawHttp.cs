using System.Net.Sockets;
using System.Text;

namespace VorpoBalloon.Server.Tests;

/// <summary>One HTTP/1.1 reply as it came over the wire.</summary>
internal sealed record RawReply(int Status, string? ContentType, string Body);

/// <summary>
/// Writes bytes to the service over a plain socket, for requests HttpClient would refuse to send,
/// and reads back every reply until the service closes the connection (each request list
/// ends in one the service refuses, after which it closes).
/// </summary>
internal static class RawHttp
{
    public static async Task<IReadOnlyList<RawReply>> ExchangeAsync(Uri service, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(service.Host, service.Port);
        var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        }
        catch (IOException)
        {
            // Refused and closed before all of an oversized request was written; its reply is read below.
        }

        using var received = new MemoryStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await stream.CopyToAsync(received, timeout.Token);
        }
        catch (IOException) when (received.Length > 0)
        {
            // The service closed with some of a refused request unread, which resets the
            // connection; the reply had arrived before that.
        }

        return Parse(Encoding.UTF8.GetString(received.ToArray()));
    }

    private static List<RawReply> Parse(string text)
    {
        var replies = new List<RawReply>();
        while (text.Length > 0)
        {
            var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            Assert.True(headEnd > 0, $"An incomplete reply: {text}");
            var lines = text[..headEnd].Split("\r\n");
            string? Header(string name) => lines.Skip(1)
                .Select(line => line.Split(':', 2))
                .Where(pair => pair.Length == 2 && pair[0].Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
                .Select(pair => pair[1].Trim())
                .FirstOrDefault();

            var rest = text[(headEnd + 4)..];
            string body;
            if (Header("Transfer-Encoding") == "chunked")
            {
                var builder = new StringBuilder();
                while (true)
                {
                    var sizeEnd = rest.IndexOf("\r\n", StringComparison.Ordinal);
                    var size = Convert.ToInt32(rest[..sizeEnd], 16);
                    rest = rest[(sizeEnd + 2)..];
                    if (size == 0)
                    {
                        rest = rest[2..];
                        break;
                    }

                    builder.Append(rest[..size]);
                    rest = rest[(size + 2)..];
                }

                body = builder.ToString();
            }
            else
            {
                var length = int.Parse(Header("Content-Length") ?? "0", System.Globalization.CultureInfo.InvariantCulture);
                body = rest[..length];
                rest = rest[length..];
            }

            replies.Add(new RawReply(int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), Header("Content-Type")?.Split(';')[0], body));
            text = rest;
        }

        return replies;
    }
}
