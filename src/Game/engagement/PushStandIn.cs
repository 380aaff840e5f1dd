using System.Globalization;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The desktop's push service. Its record is push.json in the data directory: the installation's push user id
/// (a UUID given at the first registration and kept), the application id it registered with, the in-front
/// display mode and when the tray was last cleared. As a real service answers later, a first registration
/// reports its new id to the subscription observers a few frames after the start; later launches have it at once.
/// </summary>
public sealed class PushStandIn : Component, IPushService
{
    public const string FileName = "push.json";
    public const string ObjectName = "PushService";

    /// <summary>Frames from a first start to the report of the new id.</summary>
    public const int RegistrationFrames = 5;

    readonly List<Action<SubscriptionStateChanges>> observers = new();
    string path = "";
    JsonObject record = new();
    SubscriptionState state = new(null, false);
    string? pendingId;
    int framesToRegistration;
    bool initialised;

    /// <summary>A stand-in that lives for the launch, keeping its record under <paramref name="dataDirectory"/>.</summary>
    public static PushStandIn Create(string dataDirectory)
    {
        var host = new GameObject(ObjectName);
        var push = host.AddComponent<PushStandIn>();
        host.World.DontDestroyOnLoad(host);
        push.path = Path.Combine(dataDirectory, FileName);
        push.record = push.Read();
        return push;
    }

    public void AddSubscriptionObserver(Action<SubscriptionStateChanges> observer)
    {
        if (!observers.Contains(observer)) observers.Add(observer);
    }

    public void Init(string appId, Action<string> notificationOpened)
    {
        // Pushes are never delivered on the desktop, so the opened-notification handler is never called.
        if (initialised) return;
        initialised = true;
        record["appId"] = appId;
        if ((string?)record["userId"] is { Length: > 0 } id)
        {
            state = new SubscriptionState(id, true);
            Write();
            return;
        }
        pendingId = Guid.NewGuid().ToString("D");
        framesToRegistration = RegistrationFrames;
        Write();
    }

    public void SetInFocusDisplaying(InFocusDisplay mode)
    {
        record["inFocusDisplaying"] = mode.ToString();
        Write();
    }

    public void ClearNotifications()
    {
        record["trayClearedAt"] = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);
        Write();
    }

    public SubscriptionState GetSubscriptionState() => state;

    protected override void Update(float dt)
    {
        if (pendingId == null || --framesToRegistration > 0) return;
        var changes = new SubscriptionStateChanges(state, new SubscriptionState(pendingId, true));
        record["userId"] = pendingId;
        pendingId = null;
        state = changes.To;
        Write();
        foreach (var observer in observers.ToArray()) observer(changes);
    }

    const string What = "Push record";

    /// <summary>The record as kept; an unreadable one is logged and replaced at the next write (the id is given anew).</summary>
    JsonObject Read() => JsonFile.Read(path, What, () => new JsonObject());

    void Write() => JsonFile.Write(path, record, What, "the push id lasts for this launch only.");
}
