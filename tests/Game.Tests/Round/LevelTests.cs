/*
 * Checks how a level draws its height range and perfect bands, and how wins move a run through the
 * level table. Tests of a single level build it with Make and call setRanges before they read the
 * limits or call checkPerfect, because that call fills them in. Tests of the table put levels into
 * a LevelManager and keep the run's progress in static fields of VorpoBalloonGame. The constructor
 * seeds the random source, so the drawn ranges repeat from one test run to the next.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Round;

public class LevelTests
{
    readonly World world = new();

    public LevelTests() => RandomSource.Seed(3);

    /// <summary>
    /// Each zone flag stands for one possible perfect band, 20 height units apart: a true at index
    /// 2 puts a band 40 above the range start.
    /// </summary>
    static Level Make(int range, int minimumRange, int maximumRange, params bool[] zones) => new()
    {
        range = range,
        minimumRange = minimumRange,
        maximumRange = maximumRange,
        replayability = 1,
        perfectZones = zones.ToList(),
    };

    /// <summary>
    /// The room is maximumRange - range = 200, which gives 20 offsets in steps of 10: starts run
    /// from 100 to 290, and 300 is never drawn. With 2000 draws, missing one of the 20 values is
    /// practically impossible.
    /// </summary>
    [Fact]
    public void The_range_start_is_one_of_n_equally_spaced_offsets()
    {
        var level = Make(100, 100, 300, false, false, true, false, false);
        var starts = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            level.setRanges(0);
            Assert.Equal(level.minimumRequired + 100, level.maximumRequired);
            Assert.Equal(0, level.minimumRequired % 10);
            starts.Add(level.minimumRequired);
        }
        Assert.Equal(Enumerable.Range(0, 20).Select(k => 100 + 10 * k).ToHashSet(), starts);
    }

    /// <summary>
    /// The room is maximumRange - range, here 0, 9 and 0. A full step of 10 does not fit, so the
    /// offset stays 0 and the range starts at 70.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(100, 109)]
    [InlineData(250, 250)]
    public void Fewer_than_one_step_of_room_always_starts_at_the_minimum_range(int range, int maximumRange)
    {
        var level = Make(range, 70, maximumRange, true);
        for (var i = 0; i < 50; i++)
        {
            level.setRanges(0);
            Assert.Equal(70, level.minimumRequired);
            Assert.Equal(70 + range, level.maximumRequired);
        }
    }

    /// <summary>
    /// True flags at indexes 0, 2 and 6 give offsets 0, 40 and 120 from the start 1000 + 50. The
    /// second call must replace the bands, not add to them.
    /// </summary>
    [Fact]
    public void Set_ranges_starts_from_the_given_height_and_redraws_the_bands()
    {
        var level = Make(100, 50, 100, true, false, true, false, false, false, true);
        level.setRanges(1000);
        Assert.Equal(1050, level.minimumRequired);
        Assert.Equal(new[] { 1050, 1090, 1170 }, level.perfectRanges);
        level.setRanges(0);
        Assert.Equal(new[] { 50, 90, 170 }, level.perfectRanges);
    }

    /// <summary>
    /// The flag at index 2 puts the band at 150 + 40 = 190, and it is 20 wide, so only 191 to 209
    /// count as perfect.
    /// </summary>
    [Theory]
    [InlineData(190, false)]
    [InlineData(191, true)]
    [InlineData(200, true)]
    [InlineData(209, true)]
    [InlineData(210, false)]
    public void A_perfect_band_excludes_both_ends(int height, bool perfect)
    {
        var level = Make(100, 150, 100, false, false, true, false, false);
        level.setRanges(0);
        Assert.Equal(perfect, level.checkPerfect(height));
    }

    [Fact]
    public void The_first_band_excludes_the_range_start()
    {
        var level = Make(100, 150, 100, true, false, false, false, false);
        level.setRanges(0);
        Assert.False(level.checkPerfect(150));
        Assert.True(level.checkPerfect(160));
    }

    [Fact]
    public void Wins_narrow_a_wide_range_by_100_each_time_its_counter_runs_out()
    {
        var level = Make(250, 0, 250, true);
        level.replayability = 2;
        var ranges = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // With replayability 2 the wins go: narrow 250 to 150, count down, narrow 150 to 50,
            // after which nothing changes.
            level.nextDifficulty(0);
            ranges.Add(level.range);
        }
        // The first win narrows at once (a fresh counter is 0); then every second win, down to 100 or less.
        Assert.Equal(new[] { 150, 150, 50, 50, 50 }, ranges);

        var narrow = Make(100, 0, 100, true);
        narrow.nextDifficulty(0);
        Assert.Equal(100, narrow.range);
    }

    /// <summary>
    /// While repeated is above 1 a win only counts it down; at 1 the win moves levelIndex on and
    /// loads a new count. The index runs on past the table to 3 and 4, while getLevel keeps
    /// returning the last entry.
    /// </summary>
    [Fact]
    public void Wins_walk_the_table_and_the_last_level_repeats_for_ever()
    {
        var manager = new GameObject("Levels").AddComponent<LevelManager>();
        manager.levels = new List<Level> { Make(100, 0, 100, true), Make(100, 0, 100, true), Make(100, 0, 100, true) };
        manager.levels[0].replayability = 3;
        manager.levels[1].replayability = 2;
        manager.levels[2].replayability = 1;
        // What the round set-up does on a new run.
        VorpoBalloonGame.repeated = manager.levels[0].replayability;

        var expected = new (int index, int repeated, int played)[]
        {
            (0, 2, 0), (0, 1, 0), (1, 2, 1), (1, 1, 1), (2, 1, 2), (3, 2, 2), (3, 1, 2), (4, 2, 2),
        };
        foreach (var (index, repeated, played) in expected)
        {
            manager.currentLevel = VorpoBalloonGame.levelIndex;
            manager.nextDifficulty(0);
            // nextDifficulty advances the static levelIndex, while getLevel reads the manager's
            // own currentLevel, so the index is copied over again before the level is compared.
            manager.currentLevel = VorpoBalloonGame.levelIndex;
            Assert.Equal((index, repeated), (VorpoBalloonGame.levelIndex, VorpoBalloonGame.repeated));
            Assert.Same(manager.levels[played], manager.getLevel());
        }
    }

    [Fact]
    public void A_win_leaves_the_level_it_advanced_in_the_game_info()
    {
        var manager = new GameObject("Levels").AddComponent<LevelManager>();
        manager.levels = new List<Level> { Make(250, 0, 250, true), Make(100, 0, 100, true) };
        // A count of 2 keeps this win on level 0, so the narrowed level and the one left in the
        // static field must be the same object.
        VorpoBalloonGame.repeated = 2;
        manager.nextDifficulty(0);
        Assert.Same(manager.levels[0], VorpoBalloonGame.level);
        Assert.Equal(150, manager.levels[0].range);
    }

    [Fact]
    public void Get_level_clamps_an_index_past_the_table()
    {
        var manager = new GameObject("Levels").AddComponent<LevelManager>();
        manager.levels = new List<Level> { Make(100, 0, 100, true), Make(100, 0, 100, true) };
        manager.currentLevel = 7;
        Assert.Same(manager.levels[1], manager.getLevel());
        // The clamped index is also written back, so currentLevel no longer holds 7 after the
        // call.
        Assert.Equal(1, manager.currentLevel);
    }
}
