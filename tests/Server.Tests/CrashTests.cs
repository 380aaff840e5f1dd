/*
 * Checks that scores the service has acknowledged survive a SIGKILL. Client tasks post distinct
 * values in parallel and note each success; the one that brings the shared count to half completes
 * a TaskCompletionSource, and the main flow then kills the process and starts another on the same
 * database. Clients sit out the gap by catching connection errors, and take the new address from a
 * shared variable once it is set. When the total is reached, the stored rows are read through the
 * TestService and compared with the notes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The crash run: many players submit scores to a standalone service, which is killed with
/// SIGKILL in the middle and started again on the same database; every score it acknowledged
/// must be there afterwards.
/// </summary>
[Trait("Category", "Reliability")]
public abstract class CrashTests(StoreKind store)
{
    private const int Clients = 32;
    private const int AcknowledgedScores = 20_000;

    [SkippableFact]
    public async Task NoAcknowledgedScoreIsLostWhenTheServiceIsKilledMidRun()
    {
        await using var database = await TestService.StartAsync(store);
        // The limits lie far above the 32 sign-ups and roughly 20,000 scores of the run, because a
        // refused post fails the test.
        var service = await StandaloneService.StartAsync(database.DatabasePath, 0, "--signup-limit", "1000", "--score-limit", "1000000", "--score-account-limit", "1000000");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients })
        {
            Timeout = TimeSpan.FromSeconds(10),
        };

        var players = new List<(string Token, string AccountId)>();
        for (var i = 0; i < Clients; i++)
        {
            var signUp = await Replies.SuccessAsync(await http.PostAsync(new Uri(service.BaseUrl, "/api/v1/anonymous"), Form()));
            var data = signUp.GetProperty("data");
            players.Add((data.GetProperty("token").GetString()!, data.GetProperty("user").GetProperty("id").GetString()!));
        }

        var acknowledged = new ConcurrentBag<(string AccountId, int Value)>();
        var acknowledgedCount = 0;
        var killed = new TaskCompletionSource();
        // The restarted service listens on a port of its own: the killed one's may have been taken meanwhile.
        StandaloneService? restarted = null;
        var run = Stopwatch.StartNew();
        var clients = players.Select((player, client) => Task.Run(async () =>
        {
            // The count is shared, so a client stops on the total of all clients, not on a quota
            // of its own.
            for (var sequence = 0; Volatile.Read(ref acknowledgedCount) < AcknowledgedScores; sequence++)
            {
                Assert.True(run.Elapsed < TimeSpan.FromMinutes(3), "The crash run took over 3 minutes.");
                // Keeps the clients' values a million apart, so that a stored row can be matched
                // to one post: client 3 at sequence 7 sends 3,000,007. A failed attempt uses up
                // its value and is not sent again.
                var value = (client * 1_000_000) + sequence;
                var request = new HttpRequestMessage(HttpMethod.Post, new Uri((Volatile.Read(ref restarted) ?? service).BaseUrl, "/api/v1/user/score"))
                {
                    Content = Form(("value", value.ToString(CultureInfo.InvariantCulture)), ("mode", "single_player")),
                    Headers = { Authorization = new AuthenticationHeaderValue("Bearer", player.Token) },
                };
                try
                {
                    using var reply = await http.SendAsync(request);
                    if (!reply.IsSuccessStatusCode)
                    {
                        var said = await reply.Content.ReadAsStringAsync();
                        await Task.Delay(TimeSpan.FromSeconds(1)); // the service's log lines reach its output a moment later
                        Assert.Fail($"A score was answered {(int)reply.StatusCode} {said}; the service wrote:\n{string.Join('\n', (restarted ?? service).Output)}");
                    }

                    // Noted before it is counted, so the bag holds at least as many scores as the
                    // counter says.
                    acknowledged.Add((player.AccountId, value));
                    // Interlocked.Increment hands out each number once, so one client alone sees
                    // 10,000; a second SetResult would throw.
                    if (Interlocked.Increment(ref acknowledgedCount) == AcknowledgedScores / 2)
                    {
                        killed.SetResult();
                    }
                }
                catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
                {
                    // The service is down; this score was never acknowledged.
                    await Task.Delay(20);
                }
            }
        })).ToList();

        // Waiting for the clients as well keeps the test from hanging if they all end before the
        // halfway mark.
        await Task.WhenAny(killed.Task, Task.WhenAll(clients));
        if (!killed.Task.IsCompleted)
        {
            // A client's own failure says more than that the kill never came.
            await Task.WhenAll(clients);
            Assert.Fail("The clients finished before the kill.");
        }

        service.Kill();
        var acknowledgedBeforeKill = Volatile.Read(ref acknowledgedCount);
        service.Dispose();
        // The assignment is what sends the clients to the new process; until then their posts fail
        // and are tried again with the next value. The block keeps that process alive until the
        // last client is done, and a client's failed assertion surfaces at the await inside.
        using (restarted = await StandaloneService.StartAsync(database.DatabasePath, 0, "--signup-limit", "1000", "--score-limit", "1000000", "--score-account-limit", "1000000"))
        {
            await Task.WhenAll(clients);
        }

        // The upper bound is 20,000 - 32 = 19,968: at least one more acknowledgement per client
        // was still due when the count was read, so the run was not already over at the kill.
        Assert.InRange(acknowledgedBeforeKill, AcknowledgedScores / 2, AcknowledgedScores - Clients);
        Assert.True(acknowledged.Count >= AcknowledgedScores);
        // Rows that were stored but not acknowledged are allowed: the kill can fall between the
        // commit and the reply. The comparison runs only from the acknowledged scores to the rows.
        var stored = (await database.RowsAsync("SELECT account_id, value FROM scores;"))
            .Select(row => (row[0], int.Parse(row[1], CultureInfo.InvariantCulture)))
            .ToHashSet();
        var missing = acknowledged.Where(score => !stored.Contains(score)).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} of {acknowledged.Count} acknowledged scores are missing.");
    }

    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new([new("time", "1"), .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]);
}

public sealed class CrashTestsOnSqlite() : CrashTests(StoreKind.Sqlite);

public sealed class CrashTestsOnPostgres() : CrashTests(StoreKind.Postgres);
