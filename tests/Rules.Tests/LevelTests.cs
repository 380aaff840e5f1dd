namespace VorpoBalloon.Rules.Tests;

/// <summary>A level's range and bands, and the table a run walks through as it wins.</summary>
public class LevelTests
{
    static Level Make(int range, int minimumRange, int maximumRange, params bool[] zones) =>
        new(range, replayability: 1, minimumRange, maximumRange, zones);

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
        var level = new Level(250, replayability: 2, 0, 250, true);
        var ranges = new List<int>();
        for (var i = 0; i < 5; i++)
        {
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
    /// Won rounds, one after another: each level is played as often as its table entry says, and once the run
    /// is past the table's end its last level is played for ever, two rounds to a turn of the counter.
    /// </summary>
    [Fact]
    public void Wins_walk_the_table_and_the_last_level_repeats_for_ever()
    {
        var game = new RoundFixture();
        var table = game.Round.levels.levels;
        Assert.Equal([2, 2, 2, 3, 3], table.Select(level => level.replayability));
        Assert.Equal((0, 2), (game.Run.Info.levelIndex, game.Run.Info.repeated));

        var expected = new (int index, int repeated, int played)[]
        {
            (0, 1, 0), (1, 2, 1), (1, 1, 1), (2, 2, 2), (2, 1, 2), (3, 3, 3), (3, 2, 3), (3, 1, 3),
            (4, 3, 4), (4, 2, 4), (4, 1, 4), (5, 2, 4), (5, 1, 4), (6, 2, 4), (6, 1, 4),
        };
        foreach (var (index, repeated, played) in expected)
        {
            game.WinRound();
            Assert.Equal((index, repeated), (game.Run.Info.levelIndex, game.Run.Info.repeated));
            Assert.Equal(played, game.Round.levels.currentLevel);
            Assert.Equal(RoundSettings.LevelTable()[played].range, game.Round.levels.getLevel().range);
        }
    }

    [Fact]
    public void A_win_leaves_the_level_it_advanced_in_the_game_info_and_the_next_round_plays_a_fresh_table()
    {
        var game = new RoundFixture();
        var won = game.Round.levels.getLevel();
        game.WinRound();

        Assert.Same(won, game.Run.Info.level);
        // The won round's own copy was narrowed at once; the next round's table is fresh.
        Assert.Equal(100, won.range);
        Assert.Equal(200, game.Round.levels.getLevel().range);
        Assert.NotSame(won, game.Round.levels.getLevel());
    }
}
