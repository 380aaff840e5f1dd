/*
 * Checks where the progress bar puts its markers for the target range, the perfect band and the
 * balloon. A height h stands at 850 * h / 1280 from the bar's left edge, and the player marker
 * uses the balloon's movementRatio times the same 850. Some tests place the markers through
 * setRanges and setPerfect, and others read what the round set or play a flight and follow the
 * marker.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>The scene's progress bar, laid out by the HUD with (850, 1400) before the test places its markers.</summary>
public class ProgressBarTests
{
    static GameFixture Game()
    {
        var game = new GameFixture();
        game.Step();
        return game;
    }

    static RectTransform Rect(GameObject o) => o.GetComponent<RectTransform>()!;

    [Fact]
    public void The_bar_is_as_wide_as_asked_measured_from_its_left_edge_and_ends_at_1280()
    {
        using var game = Game();
        var bar = game.Hud.progressBar;
        var rect = Rect(bar.GameObject);

        Assert.Equal(850, bar.maxWidth);
        Assert.Equal(1280, bar.maxValue);
        Assert.Equal(850, rect.Size.X, 3);
        // A pivot at the left edge lets marker positions count from there, whatever the bar's
        // width.
        Assert.Equal(new Vector2(0, 0.5f), rect.Pivot);
    }

    [Fact]
    public void The_markers_stand_in_proportion_to_their_heights()
    {
        using var game = Game();
        var bar = game.Hud.progressBar;
        bar.setRanges(300, 420);
        bar.setPerfect(348, 372);

        // 850 * 300 / 1280 = 199.21875. The scale 850 / 1280 is exact in binary, so these
        // positions can be compared without a tolerance.
        Assert.Equal(199.21875f, Rect(bar.minBar).AnchoredPosition.X);
        Assert.Equal(278.90625f, Rect(bar.maxBar).AnchoredPosition.X);
        Assert.Equal(231.09375f, Rect(bar.perfectBar).AnchoredPosition.X);
        // The band from 348 to 372 is 24 high: 850 * 24 / 1280 = 15.9375.
        Assert.Equal(15.9375f, Rect(bar.perfectBar).Size.X, 4);
        Assert.Equal("300", bar.minBar.GetComponentInChildren<UIText>()!.Text);
        Assert.Equal("420", bar.maxBar.GetComponentInChildren<UIText>()!.Text);

        // On the screen too: the positions count from the bar's left edge.
        var left = Rect(bar.GameObject).CanvasRect.X;
        // The minimum's marker is centred on its height, whereas the band, checked next, has its
        // left edge at its start and spreads to the right.
        Assert.Equal(left + 199.21875f, Rect(bar.minBar).CanvasRect.Center.X, 2);
        Assert.Equal(left + 231.09375f, Rect(bar.perfectBar).CanvasRect.X, 2);
    }

    [Fact]
    public void The_markers_take_their_height_on_the_bar_from_the_player_marker()
    {
        using var game = Game();
        var bar = game.Hud.progressBar;
        var perfectHeight = Rect(bar.perfectBar).Size.Y;
        // An unusual height, set before the calls because they copy it to the markers; a fixed
        // height in the code would not give 7.
        Rect(bar.player).AnchoredPosition = new Vector2(0, 7);

        bar.setRanges(100, 200);
        bar.setPerfect(120, 140);

        Assert.Equal(7, Rect(bar.minBar).AnchoredPosition.Y);
        Assert.Equal(7, Rect(bar.maxBar).AnchoredPosition.Y);
        Assert.Equal(7, Rect(bar.perfectBar).AnchoredPosition.Y);
        // setPerfect may change the band's width, but its thickness must stay.
        Assert.Equal(perfectHeight, Rect(bar.perfectBar).Size.Y);
    }

    [Fact]
    public void The_round_sets_the_markers_for_its_own_range()
    {
        using var game = Game();
        var level = game.Game.levelManager.getLevel();
        var bar = game.Hud.progressBar;

        Assert.Equal(850f * level.minimumRequired / 1280, Rect(bar.minBar).AnchoredPosition.X, 3);
        Assert.Equal(850f * level.maximumRequired / 1280, Rect(bar.maxBar).AnchoredPosition.X, 3);
        Assert.Equal(850f * level.perfectRanges[0] / 1280, Rect(bar.perfectBar).AnchoredPosition.X, 3);
        // The inner division is in whole numbers, like the band's own width, while 850f keeps the
        // rest in fractions.
        Assert.Equal(850f * (level.range / 5) / 1280, Rect(bar.perfectBar).Size.X, 3);
    }

    [Fact]
    public void The_player_marker_follows_the_balloon_through_a_whole_flight()
    {
        using var game = Game();
        game.Click("StartButton");
        game.Step();
        var player = Rect(game.Hud.progressBar.player);
        // The marker may move only sideways, so its height is kept for comparison at each step.
        var y = player.AnchoredPosition.Y;
        Assert.Equal(0, player.AnchoredPosition.X);

        game.Launch(LaunchHeights.LongestHold);
        var ratios = new List<float>();
        while (game.Balloon.launched)
        {
            // The check follows each step, including the one that ends the flight, so the marker
            // must also agree with the balloon at the stop.
            game.Step();
            ratios.Add(game.Balloon.movementRatio);
            Assert.Equal(game.Balloon.movementRatio * 850, player.AnchoredPosition.X, 3);
            Assert.Equal(y, player.AnchoredPosition.Y);
        }
        // The longest flight takes the marker nearly to the bar's end.
        Assert.InRange(ratios[^1], 0.95f, 1.05f);
    }

    [Fact]
    public void After_a_pop_the_player_marker_stays_where_it_was()
    {
        using var game = Game();
        game.Click("StartButton");
        game.Step();
        var before = Rect(game.Hud.progressBar.player).AnchoredPosition;
        game.Press();
        // Seven seconds outlast the balloon, which is destroyed without being launched. The marker
        // must stay still and raise no error though the balloon it follows is gone.
        game.StepSeconds(7);

        Assert.True(game.Balloon.GameObject.IsDestroyed);
        Assert.Equal(before, Rect(game.Hud.progressBar.player).AnchoredPosition);
        Assert.Empty(game.Errors);
    }
}
