/*
 * Tests the height lines of the scrolling column: their labels, tints, stretch, the meter they
 * advance and the range markers they carry. Each test boots its own game through `WorldTest`,
 * launches the balloon and steps frame by frame while `launched` holds, reading `partsManager`,
 * `levelManager` and `currentHeight` as it goes. Several loops also end when the flight ends, so
 * the assertions after them tell whether the awaited state was reached. `CheckPoint.cachedScale`
 * is shared within a world, and the last two tests depend on when it is first set.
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

        // The list runs from the lower checkpoint to the upper one, which the comparison of Y
        // positions below confirms, so 10 belongs to the lower line.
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
        var manager = game.Game.partsManager;
        Launch(game, 30);
        // Three lifts: each segment but the first has been lifted once and labelled.
        while (manager.lastCheckPointHeight < 80 && game.Balloon.launched) game.Step();

        var column = manager.parts.SelectMany(CheckPoints).OrderBy(c => c.GameObject.Position.Y).ToArray();
        var top = manager.lastCheckPointHeight;
        // Four segments of two checkpoints make eight heights ending at the newest: with `top` at
        // 80 the expected run is 80 - 70 = 10, then 20, and so on up to 80.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => top - 70 + 10 * i), column.Select(c => c.height));
        Assert.Equal(column.Select(c => c.height.ToString()), column.Select(Label));
        Assert.All(column, c => Assert.True(c.GameObject.ActiveInHierarchy));
        // Evenly spaced: one checkpoint step each, within the few hundredths the segment's two spacings differ by.
        for (var i = 1; i < column.Length; i++)
            Assert.Equal(S / 2, column[i].GameObject.Position.Y - column[i - 1].GameObject.Position.Y, 0.01f);
    }

    [Fact]
    public void Only_the_checkpoints_at_the_range_ends_are_tinted()
    {
        using var game = Boot();
        game.Step();
        var manager = game.Game.partsManager;
        var level = game.Game.levelManager.getLevel();
        var (minimum, maximum) = (level.minimumRequired, level.maximumRequired);
        var colors = new Dictionary<int, Color>();
        void Look()
        {
            // `TryAdd` keeps the colour a height had when it was first seen; hidden checkpoints
            // are skipped because they have not been labelled yet.
            foreach (var c in manager.parts.SelectMany(CheckPoints))
                if (c.GameObject.ActiveInHierarchy) colors.TryAdd(c.height, LineColor(c));
        }
        Look();
        game.StartRound();
        game.Launch(LaunchHeights.LongestHold);
        while (game.Balloon.launched)
        {
            Look();
            game.Step();
        }

        // Guards the lookups below. With a maximum of 100 there must be more than 15 labelled
        // heights, so 10 to 160 at least, while the loop reads up to 150.
        Assert.True(colors.Count > maximum / 10 + 5, $"the flight labelled only up to {colors.Keys.Max()}");
        for (var height = 10; height <= maximum + 50; height += 10)
        {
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
            // Records changes, not frames. The starting height 0 is left out, so the first entry
            // is the first non-zero height and later ones are added when they differ from the
            // last.
            if (passed.Count == 0 ? game.Game.currentHeight != 0 : passed[^1] != game.Game.currentHeight)
                passed.Add(game.Game.currentHeight);
        }

        // The expected height is worked out from how far the column moved, independently of the
        // counter. If 140 was reached, the passed list must be 10 to 140 in 14 steps, and the
        // meter stands at 140 / 30 = 4.
        var reached = HeightReachedAfter(Scrolled(game.Game.partsManager));
        Assert.Equal(reached, game.Game.currentHeight);
        Assert.Equal(Enumerable.Range(1, reached / 10).Select(i => 10 * i), passed);
        Assert.Equal(reached / 30, game.Hud.meter.cellIndex);
    }

    /// <summary>A launch at speed 20 scrolls about 92 units: 14 checkpoint steps reach the balloon, and the last 1.5 units short of the 15th.</summary>
    [Fact]
    public void The_round_is_judged_on_the_height_that_the_world_counted()
    {
        using var game = Boot();
        Launch(game, 20);
        while (game.Balloon.launched) game.Step();

        Assert.Equal(140, game.Game.currentHeight);
        var level = game.Game.levelManager.getLevel();
        // The range includes its minimum but not its maximum: 140 wins when the minimum is 140 and
        // loses when the maximum is 140.
        var won = 140 >= level.minimumRequired && 140 < level.maximumRequired;
        Assert.Equal(won ? "won" : "Lost", game.Lines.Last(l => l is "won" or "won perfectly" or "Lost"));
    }

    /// <summary>A flight passes every height on its way: each multiple of 30 lights the next cell.</summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(30, 1)]
    [InlineData(50, 1)]
    [InlineData(60, 2)]
    [InlineData(90, 3)]
    [InlineData(100, 3)]
    public void Only_heights_that_are_multiples_of_30_advance_the_meter(int height, int cells)
    {
        using var game = Boot();
        game.StopAt(_ => height);

        // The expected cells are the height divided by 30, rounded down: a flight to 100 passes
        // 30, 60 and 90 and lights 3, while 50 has passed just 30 and lights 1.
        Assert.Equal(cells, game.Hud.meter.cellIndex);
    }

    [Fact]
    public void A_marker_waits_for_the_checkpoint_of_its_height_and_is_gone_once_that_checkpoint_is_relabelled()
    {
        using var game = Boot();
        game.Step();
        var level = game.Game.levelManager.getLevel();
        var (minimum, maximum) = (level.minimumRequired, level.maximumRequired);
        var marker = game.Game.minimumIndicator.GameObject;
        Assert.True(marker.ActiveInHierarchy);
        Assert.Equal(minimum, game.Game.minimumIndicator.range);
        Assert.Equal(minimum.ToString(), game.Game.minimumIndicator.rangeText.Text);
        game.StartRound();
        // Aims 100 above the maximum, so that the checkpoints carrying both markers can be passed
        // and relabelled before the flight ends.
        game.Launch(HoldSteps.Reaching(maximum + 100, int.MaxValue));
        var maximumCarriers = new HashSet<int>();

        CheckPoint? carrier = null;
        // Steps one frame and notes which height carries the maximum marker. Both loops and the
        // single step between them go through here, so a frame in which the wrong checkpoint
        // carried it would leave a second height in the set.
        void Fly()
        {
            game.Step();
            var maximum = game.Game.maximumIndicator.GameObject;
            if (!maximum.IsDestroyed && maximum.Parent?.GetComponent<CheckPoint>() is { } maximumCarrier)
                maximumCarriers.Add(maximumCarrier.height);
        }
        while (carrier == null && game.Balloon.launched)
        {
            Fly();
            // A marker starts without a checkpoint as its parent; being attached to one is what
            // ends this wait.
            carrier = marker.Parent?.GetComponent<CheckPoint>();
        }
        Assert.NotNull(carrier);
        Assert.Equal(minimum, carrier!.height);
        Assert.Same(marker, carrier.indicator);
        Assert.Equal(0, marker.LocalPosition.Y);
        Assert.Equal(Utils.getWidthInWorld(), marker.Position.X, 1e-4f);
        // The lower checkpoints have all come down past the marker, which sits where lines meet the balloon.
        Assert.InRange(game.Game.currentHeight, minimum - 10, minimum);

        while (carrier.height == minimum && game.Balloon.launched) Fly();
        Assert.NotEqual(minimum, carrier.height);
        // The loop stops in the frame that relabels the carrier; one more step is taken before the
        // marker is expected to be destroyed and the carrier's reference cleared.
        Fly();
        Assert.True(marker.IsDestroyed);
        Assert.Null(carrier.indicator);
        while (game.Balloon.launched) Fly();
        Assert.Equal(new[] { maximum }, maximumCarriers);
        Assert.True(game.Game.maximumIndicator.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_first_checkpoint_set_up_fixes_the_stretch_for_every_later_checkpoint_and_scene_of_its_world()
    {
        using var game = Boot();
        game.Step();
        // This first step sets up the top segment's checkpoints, which stores the stretch. It has
        // to come before the resize, since a world that starts at 1440 by 1920 stores 1.5 instead.
        Assert.Equal(1f, CheckPoint.cachedScale, 1e-5f);

        // The screen widens and the scene is built again: the new checkpoints keep the first stretch.
        Screen.SetSize(1440, 1920);
        game.World.Scenes.LoadScene("Game");
        game.Step(2);
        var manager = game.Game.partsManager;
        Launch(game, 30);
        // Every segment lifted once: each of its checkpoints has been set up by now.
        while (manager.lastCheckPointHeight < 100 && game.Balloon.launched) game.Step();
        // From 20, four lifts of 20 units each reach 100, one lift per segment. The check fails if
        // the flight ended sooner, when some checkpoints might not have been set up.
        Assert.True(manager.lastCheckPointHeight >= 100);

        Assert.Equal(1f, CheckPoint.cachedScale, 1e-5f);
        Assert.All(manager.parts.SelectMany(CheckPoints), c => Assert.Equal(1f, c.GameObject.LocalScale.X, 1e-5f));
    }

    [Fact]
    public void A_new_world_measures_its_own_screen_for_the_ground_and_the_stretch()
    {
        // Leaves a stretch measured on the default screen behind and disposes that game, so a
        // value carried over would show up as 1 in the wide one.
        using (var narrow = Boot()) narrow.Step();

        // The size is set before the scene is built, because the stretch is fixed when the first
        // checkpoint is set up.
        using var wide = Boot(beforeBoot: () => Screen.SetSize(1440, 1920));
        wide.Step();

        Assert.Equal(1.5f, wide.World.FindObject("Ground")!.LocalScale.X, 1e-4f);
        Assert.Equal(1.5f, CheckPoint.cachedScale, 1e-4f);
    }
}
