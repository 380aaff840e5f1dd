using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The round controller of the "Game" scene: holds the round's objects, turns press and release of the
/// hold control into inflation and launch, and ends the round.
/// </summary>
public sealed class GameManager : Component
{
    static readonly WorldLocal<GameManager?> instance = new();

    /// <summary>The running world's GameManager, or none.</summary>
    public static GameManager? Instance
    {
        get => instance.Value;
        set => instance.Value = value;
    }

    public Balloon balloon = null!;
    public Pump pump = null!;
    public RangeIndicator minimumIndicator = null!;
    public RangeIndicator maximumIndicator = null!;
    public int currentHeight;
    public bool isPlaying;
    public bool launched;
    public int lives;
    public ParticleSystem confettiLeft = null!;
    public ParticleSystem confettiRight = null!;
    public ParticleSystem confettiPerfect = null!;
    public LevelManager levelManager = null!;
    public PartsManager partsManager = null!;
    public ColorPalette colorPalette = null!;
    public CanvasUI canvas = null!;
    public int score;
    public int normalScore;
    public int perfectScoreBonus;
    public AudioClip? gameMusic;
    public AudioClip? winAudioClip;
    public AudioClip? loseAudioClip;

    /// <summary>After the HUD has prepared itself, which may be undone at once by a continued run's start.</summary>
    protected override int ExecutionOrder => ExecutionOrders.RoundController;

    protected override void Awake()
    {
        Instance = this;
        currentHeight = 0;
        World.TargetFrameRate = 60;
        World.VSyncCount = 0;
        score = VorpoBalloonGame.score;
        canvas.setScoreText(NumberText.Of(score));
        canvas.setLives(lives);
        canvas.setPowerBar(balloon.MaxSpeed);
    }

    protected override void Start()
    {
        if (VorpoBalloonGame.continueGame) startGame();
        var sound = SoundManager.Instance;
        if (sound != null && !sound.musicSource.IsPlaying) sound.playMusic(gameMusic);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void startGame() => canvas.startGame();

    public void fillBalloon()
    {
        if (!isPlaying || launched) return;
        balloon.fillBalloon();
        canvas.setText("");
        canvas.setScoreText(NumberText.Of(score));
        pump.startAnimation();
        confettiLeft.Stop();
        confettiRight.Stop();
        confettiPerfect.Stop();
    }

    public void launchBalloon()
    {
        pump.stopAnimation();
        Log.Info(NumberText.Of(balloon.speed));
        if (balloon.speed <= 8)
        {
            balloon.reset();
            return;
        }
        // Over the limit by the end of the last step: the balloon bursts in this step's own pop test, so a
        // release that lands in the same step must not launch it too. The pop is the step's one outcome.
        if (balloon.speed > balloon.MaxSpeed) return;
        canvas.hidePowerBar();
        launched = true;
        balloon.launchBalloon();
    }

    /// <summary>The hold was let go without a release (a dialog came over the round): the balloon goes back to rest, unlaunched.</summary>
    public void dropHold()
    {
        if (!isPlaying || launched) return;
        pump.stopAnimation();
        balloon.reset();
    }

    public void roundOver() => checkWinCondition();

    public void gameOver()
    {
        isPlaying = false;
        canvas.gameOver();
        canvas.endGame("Retry", false, false);
    }

    public void setIndicators()
    {
        var level = levelManager.getLevel();
        minimumIndicator.setIndicator(level.minimumRequired);
        maximumIndicator.setIndicator(level.maximumRequired);
    }

    public void nextRound() => balloon.resetPump();

    /// <summary>Judges the stopped round on the height of the last checkpoint passed.</summary>
    public void checkWinCondition()
    {
        var level = levelManager.getLevel();
        var height = currentHeight;
        var multiplier = VorpoBalloonGame.scoreMultiplayer;
        // One line that lets a reader of the log check the verdict that follows.
        Log.Info($"stopped at height {NumberText.Of(height)}, target {NumberText.Of(level.minimumRequired)} to {NumberText.Of(level.maximumRequired)}");
        int points;
        bool perfect;
        if (level.checkPerfect(height))
        {
            confettiPerfect.Play();
            Log.Info("won perfectly");
            points = normalScore * perfectScoreBonus * multiplier;
            canvas.winTextMessage.setText("   Perfect! \n+" + NumberText.Of(points));
            EngagementTracker.Instance.trackAction("Perfect");
            perfect = true;
        }
        else if (height < level.minimumRequired || height >= level.maximumRequired)
        {
            loseRound();
            return;
        }
        else
        {
            confettiLeft.Play();
            confettiRight.Play();
            Log.Info("won");
            points = normalScore * multiplier;
            canvas.winTextMessage.setText("Good Job! +" + NumberText.Of(points));
            perfect = false;
        }
        winRound(points, perfect);
    }

    void winRound(int points, bool perfect)
    {
        SoundManager.Instance?.playClip3(winAudioClip);
        VorpoBalloonGame.continueGame = true;
        balloon.faceAnimation.smile();
        levelManager.nextDifficulty(0);
        score += points;
        VorpoBalloonGame.score = score;
        VorpoBalloonGame.scoreMultiplayer += 1;
        canvas.setScoreText(NumberText.Of(score));
        gameOver();
        canvas.endGame("", true, perfect);
    }

    void loseRound()
    {
        Log.Info("Lost");
        var runScore = VorpoBalloonGame.score;
        var replay = RunRecorder.Instance.runLost(runScore);
        if (runScore > 0)
        {
            GameService.submitScore("single_player", NumberText.Of(runScore), scoreSubmitSuccess, scoreSubmitFailure, replay);
            if (Preferences.GetInt(PreferenceKeys.HighScore, 0) < runScore)
            {
                EngagementTracker.Instance.trackAction("HIGHSCORE");
                Preferences.SetInt(PreferenceKeys.HighScore, runScore);
            }
        }
        canvas.setScoreText(NumberText.Of(score));
        gameOver();
        SoundManager.Instance?.playClip3(loseAudioClip);
        canvas.endGame("tap to restart", false, false);
        VorpoBalloonGame.resetGameInfo();
        VorpoBalloonGame.continueGame = true;
        canvas.menu.GameObject.SetActive(true);
        balloon.faceAnimation.sad();
    }

    /// <summary>The submission is sent and forgotten: neither outcome changes the game.</summary>
    public void scoreSubmitSuccess(ServerResponse response)
    {
    }

    public void scoreSubmitFailure(string message)
    {
    }
}
