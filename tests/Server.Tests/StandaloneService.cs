using System.Collections.Concurrent;
using System.Diagnostics;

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

    /// <summary>Every line the program wrote to its standard output so far.</summary>
    public ConcurrentQueue<string> Output { get; } = new();

    /// <summary>Starts the program and returns once it answers; <paramref name="port"/> 0 picks a free one.</summary>
    public static Task<StandaloneService> StartAsync(string database, int port, params string[] extraArgs) =>
        StartAsync(new Dictionary<string, string>(), ["--urls", $"http://127.0.0.1:{(port == 0 ? LoopbackPort.Free() : port)}", "--db", database, "--log-level", "Warning", .. extraArgs]);

    /// <summary>
    /// Starts the program with exactly these arguments and these environment variables added to the
    /// test's own, and returns once it answers on the address that --urls or ASPNETCORE_URLS names.
    /// </summary>
    public static async Task<StandaloneService> StartAsync(IReadOnlyDictionary<string, string> environment, string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VorpoBalloon.Server.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        var urls = args.SkipWhile(arg => arg != "--urls").Skip(1).FirstOrDefault() ?? environment.GetValueOrDefault("ASPNETCORE_URLS")
            ?? throw new ArgumentException("The service needs an address: --urls or ASPNETCORE_URLS.");
        var process = Process.Start(start)!;
        var service = new StandaloneService(process, new Uri(urls.Split(';')[0]));
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is not null)
            {
                service.Output.Enqueue(line.Data);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await service.WaitUntilAnsweringAsync();
        return service;
    }


    public bool HasExited => process.HasExited;

    /// <summary>SIGTERM, as systemd stops a service: in-flight requests finish, then it exits.</summary>
    public async Task StopAsync()
    {
        await SendStopAsync();
        await process.WaitForExitAsync();
    }

    /// <summary>Sends SIGTERM and returns without waiting for the program to end.</summary>
    public async Task SendStopAsync()
    {
        using var term = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        await term.WaitForExitAsync();
    }

    /// <summary>The program's exit code, once it has ended.</summary>
    public async Task<int> ExitCodeAsync()
    {
        await process.WaitForExitAsync();
        return process.ExitCode;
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
