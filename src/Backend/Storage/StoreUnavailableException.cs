namespace VorpoBalloon.Server.Storage;

/// <summary>
/// The database could not be reached or could not take the work just now (stopped, restarting, out of
/// connections, locked, out of disk). Nothing was written; the same call may succeed a moment later.
/// Each store turns its own driver's errors of that kind into this one, so everything above the store
/// tells an outage from a fault without knowing which database is behind it.
/// </summary>
internal sealed class StoreUnavailableException(Exception cause)
    : Exception("The database cannot be reached: " + cause.Message, cause);
