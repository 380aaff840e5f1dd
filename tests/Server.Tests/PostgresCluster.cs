using System.Diagnostics;
using Npgsql;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster made from the machine's own PostgreSQL for this test run: initdb
/// into a temporary folder, a free loopback port, trust authentication for one superuser, stopped
/// and deleted when the run ends. Each test gets a database of its own in it. As root, the cluster
/// runs as "nobody", since PostgreSQL refuses to run as root.
/// </summary>
internal sealed class PostgresCluster
{
    private const string User = "vorpo";

    private static readonly Lazy<Task<PostgresCluster?>> Shared = new(StartAsync);

    private readonly string binaries;
    private readonly string[] runAs;

    private PostgresCluster(string binaries, string[] runAs, string folder, int port)
    {
        this.binaries = binaries;
        this.runAs = runAs;
        DataFolder = folder;
        Port = port;
    }

    public string DataFolder { get; }

    public int Port { get; }

    /// <summary>The cluster; null when this machine has no PostgreSQL, which skips the test (in CI it fails instead).</summary>
    public static async Task<PostgresCluster> GetAsync() => Required(await Shared.Value);

    /// <summary>
    /// A cluster for one test alone, which it may stop and start again (an outage); it is deleted when
    /// the test process ends. Skips like <see cref="GetAsync"/> without PostgreSQL.
    /// </summary>
    public static async Task<PostgresCluster> StartPrivateAsync() => Required(await StartAsync());

    /// <summary>Stops the server at once, as a crash or an operator would, cutting every connection.</summary>
    public Task StopServerAsync() =>
        RunPostgresToolAsync("pg_ctl", "-D", Path.Combine(DataFolder, "data"), "-m", "immediate", "-w", "stop");

    /// <summary>Starts the server again on the same port and data.</summary>
    public async Task StartServerAsync()
    {
        var log = Path.Combine(DataFolder, "postgres.log");
        try
        {
            await RunPostgresToolAsync(
                "pg_ctl", "-D", Path.Combine(DataFolder, "data"), "-l", log, "-w", "-t", "60", "-o",
                $"-p {Port} -c listen_addresses=127.0.0.1 -k {DataFolder} -c fsync=off -c full_page_writes=off -c max_connections=400",
                "start");
        }
        catch (InvalidOperationException e) when (File.Exists(log))
        {
            // pg_ctl only says that the server stopped; why is in the server's log, which goes with the folder.
            var said = File.ReadLines(log).TakeLast(20);
            throw new InvalidOperationException($"{e.Message}\nThe server's log ends:\n{string.Join('\n', said)}", e);
        }
    }

    private static PostgresCluster Required(PostgresCluster? cluster)
    {
        if (cluster is null && Environment.GetEnvironmentVariable("CI") == "true")
        {
            throw new InvalidOperationException("CI must run the PostgreSQL tests, but no PostgreSQL (initdb) was found.");
        }

        Skip.If(cluster is null, "No PostgreSQL on this machine: neither initdb on PATH nor /usr/lib/postgresql/*/bin.");
        return cluster!;
    }

    /// <summary>A new empty database and its address in the service's postgres:// form.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "test_" + Guid.NewGuid().ToString("N");
        await AdminAsync($"CREATE DATABASE {name};");
        return $"postgres://{User}@127.0.0.1:{Port}/{name}";
    }

    public async Task DropDatabaseAsync(string address) =>
        await AdminAsync($"DROP DATABASE IF EXISTS {address[(address.LastIndexOf('/') + 1)..]} WITH (FORCE);");

    /// <summary>Runs statements on a database of this cluster, named by its postgres:// address.</summary>
    public async Task ExecuteAsync(string address, string sql)
    {
        await using var connection = new NpgsqlConnection(
            $"Host=127.0.0.1;Port={Port};Username={User};Database={address[(address.LastIndexOf('/') + 1)..]};Pooling=false");
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Writes every change so far into the data files, where a test can look for what was stored.</summary>
    public Task CheckpointAsync() => AdminAsync("CHECKPOINT;");

    private async Task AdminAsync(string sql)
    {
        await using var connection = new NpgsqlConnection($"Host=127.0.0.1;Port={Port};Username={User};Database=postgres;Pooling=false");
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<PostgresCluster?> StartAsync()
    {
        var binaries = FindBinaries();
        if (binaries is null)
        {
            return null;
        }

        var folder = Directory.CreateTempSubdirectory("vorpo-pg-").FullName;
        string[] runAs = [];
        // Environment.UserName is the effective user's name on Unix.
        if (Environment.UserName == "root")
        {
            runAs = ["runuser", "-u", "nobody", "--"];
            await RunAsync(["chown", "nobody", folder]);
        }

        var data = Path.Combine(folder, "data");
        var cluster = new PostgresCluster(binaries, runAs, folder, LoopbackPort.Free());
        cluster.StopWhenThisProcessEnds(data);
        await cluster.RunPostgresToolAsync(
            "initdb", "-D", data, "-U", User, "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync");

        // Durability is the service's concern, not this throwaway cluster's: fsync off keeps the
        // suite fast. The service's own settings (synchronous_commit on) still apply.
        await cluster.StartServerAsync();
        return cluster;
    }

    /// <summary>
    /// Stops the cluster and deletes its folder once this test process has ended, however it
    /// ends (even killed): a detached shell waits for it, so no test run leaves a server behind.
    /// </summary>
    private void StopWhenThisProcessEnds(string data)
    {
        var watchdog = new ProcessStartInfo("setsid")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        string[] args =
        [
            "-f", "sh", "-c",
            """
            exec </dev/null >/dev/null 2>&1
            pid=$1 pg_ctl=$2 data=$3 folder=$4
            shift 4
            while kill -0 "$pid"; do sleep 0.5; done
            "$@" "$pg_ctl" -D "$data" -m immediate -w stop
            rm -rf "$folder"
            """,
            "watchdog", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Path.Combine(binaries, "pg_ctl"), data, DataFolder, .. runAs,
        ];
        foreach (var arg in args)
        {
            watchdog.ArgumentList.Add(arg);
        }

        Process.Start(watchdog)!.Dispose();
    }

    private Task RunPostgresToolAsync(string tool, params string[] args) =>
        RunAsync([.. runAs, Path.Combine(binaries, tool), .. args]);

    private static async Task RunAsync(string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in command[1..])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"'{string.Join(' ', command)}' exited with {process.ExitCode}: {await output}{await errors}");
        }
    }

    /// <summary>The folder holding initdb and pg_ctl: from PATH, else the newest under /usr/lib/postgresql.</summary>
    private static string? FindBinaries()
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(folder => File.Exists(Path.Combine(folder, "initdb")) && File.Exists(Path.Combine(folder, "pg_ctl")));
        if (onPath is not null)
        {
            return onPath;
        }

        const string installed = "/usr/lib/postgresql";
        return Directory.Exists(installed)
            ? Directory.GetDirectories(installed)
                .Select(version => Path.Combine(version, "bin"))
                .Where(folder => File.Exists(Path.Combine(folder, "initdb")))
                .OrderByDescending(folder => int.TryParse(Path.GetFileName(Path.GetDirectoryName(folder)), out var number) ? number : 0)
                .FirstOrDefault()
            : null;
    }
}
