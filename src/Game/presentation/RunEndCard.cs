using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The card a lost run ends on: the run's score, the device's best, a mark when the run set a new best, a line for
/// what became of the score (<see cref="UnsentScoreNote"/>), and, standing on it, the one button that plays again.
/// Hidden until a run is lost.
/// </summary>
public sealed class RunEndCard : Component
{
    public UIText score { get; set; } = null!;
    public UIText Best { get; set; } = null!;
    public GameObject NewRecord { get; set; } = null!;
    /// <summary>The card's title, which a daily run's streak stands in place of.</summary>
    public GameObject title { get; set; } = null!;
    public UIText Streak { get; set; } = null!;

    // The sizes as built: a longer text in another language shrinks from these.
    float scoreSize;
    float bestSize;
    float streakSize;

    protected override void Awake()
    {
        scoreSize = score.FontSize;
        bestSize = Best.FontSize;
        streakSize = Streak.FontSize;
    }

    /// <param name="bestScore">The best after this run, which counts it.</param>
    /// <param name="record">This run beat the best the device had before it.</param>
    /// <param name="streak">The daily streak after a daily run, which counts it; none after a normal run.</param>
    public void show(int runScore, int bestScore, bool record, int? streak = null)
    {
        GameObject.SetActive(true);
        shown = (runScore, bestScore, streak);
        title.SetActive(streak is null);
        this.Streak.GameObject.SetActive(streak is not null);
        Refit();
        NewRecord.SetActive(record);
    }

    (int run, int best, int? streak) shown;

    /// <summary>Fits the numbers' lines again, as after a change of the text size.</summary>
    public void Refit()
    {
        Label(score, TextTag.Score.With(shown.run), scoreSize);
        Label(Best, TextTag.RunBest.With(shown.best), bestSize);
        if (shown.streak is { } days) Label(Streak, TextTag.DailyStreak.With(days), streakSize);
    }

    static void Label(UIText text, GameText shown, float size)
    {
        text.Text = shown.Shown();
        TextFit.Fit(text, size);
    }
}
