namespace VorpoBalloon.Server.Http;

/// <summary>A request the service turns down; the message goes back to the game as the reply's "message".</summary>
internal sealed class ClientError(int status, string message, int? retryAfterSeconds = null) : Exception(message)
{
    public int Status { get; } = status;

    /// <summary>When the same request may succeed again (a limit's window ends), the seconds until then.</summary>
    public int? RetryAfterSeconds { get; } = retryAfterSeconds;

    public static ClientError BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
}
