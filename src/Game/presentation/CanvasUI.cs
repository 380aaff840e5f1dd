using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// The HUD of the "Game" scene. It holds no game rules: the round tells it what to show. Its own logic is
/// the power bar's colour ramp; the countdown after a won round is the round's.
/// </summary>
public sealed class CanvasUI : Component
{
    static readonly Color Green = Color.FromRgb255(0, 255, 0);
    static readonly Color Yellow = Color.FromRgb255(255, 235, 4);
    static readonly Color Red = Color.FromRgb255(255, 0, 0);

    public UIText endGameText { get; set; } = null!;
    public UIText scoreText { get; set; } = null!;
    public CanvasTextScript winTextMessage { get; set; } = null!;
    public GameObject startButton { get; set; } = null!;
    public GameObject DailyButton { get; set; } = null!;
    public Meter meter { get; set; } = null!;
    public Menu menu { get; set; } = null!;

    /// <summary>Shown on the end screen of a lost run that was recorded whole: it watches that run again.</summary>
    public GameObject WatchButton { get; set; } = null!;
    WatchedRun? lostRun;
    public ProgressBar progressBar { get; set; } = null!;
    public GameObject restartButton { get; set; } = null!;
    public Slider powerBar { get; set; } = null!;
    public GameObject controller { get; set; } = null!;
    public List<GameObject> lives { get; set; } = new();
    public GameObject muteImage { get; set; } = null!;
    public GameObject unmuteImage { get; set; } = null!;
    public GameObject settingPanel { get; set; } = null!;
    public Round round { get; set; } = null!;
    /// <summary>The launch's sound player, handed in by the HUD's builder.</summary>
    public SoundManager Sound { get; set; } = null!;

    /// <summary>The card a lost run ends on, with the restart button standing on it.</summary>
    public RunEndCard RunEndCard { get; set; } = null!;

    /// <summary>How a round ended, which decides what the end screen's one button says it does.</summary>
    public enum RoundEnd { Popped, Won, Lost }

    /// <summary>What is left of the countdown to the next round after a win.</summary>
    public float secondsToRestart => round.secondsToRestart;

    /// <summary>True while that countdown runs.</summary>
    public bool startRestartTimer => round.CountdownRunning;

    /// <summary>The message area's own size, which a long message shrinks from to fit its width.</summary>
    float messageSize;

    protected override int ExecutionOrder => ExecutionOrders.Hud;

    protected override void Awake() => messageSize = endGameText.FontSize;

    protected override void Start()
    {
        RefreshMuteIcons();
        progressBar.setProgressBar(850, 1400);
        endGameText.GameObject.SetActive(false);
        controller.SetActive(false);
        progressBar.GameObject.Parent?.SetActive(false);
        powerBar.GameObject.SetActive(false);
    }

    public void setScoreText(string score) => scoreText.Text = score;

    public void setText(GameText message) => ShowMessage(message);

    public void setLives(int count)
    {
        for (var i = 0; i < count; i++) lives[i].SetActive(true);
    }

    public void setPowerBar(float max)
    {
        powerBar.GameObject.SetActive(true);
        powerBar.MinValue = 0;
        powerBar.MaxValue = max;
    }

    public void modifyPowerBar(float value)
    {
        powerBar.Value = value;
        var fill = powerBar.GameObject.FindPath("Fill Area", "Fill")?.GetComponent<UIImage>()
            ?? throw new InvalidOperationException("The power bar has no Fill Area/Fill image.");
        var half = powerBar.MaxValue * 0.5f;
        fill.Color = value < 30 ? Color.Lerp(Green, Yellow, value / half) : Color.Lerp(Yellow, Red, (value - 30) / half);
    }

    public void hidePowerBar() => powerBar.GameObject.SetActive(false);

    public void startGame()
    {
        endGameText.GameObject.SetActive(true);
        controller.SetActive(true);
        powerBar.GameObject.SetActive(true);
        progressBar.GameObject.Parent?.SetActive(true);
        menu.GameObject.SetActive(false);
        startButton.SetActive(false);
        DailyButton.SetActive(false);
    }

    public void gameOver() => GameObject.Destroy(controller);

    /// <summary>The message and the restart button; after a win the round's countdown runs to the next round.</summary>
    public void endGame(GameText message, bool won, bool perfect)
    {
        ShowMessage(message);
        restartButton.SetActive(true);
    }

    /// <summary>
    /// The end screen's button says what it does and is coloured for it: "Retry" the same round after a burst (the
    /// message, which says the same, gives way to it), "Next" round after a win, and after a loss "Play again", on
    /// the card that stands for the message.
    /// </summary>
    public void ShowEnd(RoundEnd end)
    {
        var (tag, colour) = end switch
        {
            RoundEnd.Popped => ("retry", Palette.ButtonOrange),
            RoundEnd.Won => ("next", Palette.ButtonGreen),
            _ => ("playAgain", Palette.ButtonGreen),
        };
        var caption = restartButton.GetComponentInChildren<TextLanguageScript>()!;
        caption.textTag = tag;
        caption.setText();
        restartButton.GetComponent<UIImage>()!.Color = colour;
        if (end != RoundEnd.Won) endGameText.GameObject.SetActive(false);
    }

    /// <summary>A lost run's card: the restart button moves onto it, and the menu and the watch button below it; a daily run's card tells the streak.</summary>
    public void ShowRunEnd(int runScore, int bestScore, bool record, int? streak = null)
    {
        ShowEnd(RoundEnd.Lost);
        RunEndCard.show(runScore, bestScore, record, streak);
        Place(restartButton, HudBuilder.RunEndButtonY);
        Place(menu.GameObject, HudBuilder.RunEndMenuY);
        Place(WatchButton, HudBuilder.RunEndWatchY);
    }

    static void Place(GameObject o, float y) =>
        o.GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(HudBuilder.RunEndX, y);

    /// <summary>The end screen of a lost run offers to watch it again.</summary>
    public void OfferWatch(WatchedRun run)
    {
        lostRun = run;
        WatchButton.SetActive(true);
    }

    public void WatchAgain()
    {
        if (lostRun != null) RunWatch.StartOrSay(lostRun, Scenes.Game);
    }

    /// <summary>The restart button: the round asks for the next one.</summary>
    public void restart() => round.restart();

    public void muteSound()
    {
        Sound.mute();
        RefreshMuteIcons();
    }

    public void openSetting() => settingPanel.SetActive(true);

    public void closeSetting() => settingPanel.SetActive(false);

    /// <summary>
    /// The settings panel's text size: kept for the next launches and shown at once, the texts on screen fitted
    /// again to their places at the new size.
    /// </summary>
    public void SetTextSize(int step)
    {
        TextSize.Set(step);
        foreach (var o in World.AllObjects())
            if (o.GetComponent<TextLanguageScript>() is { } fixedLabel) fixedLabel.setText();
        Rewrite();
    }

    /// <summary>The round's message and the run's card written out again, as after a change of language or text size.</summary>
    public void Rewrite()
    {
        ShowMessage(message);
        if (RunEndCard.GameObject.ActiveSelf) RunEndCard.Refit();
    }

    /// <summary>The message shown, kept to be written out again at another text size.</summary>
    GameText message;

    void ShowMessage(GameText message)
    {
        this.message = message;
        endGameText.Text = message.Shown();
        TextFit.Fit(endGameText, messageSize);
    }

    void RefreshMuteIcons()
    {
        var muted = Sound.isMuted;
        unmuteImage.SetActive(!muted);
        muteImage.SetActive(muted);
    }
}
