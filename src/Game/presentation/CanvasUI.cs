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

    public UIText endGameText = null!;
    public UIText scoreText = null!;
    public CanvasTextScript winTextMessage = null!;
    public GameObject startButton = null!;
    public GameObject dailyButton = null!;
    public Meter meter = null!;
    public Menu menu = null!;

    /// <summary>Shown on the end screen of a lost run that was recorded whole: it watches that run again.</summary>
    public GameObject watchButton = null!;
    WatchedRun? lostRun;
    public ProgressBar progressBar = null!;
    public GameObject restartButton = null!;
    public Slider powerBar = null!;
    public GameObject controller = null!;
    public List<GameObject> lives = new();
    public GameObject muteImage = null!;
    public GameObject unmuteImage = null!;
    public GameObject settingPanel = null!;
    public Round round = null!;
    /// <summary>The launch's sound player, handed in by the HUD's builder.</summary>
    public SoundManager sound = null!;

    /// <summary>The card a lost run ends on, with the restart button standing on it.</summary>
    public RunEndCard runEndCard = null!;

    /// <summary>How a round ended, which decides what the end screen's one button says it does.</summary>
    public enum RoundEnd { Popped, Won, Lost }

    /// <summary>What is left of the countdown to the next round after a win.</summary>
    public float secondsToRestart => round.secondsToRestart;

    /// <summary>True while that countdown runs.</summary>
    public bool startRestartTimer => round.countdownRunning;

    /// <summary>The message area's own size, which a long message shrinks from to fit its width.</summary>
    float messageSize;

    protected override int ExecutionOrder => ExecutionOrders.Hud;

    protected override void Awake() => messageSize = endGameText.FontSize;

    protected override void Start()
    {
        refreshMuteIcons();
        progressBar.setProgressBar(850, 1400);
        endGameText.GameObject.SetActive(false);
        controller.SetActive(false);
        progressBar.GameObject.Parent?.SetActive(false);
        powerBar.GameObject.SetActive(false);
    }

    public void setScoreText(string score) => scoreText.Text = score;

    public void setText(GameText message) => showMessage(message);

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
        dailyButton.SetActive(false);
    }

    public void gameOver() => GameObject.Destroy(controller);

    /// <summary>The message and the restart button; after a win the round's countdown runs to the next round.</summary>
    public void endGame(GameText message, bool won, bool perfect)
    {
        showMessage(message);
        restartButton.SetActive(true);
    }

    /// <summary>
    /// The end screen's button says what it does and is coloured for it: "Retry" the same round after a burst (the
    /// message, which says the same, gives way to it), "Next" round after a win, and after a loss "Play again", on
    /// the card that stands for the message.
    /// </summary>
    public void showEnd(RoundEnd end)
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
    public void showRunEnd(int runScore, int bestScore, bool record, int? streak = null)
    {
        showEnd(RoundEnd.Lost);
        runEndCard.show(runScore, bestScore, record, streak);
        place(restartButton, HudBuilder.RunEndButtonY);
        place(menu.GameObject, HudBuilder.RunEndMenuY);
        place(watchButton, HudBuilder.RunEndWatchY);
    }

    static void place(GameObject o, float y) =>
        o.GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(HudBuilder.RunEndX, y);

    /// <summary>The end screen of a lost run offers to watch it again.</summary>
    public void offerWatch(WatchedRun run)
    {
        lostRun = run;
        watchButton.SetActive(true);
    }

    public void watchAgain()
    {
        if (lostRun != null) RunWatch.StartOrSay(lostRun, Scenes.Game);
    }

    /// <summary>The restart button: the round asks for the next one.</summary>
    public void restart() => round.restart();

    public void muteSound()
    {
        sound.mute();
        refreshMuteIcons();
    }

    public void openSetting() => settingPanel.SetActive(true);

    public void closeSetting() => settingPanel.SetActive(false);

    /// <summary>
    /// The settings panel's text size: kept for the next launches and shown at once, the texts on screen fitted
    /// again to their places at the new size.
    /// </summary>
    public void setTextSize(int step)
    {
        TextSize.set(step);
        foreach (var o in World.AllObjects())
            if (o.GetComponent<TextLanguageScript>() is { } fixedLabel) fixedLabel.setText();
        rewrite();
    }

    /// <summary>The round's message and the run's card written out again, as after a change of language or text size.</summary>
    public void rewrite()
    {
        showMessage(message);
        if (runEndCard.GameObject.ActiveSelf) runEndCard.refit();
    }

    /// <summary>The message shown, kept to be written out again at another text size.</summary>
    GameText message;

    void showMessage(GameText message)
    {
        this.message = message;
        endGameText.Text = message.Shown();
        TextFit.fit(endGameText, messageSize);
    }

    void refreshMuteIcons()
    {
        var muted = sound.isMuted;
        unmuteImage.SetActive(!muted);
        muteImage.SetActive(muted);
    }
}
