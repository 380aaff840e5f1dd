using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Builds the "Leaderboard" scene: a title, the weekly, all-time, daily and own-runs tabs (the daily one with its today / yesterday switch), the list on a white card and a way back to the game.</summary>
static class LeaderboardScene
{
    /// <summary>Rows are this far apart on a 1080-wide screen: 12 of them fill the card, big enough to read on a small window, and the rest scroll.</summary>
    public const float RowDistance = 110;
    const float RowHeight = 98;
    const float RowTextSize = 58;
    const float ListWidth = 980;
    /// <summary>The card's margin round the list.</summary>
    const float CardPadding = 20;
    /// <summary>The card at its tallest, from under the tabs to above the back button.</summary>
    const float CardHeight = 1420;
    /// <summary>The card with no row, round the notice that stands in for them.</summary>
    const float NoticeCardHeight = 800;
    const float CardTop = -330;
    /// <summary>How far the card moves down under the daily tab's switch.</summary>
    const float DaySwitchRoom = 110;

    static Vector2 V(float x, float y) => new(x, y);

    public static void Build()
    {
        var root = Make.SkyScreen(
            (Make.TopLeft, 85, -54, 140), (Make.TopRight, -85, -62, 140),
            (Make.BottomLeft, 150, 80, 260), (Make.BottomRight, -145, 84, 240));
        var board = root.AddComponent<LeaderboardManager>();
        board.rowDistance = RowDistance;
        board.Server = ServerComponent.Instance;

        var title = Make.Rect(root, "Title", V(0.5f, 1), V(0, -100), V(1000, 130)).GameObject;
        Make.Text(title, "Leaderboard", 100, Palette.White, TextAlign.Center, Palette.Ink);
        Make.Localise(title, "leaderboard");

        var tabs = Make.Rect(root, "Tabs", V(0.5f, 1), V(0, -255), V(1040, 110)).GameObject;
        tabs.AddComponent<RadioGroup>();
        board.weekly = Tab(tabs, "WeeklyTab", -395, 250, 52, "This week", "weekly", board.setLeaderboardWeekly);
        board.allTime = Tab(tabs, "AllTimeTab", -115, 290, 52, "All time", "allTime", board.setLeaderboardWorld);
        Tab(tabs, "DailyTab", 150, 220, 52, "Daily", "dailyBoard", board.SetLeaderboardDaily);
        board.Mine = Tab(tabs, "MyRunsTab", 395, 250, 52, "My runs", "myRuns", board.SetLeaderboardMine);

        var days = Make.Rect(root, "DaySwitch", V(0.5f, 1), V(0, -380), V(760, 90)).GameObject;
        days.AddComponent<RadioGroup>();
        board.Today = Tab(days, "TodayTab", -190, 360, 44, "Today", "today", board.SetDailyToday);
        Tab(days, "YesterdayTab", 190, 360, 44, "Yesterday", "yesterday", board.SetDailyYesterday);
        days.SetActive(false);
        board.DaySwitch = days;

        var card = Make.Rect(root, "Card", V(0.5f, 1), V(0, CardTop), V(1020, NoticeCardHeight), V(0.5f, 1)).GameObject;
        Make.Image(card, Palette.White, Shape.RoundedRectangle, 0.06f);
        var scroll = card.AddComponent<ScrollRect>();
        var viewport = Make.Stretched(card, "Viewport", CardPadding);
        var content = Make.Rect(viewport.GameObject, "Content", V(0.5f, 1), V(0, 0), V(ListWidth, 0), V(0.5f, 1));
        scroll.Viewport = viewport;
        scroll.Content = content;
        // The card takes its size first, then the rows are kept to it.
        var fit = card.AddComponent<BoardCardFit>();
        fit.Card = card.GetComponent<RectTransform>()!;
        fit.Content = content;
        fit.rowDistance = RowDistance;
        fit.Padding = CardPadding;
        fit.NoticeHeight = NoticeCardHeight;
        fit.MaxHeight = CardHeight;
        fit.Top = CardTop;
        fit.DaySwitch = days;
        fit.DaySwitchRoom = DaySwitchRoom;
        card.AddComponent<ListClip>().Scroll = scroll;
        board.contentPanel = content;
        board.row = Row(content.GameObject, "Row", Palette.Field, Palette.Ink);
        board.myRow = Row(content.GameObject, "MyRow", Palette.ButtonOrange, Palette.White);
        EmptyState(card, board);

        var menu = root.AddComponent<Menu>();
        var back = Make.Button(root, "BackButton", V(0.5f, 0), V(0, 85), V(420, 120), "Back", Palette.ButtonGreen, menu.home, 64);
        Make.Localise(back.GameObject, "back");
        back.GameObject.AddComponent<EscapeButton>();
    }

    /// <summary>The card's word while it has no row: waiting dots, then an invitation to play or a word that the scores could not be loaded.</summary>
    static void EmptyState(GameObject card, LeaderboardManager board)
    {
        var notice = card.AddComponent<EmptyBoard>();
        notice.Board = board;
        notice.Waiting = Make.LoadingDots(card, "Waiting", V(0.5f, 0.5f), V(0, 0), 44);
        notice.Empty = Notice(card, "EmptyNotice", "No scores yet", "emptyTitle", "Play a round and be\nthe first on the board!", "emptyText");
        notice.EmptyText = notice.Empty.FindPath("Text")!.GetComponent<TextLanguageScript>()!;
        notice.Unreachable = Notice(card, "UnreachableNotice", "Scores unavailable", "unreachableTitle", "They could not be loaded.\nTry again in a moment.", "unreachableText");
    }

    static GameObject Notice(GameObject card, string name, string title, string titleTag, string text, string textTag)
    {
        var notice = Make.Rect(card, name, V(0.5f, 0.5f), V(0, 40), V(900, 520)).GameObject;
        PodiumBadge(notice);
        var heading = Make.Rect(notice, "Title", V(0.5f, 0.5f), V(0, -40), V(860, 100)).GameObject;
        Make.Text(heading, title, 76, Palette.Ink);
        Make.Localise(heading, titleTag);
        var line = Make.Rect(notice, "Text", V(0.5f, 0.5f), V(0, -170), V(860, 120)).GameObject;
        Make.Text(line, text, 48, Palette.MutedText);
        Make.Localise(line, textTag);
        notice.SetActive(false);
        return notice;
    }

    /// <summary>A large podium in a soft disc over the notice: the place the player's name will stand.</summary>
    static void PodiumBadge(GameObject notice)
    {
        var badge = Make.Rect(notice, "Badge", V(0.5f, 0.5f), V(0, 140), V(220, 220)).GameObject;
        Make.Image(badge, Palette.Field, Shape.Ellipse);
        Make.Podium(badge, V(0.5f, 0.26f), 1.55f, Palette.ButtonOrange);
    }

    static RadioButton Tab(GameObject tabs, string name, float x, float width, float textSize, string label, string tag, Action onClick)
    {
        var height = tabs.GetComponent<RectTransform>()!.SizeDelta.Y;
        var rect = Make.Rect(tabs, name, V(0.5f, 0.5f), V(x, 0), V(width, height));
        var o = rect.GameObject;
        Make.Image(o, Palette.ButtonBlue, Shape.RoundedRectangle, 0.5f);
        var selected = Make.Stretched(o, "Selected").GameObject;
        Make.Image(selected, Palette.ButtonOrange, Shape.RoundedRectangle, 0.5f);
        var caption = Make.Stretched(o, "Label").GameObject;
        Make.Text(caption, label, textSize, Palette.White, TextAlign.Center, Palette.Ink);
        Make.Localise(caption, tag);
        o.AddComponent<Button>().Clicked += onClick;
        var radio = o.AddComponent<RadioButton>();
        radio.activeImage = selected;
        return radio;
    }

    /// <summary>A row template at the top of the list; it stays hidden, its copies are the rows.</summary>
    static GameObject Row(GameObject content, string name, Color background, Color ink)
    {
        var o = Make.Rect(content, name, V(0.5f, 1), V(0, -(RowDistance - RowHeight) / 2), V(ListWidth, RowHeight), V(0.5f, 1)).GameObject;
        Make.Image(o, background, Shape.RoundedRectangle, 0.6f);
        var row = o.AddComponent<RowTemplate>();
        row.TextSize = RowTextSize;
        // Made before the rank, so the rank is drawn on it.
        var medal = Make.Rect(o, "WinnerMedal", V(0, 0.5f), V(4, 0), V(124, RowHeight - 14), V(0, 0.5f)).GameObject;
        row.WinnerMedal = Make.Image(medal, Palette.Gold, Shape.RoundedRectangle, 0.6f);
        medal.SetActive(false);
        var rank = Make.Rect(o, "Rank", V(0, 0.5f), V(16, 0), V(110, RowHeight), V(0, 0.5f)).GameObject;
        row.rank = Make.Text(rank, "", RowTextSize, ink, TextAlign.Left);
        var player = Make.Rect(o, "Name", V(0, 0.5f), V(132, 0), V(520, RowHeight), V(0, 0.5f)).GameObject;
        Make.Text(player, "", RowTextSize, ink, TextAlign.Left);
        row.userName = player.AddComponent<RightToLeftText>();
        var score = Make.Rect(o, "Score", V(1, 0.5f), V(-16, 0), V(182, RowHeight), V(1, 0.5f)).GameObject;
        row.score = Make.Text(score, "", RowTextSize, ink, TextAlign.Right);
        row.VerifiedSeal = VerifiedSeal(o);
        // A play sign, which every language reads, where the word would be too small to read in the row.
        row.WatchButton = Make.Button(o, "WatchButton", V(1, 0.5f), V(-240, 0), V(70, 64), "", Palette.ButtonGreen, null);
        Make.Image(Make.Rect(row.WatchButton.GameObject, "Play", V(0.54f, 0.5f), V(0, 0), V(26, 30)).GameObject, Palette.White, Shape.PlaySign);
        row.WatchButton.GameObject.SetActive(false);
        o.SetActive(false);
        return o;
    }

    /// <summary>A green seal with a white star, right of the name: the backend replayed this run and got the same score.</summary>
    static GameObject VerifiedSeal(GameObject row)
    {
        var seal = Make.Rect(row, "VerifiedSeal", V(1, 0.5f), V(-304, 0), V(42, 42)).GameObject;
        Make.Image(seal, Palette.ButtonGreen, Shape.Ellipse);
        Make.Image(Make.Stretched(seal, "Star", 7).GameObject, Palette.White, Shape.Star);
        seal.SetActive(false);
        return seal;
    }
}
