namespace VorpoBalloon.Game;

// STUB: replaced by the backend client.
public class ServerResponse
{
    public string? result;
}

public static class GameService
{
    public static void submitScore(string mode, string score, Action<ServerResponse> onSuccess, Action<string> onFailure)
    {
    }
}
