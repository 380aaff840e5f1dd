/*
 * Tests how checkpoints get their heights, labels, colours and stretch, and how the balloon's
 * contact with them drives the round's height, meter, verdict and range markers. The tests boot
 * the scene through WorldTest, then recycle segments directly with loopParts or launch and step
 * until the balloon is no longer launched. Labelling a segment hands out the next two heights, so
 * lastCheckPointHeight grows by 20 each time. Tests that need a known range pass it to Boot, which
 * sets it before the first frame.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.WorldTests;

public class CheckPointTests : WorldTest
{
    static readonly Color Turquoise = Color.FromRgb255(0, 200, 196);
    static readonly Color Red = Color.FromRgb255(244, 89, 88);
    static readonly Color White = Color.FromRgb255(255, 255, 255);

    static string Label(CheckPoint checkPoint) => checkPoint.GameObject.Find("Height")!.GetComponent<TextMesh>()!.Text;

    static Color LineColor(CheckPoint checkPoint) => checkPoint.GameObject.GetComponent<SpriteRenderer>()!.Color;

    [Fact]
    public void The_top_segment_is_labelled_10_and_20_from_its_lowest_checkpoint_and_the_others_stay_hidden()
    {
        using var game = Boot();
        game.Step();
        var parts = game.Game.partsManager.parts;

        // The first entry of parts is the highest segment; at the start it is the one that has
        // been labelled, so lastCheckPointHeight is 20 while the balloon's own height is still 0.
        var top = CheckPoints(parts[0]);
        Assert.Equal(new[] { 10, 20 }, top.Select(c => c.height));
        Assert.Equal(new[] { "10", "20" }, top.Select(Label));
        Assert.True(top[0].GameObject.Position.Y < top[1].GameObject.Position.Y);
        Assert.All(top, c => Assert.True(c.GameObject.ActiveInHierarchy));
        Assert.All(parts.Skip(1).SelectMany(CheckPoints), c => Assert.False(c.GameObject.ActiveInHierarchy));
        Assert.Equal(20, game.Game.partsManager.lastCheckPointHeight);
        Assert.Equal(0, game.Game.currentHeight);
    }

    [Fact]
    public void Each_recycled_segment_is_shown_and_takes_the_next_heights_so_heights_rise_up_the_column()
    {
        using var game = Boot();
        // Out of every area: lifting the balloon's own segment would otherwise count as the balloon leaving it.
        game.Game.round.balloonY = -50;
        game.Step();
        var manager = game.Game.partsManager;
        // Three recycles after the first labelling cover all four segments: 20 + 3 * 20 = 80,
        // which makes eight checkpoints.
        for (var i = 0; i < 3; i++) manager.loopParts();
        game.Step();

        var column = manager.parts.SelectMany(CheckPoints).OrderBy(c => c.GameObject.Position.Y).ToArray();
        Assert.Equal(new[] { 10, 20, 30, 40, 50, 60, 70, 80 }, column.Select(c => c.height));
        Assert.Equal(column.Select(c => c.height.ToString()), column.Select(Label));
        Assert.All(column, c => Assert.True(c.GameObject.ActiveInHierarchy));
        // Evenly spaced: one checkpoint step each, within the few hundredths the segment's two spacings differ by.
        for (var i = 1; i < column.Length; i++)
            Assert.Equal(S / 2, column[i].GameObject.Position.Y - column[i - 1].GameObject.Position.Y, 0.01f);
    }

    [Theory]
    [InlineData(150, 250)]
    [InlineData(150, 150)]
    public void Only_the_checkpoints_at_the_range_ends_are_tinted(int minimum, int maximum)
    {
        using var game = Boot((minimum, maximum));
        game.Step();
        var manager = game.Game.partsManager;
        var colors = new Dictionary<int, Color>();
        while (true)
        {
            // Colours are read before the next recycle, because a segment that comes round again
            // gets new heights and its old ones are lost.
            foreach (var c in CheckPoints(manager.parts[0])) colors[c.height] = LineColor(c);
            if (manager.lastCheckPointHeight >= 300) break;
            manager.loopParts();
        }

        for (var height = 10; height <= 290; height += 10)
        {
            // With both ends at 150 the minimum's colour wins, which is why the minimum is tested
            // first.
            var expected = height == minimum ? Turquoise : height == maximum ? Red : White;
            Assert.True(expected == colors[height], $"height {height}: {colors[height]}, expected {expected}");
        }
    }

    [Theory]
    [InlineData(12)]
    [InlineData(20)]
    [InlineData(35)]
    [InlineData(59)]
    public void A_flight_passes_every_height_in_turn_and_ends_at_the_last_line_that_reached_the_balloon(float speed)
    {
        using var game = Boot();
        Launch(game, speed);
        var passed = new List<int>();
        while (game.Balloon.launched)
        {
            game.Step();
            // Notes each change of height, leaving out the initial 0. Two checkpoints passed in
            // one step would leave a gap here and fail the comparison below.
            if (passed.Count == 0 ? game.Game.currentHeight != 0 : passed[^1] != game.Game.currentHeight)
                passed.Add(game.Game.currentHeight);
        }

        // The expected height comes from the scrolled distance, not from the contacts. For 140 the
        // list must run from 10 to 140 in fourteen entries, and the meter must show 140 / 30 = 4
        // cells, for 30, 60, 90 and 120.
        var reached = HeightReachedAfter(Scrolled(game.Game.partsManager));
        Assert.Equal(reached, game.Game.currentHeight);
        Assert.Equal(Enumerable.Range(1, reached / 10).Select(i => 10 * i), passed);
        Assert.Equal(reached / 30, game.Hud.meter.cellIndex);
    }

    /// <summary>A launch at speed 20 scrolls about 92 units: 14 checkpoint steps reach the balloon, and the last 1.5 units short of the 15th.</summary>
    [Theory]
    [InlineData(140, 240, "won")]
    [InlineData(150, 250, "Lost")]
    [InlineData(40, 140, "Lost")]
    public void The_round_is_judged_on_the_height_that_the_world_counted(int minimum, int maximum, string verdict)
    {
        using var game = Boot((minimum, maximum));
        Launch(game, 20);
        while (game.Balloon.launched) game.Step();

        Assert.Equal(140, game.Game.currentHeight);
        // A height of 140 wins when it is the minimum and loses when it is the maximum, so the
        // lower end belongs to the range and the upper one does not.
        Assert.Contains(verdict, game.Lines);
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(20, 0)]
    [InlineData(30, 1)]
    [InlineData(50, 0)]
    [InlineData(60, 1)]
    [InlineData(90, 1)]
    [InlineData(100, 0)]
    public void Only_heights_that_are_multiples_of_30_advance_the_meter(int height, int cells)
    {
        using var game = Boot();
        game.Step();
        var checkPoint = CheckPoints(game.Game.partsManager.parts[0])[0];
        // The height is overwritten before contact, so one touch can stand for any height. A touch
        // at 90 still adds a single cell, not three.
        checkPoint.height = height;
        // The rules' balloon is lifted onto the line, where its box meets the checkpoint's.
        game.Game.round.balloonY = checkPoint.GameObject.Position.Y + 0.2f;
        game.Step();

        Assert.Equal(height, game.Game.currentHeight);
        Assert.Equal(cells, game.Hud.meter.cellIndex);
    }

    [Fact]
    public void A_marker_waits_for_the_checkpoint_of_its_height_and_is_gone_once_that_checkpoint_is_relabelled()
    {
        using var game = Boot((150, 250));
        game.Step();
        var marker = game.Game.minimumIndicator.GameObject;
        Assert.True(marker.ActiveInHierarchy);
        Assert.Equal(150, game.Game.minimumIndicator.range);
        Assert.Equal("150", game.Game.minimumIndicator.rangeText.Text);
        Launch(game, 32);
        var maximumCarriers = new HashSet<int>();

        CheckPoint? carrier = null;
        // Steps once and records which height carries the maximum marker. The destroyed check
        // comes first because that marker can be gone before the flight ends.
        void Fly()
        {
            game.Step();
            var maximum = game.Game.maximumIndicator.GameObject;
            if (!maximum.IsDestroyed && maximum.Parent?.GetComponent<CheckPoint>() is { } maximumCarrier)
                maximumCarriers.Add(maximumCarrier.height);
        }
        // The loop also ends with the flight, so a marker that is not picked up fails the
        // assertion instead of looping forever.
        while (carrier == null && game.Balloon.launched)
        {
            Fly();
            carrier = marker.Parent?.GetComponent<CheckPoint>();
        }
        Assert.NotNull(carrier);
        Assert.Equal(150, carrier!.height);
        Assert.Same(marker, carrier.indicator);
        Assert.Equal(0, marker.LocalPosition.Y);
        Assert.Equal(Utils.getWidthInWorld(), marker.Position.X, 1e-4f);
        // The lower checkpoints have all come down past the marker, which sits where lines meet the balloon.
        Assert.InRange(game.Game.currentHeight, 140, 150);

        while (carrier.height == 150 && game.Balloon.launched) Fly();
        // A changed height means the carrier's segment was recycled; the marker is checked one
        // step later.
        Assert.NotEqual(150, carrier.height);
        Fly();
        Assert.True(marker.IsDestroyed);
        Assert.Null(carrier.indicator);
        while (game.Balloon.launched) Fly();
        Assert.Equal(new[] { 250 }, maximumCarriers);
        Assert.True(game.Game.maximumIndicator.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_first_checkpoint_set_up_fixes_the_stretch_for_every_later_checkpoint_and_scene_of_its_world()
    {
        using var game = Boot();
        game.Step();
        Assert.Equal(1f, CheckPoint.cachedScale, 1e-5f);

        // The screen widens and the scene is built again: the new checkpoints keep the first stretch.
        Screen.SetSize(1440, 1920);
        // At 1440 pixels a fresh measurement would give 1.5, so a stretch of 1 shows that the
        // cached value was used.
        game.World.Scenes.LoadScene("Game");
        game.Step(2);
        var manager = game.Game.partsManager;
        manager.loopParts();
        game.Step();

        Assert.Equal(1f, CheckPoint.cachedScale, 1e-5f);
        // After one recycle the top two segments have been set up; the rest are left out.
        Assert.All(manager.parts[0..2].SelectMany(CheckPoints), c => Assert.Equal(1f, c.GameObject.LocalScale.X, 1e-5f));
    }

    [Fact]
    public void A_new_world_measures_its_own_screen_for_the_ground_and_the_stretch()
    {
        using (var narrow = Boot()) narrow.Step();

        // The size is set before the boot because the edges and the stretch are measured once.
        // Half the view is 10.8 * 1440 / 1920 = 8.1 units wide, and 16.2 / 10.8 = 1.5.
        using var wide = Boot(beforeBoot: () => Screen.SetSize(1440, 1920));
        wide.Step();

        Assert.Equal(1.5f, wide.World.FindObject("Ground")!.LocalScale.X, 1e-4f);
        Assert.Equal(1.5f, CheckPoint.cachedScale, 1e-4f);
    }
}
