namespace VorpoBalloon.Server.Storage;

/// <summary>
/// The account a call names no longer exists: it was deleted (by its owner on another device, or by a
/// moderator) after the request's token was looked up. Nothing was written. The service answers it as
/// it answers an unknown token, which is what the same request gets a moment later.
/// </summary>
internal sealed class AccountGoneException(Exception? cause = null)
    : Exception("The account no longer exists.", cause);
