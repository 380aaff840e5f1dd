using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>One row of the leaderboard: the rank, the player's name (in any script), the score and, beside it, a seal when the backend verified it.</summary>
public sealed class RowTemplate : Component
{
    public UIText rank = null!;
    public RightToLeftText userName = null!;
    public UIText score = null!;
    public GameObject verifiedSeal = null!;

    /// <summary>Shown on a row whose run can be watched: a verified score the backend names.</summary>
    public Button watchButton = null!;

    public void setInfo(int rank, string name, string score)
    {
        this.rank.Text = "# " + NumberText.Of(rank);
        // Shaping again only for a new name.
        if (userName.Text != name) userName.Text = name;
        this.score.Text = score;
    }

    /// <summary>
    /// A run kept on this device: no rank, and in the name's place the day and time it was lost, in the device's
    /// time zone and with the month named in the player's language ("26 Dec 14:05"), so no day and month are mistaken.
    /// </summary>
    public void setRun(DateTimeOffset at, string score)
    {
        rank.Text = "";
        userName.Text = at.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.CurrentUICulture);
        this.score.Text = score;
    }

    public void setVerified(bool verified) => verifiedSeal.SetActive(verified);

    /// <summary>The watch button asks for the row's run; none hides it.</summary>
    public void setWatch(Action? watch)
    {
        watchButton.GameObject.SetActive(watch != null);
        if (watch != null) watchButton.Clicked += watch;
    }
}
