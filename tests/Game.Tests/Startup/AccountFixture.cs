using System.Net;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;
using VorpoBalloon.Game.Tests.Menus;

namespace VorpoBalloon.Game.Tests.Startup;

/// <summary>
/// A launch of the game, headless, in a fresh world: the real boot with the splash as its first scene, a data
/// directory and a game-services directory of its own, and the backend at <paramref name="backendUrl"/>.
/// Set the device's preferences, then <see cref="SignIn"/> runs the splash until it hands over to the sign-in.
/// The fixture steps the world itself, not through the runner, so a silent backend's seconds pass at once.
/// </summary>
sealed class AccountFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    /// <summary>The dialogs' texts as <see cref="Dialog"/> reads them, each line break one blank.</summary>
    public const string Retry = "An internet connection is required. Please check your connection and retry.";
    public const string Question = "You have another progress on the server. Do you want to use the progress saved on the server or your local progress?";
    readonly UiCulture culture = new("en-US");
    readonly List<string> owned = new();

    public AccountFixture(string backendUrl, bool sequenced = false, string? platformDirectory = null, bool platform = true,
        string? dataDirectory = null)
    {
        DataDirectory = dataDirectory ?? Temp("vorpo-account-");
        PlatformDirectory = platformDirectory ?? Temp("vorpo-services-");
        // Directories given by the test outlive this launch, as a player's do; the ones made here go with it.
        if (dataDirectory == null) owned.Add(DataDirectory);
        if (platformDirectory == null) owned.Add(PlatformDirectory);
        World = new World();
        World.Log.Written += (level, line) => Lines.Add(level == LogLevel.Error ? "ERROR " + line : line);
        Screen.SetSize(1080, 1920);
        Screen.SetSafeArea(null);
        GameApp.Boot(World, new GameSettings
        {
            DataDirectory = DataDirectory,
            Seed = 1,
            BackendUrl = backendUrl,
            PlatformDirectory = platform ? PlatformDirectory : null,
            PerformInitializationInSequence = sequenced,
        });
    }

    public static string Temp(string prefix) => Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    public World World { get; }
    public string DataDirectory { get; }
    public string PlatformDirectory { get; }
    public IPlatformSignIn Services => PlatformServices.SignIn;
    public List<string> Lines { get; } = new();
    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("ERROR "));
    public string Scene => World.Scenes.ActiveSceneName;

    /// <summary>Gives the device a game-services identity, as an earlier launch's sign-in would have.</summary>
    public string SignedInBefore()
    {
        var earlier = new LocalGameServices(PlatformDirectory);
        earlier.SignIn(_ => { });
        return earlier.UserId;
    }

    /// <summary>
    /// Runs the splash until its configuration request has settled and the sign-in has started. With a
    /// <paramref name="silent"/> backend nothing is waited for: the splash gives up after its time-out.
    /// </summary>
    public void SignIn(bool silent = false)
    {
        for (var frame = 0; !Lines.Any(l => l == "Got Config" || l.StartsWith("did not get config : ")); frame++)
        {
            if (frame > 2000) throw new InvalidOperationException("The splash never handed over to the sign-in.");
            if (!silent) InFlight.WaitForTransfers();
            World.Step(Dt);
        }
        World.Step(Dt);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    public void StepSeconds(double seconds)
    {
        var end = World.Time + seconds;
        while (World.Time + 1e-9 < end) World.Step(Dt);
    }

    /// <summary>Steps until the backend has answered every request and the answers have been taken in.</summary>
    public void Deliver()
    {
        for (var frame = 0; frame < 200 && ServerComponent.Instance.loadingItems.Count > 0; frame++)
        {
            InFlight.WaitForTransfers();
            World.Step(Dt);
        }
        Assert.Empty(ServerComponent.Instance.loadingItems);
        Step(2);
    }

    /// <summary>The dialog's text with its line breaks as one blank each, or none when no dialog is up.</summary>
    public string? Dialog
    {
        get
        {
            var manager = PopUpManager.Instance!;
            if (!manager.IsShown) return null;
            var status = manager.currentPopup!.GetComponent<PopupProps>()!.status.Text;
            return string.Join(' ', status.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        }
    }

    public string? DialogButton(string name) => PopUpManager.Instance!.IsShown
        ? PopUpManager.Instance.currentPopup!.GetComponent<PopupProps>() is { } props
            ? (name == "YesButton" ? props.yes : props.no) is { GameObject.ActiveSelf: true } b ? b.GameObject.GetComponentInChildren<UIText>()!.Text : null
            : null
        : null;

    public void Click(string objectName)
    {
        var button = World.FindObject(objectName)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button '{objectName}'.");
        World.Input.Click(button);
        World.Step(Dt);
    }

    public void Type(string text)
    {
        World.Input.Text.TypeText(text);
        World.Step(Dt);
    }

    public void Key(TextKey key)
    {
        World.Input.Text.PressKey(key);
        World.Step(Dt);
    }

    public FirstEntryManager FirstEntry => World.FindComponent<FirstEntryManager>() ?? throw new InvalidOperationException("Not in the first entry.");

    public void Dispose()
    {
        culture.Dispose();
        foreach (var directory in owned)
            try
            {
                if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
    }
}

/// <summary>Scripted replies by endpoint, each a queue: the last one given for a path repeats.</summary>
sealed class Replies
{
    readonly Dictionary<string, Queue<ScriptedReply>> byPath = new();

    public Replies On(string path, params ScriptedReply[] replies)
    {
        byPath[path] = new Queue<ScriptedReply>(replies);
        return this;
    }

    public ScriptedReply Answer(RecordedRequest request)
    {
        lock (byPath)
        {
            if (!byPath.TryGetValue(request.Path, out var queue)) return new ScriptedReply(404, """{"message":"Not scripted."}""");
            return queue.Count > 1 ? queue.Dequeue() : queue.Peek();
        }
    }

    public static ScriptedReply Account(string token, string name, string result = "success") =>
        new(200, "{\"result\":\"" + result + "\",\"data\":{\"token\":\"" + token + "\",\"user\":{\"id\":\"7\",\"name\":\"" + name + "\"}}}");

    public static ScriptedReply Refused(string message = "This identity holds progress on another account.") =>
        new(409, $$"""{"message":"{{message}}"}""");

    public static readonly ScriptedReply Unauthorized = new(401, "");
    public static readonly ScriptedReply Progress = new(200, """{"result":"success","progress":"{\"changedName\":2}"}""");
    public static readonly ScriptedReply Profile = new(200, """{"result":"success","data":{"id":"7","name":"x"}}""");
}

static class Forms
{
    /// <summary>The form fields of a POST body, decoded, in their order.</summary>
    public static (string Name, string Value)[] Fields(this RecordedRequest request) =>
        request.Body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('='))
            .Select(p => (WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p.Length > 1 ? p[1] : "")))
            .ToArray();

    public static string Field(this RecordedRequest request, string name) => request.Fields().Single(f => f.Name == name).Value;
}

static class Accounts
{
    /// <summary>Gives the device an anonymous account on the backend and keeps it, as the first entry would.</summary>
    public static void SignUp(World world)
    {
        var login = new Outcome<LoginResponse>();
        GameService.anonymousLogin(login.Success, login.Failure);
        InFlight.Deliver(world);
        AccountReply.Store(login.Record);
    }
}
