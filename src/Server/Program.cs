using System.CommandLine;
using System.CommandLine.Help;
using System.Runtime.InteropServices;
using VorpoBalloon.Server;
using VorpoBalloon.Server.Moderation;
using VorpoBalloon.Server.Storage;

var parsed = CommandLine.ParseArguments(args);
// The program's one subcommand is "player".
if (parsed.CommandResult.Command != parsed.RootCommandResult.Command)
{
    try
    {
        return await PlayerCommand.RunAsync(parsed, Console.Out, Console.Error, Environment.GetEnvironmentVariables());
    }
    catch (Exception error) when (error is not OutOfMemoryException)
    {
        Console.Error.WriteLine($"The player command failed: {error.Message}");
        return 1;
    }
}

if (parsed.Action is HelpAction)
{
    return parsed.Invoke();
}

BackendOptions options;
try
{
    options = CommandLine.Read(parsed, Environment.GetEnvironmentVariables());
}
catch (ArgumentException error)
{
    Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine("--help lists the options.");
    return 2;
}

// Set up before the start, so a signal that arrives during it is remembered and ends the wait
// below at once.
var stop = new TaskCompletionSource();
void RequestStop(PosixSignalContext signal)
{
    // Without this the runtime's default handling would end the process before the server is
    // disposed.
    signal.Cancel = true;
    // A repeated signal finds the task completed; SetResult would throw then.
    stop.TrySetResult();
}

using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

BackendServer server;
try
{
    server = await BackendServer.StartAsync(options);
}
catch (Exception error) when (error is not OutOfMemoryException)
{
    // An unreachable database server or an unreadable file: say which, without a stack trace.
    Console.Error.WriteLine($"The service could not start on {PostgresAddress.Describe(options.DatabasePath)}: {error.Message}");
    return 1;
}

// Disposed before the signal registrations, being declared after them, so a second Ctrl+C does not
// cut the shutdown short.
await using var running = server;

// Through the log, so that JSON logging gives a log shipper nothing but JSON lines. It names both
// signals: under systemd there is no terminal to press Ctrl+C in.
var redis = options.Redis is null ? "" : $", Redis {StackExchange.Redis.ConfigurationOptions.Parse(options.Redis).ToString(includePassword: false)}";
server.Logger.LogInformation(
    "Vorpo Balloon backend listening on {Url} (database {Database}{Redis}{Metrics}); SIGTERM (systemctl stop) or SIGINT (Ctrl+C) stops it after the requests in flight.",
    server.BaseUrl.OriginalString, PostgresAddress.Describe(options.DatabasePath), redis,
    options.MetricsUrls is { } metrics ? $", metrics on {metrics}" : "");
await stop.Task;
server.Logger.LogInformation("Stopping.");
return 0;
