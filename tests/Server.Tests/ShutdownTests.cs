/*
 * Runs the real server as a child process and stops it with SIGTERM while one request is half
 * sent. The test signs up over HTTP for a token, then writes a rename by hand on a raw socket,
 * because it must control when each part of the body leaves. The order carries the proof: half the
 * body, the signal, refused connections, then the rest of the body, the reply and the exit code.
 */
using System.Net.Sockets;
using System.Text;

namespace VorpoBalloon.Server.Tests;

/// <summary>The service's own program stopped the way systemd stops it, with SIGTERM.</summary>
public sealed class ShutdownTests
{
    [Fact]
    public async Task SigtermTakesNoNewConnectionFinishesTheRequestInFlightAndExitsZero()
    {
        var folder = Directory.CreateTempSubdirectory("vorpo-shutdown-").FullName;
        try
        {
            using var service = await StandaloneService.StartAsync(Path.Combine(folder, "game.db"), 0);
            using var http = new HttpClient { BaseAddress = service.BaseUrl };
            using var signup = await http.PostAsync("/api/v1/anonymous", new FormUrlEncodedContent([new("time", "1")]));
            var token = (await Replies.SuccessAsync(signup)).GetProperty("data").GetProperty("token").GetString()!;

            // A rename whose body is only half sent when the signal comes.
            using var client = new TcpClient();
            await client.ConnectAsync(service.BaseUrl.Host, service.BaseUrl.Port);
            var stream = client.GetStream();
            const string body = "time=1&name=Drained";
            // Content-Length announces all 19 bytes, but only the first 8, "time=1&n", go out, so
            // the server must wait for the other 11.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                "POST /api/v1/user/name HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n"
                + $"Authorization: Bearer {token}\r\nContent-Type: application/x-www-form-urlencoded\r\n"
                + $"Content-Length: {body.Length}\r\n\r\n{body[..8]}"));
            // Gives the server time to accept the connection and start on the request; a signal
            // sent sooner could find nothing in flight.
            await Task.Delay(300);
            await service.SendStopAsync();

            await RefusedAsync(service.BaseUrl);
            Assert.False(service.HasExited, "The service ended with a request in flight.");

            await stream.WriteAsync(Encoding.ASCII.GetBytes(body[8..]));
            // Reading to the end returns only when the server closes the connection, which
            // "Connection: close" asks for.
            var reply = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync();
            Assert.StartsWith("HTTP/1.1 200", reply, StringComparison.Ordinal);
            Assert.Contains("\"name\":\"Drained\"", reply, StringComparison.Ordinal);
            Assert.Equal(0, await service.ExitCodeAsync());
        }
        finally
        {
            TempDirectory.Remove(folder);
        }
    }

    /// <summary>Waits until the service's port refuses connections: it has stopped listening.</summary>
    private static async Task RefusedAsync(Uri address)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                // A connection that succeeds means the port is still open, so the loop tries
                // again; a socket error other than a refusal escapes and fails the test.
                await probe.ConnectAsync(address.Host, address.Port);
            }
            catch (SocketException error) when (error.SocketErrorCode == SocketError.ConnectionRefused)
            {
                return;
            }

            Assert.True(DateTime.UtcNow < deadline, "The service still took new connections 10 s after SIGTERM.");
            await Task.Delay(50);
        }
    }
}
