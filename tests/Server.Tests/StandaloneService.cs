using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The service's own program, run as a separate process on a loopback port (the build output of
/// src/Server that this test project carries), so that a test can kill it outright.
/// </summary>
internal sealed class StandaloneService : IDisposable
{
    private readonly Process process;

    private StandaloneService(Process process, Uri baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    /// <summary>Starts the program and returns once it answers; <paramref name="port"/> 0 picks a free one.</summary>
    public static async Task<StandaloneService> StartAsync(string database, int port, params string[] extraArgs)
    {
        if (port == 0)
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "VorpoBalloon.Server.dll"),
            "--urls", $"http://127.0.0.1:{port}", "--db", database, "--log-level", "Warning", .. extraArgs])
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var service = new StandaloneService(process, new Uri($"http://127.0.0.1:{port}"));
        await service.WaitUntilAnsweringAsync();
        return service;
    }

    /// <summary>kill -9: no shutdown, no flush, whatever was in flight is cut off.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }

        process.Dispose();
    }

    private async Task WaitUntilAnsweringAsync()
    {
        using var http = new HttpClient { BaseAddress = BaseUrl, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(process.HasExited, $"The service exited with {(process.HasExited ? process.ExitCode : 0)} before answering.");
            try
            {
                using var reply = await http.PostAsync("/api/v1/user/config", new FormUrlEncodedContent([new("time", "1")]));
                if (reply.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException)
            {
                // Listening but not answering yet.
            }

            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "The service did not answer within 60 s.");
            await Task.Delay(100);
        }
    }
}
