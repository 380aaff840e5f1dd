/*
 * Checks when a tap on the end screen starts the next round and when it must not. Started and Lost
 * bring the game to a round in play or to a lost one, and Tap makes a short press. Each test saves
 * game.Game before the input and compares it afterwards: another manager means that the scene was
 * loaded again. A tap counts only if its press is made on the end screen, once TapToRestart.Guard
 * has passed since the end.
 */
using System.Numerics;

namespace VorpoBalloon.Game.Tests.Round;

/// <summary>The end screen's "tap to restart": a tap anywhere outside the buttons restarts as the button does.</summary>
public class TapToRestartTests
{
    static GameFixture Started(Action? beforeBoot = null)
    {
        var game = new GameFixture(beforeBoot: beforeBoot);
        game.Step();
        // Clicked only where the button is shown, so a boot that comes up without the menu works
        // as well.
        if (game.World.FindObject("StartButton") is { ActiveInHierarchy: true }) game.Click("StartButton");
        game.Step();
        return game;
    }

    /// <summary>A launch at about 10, far short of any range: the round is lost about two seconds later.</summary>
    static GameFixture Lost()
    {
        var game = Started();
        game.Press();
        game.StepSeconds(1);
        game.Release();
        while (game.Game.isPlaying) game.Step();
        // A popped balloon also ends the round but says "Retry" and keeps the run, so the text
        // proves that this was a loss.
        Assert.Equal("tap to restart", game.Hud.endGameText.Text);
        return game;
    }

    /// <summary>
    /// The step between press and release lets the game see the button down. The two steps after it
    /// let the restart load the new scene before the test looks.
    /// </summary>
    static void Tap(GameFixture game)
    {
        game.Press();
        game.Step();
        game.Release();
        game.Step(2);
    }

    [Fact]
    public void A_tap_after_a_loss_starts_a_fresh_run_at_once()
    {
        using var game = Lost();
        var ended = game.Game;
        // The end screen ignores presses until the guard has passed, so the wait comes before the
        // tap.
        game.StepSeconds(TapToRestart.Guard);
        Tap(game);

        Assert.NotSame(ended, game.Game);
        Assert.True(game.Game.isPlaying);
        Assert.True(game.Hud.controller.ActiveInHierarchy);
        Assert.False(game.Hud.startButton.ActiveInHierarchy);
        // The run is fresh, yet continueGame is true: that is why the round starts without showing
        // the start button.
        Assert.Equal((0, 1, true), (VorpoBalloonGame.score, VorpoBalloonGame.scoreMultiplayer, VorpoBalloonGame.continueGame));
    }

    [Fact]
    public void A_pointer_tap_on_empty_sky_restarts_too()
    {
        using var game = Lost();
        var ended = game.Game;
        game.StepSeconds(TapToRestart.Guard);
        // A point clear of the end screen's buttons; on a button, the press would test that button
        // instead.
        var sky = new Vector2(150, 900);
        game.World.Input.PointerDown(0, sky);
        game.Step();
        game.World.Input.PointerUp(0, sky);
        game.Step(2);

        Assert.NotSame(ended, game.Game);
        Assert.True(game.Game.isPlaying);
    }

    [Fact]
    public void The_release_of_a_hold_that_outlived_the_flight_does_not_restart()
    {
        // A restart needs a press of its own on the end screen. This hold begins in flight, so its
        // release must do nothing even a full second after the end.
        using var game = Started();
        game.Press();
        game.StepSeconds(1);
        game.Release();
        game.Step(5);
        // Held through the rest of the flight: the press is ignored in flight, and its release comes on the end screen.
        game.Press();
        while (game.Game.isPlaying) game.Step();
        var ended = game.Game;
        game.StepSeconds(1);
        game.Release();
        game.Step(3);

        Assert.Same(ended, game.Game);
        Assert.Equal("tap to restart", game.Hud.endGameText.Text);

        // The ignored release must not use up the restart: the next whole tap still works.
        Tap(game);
        Assert.NotSame(ended, game.Game);
    }

    /// <summary>
    /// The first two waits lie within the guard, the last 0.05 s beyond it.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.2, false)]
    [InlineData(TapToRestart.Guard + 0.05, true)]
    public void A_press_made_within_the_guard_after_the_end_does_not_restart(double wait, bool restarts)
    {
        using var game = Lost();
        var ended = game.Game;
        game.StepSeconds(wait);
        // The release comes well after the guard: only the press's moment decides.
        game.Press();
        game.StepSeconds(TapToRestart.Guard + 0.1);
        game.Release();
        game.Step(2);

        Assert.Equal(restarts, !ReferenceEquals(ended, game.Game));
    }

    [Fact]
    public void With_the_settings_panel_open_a_tap_changes_nothing_and_after_closing_it_restarts()
    {
        using var game = Lost();
        var ended = game.Game;
        game.StepSeconds(TapToRestart.Guard);
        game.Click("SettingsButton");
        game.Step();
        Assert.True(game.Hud.settingPanel.ActiveInHierarchy);

        // The tap is tried both as a plain press and as a pointer press in the middle of the
        // screen; neither may reach the end screen behind the panel.
        Tap(game);
        var middle = new Vector2(540, 960);
        game.World.Input.PointerDown(0, middle);
        game.Step();
        game.World.Input.PointerUp(0, middle);
        game.Step(2);
        Assert.Same(ended, game.Game);

        game.Click("CloseButton");
        game.Step();
        Tap(game);
        Assert.NotSame(ended, game.Game);
    }

    [Fact]
    public void A_tap_after_a_pop_replays_the_round_of_the_same_run()
    {
        using var game = Started();
        // Two wins at the first level: 30 points, the multiplier at 3, the second level next.
        game.WinRounds(2);
        game.Step();
        // Never released while the round is on, so the loop ends only when the balloon pops.
        game.Press();
        while (game.Game.isPlaying) game.Step();
        game.Release();
        var ended = game.Game;
        game.StepSeconds(TapToRestart.Guard);
        // The release of the hold that popped the balloon is not a tap, and waiting alone does not
        // restart either.
        Assert.Same(ended, game.Game);
        Assert.Equal("Retry", game.Hud.endGameText.Text);

        Tap(game);
        Assert.NotSame(ended, game.Game);
        Assert.Equal("30", game.Hud.scoreText.Text);
        // A pop keeps the score, the multiplier and the level, where a loss would have set them
        // back to 0, 1 and 0.
        Assert.Equal((30, 3, 1), (VorpoBalloonGame.score, VorpoBalloonGame.scoreMultiplayer, VorpoBalloonGame.levelIndex));
        Assert.True(game.Game.isPlaying);
    }

    [Fact]
    public void During_a_won_rounds_countdown_a_tap_does_not_cut_it_short()
    {
        using var game = Started();
        // The lowest height of the range gives a plain win, whose countdown is 2 s.
        game.StopAt(level => level.minimumRequired);
        var won = game.Game;
        Assert.Contains("won", game.Lines);
        game.StepSeconds(1);
        Tap(game);
        Assert.Same(won, game.Game);

        // With the second before the tap and the tap's own steps this passes 2 s, so the reload is
        // the countdown's own.
        game.StepSeconds(1.1);
        Assert.NotSame(won, game.Game);
    }

    [Fact]
    public void While_the_round_is_played_a_tap_only_pumps()
    {
        using var game = Started();
        var round = game.Game;
        // The wait rules out the guard as the reason why nothing restarts: what counts is that the
        // round is still on. The press of a single step is also too short to launch the balloon.
        game.StepSeconds(1);
        Tap(game);

        Assert.Same(round, game.Game);
        Assert.True(game.Game.isPlaying);
        Assert.False(game.Balloon.launched);
    }
}
