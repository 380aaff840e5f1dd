namespace VorpoBalloon.Server.Scores;

/// <summary>
/// What a replay made of a run record: whether it ends in the posted score, and why not. An outdated record
/// (of a game whose rules are gone) proves nothing either way, so its score stays unverified. A run that ends
/// in its score but was timed beyond human hands is held for a moderator.
/// </summary>
internal sealed record RunVerdict(bool Verified, string Detail, bool Outdated = false, bool Held = false)
{
    public Verification Outcome =>
        Outdated ? Verification.Unverified : !Verified ? Verification.Rejected : Held ? Verification.Held : Verification.Verified;
}

/// <summary>Plays a run record again and decides whether it really ends in the score posted with it.</summary>
internal interface IRunJudge
{
    /// <summary>
    /// Judges the record as sent by <paramref name="owner"/> (the hash of the submitting token, empty for
    /// records kept before it was stored). Bounded in steps and time; stops early, with any verdict,
    /// once <paramref name="cancel"/> is set.
    /// </summary>
    RunVerdict Judge(string record, int score, byte[] owner, CancellationToken cancel);
}
