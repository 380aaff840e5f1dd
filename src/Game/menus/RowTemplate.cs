using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>One row of the leaderboard: the rank (on a medal for a finished day's winners), the player's name (in any script), the score and, beside it, a seal when the backend verified it.</summary>
public sealed class RowTemplate : Component
{
    public UIText rank { get; set; } = null!;
    public RightToLeftText userName { get; set; } = null!;
    public UIText score { get; set; } = null!;
    public GameObject VerifiedSeal { get; set; } = null!;

    /// <summary>Shown on a row whose run can be watched: a verified score the backend names.</summary>
    public Button WatchButton { get; set; } = null!;

    /// <summary>The size the row's texts were laid out with; a long name is drawn smaller from it, then cut short.</summary>
    public float TextSize { get; set; }

    public void setInfo(int rank, string name, string score)
    {
        OneLine(this.rank, "# " + NumberText.Of(rank));
        ShowName(name);
        OneLine(this.score, score);
    }

    void OneLine(UIText label, string text) =>
        (label.Text, label.FontSize) = TextFit.OneLine(text, label.GameObject.GetComponent<RectTransform>()!.Size.X, TextSize, World.TextScale);

    /// <summary>
    /// A rank that says more than its number ("about #1,234,000"), on the player's own row under the list, which
    /// has no score: the rank takes the room of the name's start, and the name moves to the right, where the score would stand.
    /// </summary>
    public void ShowRankWide(string text)
    {
        var rankRect = rank.GameObject.GetComponent<RectTransform>()!;
        var nameRect = userName.GameObject.GetComponent<RectTransform>()!;
        var rowWidth = GameObject.GetComponent<RectTransform>()!.Size.X;
        rankRect.SizeDelta = new System.Numerics.Vector2(WideRank, rankRect.SizeDelta.Y);
        var nameX = rankRect.AnchoredPosition.X + WideRank + WideRankGap;
        nameRect.AnchoredPosition = new System.Numerics.Vector2(nameX, nameRect.AnchoredPosition.Y);
        nameRect.SizeDelta = new System.Numerics.Vector2(rowWidth - nameX - rankRect.AnchoredPosition.X, nameRect.SizeDelta.Y);
        OneLine(rank, text);
        ShowName(shownName);
    }

    const float WideRank = 600;
    const float WideRankGap = 14;

    /// <summary>
    /// Adds a word after the row's time (" · " between), on a second line of the row where the two do not fit on one.
    /// </summary>
    public void AddNote(string note)
    {
        userName.Text = shownName + " · " + note;
        TextFit.Fit(userName.GameObject.GetComponent<UIText>()!, TextSize);
    }

    // The name or time as given, before it was fitted: a note goes after all of it.
    string shownName = "";

    /// <summary>The name on its one line, cut in reading order before it is shaped, so a right-to-left name keeps its beginning.</summary>
    void ShowName(string name)
    {
        shownName = name;
        var label = userName.GameObject.GetComponent<UIText>()!;
        var (shown, size) = TextFit.OneLine(name, label.GameObject.GetComponent<RectTransform>()!.Size.X, TextSize, World.TextScale);
        label.FontSize = size;
        // Shaping again only for a new name.
        if (userName.Text != shown) userName.Text = shown;
    }

    /// <summary>
    /// A run kept on this device: no rank, and in the name's place the day and time it was lost, in the device's
    /// time zone and with the month named in the player's language ("26 Dec 14:05"), so no day and month are mistaken.
    /// </summary>
    public void SetRun(DateTimeOffset at, string score)
    {
        rank.Text = "";
        ShowName(at.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.CurrentUICulture));
        OneLine(this.score, score);
    }

    public void SetVerified(bool verified) => VerifiedSeal.SetActive(verified);

    /// <summary>The medal behind the rank of a finished day's first three, in gold, silver and bronze.</summary>
    public UIImage WinnerMedal { get; set; } = null!;

    /// <summary>The place (1 to 3) of a winner of a finished day, marked behind its rank.</summary>
    public int WinnerPlace { get; set; }

    public void SetWinner(int place)
    {
        WinnerPlace = place;
        WinnerMedal.Color = place switch { 1 => Palette.Gold, 2 => Palette.Silver, _ => Palette.Bronze };
        WinnerMedal.GameObject.SetActive(true);
        // The player's own row writes in white, which the pale medals would not carry.
        rank.Color = Palette.Ink;
    }

    // What the row draws or takes presses with, switched off while the row lies outside the list's window. Found
    // by each row for itself: a copy of the template would otherwise share the template's list.
    List<Component>? drawn;
    bool shown = true;

    /// <summary>Shows the row or leaves it undrawn and untouchable; what it shows and which of its parts are on stay as they are.</summary>
    public void show(bool inside)
    {
        if (inside == shown) return;
        shown = inside;
        drawn ??= GameObject.GetComponentsInChildren<Component>().Where(part => part is UIImage or UIText or Button).ToList();
        foreach (var part in drawn) part.Enabled = inside;
    }

    /// <summary>The watch button asks for the row's run; none hides it.</summary>
    public void SetWatch(Action? watch)
    {
        WatchButton.GameObject.SetActive(watch != null);
        if (watch != null) WatchButton.Clicked += watch;
    }
}
