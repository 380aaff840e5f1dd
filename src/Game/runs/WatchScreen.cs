using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The watch screen of a watched round: each step of the world with time in it is a step of the watched run,
/// whose inputs of that step reach the rules before they step; the bar shows whose run it is, its score, the
/// round and the score so far (the run's at its end), and which speed plays. Its texts change only when what they show does.
/// </summary>
public sealed class WatchScreen : Component
{
    public RunWatch watch = null!;
    public UIText title = null!;
    public UIText status = null!;
    public UIText pauseLabel = null!;
    public Button pauseButton = null!;
    public Button nextButton = null!;
    public UIImage[] speedImages = [];
    public UIText copyLabel = null!;
    (int round, int score, bool over, bool paused, int speed) shown = (-1, 0, false, false, 0);

    // The button labels' sizes as built: a longer word in another language shrinks from these, never from the last one's.
    float pauseSize;
    float copySize;

    protected override int ExecutionOrder => ExecutionOrders.WatchedInputs;

    protected override void Start()
    {
        var run = watch.Run;
        var whose = run.Name.Length > 0 ? TextTag.WatchRunOf.Shown() + " " + run.Name : TextTag.WatchCopiedRun.Shown();
        oneLine(title, run.Score is { } score ? whose + " · " + NumberText.Of(score) : whose);
        pauseSize = pauseLabel.FontSize;
        copySize = copyLabel.FontSize;
        label(copyLabel, TextTag.WatchCopy, copySize);
        show();
    }

    protected override void Update(float dt)
    {
        if (dt > 0) watch.step();
        show();
    }

    /// <summary>Copies the run as the text <c>--watch</c> takes: its record as sent, its owner key and the score it plays to.</summary>
    public void copyRun()
    {
        PlatformServices.Clipboard.copy(RecordText.Share(watch.Run.Record, watch.Run.Owner, watch.PlaysTo));
        label(copyLabel, TextTag.WatchCopied, copySize);
    }

    void show()
    {
        var now = (watch.Round, VorpoBalloonGame.score, watch.Over, watch.Paused, watch.Speed);
        if (now == shown) return;
        shown = now;
        oneLine(status, (watch.Over ? TextTag.Score.With(watch.FinalScore) : TextTag.WatchRound.With(watch.Round, VorpoBalloonGame.score)).Shown());
        label(pauseLabel, watch.Paused ? TextTag.WatchPlay : TextTag.WatchPause, pauseSize);
        foreach (var button in new[] { pauseButton, nextButton })
        {
            button.Interactable = !watch.Over;
            button.GameObject.GetComponent<UIImage>()!.Color = watch.Over ? Palette.ButtonDisabled : Palette.ButtonBlue;
        }
        for (var i = 0; i < speedImages.Length; i++)
            speedImages[i].Color = RunWatch.Speeds[i] == watch.Speed ? Palette.ButtonOrange : Palette.ButtonBlue;
    }

    /// <summary>A line of the bar at its size, smaller for a long one, and a long name cut short rather than spilling over the bar.</summary>
    static void oneLine(UIText text, string shown)
    {
        (text.Text, text.FontSize) = TextFit.oneLine(shown, text.GameObject.GetComponent<RectTransform>()!.Size.X, WatchBuilder.TextSize, text.World.TextScale);
    }

    static void label(UIText text, GameText shown, float size)
    {
        text.Text = shown.Shown();
        TextFit.fit(text, size);
    }
}
