/*
 * Checks the token cache directly against a real SQLite store wrapped in a probe that counts
 * calls, so that an answer from memory can be told from one that reached the database. Tests play
 * the log reader themselves: Revoked hands the cache the revocations read, Caught the time of that
 * read. The last test leaves this to one CatchUpAsync of a RevocationFeed. SignUpAsync has to run
 * first, as it stores the shared token and sets the account id that the assertions compare with.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Operations;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Tests;

/// <summary>The cache of signed-in tokens over a real SQLite file, with its log read by hand.</summary>
public sealed class TokenCacheTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vorpo-token-cache-").FullName;
    private readonly IGameStore store;
    private readonly StoreProbe probe;
    private readonly TokenCache cache;
    private readonly PlayerToken token = PlayerToken.Create();
    private long accountId;

    public TokenCacheTests()
    {
        // The cache gets the wrapped store, or its lookups would go uncounted.
        store = StoreProbe.Wrap(new SqliteGameStore(Path.Combine(folder, "game.db")), out probe);
        cache = new TokenCache(store);
    }

    private int Lookups => probe.Calls.GetValueOrDefault(nameof(IGameStore.FindAccountIdByTokenAsync));

    [Fact]
    public async Task AKeptTokenIsAnsweredWithoutTheDatabaseOnlyWhileTheLogWasReadWithinTheBound()
    {
        await SignUpAsync();
        // Without a recent time of reading the cache would ask the database again. The log is
        // still empty, so there is nothing to hand over first.
        cache.Caught(Stopwatch.GetTimestamp());
        Assert.Equal(accountId, await cache.FindAccountIdAsync(token.Hash, CancellationToken.None));
        Assert.Equal(accountId, await cache.FindAccountIdAsync(token.Hash, CancellationToken.None));
        Assert.Equal(1, Lookups);

        // Deleted without the log being read since: still believed within the bound...
        await store.DeleteAccountAsync(accountId, CancellationToken.None);
        Assert.Equal(accountId, await cache.FindAccountIdAsync(token.Hash, CancellationToken.None));

        // ...and not after it, when the database decides.
        cache.Caught(Stopwatch.GetTimestamp() - (long)(TokenCache.TrustSpan.TotalSeconds * Stopwatch.Frequency) - 1);
        // The time just given is one Stopwatch tick older than the bound and counts although a
        // newer one was given earlier.
        Assert.Null(await cache.FindAccountIdAsync(token.Hash, CancellationToken.None));
        Assert.Equal(2, Lookups);
    }

    [Fact]
    public async Task ARevocationReadFromTheLogIsForgottenAndAnUnknownTokenIsNeverKept()
    {
        await SignUpAsync();
        cache.Caught(Stopwatch.GetTimestamp());
        var unknown = PlayerToken.Create();
        Assert.Null(await cache.FindAccountIdAsync(unknown.Hash, CancellationToken.None));
        Assert.Null(await cache.FindAccountIdAsync(unknown.Hash, CancellationToken.None));
        Assert.Equal(accountId, await cache.FindAccountIdAsync(token.Hash, CancellationToken.None));
        // Two lookups for the unknown token, as a refusal is not kept, and one for the known
        // token.
        Assert.Equal(3, Lookups);

        await store.DeleteAccountAsync(accountId, CancellationToken.None);
        await ReadLogAsync();

        Assert.Null(await cache.FindAccountIdAsync(token.Hash, CancellationToken.None));
        Assert.Equal(4, Lookups);
    }

    [Fact]
    public async Task ALookupThatTheDatabaseAnsweredBeforeARevocationTheCacheHeardOfDuringItKeepsNothing()
    {
        await SignUpAsync();
        cache.Caught(Stopwatch.GetTimestamp());
        var answer = new TaskCompletionSource();
        probe.HoldLookupAnswers = answer.Task;
        var lookup = cache.FindAccountIdAsync(token.Hash, CancellationToken.None).AsTask();
        // Revoking before the lookup has reached the store would test an ordinary miss instead of
        // the overlap.
        await Eventually.TrueAsync(() => Task.FromResult(Lookups == 1));

        // The token is revoked after the database answered, and the log read, before the answer arrives.
        await store.DeleteAccountAsync(accountId, CancellationToken.None);
        await ReadLogAsync();
        probe.HoldLookupAnswers = null;
        answer.SetResult();
        // The held answer still goes to its caller; only keeping it would be wrong, which the next
        // lookup shows.
        Assert.Equal(accountId, await lookup);

        Assert.Null(await cache.FindAccountIdAsync(token.Hash, CancellationToken.None));
    }

    [Fact]
    public async Task ATokenKeptBeforeTheFeedFirstFoundTheLogsEndIsCheckedAgainAfterIt()
    {
        await SignUpAsync();
        using var failures = new FailureEpisodes(NullLogger<FailureEpisodes>.Instance, TimeProvider.System);
        using var feed = new RevocationFeed(store, cache, failures);

        // Asked before the log was ever read, then revoked before the feed's first read finds the log's end.
        Assert.Equal(accountId, await cache.FindAccountIdAsync(token.Hash, CancellationToken.None));
        await store.DeleteAccountAsync(accountId, CancellationToken.None);
        await feed.CatchUpAsync(CancellationToken.None);

        Assert.Null(await cache.FindAccountIdAsync(token.Hash, CancellationToken.None));
    }

    public void Dispose()
    {
        // The database is closed before its folder goes, because Windows refuses to delete an open
        // file.
        store.Dispose();
        TempDirectory.Remove(folder);
    }

    private async Task SignUpAsync() =>
        accountId = await store.CreateAccountAsync("Kept", token.Hash, DateTimeOffset.UtcNow, CancellationToken.None);

    private async Task ReadLogAsync()
    {
        // Taken before the read: a revocation committed while the read runs may be missing from
        // its result, so the log is known only up to this moment.
        var started = Stopwatch.GetTimestamp();
        cache.Revoked(await store.ReadRevocationsAsync(0, 100, CancellationToken.None));
        cache.Caught(started);
    }
}
