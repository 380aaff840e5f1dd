/*
 * Checks the column of height cells beside the flight: which cells are coloured and tagged, how
 * the light climbs, and how the cells share the column's room. Most tests build a separate meter
 * through Painted, because setcells can run only once on a meter, and choose the range themselves.
 * Others read the meter that the loaded round has already painted. The light is driven by calling
 * nextCell directly, so no balloon has to fly.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>
/// Cell i stands for the height 10 * i, so 300 belongs to cell 30 and 420 to cell 42. The expected
/// indices in these tests follow from that.
/// </summary>
public class MeterTests
{
    static readonly Color Plain = GaugeBuilder.CellPlain;

    /// <summary>A fresh meter of the scene's make, painted for a range the test chooses, its band a fifth of the range wide.</summary>
    static Meter Painted(GameFixture game, int minimum, int range, int bandStart)
    {
        // The band's width is a whole-number division: a range of 120 gives 24, so a band from 348
        // ends at 372, while a range of 4 gives a band of no width.
        var meter = GaugeBuilder.BuildMeter(game.World.FindObject("SafeArea")!);
        meter.setcells(minimum, minimum + range, bandStart, bandStart + range / 5);
        game.Step();
        return meter;
    }

    static GameFixture Game()
    {
        var game = new GameFixture();
        game.Step();
        return game;
    }

    static Color ColorOf(Meter meter, int index) => meter.Cells[index].center.Color;

    [Fact]
    public void The_target_range_and_first_band_are_painted_and_tagged()
    {
        using var game = Game();
        var meter = Painted(game, 300, 120, 348);

        Assert.Equal(Cell.MinimumColor, ColorOf(meter, 30));
        Assert.Equal(Cell.MaximumColor, ColorOf(meter, 42));
        // The band runs from 348 to 372, and the heights strictly between are 350, 360 and 370.
        // The plain cells checked next include the neighbours just outside each mark.
        foreach (var i in new[] { 35, 36, 37 }) Assert.Equal(Cell.PerfectColor, ColorOf(meter, i));
        foreach (var i in new[] { 0, 29, 31, 34, 38, 41, 43 }) Assert.Equal(Plain, ColorOf(meter, i));

        Assert.True(meter.Cells[30].minimumTag.ActiveSelf);
        Assert.Equal("300", meter.Cells[30].minimumTag.GetComponentInChildren<UIText>()!.Text);
        Assert.True(meter.Cells[42].maximumTag.ActiveSelf);
        Assert.Equal("420", meter.Cells[42].maximumTag.GetComponentInChildren<UIText>()!.Text);
        // Looks over the whole column, so a tag left showing on some other cell fails the test.
        var tagged = meter.Cells.Where(c => c.minimumTag.ActiveSelf || c.maximumTag.ActiveSelf);
        Assert.Equal(new[] { meter.Cells[30], meter.Cells[42] }, tagged);
    }

    [Fact]
    public void The_cells_replace_the_template_and_stack_upward_inside_the_meter()
    {
        using var game = Game();
        var meter = Painted(game, 300, 120, 348);

        Assert.Equal(meter.cellCount, meter.Cells.Count);
        Assert.True(meter.cellTemplate.GameObject.IsDestroyed);
        var column = meter.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        var rects = meter.Cells.Select(c => c.GameObject.GetComponent<RectTransform>()!.CanvasRect).ToList();
        // Within the gap that keeps neighbours apart.
        Assert.InRange(rects[0].Y, column.Y, column.Y + 1);
        // With this range the last cell is above those shown and has no area, but it must still be
        // placed at the column's top and not left elsewhere.
        Assert.InRange(rects[^1].YMax, column.YMax - 1, column.YMax);
        for (var i = 1; i < rects.Count; i++) Assert.True(rects[i].Y >= rects[i - 1].YMax, $"cell {i} overlaps the one below");
    }

    [Theory]
    [InlineData(305, 120)]
    [InlineData(300, 125)]
    public void A_height_off_the_ten_steps_tags_no_cell(int minimum, int range)
    {
        using var game = Game();
        var meter = Painted(game, minimum, range, 348);

        var minimumTagged = meter.Cells.Count(c => c.minimumTag.ActiveSelf);
        var maximumTagged = meter.Cells.Count(c => c.maximumTag.ActiveSelf);
        // 305 with 120 ends at 425, so neither end has a cell. 300 with 125 also ends at 425, so
        // only the minimum is tagged; nothing is rounded to a nearby cell.
        Assert.Equal(minimum % 10 == 0 ? 1 : 0, minimumTagged);
        Assert.Equal((minimum + range) % 10 == 0 ? 1 : 0, maximumTagged);
    }

    /// <summary>
    /// Both ends of the band are left out. A range of 50 from 350 gives 350 to 360 and no cell,
    /// while 55 gives 350 to 361 and so takes in 360, cell 36. A range of 4 gives a width of 0 and
    /// no cell.
    /// </summary>
    [Theory]
    [InlineData(120, 348, new[] { 35, 36, 37 })]
    [InlineData(100, 340, new[] { 35 })]
    [InlineData(250, 300, new[] { 31, 32, 33, 34 })]
    [InlineData(4, 348, new int[0])]
    [InlineData(50, 350, new int[0])]
    [InlineData(55, 350, new[] { 36 })]
    public void The_band_cells_lie_strictly_inside_the_band(int range, int bandStart, int[] yellow)
    {
        using var game = Game();
        // The minimum of 100 keeps the end marks, such as cells 10 and 20, away from the expected
        // yellow cells, so no mark's colour can hide a band cell.
        var meter = Painted(game, 100, range, bandStart);

        var painted = Enumerable.Range(0, meter.Cells.Count).Where(i => ColorOf(meter, i) == Cell.PerfectColor);
        Assert.Equal(yellow, painted);
    }

    [Fact]
    public void The_light_climbs_one_cell_per_call_and_leaves_each_cell_its_resting_colour()
    {
        using var game = Game();
        // Marks low in the column, within a few calls: the minimum is cell 2, and the band from 60
        // to 80 holds only cell 7.
        var meter = Painted(game, 20, 100, 60);

        meter.nextCell();
        meter.nextCell();
        meter.nextCell();

        // The light started at index 0, so three calls bring it to 3. It has passed cell 2, which
        // must have its minimum colour back and not the plain one.
        Assert.Equal(3, meter.cellIndex);
        Assert.Equal(Plain, ColorOf(meter, 0));
        Assert.Equal(Plain, ColorOf(meter, 1));
        Assert.Equal(Cell.MinimumColor, ColorOf(meter, 2));
        Assert.Equal(Cell.LitColor, ColorOf(meter, 3));

        meter.nextCell();
        meter.nextCell();
        Assert.Equal(Plain, ColorOf(meter, 3));
        // The light was on cell 5 and moves to 8, so cell 7 has just been left and must be yellow
        // again.
        for (var i = 0; i < 3; i++) meter.nextCell();
        Assert.Equal(Cell.PerfectColor, ColorOf(meter, 7));
    }

    [Fact]
    public void At_the_top_of_the_column_the_light_stays_on_the_last_cell()
    {
        using var game = Game();
        var meter = Painted(game, 300, 120, 348);

        // Five calls more than there are cells: the index must stop at the last one, with no error
        // and no second lit cell.
        for (var i = 0; i < meter.cellCount + 5; i++) meter.nextCell();

        Assert.Equal(meter.cellCount - 1, meter.cellIndex);
        Assert.Equal(Cell.LitColor, ColorOf(meter, meter.cellCount - 1));
        Assert.Equal(1, meter.Cells.Count(c => c.center.Color == Cell.LitColor));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_cells_are_built_once_per_scene_load()
    {
        using var game = Game();
        var meter = game.Hud.meter;
        var count = meter.Cells.Count;

        // Loading the scene again makes a new meter, reached through the HUD afresh; the cells of
        // the old one must not add to its count.
        game.World.Scenes.LoadScene("Game");
        game.Step();
        Assert.Equal(count, game.Hud.meter.Cells.Count);

        // The round has already filled this meter, so a second filling is refused, and the
        // unchanged count shows that it is refused before any cell is added.
        Assert.Throws<InvalidOperationException>(() => game.Hud.meter.setcells(game.Game.levelManager.getLevel()));
        Assert.Equal(count, game.Hud.meter.Cells.Count);
    }

    [Fact]
    public void The_scene_meter_is_painted_for_the_rounds_own_range_and_its_first_band()
    {
        using var game = Game();
        var level = game.Game.levelManager.getLevel();
        var meter = game.Hud.meter;

        Assert.True(meter.Cells[level.minimumRequired / 10].minimumTag.ActiveSelf);
        Assert.True(meter.Cells[level.maximumRequired / 10].maximumTag.ActiveSelf);
        var band = level.perfectRanges[0];
        var inBand = Enumerable.Range(0, meter.Cells.Count).Where(i => band < 10 * i && 10 * i < band + level.range / 5);
        // Without this, two empty lists would count as equal and the comparison below would prove
        // nothing.
        Assert.NotEmpty(inBand);
        Assert.Equal(inBand, Enumerable.Range(0, meter.Cells.Count).Where(i => ColorOf(meter, i) == Cell.PerfectColor));
    }

    [Fact]
    public void The_scene_meter_starts_dark_and_logs_its_cell_distance()
    {
        using var game = Game();
        var meter = game.Hud.meter;

        // Index 0 does not mean that cell 0 is lit: the light first appears with the first
        // nextCell, on cell 1.
        Assert.Equal(0, meter.cellIndex);
        Assert.DoesNotContain(meter.Cells, c => c.center.Color == Cell.LitColor);
        // The number must parse in the invariant culture, so the log may not follow the machine's
        // decimal sign. Its value is not checked.
        Assert.Contains(game.Lines, l => l.StartsWith("Cell distance") && float.TryParse(l["Cell distance".Length..], System.Globalization.CultureInfo.InvariantCulture, out _));
    }

    [Fact]
    public void Every_maximum_a_level_can_draw_has_a_cell_and_the_light_outlasts_the_highest_flight()
    {
        using var game = Game();
        var meter = game.Hud.meter;
        foreach (var level in GameScene.LevelTable())
        {
            // The minimum is taken to move up in tens, the last index being one less than their
            // number and not below 0. With a minimumRange of 100, a maximumRange of 200 and a
            // range of 120, that is 7 steps and a highest maximum of 100 + 70 + 120 = 290, cell
            // 29.
            var steps = Math.Max(0, (level.maximumRange - level.range) / 10 - 1);
            var highestMaximum = level.minimumRange + 10 * steps + level.range;
            Assert.True(highestMaximum / 10 < meter.cellCount, $"a maximum of {highestMaximum} has no cell");
        }
        // A full-power flight climbs about 1300; the light moves one cell per 30.
        Assert.True(meter.cellCount > 1300 / 30 + 1);
    }

    static Rect RectOf(GameObject o) => o.GetComponent<RectTransform>()!.CanvasRect;

    [Theory]
    [InlineData(140, 200)]
    [InlineData(300, 120)]
    [InlineData(500, 80)]
    [InlineData(1110, 80)]
    public void The_column_shows_the_cells_up_to_just_above_the_maximum_so_the_range_spreads_over_it(int minimum, int range)
    {
        using var game = Game();
        // The band starts two fifths into the range: for 140 and 200 it runs from 220 to 260 and
        // colours cells 23 to 25.
        var meter = Painted(game, minimum, range, minimum + 2 * (range / 5));
        var column = RectOf(meter.GameObject);
        var maximumCell = (minimum + range) / 10;

        // The maximum's cell and its tag stand inside the column, near its top: early rounds use the whole column.
        var top = RectOf(meter.Cells[maximumCell].GameObject);
        // The maximum's cell must end in the top fifth of the column, so an easy round with a low
        // range does not leave the upper part empty.
        Assert.InRange(top.YMax, column.Y + column.Height * 0.8f, column.YMax);
        var tag = RectOf(meter.Cells[maximumCell].maximumTag);
        Assert.True(tag.YMax <= column.YMax + 1, "the maximum's tag reaches over the column's top");
        // The cells of the target are of one height, and the ones below it no taller.
        var heights = meter.Cells.Take(meter.ShownCells).Select(c => RectOf(c.GameObject).Height).ToList();
        // From the minimum's cell to the last one shown. These must be equally tall, while the
        // cells below may be squeezed to make room for them.
        var target = heights.Skip(minimum / 10).ToList();
        Assert.InRange(target.Max() - target.Min(), 0, 0.01f);
        Assert.All(heights, h => Assert.True(h <= target[0] + 0.01f));
        Assert.True(meter.ShownCells < meter.cellCount);
        // The cells above are shown as nothing.
        Assert.All(meter.Cells.Skip(meter.ShownCells), c => Assert.Equal(0, RectOf(c.GameObject).Height * RectOf(c.GameObject).Width));
    }

    /// <summary>How tall a picture of 540 x 960 draws something this tall on the 1080 x 1920 reference screen.</summary>
    static float At540(float height) => height * 540f / 1080f;

    [Theory]
    [InlineData(140, 200)]
    [InlineData(700, 100)]
    [InlineData(990, 80)]
    [InlineData(1110, 80)]
    public void At_every_level_the_band_the_light_and_the_range_read_and_the_two_tags_keep_apart(int minimum, int range)
    {
        using var game = Game();
        var band = minimum + 2 * (range / 5);
        var meter = Painted(game, minimum, range, band);
        // Measures the coloured centre and not the whole cell, since the gap between cells adds
        // nothing a player can read.
        static float Centre(Cell c) => RectOf(c.center.GameObject).Height;

        var yellow = meter.Cells.Where(c => c.center.Color == Cell.PerfectColor).ToList();
        Assert.NotEmpty(yellow);
        // Three pixels at this picture size are six units on the reference screen.
        Assert.All(yellow, c => Assert.True(At540(Centre(c)) >= 3, $"a band cell is {At540(Centre(c))} px tall"));
        Assert.True(At540(Centre(meter.Cells[minimum / 10])) >= 3);
        Assert.True(At540(Centre(meter.Cells[(minimum + range) / 10])) >= 3);

        // A range of 80 puts the two tags only eight cells apart, the tightest case here; the
        // maximum's tag must start at or above the top of the minimum's.
        var low = RectOf(meter.Cells[minimum / 10].minimumTag.Find("Edge")!);
        var high = RectOf(meter.Cells[(minimum + range) / 10].maximumTag.Find("Edge")!);
        Assert.True(high.Y >= low.YMax, $"the tags overlap: {low} and {high}");

        // The light, wherever it climbs, is as tall as the band's cells.
        for (var i = 0; i < 40; i++)
        {
            // Forty calls reach cell 40. For 140 and 200 that is beyond the maximum's cell 34; in
            // the other cases it is still below the minimum, where resting cells may be thinner,
            // so the lit one has to be given height.
            meter.nextCell();
            game.Step();
            var lit = meter.Cells[meter.cellIndex];
            Assert.True(At540(Centre(lit)) >= 3, $"the light at cell {meter.cellIndex} is {At540(Centre(lit))} px tall");
        }
    }

    [Fact]
    public void A_light_that_climbs_above_the_shown_cells_takes_more_of_them_into_the_column()
    {
        using var game = Game();
        var meter = Painted(game, 140, 200, 220);
        // Read before the climb because ShownCells grows with the light; as the loop's bound it
        // must stay fixed.
        var shown = meter.ShownCells;
        var column = RectOf(meter.GameObject);

        for (var i = 0; i < shown + 3; i++)
        {
            meter.nextCell();
            // Measured straight after the call with no step between, so a cell newly reached must
            // have its place in the column at once.
            var lit = RectOf(meter.Cells[meter.cellIndex].GameObject);
            Assert.True(lit.Height > 0 && lit.Y >= column.Y - 0.01f && lit.YMax <= column.YMax + 0.01f, $"the light at cell {meter.cellIndex} is out of the column");
        }
        Assert.True(meter.ShownCells > shown);
        // Still one cell a step, and the cells below keep their order.
        Assert.Equal(shown + 3, meter.cellIndex);
        for (var i = 1; i < meter.ShownCells; i++)
            Assert.True(RectOf(meter.Cells[i].GameObject).Y >= RectOf(meter.Cells[i - 1].GameObject).YMax);
    }
}

