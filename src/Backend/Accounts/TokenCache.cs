using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Accounts;

/// <summary>
/// The accounts of the tokens this instance signed in lately, so that a request signs in without asking
/// the database. A token revoked anywhere (replaced by newer ones, or its account deleted) is named in the
/// database's log of revocations, which <see cref="RevocationFeed"/> reads a few times a second and hands to
/// <see cref="Revoked"/>. Kept tokens are believed only until <see cref="TrustSpan"/> after the start of the
/// last read of the log that succeeded: when the log cannot be read, every request asks the database, and
/// answers as it does. Unknown tokens are never kept, so a token just made on another instance works here at once.
/// </summary>
internal sealed class TokenCache(IGameStore store)
{
    /// <summary>How long after a read of the log began its view of the revocations is still believed.</summary>
    public static readonly TimeSpan TrustSpan = TimeSpan.FromSeconds(1);

    /// <summary>Tokens kept at most; past this, new ones are asked for each time until kept ones expire.</summary>
    public const int Capacity = 300_000;

    private static readonly long TrustTicks = (long)(TrustSpan.TotalSeconds * Stopwatch.Frequency);

    // Well within the log's own keeping (RevocationFeed.LogKept), so that a token kept here is never
    // revoked by a row already pruned.
    private static readonly long Lifetime = 10 * 60 * Stopwatch.Frequency;

    private readonly ConcurrentDictionary<byte[], Kept> kept = new(HashComparer.Instance);

    private int count;

    // Counts the batches of revocations taken; a lookup that overlaps one keeps nothing of what it read.
    private long revocationBatches;

    private long trustedUntil;

    /// <summary>The account the token signs in to, or null when the database knows no such token.</summary>
    public async ValueTask<long?> FindAccountIdAsync(byte[] tokenHash, CancellationToken ct)
    {
        var now = Stopwatch.GetTimestamp();
        if (now < Volatile.Read(ref trustedUntil) && kept.TryGetValue(tokenHash, out var entry) && now < entry.Until)
        {
            return entry.AccountId;
        }

        // Read before the database is asked: a batch taken meanwhile may revoke what it answers.
        var batches = Volatile.Read(ref revocationBatches);
        var accountId = await store.FindAccountIdByTokenAsync(tokenHash, ct);
        if (accountId is long found)
        {
            Keep(tokenHash, new Kept(found, now + Lifetime));

            // A batch counts itself before it forgets, so either it forgets what was just kept, or this
            // sees its count and forgets it here.
            if (Volatile.Read(ref revocationBatches) != batches)
            {
                Forget(tokenHash);
            }
        }

        return accountId;
    }

    /// <summary>Forgets the revoked tokens of a batch read from the log.</summary>
    public void Revoked(IReadOnlyList<TokenRevocation> revocations)
    {
        Interlocked.Increment(ref revocationBatches);
        foreach (var revocation in revocations)
        {
            Forget(revocation.TokenHash);
        }
    }

    /// <summary>
    /// The log was read to its end by a read that began at <paramref name="readStarted"/> (a
    /// <see cref="Stopwatch"/> timestamp): every revocation committed before then has been handed over.
    /// </summary>
    public void Caught(long readStarted) => Volatile.Write(ref trustedUntil, readStarted + TrustTicks);

    /// <summary>
    /// Forgets every kept token, as a batch: what was kept before the place in the log to read on from was
    /// known cannot be checked against the rows before that place.
    /// </summary>
    public void ForgetAll()
    {
        Interlocked.Increment(ref revocationBatches);
        Drop(long.MaxValue);
    }

    /// <summary>Drops the expired tokens, making room for new ones.</summary>
    public void Tidy() => Drop(Stopwatch.GetTimestamp());

    private void Drop(long expiredBy)
    {
        foreach (var pair in kept)
        {
            if (pair.Value.Until <= expiredBy && kept.TryRemove(pair))
            {
                Interlocked.Decrement(ref count);
            }
        }
    }

    private void Keep(byte[] tokenHash, Kept entry)
    {
        if (kept.TryGetValue(tokenHash, out var old))
        {
            kept.TryUpdate(tokenHash, entry, old);
        }
        else if (Volatile.Read(ref count) < Capacity && kept.TryAdd(tokenHash, entry))
        {
            Interlocked.Increment(ref count);
        }
    }

    private void Forget(byte[] tokenHash)
    {
        if (kept.TryRemove(tokenHash, out _))
        {
            Interlocked.Decrement(ref count);
        }
    }

    private readonly record struct Kept(long AccountId, long Until);

    /// <summary>
    /// Compares token hashes by their bytes. Only tokens this service made are kept, and they are random,
    /// so the first bytes of their hashes spread them well.
    /// </summary>
    private sealed class HashComparer : IEqualityComparer<byte[]>
    {
        public static readonly HashComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] hash) => BinaryPrimitives.ReadInt32LittleEndian(hash);
    }
}
