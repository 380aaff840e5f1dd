namespace VorpoBalloon.Game;

/// <summary>The texts of one reminder.</summary>
[Serializable]
public sealed class NotificationData
{
    public string title = "";
    public string body = "";
}
