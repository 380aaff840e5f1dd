/*
 * Flies rounds to chosen heights in the booted game and checks the verdict, the score, the texts
 * on screen and what happens next. Each test hands StopAt a function from the level that was drawn
 * to a height, since the range differs from round to round. The run's score, multiplier, level
 * index and repeat count are static on VorpoBalloonGame and outlive a scene load, while
 * GameManager.Instance is replaced by one. A reload is therefore seen by saving the manager first
 * and comparing it after the steps.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;
using VorpoBalloon.Replay;

namespace VorpoBalloon.Game.Tests.Round;

/// <summary>Rounds flown to the heights the tests choose in the real scene, against the ranges the rules drew.</summary>
public class OutcomeTests
{
    /// <summary>A normal win: the range's lowest height, below its band.</summary>
    static int Normal(Level level) => level.minimumRequired;

    /// <summary>A perfect win: the first height strictly inside the band.</summary>
    static int Perfect(Level level) => level.perfectRanges[0] + 10;

    /// <summary>
    /// Heights rise in steps of 10, so this is the losing height closest under the range.
    /// </summary>
    static int Below(Level level) => level.minimumRequired - 10;

    /// <summary>
    /// Boots the game into a round. Only a fresh run is clicked through the start button; a
    /// continued one begins by itself. The step before the click lets the scene come up, the one
    /// after it lets the click take effect.
    /// </summary>
    static GameFixture Started(bool continueGame = false)
    {
        var game = new GameFixture(continueGame: continueGame);
        game.Step();
        if (!continueGame) game.Click("StartButton");
        game.Step();
        return game;
    }

    /// <summary>
    /// The range takes in its minimum but not its maximum, where the round is lost. The band leaves
    /// out both its ends: a stop exactly on either is a plain win.
    /// </summary>
    public static TheoryData<string, string> Stops => new()
    {
        { "below", "Lost" },
        { "minimum", "won" },
        { "band start", "won" },
        { "in band", "won perfectly" },
        { "band end", "won" },
        { "under maximum", "won" },
        { "maximum", "Lost" },
    };

    /// <summary>
    /// The rows name places instead of heights because the range is known only once the round has
    /// drawn it. The band is a fifth of the range: with a range of 100 it is 20 wide, so its start
    /// + 10 lies inside and its start + 20 is the far end. A range of 50 would make these two the
    /// same height, and the rows would contradict each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stop_is_judged_against_the_range_and_its_band(string where, string verdict)
    {
        using var game = Started();
        game.StopAt(level => where switch
        {
            "below" => level.minimumRequired - 10,
            "minimum" => level.minimumRequired,
            "band start" => level.perfectRanges[0],
            "in band" => level.perfectRanges[0] + 10,
            "band end" => level.perfectRanges[0] + level.range / 5,
            "under maximum" => level.maximumRequired - 10,
            _ => level.maximumRequired,
        });

        // Last throws when no verdict was logged, so a round that never ended fails here too.
        Assert.Equal(verdict, game.Lines.Last(l => l is "won" or "won perfectly" or "Lost"));
        Assert.False(game.Game.isPlaying);
    }

    [Fact]
    public void A_win_scores_under_the_multiplier_and_reloads_after_the_countdown()
    {
        // The first win is worth 10 times a multiplier of 1; the multiplier goes up to 2 only
        // after the points are counted.
        using var game = Started();
        game.StopAt(Normal);

        Assert.Equal(10, VorpoBalloonGame.score);
        Assert.Equal(2, VorpoBalloonGame.scoreMultiplayer);
        Assert.True(VorpoBalloonGame.continueGame);
        Assert.Equal("10", game.Hud.scoreText.Text);
        Assert.Equal("Good Job! +10", game.Hud.winTextMessage.textMessage.Text);
        Assert.Equal("", game.Hud.endGameText.Text);
        Assert.True(game.Game.confettiLeft.IsEmitting && game.Game.confettiRight.IsEmitting);

        // The two checks bracket a countdown of 2 s: at 1.9 s the old manager is still there, at
        // 2.1 s the reload has replaced it. The manager has to be saved before the steps.
        var manager = game.Game;
        game.StepSeconds(1.9);
        Assert.Same(manager, GameManager.Instance);
        game.StepSeconds(0.2);
        Assert.NotSame(manager, GameManager.Instance);
        game.Step();
        // A continued run starts at once, without the start button.
        Assert.False(game.Hud.startButton.ActiveInHierarchy);
        Assert.True(game.Hud.controller.ActiveInHierarchy);
        Assert.Equal("10", game.Hud.scoreText.Text);
    }

    [Fact]
    public void A_perfect_win_waits_three_and_a_half_seconds()
    {
        // A perfect win is worth 20 times the multiplier, here 1. The checks at 3.4 s and 3.6 s
        // bracket its longer countdown.
        using var game = Started();
        game.StopAt(Perfect);
        Assert.Equal("   Perfect! \n+20", game.Hud.winTextMessage.textMessage.Text);
        Assert.Equal(["Perfect"], game.Actions());

        var manager = game.Game;
        game.StepSeconds(3.4);
        Assert.Same(manager, GameManager.Instance);
        game.StepSeconds(0.2);
        Assert.NotSame(manager, GameManager.Instance);
    }

    [Fact]
    public void The_worked_run_multiplies_and_a_loss_submits_the_run_keeps_the_high_score_and_resets_the_run()
    {
        // The run adds up as 10 × 1 = 10, then 20 × 2 more makes 50, then 10 × 3 more makes 80.
        // The multiplier grows by one for each win, perfect or not, so after win i (from 0) it is
        // i + 2.
        using var backend = new Backend.ScriptedBackend();
        using var game = new GameFixture(backendUrl: backend.BaseUrl);
        var stops = new Func<Level, int>[] { Normal, Perfect, Normal };
        var expectedScores = new[] { 10, 50, 80 };
        for (var i = 0; i < stops.Length; i++)
        {
            game.StopAt(stops[i]);
            Assert.Equal(expectedScores[i], VorpoBalloonGame.score);
            Assert.Equal(i + 2, VorpoBalloonGame.scoreMultiplayer);
            game.StepSeconds(3.6);
        }

        // A height of 20 falls short of the range, so the fourth round is lost and adds nothing to
        // the 80.
        game.StopAt(_ => 20);

        Assert.Equal("80", game.Hud.scoreText.Text);
        Assert.Equal("tap to restart", game.Hud.endGameText.Text);
        // The score travels as a request, so it has to be delivered before the backend's list is
        // read.
        InFlight.Deliver(game.World);
        // Only the lost run is submitted, once, with its final score; won rounds send nothing.
        var submitted = Assert.Single(backend.Requests, r => r.Path == "/api/v1/user/score");
        // The run's record follows, for the backend to check: played again by the rules alone, it ends as the game did.
        var fields = submitted.Body.Split('&');
        // The body has five fields. The first is not checked here; the score and mode come next,
        // then the replay and the submission key.
        Assert.Equal(["value=80", "mode=single_player"], fields[1..3]);
        Assert.Equal(2, fields[3..].Length);
        var replay = fields[3];
        Assert.StartsWith("replay=", replay);
        // Last, the key that keeps the score once however often it is sent.
        Assert.Matches("^submission=[0-9a-f]{32}$", fields[4]);
        // The record is escaped to travel in the form body and must be unescaped before the
        // replayer can read it. It is replayed for the owner that the recorder holds.
        var record = Uri.UnescapeDataString(replay["replay=".Length..]);
        var played = RunReplayer.Replay(record, ReplayLimits.Default, RunRecorder.Instance.Owner);
        Assert.Equal((ReplayEnd.Lost, 80L), (played.End, played.Score));
        // The preference is stored under exactly this spelling; another one would read a missing
        // value.
        Assert.Equal(80, Preferences.GetInt("Higscore"));
        Assert.Equal(["Perfect", "HIGHSCORE"], game.Actions());
        // The run is reset at the loss itself, while the screen still shows 80. A repeat count of
        // -2 makes the next run take its count from its first level, and continueGame stays true
        // so that the restart skips the start button.
        Assert.Equal((0, -2, 0, 1, true), (VorpoBalloonGame.levelIndex, VorpoBalloonGame.repeated, VorpoBalloonGame.score, VorpoBalloonGame.scoreMultiplayer, VorpoBalloonGame.continueGame));
        Assert.Null(VorpoBalloonGame.level);
        Assert.True(game.Hud.menu.GameObject.ActiveInHierarchy);
        Assert.True(game.Hud.restartButton.ActiveInHierarchy);

        // No countdown after a loss; the restart button starts a fresh run at once.
        var manager = game.Game;
        // Five seconds is longer than either countdown after a win.
        game.StepSeconds(5);
        Assert.Same(manager, GameManager.Instance);
        game.Click("RestartButton");
        game.Step(2);
        Assert.Equal("0", game.Hud.scoreText.Text);
        Assert.True(game.Hud.controller.ActiveInHierarchy);
    }

    /// <summary>
    /// Three wins make 10 + 20 + 30 = 60 points. That beats a stored 50, but a stored 60 is only
    /// equalled and so is not reported. With no wins, 0 points do not beat the missing score
    /// either.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 0)]
    [InlineData(3, 50, true, 60)]
    [InlineData(3, 60, false, 60)]
    [InlineData(3, 90, false, 90)]
    public void A_loss_updates_the_high_score_only_when_beaten(int wins, int stored, bool reported, int after)
    {
        using var game = Started();
        if (stored > 0) Preferences.SetInt("Higscore", stored);
        game.WinRounds(wins);
        // Read before the loss, which sets the score back to 0.
        var runScore = VorpoBalloonGame.score;
        game.StopAt(Below);

        Assert.Equal(reported ? ["HIGHSCORE"] : [], game.Actions());
        Assert.Equal(after, Preferences.GetInt("Higscore"));
        // A run of 0 points on a device without a high score must leave the key unwritten, not
        // store a 0.
        Assert.Equal(stored > 0 || runScore > stored, Preferences.HasKey("Higscore"));
    }

    [Fact]
    public void Home_after_a_win_starts_a_fresh_run_at_the_menu()
    {
        using var game = Started();
        game.StopAt(Normal);
        // Called while the countdown of the win is still running. Going home clears both the score
        // and continueGame; were the flag left set, the next scene would skip the menu.
        game.Game.canvas.menu.home();
        game.Step(2);

        Assert.Equal(0, VorpoBalloonGame.score);
        Assert.False(VorpoBalloonGame.continueGame);
        Assert.True(game.Hud.startButton.ActiveInHierarchy);
    }

    [Fact]
    public void A_new_run_takes_its_repeat_count_from_the_first_level()
    {
        using var game = Started();
        // The static count starts at -2, as the log line below shows, and is then replaced by the
        // first level's replayability.
        Assert.Equal(game.Game.levelManager.levels[0].replayability, VorpoBalloonGame.repeated);
        Assert.Contains("XXXXXXXXXXXXXXXrepeated out of if:-2", game.Lines);
        // Asking for the level again must give the range already drawn for this round, or it would
        // not match the message on screen.
        var level = game.Game.levelManager.getLevel();
        Assert.Equal($"Reach a height between \n{level.minimumRequired} and {level.maximumRequired}", game.Hud.endGameText.Text);
        Assert.Empty(game.Errors);
    }
}
