/*
 * Plays rounds through the game fixture and checks the balloon's rules: pumping builds speed, a
 * release launches above speed 8 or puts the balloon back to rest, too much speed pops it, and a
 * flight slows down until the round is judged. Tests press and release like a player, or call the
 * game's methods directly where an exact number of steps or a single effect matters. World time
 * moves on through the fixture's step methods, at 60 steps a second, so pumping adds 10 units of
 * speed a second and the expected numbers follow from the time held.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Round;

public class BalloonRoundTests
{
    /// <summary>
    /// Brings a new game past its menu to a round ready for pumping. The step after the click lets
    /// the start take effect; the caller disposes the game.
    /// </summary>
    static GameFixture Started()
    {
        var game = new GameFixture();
        game.Step();
        game.Click("StartButton");
        game.Step();
        return game;
    }

    [Fact]
    public void First_load_waits_for_the_start_button()
    {
        using var game = new GameFixture();
        game.Step(5);
        game.Press();
        // In a started round two seconds of pumping would reach speed 20, well above the launch
        // threshold, so a speed of 0 shows that the press was ignored.
        game.StepSeconds(2);
        game.Release();
        game.Step();

        Assert.Equal(0, game.Balloon.speed);
        Assert.False(game.Balloon.launched);
        Assert.True(game.Hud.startButton.ActiveInHierarchy);
        Assert.False(game.Hud.controller.ActiveInHierarchy);
    }

    [Fact]
    public void Start_shows_the_target_text_and_controls_and_hides_the_menu()
    {
        using var game = Started();

        Assert.True(game.Hud.controller.ActiveInHierarchy);
        Assert.True(game.Hud.powerBar.GameObject.ActiveInHierarchy);
        Assert.False(game.Hud.startButton.ActiveInHierarchy);
        Assert.False(game.Hud.menu.GameObject.ActiveInHierarchy);
        Assert.True(game.Hud.endGameText.GameObject.ActiveInHierarchy);
        // The heights after the line break vary with the target, so just the fixed opening is
        // compared.
        Assert.StartsWith("Reach a height between \n", game.Hud.endGameText.Text);
    }

    [Fact]
    public void Taps_shorter_than_the_launch_threshold_leave_the_balloon_at_rest_every_time()
    {
        using var game = Started();
        // Repeated because leftover speed would add up: a tap of 0.75 s reaches about 7.5, and a
        // second one on top of it would pass 8 and launch.
        for (var i = 0; i < 3; i++)
        {
            game.Press();
            game.StepSeconds(0.75);
            game.Release();
            game.Step();

            Assert.False(game.Balloon.launched);
            Assert.False(game.Game.launched);
            Assert.Equal(0, game.Balloon.speed);
            Assert.Equal(Vector3.One, game.Balloon.balloonTop.LocalScale);
            Assert.Equal(0, game.Hud.powerBar.Value);
        }
        Assert.True(game.Game.isPlaying);
        // The round goes on, but the target text has gone once pumping has begun.
        Assert.Equal("", game.Hud.endGameText.Text);
    }

    /// <summary>Pumping adds a sixth of a unit of speed a step: 48 steps come to just under 8, 49 to just over.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(47, false)]
    [InlineData(48, false)]
    [InlineData(49, true)]
    [InlineData(210, true)]
    public void A_release_launches_only_above_speed_8(int pumpedSteps, bool launches)
    {
        using var game = Started();
        // Called directly instead of through a press, so that the number of pumped steps is exact.
        game.Game.fillBalloon();
        game.Step(pumpedSteps);
        // Read before the release, because a refused launch sets the speed to 0 at once while an
        // accepted one keeps it.
        var speed = game.Balloon.speed;
        Assert.Equal(launches, speed > 8);
        game.Game.launchBalloon();

        Assert.Equal(launches, game.Balloon.launched);
        Assert.Equal(launches, game.Game.launched);
        Assert.Equal(launches ? speed : 0, game.Balloon.speed);
        Assert.Equal(!launches, game.Hud.powerBar.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_scripted_launch_logs_about_speed_20_and_flies_about_4_seconds()
    {
        using var game = Started();
        // StepUntil takes a point in world time, so the press lasts from 0.5 to 2.5 s: two
        // seconds, or speed 20.
        game.StepUntil(0.5);
        game.Press();
        game.StepUntil(2.5);
        game.Release();
        game.Step();
        var launchedAt = game.World.Time;

        Assert.Contains("balloon launched", game.Lines);
        // The speed is logged on the line just before "balloon launched", so the order of these
        // two lines matters here.
        var logged = float.Parse(game.Lines[game.Lines.IndexOf("balloon launched") - 1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(logged, 19.8f, 20.2f);

        while (game.Balloon.launched && game.World.Time < 20) game.Step();
        // The flight loses 5 units of speed a second, so 20 lasts 4 s. By the rule below it
        // scrolls 20 x 20 / 10 = 40 times Initialspeed, the middle of the accepted range.
        Assert.InRange(game.World.Time - launchedAt, 3.9, 4.1);
        // A launch at v scrolls Initialspeed x v^2 / 10.
        Assert.InRange(game.Balloon.simulatedYPosition, 38.5f * GameScene.Initialspeed, 41.5f * GameScene.Initialspeed);
        Assert.Equal(game.Balloon.simulatedYPosition / Balloon.ProgressScale, game.Balloon.movementRatio, 5);
    }

    [Fact]
    public void A_speed_equal_to_the_maximum_does_not_pop_but_the_first_frame_above_it_does()
    {
        using var game = Started();
        game.Press();
        // Leaves the loop right after the step that first lifts the speed above the maximum; until
        // then each pass asserts that the round is still on.
        while (game.Balloon.speed <= game.Balloon.MaxSpeed)
        {
            Assert.True(game.Game.isPlaying, $"a speed of {game.Balloon.speed} must not pop");
            game.Step();
        }

        Assert.True(game.Game.isPlaying, "the step that takes the speed over the maximum does not pop yet");

        // The pop comes one step later, when the excess speed is already there as the step begins.
        game.Step();
        Assert.False(game.Game.isPlaying);
        Assert.Equal("Retry", game.Hud.endGameText.Text);
        Assert.True(game.Hud.restartButton.ActiveInHierarchy);
        // The control is destroyed by the pop, not merely hidden, so code that runs afterwards
        // must not use it.
        Assert.True(game.Hud.controller.IsDestroyed);
        Assert.True(game.World.FindObject("PopParticles")!.ActiveInHierarchy);
    }

    [Fact]
    public void Holding_on_pops_the_balloon_leaves_the_game_info_alone_and_restart_replays_the_run()
    {
        using var game = new GameFixture();
        // Two wins at the first level: 10 and 20 points, the second level next, with its own repeat count.
        game.WinRounds(2);
        // The tuple compares the score, multiplier, level index, repeat count and continue flag in
        // one go; the same five values are checked again after the pop.
        Assert.Equal((30, 3, 1, 2, true), (VorpoBalloonGame.score, VorpoBalloonGame.scoreMultiplayer, VorpoBalloonGame.levelIndex, VorpoBalloonGame.repeated, VorpoBalloonGame.continueGame));
        game.Step();
        game.Press();
        // Holding for 6.5 s would take the speed to about 65, which is past the maximum.
        game.StepSeconds(6.5);

        Assert.Equal("Retry", game.Hud.endGameText.Text);
        Assert.True(game.Balloon.GameObject.IsDestroyed);
        // These fields are static and outlive the round. A pop must leave them as they are, since
        // the restarted run goes on from them.
        Assert.Equal((30, 3, 1, 2, true), (VorpoBalloonGame.score, VorpoBalloonGame.scoreMultiplayer, VorpoBalloonGame.levelIndex, VorpoBalloonGame.repeated, VorpoBalloonGame.continueGame));

        game.Release();
        game.Click("RestartButton");
        game.Step(2);
        Assert.Equal("30", game.Hud.scoreText.Text);
        Assert.True(game.Game.isPlaying);
        Assert.True(game.Hud.controller.ActiveInHierarchy);
    }

    [Fact]
    public void The_top_grows_while_inflating_and_shrinks_in_flight_hiding_the_trail_below_1_2()
    {
        using var game = Started();
        game.Press();
        game.StepSeconds(2);
        // Two seconds of pumping give speed 20, at which the top is twice its resting size.
        Assert.InRange(game.Balloon.balloonTop.LocalScale.X, 1.98f, 2.02f);
        game.Release();
        game.Step();
        Assert.True(game.Balloon.trail.ActiveSelf);

        while (game.Balloon.balloonTop.LocalScale.X >= 1.2f) game.Step();
        // The loop stops at the first step below 1.2, so the trail has to be hidden within that
        // very step.
        Assert.False(game.Balloon.trail.ActiveSelf);
        while (game.Balloon.launched) game.Step();
        // The top comes back to about its resting size and may end slightly under 1.
        Assert.InRange(game.Balloon.balloonTop.LocalScale.X, 0.98f, 1.0f);
    }

    [Fact]
    public void A_weak_release_in_flight_ends_the_flight_and_judges_at_the_last_checkpoint()
    {
        using var game = Started();
        game.Press();
        game.StepSeconds(2);
        game.Release();
        // A flight from 20 loses 5 a second: it is still under way, slower than a launch, after 2.5 s.
        game.StepSeconds(2.5);
        Assert.True(game.Balloon.launched);
        // 20 - 2.5 x 5 = 7.5, so the balloon is still flying but too slow for a release to count
        // as a launch.
        Assert.InRange(game.Balloon.speed, 0.1f, 8f);
        // Kept from before the release, because the log line checked at the end must name this
        // height.
        var height = game.Game.currentHeight;
        Assert.True(height > 0);

        game.Game.launchBalloon();
        game.Step();

        Assert.False(game.Balloon.launched);
        Assert.False(game.Game.isPlaying);
        // The verdict depends on the round's target, which this test does not fix, so any of the
        // three will do.
        Assert.Contains(game.Lines, l => l is "won" or "won perfectly" or "Lost");
        Assert.StartsWith($"stopped at height {height}, target", game.Lines.Last(l => l.StartsWith("stopped at height")));
    }

    [Fact]
    public void The_pump_follows_the_world_down_to_its_floor_and_leaves_its_ground_once()
    {
        using var game = Started();
        var pump = game.Game.pump;
        var ground = pump.GameObject.Find("Ground")!;
        game.Press();
        game.StepSeconds(1.5);
        game.Release();
        game.Step();
        var before = pump.GameObject.Position.Y;
        game.Step();
        Assert.True(pump.GameObject.Position.Y < before);

        // Places the pump at the floor directly instead of flying far enough to scroll it there.
        pump.GameObject.Position = new Vector3(pump.GameObject.Position.X, -100.3f, 0);
        game.Step();
        Assert.True(pump.DetachedFromGround);
        // With no parent the ground no longer moves along with the pump.
        Assert.Null(ground.Parent);
        var groundAt = ground.Position;
        var pumpAt = pump.GameObject.Position;
        game.Step(5);
        // A launch from about speed 15 flies for some 3 s, so the balloon is still under way: the
        // pump stands still because of its floor, not because the flight is over.
        Assert.Equal(pumpAt, pump.GameObject.Position);
        Assert.Equal(groundAt, ground.Position);
    }

    [Fact]
    public void A_second_pump_start_lets_the_first_call_show_the_second_bubble_early()
    {
        using var game = Started();
        var pump = game.Game.pump;
        pump.startAnimation();
        game.StepSeconds(0.5);
        pump.startAnimation();
        // This is 1.02 s after the first call but 0.52 s after the second. The bubble checked next
        // is therefore shown by the first call, which the second one does not cancel.
        game.StepSeconds(0.52);

        Assert.True(pump.airBubbles[1].ActiveSelf);

        pump.stopAnimation();
        Assert.False(pump.airBubbles[0].ActiveSelf);
        Assert.False(pump.airBubbles[1].ActiveSelf);
        // Long enough for the second call's bubble to fall due as well; stopping must have
        // cancelled that too.
        game.StepSeconds(1);
        Assert.False(pump.airBubbles[1].ActiveSelf);
    }

    [Fact]
    public void The_balloon_tints_its_parts_by_speed()
    {
        using var game = Started();
        game.Press();
        game.StepSeconds(3);
        var speed = game.Balloon.speed;
        // Called directly so that the tint belongs to the speed just read. The alpha falls with
        // speed but is still two thirds at the maximum, as 1 - 1/3.
        game.Balloon.opacityChange();
        Assert.All(game.Balloon.balloonParts, p => Assert.Equal(1 - speed / (3 * game.Balloon.MaxSpeed), p.Color.A, 5));
        Assert.InRange(speed, 29.9f, 30.1f);
    }

    [Fact]
    public void Reset_pump_moves_the_pump_to_the_balloons_marker()
    {
        using var game = Started();
        // Moved well away first, so that the match below can come from nextRound alone.
        game.Game.pump.GameObject.Position = new Vector3(3, -40, 0);
        game.Game.nextRound();

        var marker = game.Balloon.GameObject.Child(0).FindPath("BalloonBottom", "PumpPosition")!;
        Assert.Equal(marker.Position, game.Game.pump.GameObject.Position);
    }
}
