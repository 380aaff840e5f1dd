using System.Globalization;
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The "Leaderboard" screen: the weekly, all-time or daily top 25 from the backend, one row per entry, the
/// player's own entry drawn from its own template; or the runs this device kept, each of which can be
/// watched again. Every tab change stops the requests in flight, so an earlier tab's reply never fills the list.
/// </summary>
public sealed class LeaderboardManager : Component
{
    public RectTransform contentPanel { get; set; } = null!;
    public GameObject row { get; set; } = null!;
    public GameObject myRow { get; set; } = null!;
    public RadioButton weekly { get; set; } = null!;
    public RadioButton allTime { get; set; } = null!;
    public RadioButton Mine { get; set; } = null!;

    /// <summary>The daily tab's own switch between today's board and yesterday's, shown only on that tab.</summary>
    public GameObject DaySwitch { get; set; } = null!;
    public RadioButton Today { get; set; } = null!;
    public float ratio { get; set; }
    public float rowHeight { get; set; }

    /// <summary>The step between rows in pixels of a 1080-wide screen; rescaled to the screen at start.</summary>
    public float rowDistance { get; set; }
    /// <summary>The launch's backend client, whose requests a tab change stops; handed in by the scene's builder.</summary>
    public ServerComponent Server { get; set; } = null!;

    /// <summary>Where the list stands: asked for, given (perhaps with no entry) or refused; the empty card reads it.</summary>
    public enum Listing { Loading, Filled, Failed }

    public Listing ListingState { get; set; }

    /// <summary>Whether the board shown is a finished day's, which nobody can play any more.</summary>
    public bool DayOver { get; set; }

    /// <summary>Whether the list is this device's own runs rather than a board of the backend's.</summary>
    public bool OwnRuns { get; set; }

    protected override void Start()
    {
        ratio = 1080f / Screen.Width;
        rowDistance /= ratio;
        rowHeight = Rect(row).SizeDelta.Y * ratio;
        setLeaderboardWeekly();
        weekly.activate();
    }

    public void setLeaderboardWeekly()
    {
        resetLeaderboard();
        DaySwitch.SetActive(false);
        Watch(GameService.getScores("single_player", "weekly", "world", "25", success, failure));
    }

    public void setLeaderboardWorld()
    {
        resetLeaderboard();
        DaySwitch.SetActive(false);
        Watch(GameService.getScores("single_player", "total", "world", "25", success, failure));
    }

    /// <summary>The daily tab opens on today's board.</summary>
    public void SetLeaderboardDaily()
    {
        DaySwitch.SetActive(true);
        Today.GameObject.Parent!.GetComponent<RadioGroup>()!.activate(Today);
        SetDailyToday();
    }

    /// <summary>Today's daily board, still being played: its runs cannot be watched till the day is over.</summary>
    public void SetDailyToday() => ShowDay(DateTime.UtcNow, finished: false);

    /// <summary>Yesterday's daily board, its day over: the first three are its winners, and its verified runs can be watched.</summary>
    public void SetDailyYesterday() => ShowDay(DateTime.UtcNow.AddDays(-1), finished: true);

    /// <summary>A day's board: on a finished day its first three are marked and its verified runs can be watched.</summary>
    public void SetDay(LeaderboardUser[] users, LeaderboardData? board, bool finished) =>
        setPlayers(users, board, watchable: finished, winners: finished ? Winners : 0);

    /// <summary>The first places marked on a finished day's board.</summary>
    public const int Winners = 3;

    // The days are the backend's, which are UTC.
    void ShowDay(DateTime day, bool finished)
    {
        resetLeaderboard();
        DayOver = finished;
        LoadingItem? item = null;
        item = GameService.getScores("daily", "daily", "world", "25",
            response => SetDay(response.data?.users ?? [], response.data, finished),
            message =>
        {
            // A service from before the daily boards refuses the type with 400: to this player the day's board is empty.
            if (item?.Status == 400) setPlayers([], null, watchable: false, winners: 0);
            else failure(message);
        }, day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        Watch(item);
    }

    /// <summary>
    /// The runs kept on this device, newest first, each with the time it was lost and a way to watch it; the best
    /// in the player's own colour, first when it is older than the last ones. They are listed without the backend,
    /// which is then asked which of them it holds for review: those say so beside their time.
    /// </summary>
    public void SetLeaderboardMine()
    {
        resetLeaderboard();
        OwnRuns = true;
        DaySwitch.SetActive(false);
        var archive = RunArchive.Current;
        var runs = new List<KeptRun>();
        if (archive?.Best is { } best && !archive.Recent.Contains(best)) runs.Add(best);
        if (archive != null) runs.AddRange(archive.Recent);
        ListingState = Listing.Filled;
        var rows = new List<RectTransform>();
        var shown = new List<(RowTemplate info, KeptRun run)>();
        foreach (var run in runs)
        {
            var info = AddRow(rows, run == archive!.Best ? myRow : row);
            info.SetRun(run.At, NumberText.Of(run.Score));
            info.SetVerified(false);
            var owner = RecordText.ReadOwner(run.Owner) ?? [];
            info.SetWatch(() => RunWatch.StartOrSay(new WatchedRun(run.Record, owner, run.Name, run.Score), Scenes.Leaderboard));
            shown.Add((info, run));
        }
        SizeContent(rows);
        if (shown.Count == 0) return;
        var item = GameService.GetReview(response =>
        {
            var held = response.data?.records ?? [];
            foreach (var (info, run) in shown)
                if (Array.IndexOf(held, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(run.Record)))) >= 0)
                    info.AddNote(TextTag.InReview.Shown());
        }, _ => { });
        // A tab change stops the request with the others; a backend that refuses or does not answer leaves the list as it is.
        Deadline.Watch(this, item, stop: true, () => { });
    }

    // A backend that takes the request and never answers gets as long as the account flows give it, and the
    // card then says the scores are unavailable, as for one that cannot be reached. A tab change stops the
    // request, and a stopped request's deadline does nothing.
    void Watch(LoadingItem item) => Deadline.Watch(this, item, stop: true, () => failure("timeout"));

    public void resetLeaderboard()
    {
        ListingState = Listing.Loading;
        DayOver = false;
        OwnRuns = false;
        Server.stopAll();
        var scroll = contentPanel.GameObject.Parent?.Parent?.GetComponent<ScrollRect>()
            ?? throw new InvalidOperationException("The leaderboard's content panel is not inside a scroll view.");
        scroll.VerticalNormalizedPosition = 1;
        var children = contentPanel.GameObject.Children;
        for (var i = children.Count - 1; i >= 2; i--) GameObject.Destroy(children[i]);
    }

    public void success(LeaderboardResponse response) => setPlayers(response.data?.users ?? [], response.data, watchable: true, winners: 0);

    public void failure(string message) => ListingState = Listing.Failed;

    public void setPlayers(LeaderboardUser[] users) => setPlayers(users, null, watchable: true, winners: 0);

    /// <param name="watchable">Whether the verified rows get the Watch button: not on a day still being played.</param>
    /// <param name="winners">How many of the first rows are marked as the board's winners.</param>
    void setPlayers(LeaderboardUser[] users, LeaderboardData? board, bool watchable, int winners)
    {
        ListingState = Listing.Filled;
        var rows = new List<RectTransform>();
        for (var i = 0; i < users.Length; i++)
        {
            var info = AddRow(rows, users[i].isCurrentUser ? myRow : row);
            info.setInfo(i + 1, users[i].name ?? "", users[i].score ?? "");
            info.SetVerified(users[i].verified);
            if (i < winners) info.SetWinner(i + 1);
            var user = users[i];
            info.SetWatch(watchable && user is { verified: true, scoreId: not null } ? () => WatchRun(user) : null);
        }
        if (board != null) AddOwnRank(rows, users, board);
        SizeContent(rows);
    }

    /// <summary>
    /// The player's own row under the list when the player ranks below it: "# 40", or "about #1,234,000" when the
    /// backend could only estimate the rank, its digits grouped as the player's language writes them.
    /// </summary>
    void AddOwnRank(List<RectTransform> rows, LeaderboardUser[] users, LeaderboardData board)
    {
        if (board.rank <= users.Length || users.Any(user => user.isCurrentUser)) return;
        var info = AddRow(rows, myRow);
        info.setInfo(board.rank, Preferences.GetString(PreferenceKeys.Name), "");
        info.SetVerified(false);
        info.SetWatch(null);
        if (!board.rankApproximate) return;
        var culture = LanguageManager.Culture(LanguageManager.ChosenLanguage());
        // French groups with a narrow no-break space, which the game's font lacks; the wider one reads the same.
        var digits = board.rank.ToString("N0", culture).Replace('\u202F', '\u00A0');
        info.ShowRankWide(TextTag.AboutRank.With(digits).Shown());
    }

    /// <summary>A copy of <paramref name="template"/> as the next row of the list.</summary>
    RowTemplate AddRow(List<RectTransform> rows, GameObject template)
    {
        var copy = GameObject.Instantiate(template, contentPanel.GameObject);
        var copyRect = Rect(copy);
        copyRect.AnchoredPosition = Rect(template).AnchoredPosition - new Vector2(0, rows.Count * rowDistance / PixelsPerUnit());
        contentPanel.SizeDelta += new Vector2(0, rowHeight * ratio);
        copy.SetActive(true);
        rows.Add(copyRect);
        return copy.GetComponent<RowTemplate>()!;
    }

    void SizeContent(List<RectTransform> rows)
    {
        if (rows.Count >= 2)
        {
            var height = MathF.Abs(rows[1].AnchoredPosition.Y - rows[0].AnchoredPosition.Y) * rows.Count;
            contentPanel.SizeDelta = new Vector2(contentPanel.SizeDelta.X, height);
        }
        row.SetActive(false);
    }

    /// <summary>
    /// Asks for the run of a verified entry and watches it; leaving it comes back to the board. A refusal, a
    /// reply that holds no run, or no reply in time is said in a dialog over the board.
    /// </summary>
    public void WatchRun(LeaderboardUser user)
    {
        var dialogs = DialogBuilder.Manager();
        if (dialogs.IsShown) return;
        dialogs.show(TextTag.WatchLoading, false, GameText.Empty, GameText.Empty, null, null);
        var item = GameService.GetRun(user.scoreId!, response =>
        {
            dialogs.hide();
            if (WatchedRun(response.data) is { } run) RunWatch.StartOrSay(run, Scenes.Leaderboard);
            else RunWatch.Say(TextTag.WatchNoRun);
        }, message =>
        {
            dialogs.hide();
            RunWatch.Say(TextTag.WatchNotLoaded.With(message));
        });
        // Kept from a tab change's stop-all: the dialog waits for this request, not for the list.
        item.stoppable = false;
        Deadline.Watch(this, item, stop: true, () =>
        {
            dialogs.hide();
            RunWatch.Say(TextTag.WatchNotLoaded.With("timeout"));
        });
    }

    static WatchedRun? WatchedRun(RunData? data)
    {
        if (data is not { replay: { } record, owner: { } ownerText } || !RecordText.IsWellFormed(record)) return null;
        var owner = ownerText.Length == 0 ? [] : RecordText.ReadOwner(ownerText);
        if (owner == null) return null;
        int? score = int.TryParse(data.score, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : null;
        return new WatchedRun(record, owner, data.name ?? "", score);
    }

    /// <summary>Screen pixels per unit of the content panel, so the rows' step is measured on the screen.</summary>
    float PixelsPerUnit() => (contentPanel.Canvas?.ScaleFactor ?? 1f) * contentPanel.Scale.Y;

    static RectTransform Rect(GameObject o) =>
        o.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"The row '{o.Name}' has no UI rectangle.");
}
