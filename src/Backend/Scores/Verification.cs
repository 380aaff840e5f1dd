namespace VorpoBalloon.Server.Scores;

/// <summary>How far a score's run record has been checked; stored as its number, so never renumber.</summary>
internal enum Verification
{
    /// <summary>Posted without a record, or its record found no place in the replay queue.</summary>
    Unverified = 0,

    /// <summary>Its record waits for (or is in) a replay.</summary>
    Pending = 1,

    /// <summary>Its record replays to a lost run with exactly this score.</summary>
    Verified = 2,

    /// <summary>Its record gives another score, never ends, or is malformed or too long.</summary>
    Rejected = 3,

    /// <summary>
    /// Its record replays to this score, but with a timing beyond human hands: it keeps its record and ranks on
    /// no board until a moderator approves it (verified) or rejects it.
    /// </summary>
    Held = 4,
}
