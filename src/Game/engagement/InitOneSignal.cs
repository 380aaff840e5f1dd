using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Registers the device with the push service once the game is ready, and tells the backend its push user id
/// so that pushes can reach this player. It lives for the launch and starts the service at most once. Once
/// started, an account the device changes to later in the launch ("Use Server", a refused token replaced) is
/// told the push id too, so pushes follow the player rather than stay with the account left behind.
/// </summary>
public sealed class InitOneSignal : Component
{
    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    protected override void OnEnable() => this.AddObserver(onGameReady, VorpoBalloonGame.Ready);

    protected override void OnDisable()
    {
        this.RemoveObserver(onGameReady, VorpoBalloonGame.Ready);
        this.RemoveObserver(OnAccountChanged, AccountReply.Changed);
    }

    public void onGameReady(object? sender, object? args)
    {
        this.RemoveObserver(onGameReady, VorpoBalloonGame.Ready);
        var push = PlatformServices.Push;
        push.AddSubscriptionObserver(OneSignal_subscriptionObserver);
        push.Init(GameApp.Settings?.PushAppId ?? GameSettings.DefaultPushAppId, HandleNotificationOpened);
        push.SetInFocusDisplaying(InFocusDisplay.Notification);
        push.ClearNotifications();
        this.AddObserver(OnAccountChanged, AccountReply.Changed);
        SendCurrentId();
    }

    void SendCurrentId()
    {
        var id = PlatformServices.Push.GetSubscriptionState().UserId;
        if (string.IsNullOrEmpty(id)) return;
        GameService.setPlayerOneSignalId(id, onSuccess, onFailure);
        Log.Info("one signal id:" + id);
    }

    /// <summary>The device now has another account: it learns the push id the account left behind had.</summary>
    public void OnAccountChanged(object? sender, object? args) => SendCurrentId();

    public void OneSignal_subscriptionObserver(SubscriptionStateChanges stateChanges)
    {
        Log.Info("stateChanges: " + stateChanges);
        Log.Info("stateChanges.to.userId: " + stateChanges.To.UserId);
        Log.Info("stateChanges.to.subscribed: " + stateChanges.To.Subscribed);
        // An empty id is sent as well: the backend then forgets the old one.
        if (stateChanges.To.UserId != null) GameService.setPlayerOneSignalId(stateChanges.To.UserId, onSuccess, onFailure);
        Log.Info("one signal id:" + stateChanges.To.UserId);
    }

    /// <summary>An opened push needs nothing of the game: opening it brings the game to the front.</summary>
    public void HandleNotificationOpened(string result)
    {
    }

    public void onSuccess(ServerResponse response)
    {
        Log.Info("OneSignal Set - Success");
        Log.Info(response.result ?? "");
        Log.Info(response.ToString() ?? "");
    }

    public void onFailure(string text)
    {
        Log.Info("OneSignal Set - Failed");
        Log.Info(text);
    }
}
