using System.Text.Json;

namespace VorpoBalloon.Game;

/// <summary>How a push that arrives while the game is in front is shown.</summary>
public enum InFocusDisplay { None, InAppAlert, Notification }

/// <summary>The device's standing with the push service: its push user id (none or empty until it has one) and whether it is subscribed.</summary>
public sealed record SubscriptionState(string? UserId, bool Subscribed);

/// <summary>A change of the subscription state, as the push service reports it.</summary>
public sealed record SubscriptionStateChanges(SubscriptionState From, SubscriptionState To)
{
    static readonly JsonSerializerOptions camelCase = new(JsonSerializerDefaults.Web);

    public override string ToString() => JsonSerializer.Serialize(this, camelCase);
}

/// <summary>A push-notification service, as the game registers with it.</summary>
public interface IPushService
{
    /// <summary>Observes changes of the subscription state; added before <see cref="Init"/>, so the first one is heard.</summary>
    void AddSubscriptionObserver(Action<SubscriptionStateChanges> observer);

    /// <summary>Starts the service for the game's application id (no sender project number) and ends the set-up.</summary>
    void Init(string appId, Action<string> notificationOpened);

    void SetInFocusDisplaying(InFocusDisplay mode);

    /// <summary>Clears the game's push notifications from the system tray.</summary>
    void ClearNotifications();

    SubscriptionState GetSubscriptionState();
}
