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
    public Round round = null!;

    public Balloon balloon = null!;
    public Pump pump = null!;
    public RangeIndicator minimumIndicator = null!;
    public RangeIndicator maximumIndicator = null!;
    public int lives;
    public ParticleSystem confettiLeft = null!;
    public ParticleSystem confettiRight = null!;
    public ParticleSystem confettiPerfect = null!;
    public LevelManager levelManager = null!;
    public PartsManager partsManager = null!;
    public ColorPalette colorPalette = null!;
    public CanvasUI canvas = null!;

    /// <summary>The watch this round belongs to; none for the player's own run.</summary>
    public RunWatch? watch;
    /// <summary>The launch's parts this controller uses, handed in by the scene's builder.</summary>
    public SoundManager sound = null!;
    public RunRecorder recorder = null!;
    public ScoreSender scores = null!;
    public EngagementTracker engagement = null!;
    public AudioClip? gameMusic;
    public AudioClip? winAudioClip;
    public AudioClip? loseAudioClip;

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
        if (!sound.musicSource.IsPlaying) sound.playMusic(gameMusic);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (VorpoBalloonGame.run.listener == this) VorpoBalloonGame.run.listener = null;
    }

    public void startGame() => round.startGame();

    public void fillBalloon() => round.fillBalloon();

    public void launchBalloon() => round.launchBalloon();

    /// <summary>The hold was let go without a release (a dialog came over the round): the balloon goes back to rest, unlaunched.</summary>
    public void dropHold() => round.dropHold();

    public void setIndicators()
    {
        var level = levelManager.getLevel();
        minimumIndicator.setIndicator(level.minimumRequired);
        maximumIndicator.setIndicator(level.maximumRequired);
    }

    public void nextRound() => balloon.resetPump();

    void showGameOver()
    {
        canvas.gameOver();
        canvas.endGame(TextTag.Retry, false, false);
    }

    /// <summary>One line that lets a reader of the log check the verdict that follows.</summary>
    void logStop()
    {
        var level = levelManager.getLevel();
        Log.Info($"stopped at height {NumberText.Of(currentHeight)}, target {NumberText.Of(level.minimumRequired)} to {NumberText.Of(level.maximumRequired)}");
    }

    void IRoundListener.gameStarted()
    {
        if (watch == null) recorder.roundStarted();
        canvas.startGame();
    }

    void IRoundListener.filled()
    {
        if (!balloon.launched) balloon.fillBalloon();
        canvas.setText(GameText.Empty);
        canvas.setScoreText(NumberText.Of(score));
        pump.startAnimation();
        confettiLeft.Stop();
        confettiRight.Stop();
        confettiPerfect.Stop();
    }

    void IRoundListener.released(float speed)
    {
        pump.stopAnimation();
        if (Log.TakesDebug) Log.Debug(NumberText.Of(speed));
    }

    void IRoundListener.balloonReset()
    {
        pump.stopAnimation();
        balloon.showReset();
    }

    void IRoundListener.launched(bool first)
    {
        canvas.hidePowerBar();
        balloon.launchBalloon(first);
    }

    /// <summary>The balloon shows its burst in its own step; the pump stops and play ends at once.</summary>
    void IRoundListener.popped()
    {
        pump.stopAnimation();
        showGameOver();
        canvas.showEnd(CanvasUI.RoundEnd.Popped);
        watch?.judged(round);
    }

    void IRoundListener.stopped(int height) => balloon.stopBalloon();

    void IRoundListener.won(int points, bool perfect)
    {
        logStop();
        var confetti = !ReducedMotion.On;
        if (perfect)
        {
            if (confetti) confettiPerfect.Play();
            Log.Info("won perfectly");
            canvas.winTextMessage.setText(TextTag.PerfectWin.With(points));
            if (watch == null) engagement.trackAction("Perfect");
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
        sound.playClip3(winAudioClip);
        balloon.faceAnimation.smile();
        canvas.setScoreText(NumberText.Of(score));
        showGameOver();
        canvas.endGame(GameText.Empty, true, perfect);
        canvas.showEnd(CanvasUI.RoundEnd.Won);
        watch?.judged(round);
    }

    void IRoundListener.lost(int runScore)
    {
        logStop();
        Log.Info("Lost");
        // A watched run's loss is only shown: nothing is sent, kept or counted, and its end screen leads nowhere.
        var bestBefore = Preferences.GetInt(PreferenceKeys.HighScore, 0);
        if (watch == null) keepLoss(runScore);
        canvas.setScoreText(NumberText.Of(score));
        showGameOver();
        sound.playClip3(loseAudioClip);
        canvas.endGame(watch == null ? TextTag.TapToRestart : GameText.Empty, false, false);
        if (watch == null)
        {
            recorder.gameInfoReset();
            canvas.menu.GameObject.SetActive(true);
            var daily = recorder.Day;
            canvas.showRunEnd(runScore, Math.Max(bestBefore, runScore), runScore > bestBefore, daily is { } day ? DailyStreak.Days(day) : null);
        }
        balloon.faceAnimation.sad();
        watch?.judged(round);
    }

    /// <summary>
    /// The player's lost run: its score goes to the backend with its record, kept on the device until the backend
    /// takes it, and the device keeps the record to watch again.
    /// </summary>
    void keepLoss(int runScore)
    {
        var replay = recorder.runLost(runScore);
        // The day's own tally, on the device: its menu button and the card show them without asking the backend.
        if (recorder.Day is { } day)
        {
            DailyStreak.Played(day);
            DailyBest.Scored(day, runScore);
            // Today's run is played: the ladder is made again from now, without the day's reminder.
            if (day == DateOnly.FromDateTime(DateTime.UtcNow)) ReminderBuilder.Build();
        }
        if (replay != null)
        {
            var name = Preferences.GetString(PreferenceKeys.Name);
            RunArchive.Current?.Keep(replay, runScore, name, recorder.Owner);
            canvas.offerWatch(new WatchedRun(replay, recorder.Owner, name, runScore));
        }
        if (runScore > 0)
        {
            scores.submit(recorder.Mode, runScore, replay, recorder.Owner);
            if (Preferences.GetInt(PreferenceKeys.HighScore, 0) < runScore)
            {
                engagement.trackAction("HIGHSCORE");
                Preferences.SetInt(PreferenceKeys.HighScore, runScore);
            }
        }
    }

    void IRoundListener.passed(int height, int gained)
    {
        if (height % 30 == 0) canvas.meter.nextCell();
        colorPalette.worldColorChange(gained);
    }

    void IRoundListener.placed(int part) => partsManager.showPart(part);

    void IRoundListener.nextRoundDue() => World.Scenes.LoadScene(Scenes.Game);
}
