using System.Numerics;
using System.Text.Json;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>The "Leaderboard" scene alone on a screen of the given size, against a scripted backend that answers each period with its own entries.</summary>
sealed class BoardFixture : IDisposable
{
    public BoardFixture(int width = 1080, int height = 1920)
    {
        Screen.SetSize(width, height);
        GameService.path = Backend.BaseUrl;
        Backend.Reply = request => new ScriptedReply(200, Body(request.Body.Contains("type=weekly") ? Weekly : AllTime, Own));
        Scenes.Register(World);
        World.Scenes.LoadSceneNow("Leaderboard");
    }

    public World World { get; } = new();
    public ScriptedBackend Backend { get; } = new();
    public (string name, string score, bool me)[] Weekly { get; set; } = [];
    public (string name, string score, bool me)[] AllTime { get; set; } = [];

    /// <summary>The player's own rank in every reply (0: no score on the board), and whether the backend only estimated it.</summary>
    public (int rank, bool approximate) Own { get; set; }

    public LeaderboardManager Board => World.FindComponent<LeaderboardManager>()!;
    public RectTransform Content => Board.contentPanel;

    /// <summary>The rows shown: the content panel's children after the two templates, not yet destroyed.</summary>
    public GameObject[] Rows => Content.GameObject.Children.Skip(2).Where(r => !r.IsDestroyed).ToArray();

    public (string rank, string name, string score)[] Shown =>
        Rows.Select(r => r.GetComponent<RowTemplate>()!).Select(r => (r.rank.Text, r.userName.Text, r.score.Text)).ToArray();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(InFlight.Dt);
    }

    public void Deliver() => InFlight.Deliver(World);

    /// <summary>
    /// Clicks the button directly instead of through the input queue that GameFixture.Click uses.
    /// </summary>
    public void Click(string name) => World.FindObject(name)!.GetComponent<Button>()!.Click();

    public static float Y(GameObject o) => o.GetComponent<RectTransform>()!.AnchoredPosition.Y;

    public static Vector2 ScreenCentre(GameObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    public static LeaderboardUser[] Users(params (string name, string score, bool me)[] entries) =>
        entries.Select(e => new LeaderboardUser { name = e.name, score = e.score, isCurrentUser = e.me }).ToArray();

    static string Body((string name, string score, bool me)[] entries, (int rank, bool approximate) own) => JsonSerializer.Serialize(new
    {
        result = "success",
        data = new
        {
            users = entries.Select(e => new { e.name, e.score, isCurrentUser = e.me, continent = "", country = "", city = "" }),
            own.rank,
            rankApproximate = own.approximate,
        },
    });

    public void Dispose() => Backend.Dispose();
}
