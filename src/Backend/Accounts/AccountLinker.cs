using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Accounts;

/// <summary>The player's answer to "server or local progress?" after an association was refused.</summary>
internal enum ReplaceChoice
{
    /// <summary>Switch to the account the identity is tied to.</summary>
    FromBackend,

    /// <summary>Keep the caller's account and move the identity to it.</summary>
    FromLocal,
}

/// <summary>The account a request leaves the player signed in to, as it stood once the request was done, and the token for it.</summary>
internal sealed record SignIn(Account Account, string Token);

/// <summary>Ties platform identities to accounts and finds accounts again through them.</summary>
internal sealed class AccountLinker(
    IGameStore store, TimeProvider clock, int maxTokensPerAccount, IRankIndex? ranks, RevocationFeed revocations)
{
    /// <summary>Times an association reads the tie again after losing a race for it.</summary>
    private const int MaxTieAttempts = 8;

    /// <summary>A fresh token for the account tied to <paramref name="identity"/>, or null when none is.</summary>
    public async Task<SignIn?> RetrieveAsync(PlatformIdentity identity, CancellationToken ct)
    {
        try
        {
            var owner = await store.FindIdentityOwnerAsync(identity, ct);
            return owner is long accountId ? await IssueTokenAsync(accountId, ct) : null;
        }
        catch (AccountGoneException)
        {
            // Deleted while it was being signed in to: the identity is tied to nothing now.
            return null;
        }
    }

    /// <summary>
    /// Ties <paramref name="identity"/> to the caller's account, or returns null to refuse.
    /// An identity held by another account is refused once and the conflict is remembered: the
    /// game's first attempt and its "server" answer are the same request, so only a request that
    /// follows a refusal may settle it with <paramref name="choice"/>. The tie is made only if the
    /// identity is still held as it was read; when another request changed it meanwhile, the
    /// decision is taken again on what that request left, so concurrent callers get what they would
    /// have got one after another.
    /// </summary>
    public async Task<SignIn?> AssociateAsync(
        long callerId, string callerToken, PlatformIdentity identity, ReplaceChoice choice, string? requestedName, CancellationToken ct)
    {
        var conflictSettled = false;
        for (var attempt = 0; ; attempt++)
        {
            var owner = await store.FindIdentityOwnerAsync(identity, ct);
            if (owner is long other && other != callerId)
            {
                if (!conflictSettled && !await store.TakeConflictAsync(callerId, identity, ct))
                {
                    await store.RememberConflictAsync(callerId, identity, clock.GetUtcNow(), ct);
                    return null;
                }

                conflictSettled = true;
                if (choice == ReplaceChoice.FromBackend)
                {
                    try
                    {
                        return await IssueTokenAsync(other, ct);
                    }
                    catch (AccountGoneException)
                    {
                        // The other account was deleted meanwhile, and the identity with it: decided
                        // again on what the deletion left, as though it had come first.
                        continue;
                    }
                }
            }

            if (await store.TieIdentityAsync(identity, callerId, owner, ct))
            {
                break;
            }

            // Each lost race means another request won it, so this ends; a caller that keeps losing
            // is refused as though the identity were held elsewhere.
            if (attempt >= MaxTieAttempts)
            {
                return null;
            }
        }

        // On first entry the game sends the player's chosen name only with the association, so
        // dropping it would lose the name. An unusable name is not worth refusing the
        // association over: a refusal would send the player to the conflict question.
        if (DisplayName.TryNormalize(requestedName, out var name))
        {
            Task Rename() => store.SetNameAsync(callerId, name, ct);
            await (ranks?.ChangingHoldersAsync(Rename) ?? Rename());
        }

        return new SignIn(await store.GetAccountAsync(callerId, ct), callerToken);
    }

    /// <summary>
    /// A new token for the account, with the account as it stands after; beyond the account's quota its
    /// oldest token stops working, on this instance at once. Throws <see cref="AccountGoneException"/> when
    /// the account is gone before both are done.
    /// </summary>
    private async Task<SignIn> IssueTokenAsync(long accountId, CancellationToken ct)
    {
        var token = PlayerToken.Create();
        await store.AddTokenAsync(accountId, token.Hash, clock.GetUtcNow(), maxTokensPerAccount, ct);
        await revocations.CatchUpAsync(ct);
        return new SignIn(await store.GetAccountAsync(accountId, ct), token.Text);
    }
}
