using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// The round controller of the "Game" scene: it holds the round's objects, hands the hold control's press and
/// release to the round's rules, and shows what the rules decide. Every number it names (the height, whether
/// play goes on, the score) is the rules' own; it keeps no copy.
/// </summary>
public sealed class GameManager : Component, IRoundListener
{
    static readonly WorldLocal<GameManager?> instance = new();

    /// <summary>The running world's GameManager, or none.</summary>
    public static GameManager? Instance
    {
        get => instance.Value;
        set => instance.Value = value;
    }

    /// <summary>The round these objects show.</summary>
    public Round round { get; set; } = null!;

    public Balloon balloon { get; set; } = null!;
    public Pump pump { get; set; } = null!;
    public RangeIndicator minimumIndicator { get; set; } = null!;
    public RangeIndicator maximumIndicator { get; set; } = null!;
    public int lives { get; set; }
    public ParticleSystem confettiLeft { get; set; } = null!;
    public ParticleSystem confettiRight { get; set; } = null!;
    public ParticleSystem confettiPerfect { get; set; } = null!;
    public LevelManager levelManager { get; set; } = null!;
    public PartsManager partsManager { get; set; } = null!;
    public ColorPalette colorPalette { get; set; } = null!;
    public CanvasUI canvas { get; set; } = null!;

    /// <summary>The watch this round belongs to; none for the player's own run.</summary>
    public RunWatch? Watch { get; set; }
    /// <summary>The launch's parts this controller uses, handed in by the scene's builder.</summary>
    public SoundManager Sound { get; set; } = null!;
    public RunRecorder Recorder { get; set; } = null!;
    public ScoreSender Scores { get; set; } = null!;
    public EngagementTracker engagement { get; set; } = null!;
    public AudioClip? gameMusic { get; set; }
    public AudioClip? winAudioClip { get; set; }
    public AudioClip? loseAudioClip { get; set; }

    /// <summary>The height of the last checkpoint the balloon passed.</summary>
    public int currentHeight => round.currentHeight;

    public bool isPlaying => round.isPlaying;

    public bool launched => round.launched;

    public int score => round.score;

    public int normalScore => RoundSettings.normalScore;

    public int perfectScoreBonus => RoundSettings.perfectScoreBonus;

    /// <summary>Last in the scene's first-frame steps: a continued run's round has started by then.</summary>
    protected override int ExecutionOrder => ExecutionOrders.RoundController;

    protected override void Awake()
    {
        Instance = this;
        World.TargetFrameRate = 60;
        World.VSyncCount = 0;
        canvas.setScoreText(NumberText.Of(score));
        canvas.setLives(lives);
        canvas.setPowerBar(RoundSettings.MaxSpeed);
    }

    protected override void Start()
    {
        if (!Sound.musicSource.IsPlaying) Sound.playMusic(gameMusic);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (VorpoBalloonGame.Run.Listener == this) VorpoBalloonGame.Run.Listener = null;
    }

    public void startGame() => round.startGame();

    public void fillBalloon() => round.fillBalloon();

    public void launchBalloon() => round.launchBalloon();

    /// <summary>The hold was let go without a release (a dialog came over the round): the balloon goes back to rest, unlaunched.</summary>
    public void DropHold() => round.DropHold();

    public void setIndicators()
    {
        var level = levelManager.getLevel();
        minimumIndicator.setIndicator(level.minimumRequired);
        maximumIndicator.setIndicator(level.maximumRequired);
    }

    public void nextRound() => balloon.resetPump();

    void ShowGameOver()
    {
        canvas.gameOver();
        canvas.endGame(TextTag.Retry, false, false);
    }

    /// <summary>One line that lets a reader of the log check the verdict that follows.</summary>
    void LogStop()
    {
        var level = levelManager.getLevel();
        Log.Info($"stopped at height {NumberText.Of(currentHeight)}, target {NumberText.Of(level.minimumRequired)} to {NumberText.Of(level.maximumRequired)}");
    }

    void IRoundListener.GameStarted()
    {
        if (Watch == null) Recorder.RoundStarted();
        canvas.startGame();
    }

    void IRoundListener.Filled()
    {
        if (!balloon.launched) balloon.fillBalloon();
        canvas.setText(GameText.Empty);
        canvas.setScoreText(NumberText.Of(score));
        pump.startAnimation();
        confettiLeft.Stop();
        confettiRight.Stop();
        confettiPerfect.Stop();
    }

    void IRoundListener.Released(float speed)
    {
        pump.stopAnimation();
        if (Log.TakesDebug) Log.Debug(NumberText.Of(speed));
    }

    void IRoundListener.BalloonReset()
    {
        pump.stopAnimation();
        balloon.ShowReset();
    }

    void IRoundListener.launched(bool first)
    {
        canvas.hidePowerBar();
        balloon.launchBalloon(first);
    }

    /// <summary>The balloon shows its burst in its own step; the pump stops and play ends at once.</summary>
    void IRoundListener.Popped()
    {
        pump.stopAnimation();
        ShowGameOver();
        canvas.ShowEnd(CanvasUI.RoundEnd.Popped);
        Watch?.Judged(round);
    }

    void IRoundListener.Stopped(int height) => balloon.stopBalloon();

    void IRoundListener.won(int points, bool perfect)
    {
        LogStop();
        var confetti = !ReducedMotion.On;
        if (perfect)
        {
            if (confetti) confettiPerfect.Play();
            Log.Info("won perfectly");
            canvas.winTextMessage.setText(TextTag.PerfectWin.With(points));
            if (Watch == null) engagement.TrackAction("Perfect");
        }
        else
        {
            if (confetti)
            {
                confettiLeft.Play();
                confettiRight.Play();
            }
            Log.Info("won");
            canvas.winTextMessage.setText(TextTag.GoodJob.With(points));
        }
        Sound.playClip3(winAudioClip);
        balloon.faceAnimation.smile();
        canvas.setScoreText(NumberText.Of(score));
        ShowGameOver();
        canvas.endGame(GameText.Empty, true, perfect);
        canvas.ShowEnd(CanvasUI.RoundEnd.Won);
        Watch?.Judged(round);
    }

    void IRoundListener.Lost(int runScore)
    {
        LogStop();
        Log.Info("Lost");
        // A watched run's loss is only shown: nothing is sent, kept or counted, and its end screen leads nowhere.
        var bestBefore = Preferences.GetInt(PreferenceKeys.HighScore, 0);
        if (Watch == null) KeepLoss(runScore);
        canvas.setScoreText(NumberText.Of(score));
        ShowGameOver();
        Sound.playClip3(loseAudioClip);
        canvas.endGame(Watch == null ? TextTag.TapToRestart : GameText.Empty, false, false);
        if (Watch == null)
        {
            Recorder.GameInfoReset();
            canvas.menu.GameObject.SetActive(true);
            var daily = Recorder.Day;
            canvas.ShowRunEnd(runScore, Math.Max(bestBefore, runScore), runScore > bestBefore, daily is { } day ? DailyStreak.Days(day) : null);
        }
        balloon.faceAnimation.sad();
        Watch?.Judged(round);
    }

    /// <summary>
    /// The player's lost run: its score goes to the backend with its record, kept on the device until the backend
    /// takes it, and the device keeps the record to watch again.
    /// </summary>
    void KeepLoss(int runScore)
    {
        var replay = Recorder.RunLost(runScore);
        // The day's own tally, on the device: its menu button and the card show them without asking the backend.
        if (Recorder.Day is { } day)
        {
            DailyStreak.Played(day);
            DailyBest.Scored(day, runScore);
            // Today's run is played: the ladder is made again from now, without the day's reminder.
            if (day == DateOnly.FromDateTime(DateTime.UtcNow)) ReminderBuilder.Build();
        }
        if (replay != null)
        {
            var name = Preferences.GetString(PreferenceKeys.Name);
            RunArchive.Current?.Keep(replay, runScore, name, Recorder.Owner);
            canvas.OfferWatch(new WatchedRun(replay, Recorder.Owner, name, runScore));
        }
        if (runScore > 0)
        {
            Scores.Submit(Recorder.Mode, runScore, replay, Recorder.Owner);
            if (Preferences.GetInt(PreferenceKeys.HighScore, 0) < runScore)
            {
                engagement.TrackAction("HIGHSCORE");
                Preferences.SetInt(PreferenceKeys.HighScore, runScore);
            }
        }
    }

    void IRoundListener.passed(int height, int gained)
    {
        if (height % 30 == 0) canvas.meter.nextCell();
        colorPalette.worldColorChange(gained);
    }

    void IRoundListener.Placed(int part) => partsManager.ShowPart(part);

    void IRoundListener.NextRoundDue() => World.Scenes.LoadScene(Scenes.Game);
}
