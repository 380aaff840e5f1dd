namespace VorpoBalloon.Server.Http;

/// <summary>A request the service turns down; the message goes back to the game as the reply's "message".</summary>
internal sealed class ClientError(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    public static ClientError BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
}
