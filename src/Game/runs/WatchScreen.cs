using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The watch screen of a watched round: each step of the world with time in it is a step of the watched run,
/// whose inputs of that step reach the rules before they step; the bar shows whose run it is, its score, the
/// round and the score so far (the run's at its end), and which speed plays. Its texts change only when what they show does.
/// </summary>
public sealed class WatchScreen : Component
{
    public RunWatch Watch { get; set; } = null!;
    public UIText title { get; set; } = null!;
    public UIText status { get; set; } = null!;
    public UIText PauseLabel { get; set; } = null!;
    public Button PauseButton { get; set; } = null!;
    public Button NextButton { get; set; } = null!;
    public UIImage[] SpeedImages { get; set; } = [];
    public UIText CopyLabel { get; set; } = null!;
    (int round, int score, bool over, bool paused, int speed) shown = (-1, 0, false, false, 0);

    // The button labels' sizes as built: a longer word in another language shrinks from these, never from the last one's.
    float pauseSize;
    float copySize;

    protected override int ExecutionOrder => ExecutionOrders.WatchedInputs;

    protected override void Start()
    {
        var run = Watch.Run;
        var whose = run.Name.Length > 0 ? TextTag.WatchRunOf.Shown() + " " + run.Name : TextTag.WatchCopiedRun.Shown();
        OneLine(title, run.Score is { } score ? whose + " · " + NumberText.Of(score) : whose);
        pauseSize = PauseLabel.FontSize;
        copySize = CopyLabel.FontSize;
        Label(CopyLabel, TextTag.WatchCopy, copySize);
        show();
    }

    protected override void Update(float dt)
    {
        if (dt > 0) Watch.Step();
        show();
    }

    /// <summary>Copies the run as the text <c>--watch</c> takes: its record as sent, its owner key and the score it plays to.</summary>
    public void CopyRun()
    {
        PlatformServices.Clipboard.Copy(RecordText.Share(Watch.Run.Record, Watch.Run.Owner, Watch.PlaysTo));
        Label(CopyLabel, TextTag.WatchCopied, copySize);
    }

    void show()
    {
        var now = (Watch.Round, VorpoBalloonGame.score, Watch.Over, Watch.Paused, Watch.Speed);
        if (now == shown) return;
        shown = now;
        OneLine(status, (Watch.Over ? TextTag.Score.With(Watch.FinalScore) : TextTag.WatchRound.With(Watch.Round, VorpoBalloonGame.score)).Shown());
        Label(PauseLabel, Watch.Paused ? TextTag.WatchPlay : TextTag.WatchPause, pauseSize);
        foreach (var button in new[] { PauseButton, NextButton })
        {
            button.Interactable = !Watch.Over;
            button.GameObject.GetComponent<UIImage>()!.Color = Watch.Over ? Palette.ButtonDisabled : Palette.ButtonBlue;
        }
        for (var i = 0; i < SpeedImages.Length; i++)
            SpeedImages[i].Color = RunWatch.Speeds[i] == Watch.Speed ? Palette.ButtonOrange : Palette.ButtonBlue;
    }

    /// <summary>A line of the bar at its size, smaller for a long one, and a long name cut short rather than spilling over the bar.</summary>
    static void OneLine(UIText text, string shown)
    {
        (text.Text, text.FontSize) = TextFit.OneLine(shown, text.GameObject.GetComponent<RectTransform>()!.Size.X, WatchBuilder.TextSize, text.World.TextScale);
    }

    static void Label(UIText text, GameText shown, float size)
    {
        text.Text = shown.Shown();
        TextFit.Fit(text, size);
    }
}
