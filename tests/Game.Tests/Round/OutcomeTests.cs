using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;

namespace VorpoBalloon.Game.Tests.Round;

/// <summary>Rounds judged in the real scene, with the round's range set by the test.</summary>
public class OutcomeTests
{
    static void SetRange(GameFixture game, int minimum, int maximum, params int[] bands)
    {
        var level = game.Game.levelManager.getLevel();
        level.minimumRequired = minimum;
        level.maximumRequired = maximum;
        level.range = maximum - minimum;
        level.perfectRanges = bands.ToList();
    }

    static void StopAt(GameFixture game, int height)
    {
        game.Game.currentHeight = height;
        game.Game.roundOver();
    }

    static GameFixture Started(bool continueGame = false)
    {
        var game = new GameFixture(continueGame: continueGame);
        game.Step();
        if (!continueGame) game.Click("StartButton");
        game.Step();
        return game;
    }

    [Theory]
    [InlineData(149, "Lost")]
    [InlineData(150, "won")]
    [InlineData(200, "won perfectly")]
    [InlineData(249, "won")]
    [InlineData(250, "Lost")]
    [InlineData(0, "Lost")]
    public void A_stop_is_judged_against_the_range_and_its_band(int height, string verdict)
    {
        using var game = Started();
        SetRange(game, 150, 250, 190);
        StopAt(game, height);

        Assert.Equal(verdict, game.Lines.Last(l => l is "won" or "won perfectly" or "Lost"));
        Assert.False(game.Game.isPlaying);
    }

    [Fact]
    public void A_band_above_the_range_still_wins_perfectly()
    {
        using var game = Started();
        SetRange(game, 150, 250, 150, 250);
        StopAt(game, 260);
        Assert.Contains("won perfectly", game.Lines);
    }

    [Fact]
    public void A_win_scores_under_the_multiplier_and_reloads_after_the_countdown()
    {
        using var game = Started();
        SetRange(game, 100, 200, 180);
        StopAt(game, 120);

        Assert.Equal(10, VorpoBalloonGame.score);
        Assert.Equal(2, VorpoBalloonGame.scoreMultiplayer);
        Assert.True(VorpoBalloonGame.continueGame);
        Assert.Equal("10", game.Hud.scoreText.Text);
        Assert.Equal("Good Job! +10", game.Hud.winTextMessage.textMessage.Text);
        Assert.Equal("", game.Hud.endGameText.Text);
        Assert.True(game.Game.confettiLeft.IsEmitting && game.Game.confettiRight.IsEmitting);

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
        using var game = Started();
        SetRange(game, 100, 200, 180);
        StopAt(game, 190);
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
        using var backend = new Backend.ScriptedBackend();
        using var game = new GameFixture(backendUrl: backend.BaseUrl);
        game.Step();
        game.Click("StartButton");
        game.Step();
        var heights = new[] { 120, 190, 130 };
        var expectedScores = new[] { 10, 50, 80 };
        for (var i = 0; i < heights.Length; i++)
        {
            SetRange(game, 100, 200, 180);
            StopAt(game, heights[i]);
            Assert.Equal(expectedScores[i], VorpoBalloonGame.score);
            Assert.Equal(i + 2, VorpoBalloonGame.scoreMultiplayer);
            game.StepSeconds(3.6);
            game.Step();
        }

        SetRange(game, 100, 200, 180);
        StopAt(game, 20);

        Assert.Equal("80", game.Hud.scoreText.Text);
        Assert.Equal("tap to restart", game.Hud.endGameText.Text);
        InFlight.Deliver(game.World);
        // Only the lost run is submitted, once, with its final score; won rounds send nothing.
        var submitted = Assert.Single(backend.Requests, r => r.Path == "/api/v1/user/score");
        // The run's record follows, for the backend to check: its one input was the start click (the rounds here are judged by hand).
        var fields = submitted.Body.Split('&');
        Assert.Equal(["value=80", "mode=single_player"], fields[1..3]);
        Assert.Equal(2, fields[3..].Length);
        var replay = fields[3];
        Assert.StartsWith("replay=", replay);
        // Last, the key that keeps the score once however often it is sent.
        Assert.Matches("^submission=[0-9a-f]{32}$", fields[4]);
        var record = RunRecord.Decode(Uri.UnescapeDataString(replay["replay=".Length..])).Record;
        Assert.NotNull(record);
        var input = Assert.Single(record.Inputs);
        Assert.Equal((RunInputKind.Click, "StartButton"), (input.Kind, input.Target));
        Assert.Equal(80, Preferences.GetInt("Higscore"));
        Assert.Equal(["Perfect", "HIGHSCORE"], game.Actions());
        Assert.Equal((0, -2, 0, 1, true), (VorpoBalloonGame.levelIndex, VorpoBalloonGame.repeated, VorpoBalloonGame.score, VorpoBalloonGame.scoreMultiplayer, VorpoBalloonGame.continueGame));
        Assert.Null(VorpoBalloonGame.level);
        Assert.True(game.Hud.menu.GameObject.ActiveInHierarchy);
        Assert.True(game.Hud.restartButton.ActiveInHierarchy);

        // No countdown after a loss; the restart button starts a fresh run at once.
        var manager = game.Game;
        game.StepSeconds(5);
        Assert.Same(manager, GameManager.Instance);
        game.Click("RestartButton");
        game.Step(2);
        Assert.Equal("0", game.Hud.scoreText.Text);
        Assert.True(game.Hud.controller.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 0, false, 0)]
    [InlineData(70, 50, true, 70)]
    [InlineData(70, 70, false, 70)]
    [InlineData(70, 90, false, 90)]
    public void A_loss_updates_the_high_score_only_when_beaten(int runScore, int stored, bool reported, int after)
    {
        using var game = Started();
        if (stored > 0) Preferences.SetInt("Higscore", stored);
        VorpoBalloonGame.score = runScore;
        SetRange(game, 100, 200, 180);
        StopAt(game, 0);

        Assert.Equal(reported ? ["HIGHSCORE"] : [], game.Actions());
        Assert.Equal(after, Preferences.GetInt("Higscore"));
        Assert.Equal(stored > 0 || runScore > stored, Preferences.HasKey("Higscore"));
    }

    [Fact]
    public void Home_after_a_win_starts_a_fresh_run_at_the_menu()
    {
        using var game = Started();
        SetRange(game, 100, 200, 180);
        StopAt(game, 120);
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
        Assert.Equal(game.Game.levelManager.levels[0].replayability, VorpoBalloonGame.repeated);
        Assert.Contains("XXXXXXXXXXXXXXXrepeated out of if:-2", game.Lines);
        var level = game.Game.levelManager.getLevel();
        Assert.Equal($"Reach a height between \n{level.minimumRequired} and {level.maximumRequired}", game.Hud.endGameText.Text);
        Assert.Empty(game.Errors);
    }
}
