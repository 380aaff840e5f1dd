using System.Numerics;
using VorpoBalloon.Engine;
using B = VorpoBalloon.Game.Build;

namespace VorpoBalloon.Game;

/// <summary>Builds the "Leaderboard" scene: a title, the weekly and all-time tabs, the top 25 on a white card and a way back to the game.</summary>
static class LeaderboardScene
{
    /// <summary>Rows are this far apart on a 1080-wide screen, so 25 of them fill the card.</summary>
    public const float RowDistance = 56;
    const float RowHeight = 50;
    const float ListWidth = 980;

    static Vector2 V(float x, float y) => new(x, y);

    public static void Build()
    {
        var camera = B.Object("Main Camera", null, 0, 0, -10).AddComponent<Camera>();
        camera.BackgroundColor = Palette.Sky;
        new GameObject("LanguageManager").AddComponent<LanguageManager>();

        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Canvas>().SortingOrder = 10;
        root.AddComponent<CanvasScaler>();
        var board = root.AddComponent<LeaderboardManager>();
        board.rowDistance = RowDistance;

        Clouds(root);
        var title = B.Rect(root, "Title", V(0.5f, 1), V(0, -100), V(1000, 130)).GameObject;
        B.Text(title, "Leaderboard", 100, Palette.White, TextAlign.Center, Palette.Ink);
        B.Localise(title, "leaderboard");

        var tabs = B.Rect(root, "Tabs", V(0.5f, 1), V(0, -255), V(960, 110)).GameObject;
        tabs.AddComponent<RadioGroup>();
        board.weekly = Tab(tabs, "WeeklyTab", -240, "This week", "weekly", board.setLeaderboardWeekly);
        board.allTime = Tab(tabs, "AllTimeTab", 240, "All time", "allTime", board.setLeaderboardWorld);

        var card = B.Rect(root, "Card", V(0.5f, 0), V(0, 170), V(1020, 1440), V(0.5f, 0)).GameObject;
        B.Image(card, Palette.White, Shape.RoundedRectangle, 0.06f);
        var scroll = card.AddComponent<ScrollRect>();
        var viewport = B.Stretched(card, "Viewport", 20);
        var content = B.Rect(viewport.GameObject, "Content", V(0.5f, 1), V(0, 0), V(ListWidth, 0), V(0.5f, 1));
        scroll.Viewport = viewport;
        scroll.Content = content;
        board.contentPanel = content;
        board.row = Row(content.GameObject, "Row", Color.FromRgb255(236, 244, 252), Palette.Ink);
        board.myRow = Row(content.GameObject, "MyRow", Palette.ButtonOrange, Palette.White);

        var menu = root.AddComponent<Menu>();
        var back = B.Button(root, "BackButton", V(0.5f, 0), V(0, 85), V(420, 120), "Back", Palette.ButtonGreen, menu.home, 64);
        B.Localise(back.GameObject, "back");
    }

    static RadioButton Tab(GameObject tabs, string name, float x, string label, string tag, Action onClick)
    {
        var rect = B.Rect(tabs, name, V(0.5f, 0.5f), V(x, 0), V(460, 110));
        var o = rect.GameObject;
        B.Image(o, Palette.ButtonBlue, Shape.RoundedRectangle, 0.5f);
        var selected = B.Stretched(o, "Selected").GameObject;
        B.Image(selected, Palette.ButtonOrange, Shape.RoundedRectangle, 0.5f);
        var caption = B.Stretched(o, "Label").GameObject;
        B.Text(caption, label, 52, Palette.White, TextAlign.Center, Palette.Ink);
        B.Localise(caption, tag);
        o.AddComponent<Button>().Clicked += onClick;
        var radio = o.AddComponent<RadioButton>();
        radio.activeImage = selected;
        return radio;
    }

    /// <summary>A row template at the top of the list; it stays hidden, its copies are the rows.</summary>
    static GameObject Row(GameObject content, string name, Color background, Color ink)
    {
        var o = B.Rect(content, name, V(0.5f, 1), V(0, -(RowDistance - RowHeight) / 2), V(ListWidth, RowHeight), V(0.5f, 1)).GameObject;
        B.Image(o, background, Shape.RoundedRectangle, 0.6f);
        var row = o.AddComponent<RowTemplate>();
        var rank = B.Rect(o, "Rank", V(0, 0.5f), V(30, 0), V(150, RowHeight), V(0, 0.5f)).GameObject;
        row.rank = B.Text(rank, "", 36, ink, TextAlign.Left);
        var player = B.Rect(o, "Name", V(0, 0.5f), V(190, 0), V(560, RowHeight), V(0, 0.5f)).GameObject;
        B.Text(player, "", 36, ink, TextAlign.Left);
        row.userName = player.AddComponent<RightToLeftText>();
        var score = B.Rect(o, "Score", V(1, 0.5f), V(-30, 0), V(200, RowHeight), V(1, 0.5f)).GameObject;
        row.score = B.Text(score, "", 36, ink, TextAlign.Right);
        o.SetActive(false);
        return o;
    }

    static void Clouds(GameObject root)
    {
        (float x, float y, float w)[] clouds = [(-400, 1830, 240), (410, 1880, 200), (-330, 90, 260), (360, 60, 300)];
        var i = 0;
        foreach (var (x, y, w) in clouds)
        {
            var cloud = B.Rect(root, "Cloud" + i++, V(0.5f, 0), V(x, y), V(w, w * 0.4f)).GameObject;
            B.Image(cloud, Palette.Cloud, Shape.Ellipse);
        }
    }
}
