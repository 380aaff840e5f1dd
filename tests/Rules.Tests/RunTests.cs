/*
 * Plays runs through RoundFixture and checks what a round's verdict does to the score, the level
 * and the game info. StopAt flies a round to a height read off its level, a countdown or a restart
 * then makes the next round due, and the fixture's Step or NextRound opens it. Other tests send
 * clicks, taps and commands at moments when they must take nothing. The last three leave the
 * fixture out and draw ranges or numbers directly, to show which inputs decide them.
 */
namespace VorpoBalloon.Rules.Tests;

/// <summary>Verdicts, points and the run's course from round to round, and the numbers the ranges come from.</summary>
public class RunTests
{
    /// <summary>Normal, perfect, normal, then a loss: 10, 40 and 30 points under a multiplier that grows by one a win.</summary>
    [Fact]
    public void A_worked_run_scores_80_and_ends_with_the_game_info_reset()
    {
        var game = new RoundFixture();
        // Each stop is read off the level of the round about to be flown, as the ranges are drawn
        // anew. Heights go by tens and a perfect band leaves out both its ends, so the band's
        // start + 10 lands inside it. The points are 10 x 1, 20 x 2 and 10 x 3, in all 80.
        var stops = new Func<Level, int>[]
        {
            level => level.minimumRequired,
            level => level.perfectRanges[0] + 10,
            level => level.maximumRequired - 10,
            level => level.minimumRequired - 10,
        };
        var expected = new[] { "won 10", "perfect 40", "won 30", "lost 80" };
        for (var round = 0; round < stops.Length; round++)
        {
            game.StopAt(stops[round]);
            Assert.Equal(expected[round], game.Events[^1]);
            if (round < 3)
            {
                Assert.True(game.Round.CountdownRunning);
                while (!game.Run.NextRoundDue) game.Step();
                // The fixture's Step opens a due round first, so this puts the next round in place
                // before StopAt reads its level.
                game.Step();
            }
        }
        Assert.True(game.Run.Lost);
        Assert.Equal(80, game.Run.LostScore);
        // The loss clears the game info at once, while LostScore and the finished round still hold
        // the 80.
        Assert.Equal((0, 1, 0, -2, true), (game.Run.Info.score, game.Run.Info.scoreMultiplayer, game.Run.Info.levelIndex, game.Run.Info.repeated, game.Run.Info.continueGame));
        Assert.Equal(80, game.Round.score);
    }

    /// <summary>The countdown takes away one step's time a step, so the float's rounding adds the one step more.</summary>
    [Theory]
    [InlineData(false, 121)]
    [InlineData(true, 211)]
    public void A_wins_countdown_lasts_2_s_or_3_5_s_after_a_perfect_win(bool perfect, int steps)
    {
        var game = new RoundFixture();
        game.StopAt(level => perfect ? level.perfectRanges[0] + 10 : level.minimumRequired);
        // StopAt returns on the step that gives the verdict, so the count starts with the
        // countdown: 2 x 60 + 1 = 121 steps, or 3.5 x 60 + 1 = 211.
        var waited = 0;
        while (!game.Run.NextRoundDue)
        {
            game.Run.Step();
            waited++;
        }
        Assert.Equal(steps, waited);
    }

    [Fact]
    public void A_tap_restarts_only_once_the_end_screen_has_been_up_for_the_guard()
    {
        var game = new RoundFixture();
        game.Run.Press(RunRecord.ControllerArea);
        while (!game.Round.Popped) game.Step();
        game.Run.Release(RunRecord.ControllerArea);
        game.Run.Press(RunRecord.TapArea);
        game.Run.Release(RunRecord.TapArea);
        Assert.False(game.Run.NextRoundDue);

        game.Step((int)(RoundSettings.TapGuard * 60));
        game.Run.Press(RunRecord.TapArea);
        // The fixture's Step opens a due round before it steps, so the restart must fall due
        // during this step or at the release for the check below to see it.
        game.Step();
        game.Run.Release(RunRecord.TapArea);
        Assert.True(game.Run.NextRoundDue);
        Assert.True(game.Run.Running);
    }

    [Fact]
    public void Buttons_and_areas_that_are_not_up_take_nothing()
    {
        // With continueGame false the round waits at the menu, so a hold charges nothing until
        // StartButton is clicked.
        var game = new RoundFixture(continueGame: false);
        game.Run.Press(RunRecord.ControllerArea);
        game.Step(60);
        Assert.Equal(0, game.Round.speed);
        game.Run.Click(RunRecord.RestartButton);
        Assert.False(game.Run.NextRoundDue);

        game.Run.Click(RunRecord.StartButton);
        game.Run.Press(RunRecord.ControllerArea);
        game.Step(60);
        Assert.True(game.Round.speed > 9);
        game.Run.Click(RunRecord.HomeButton);
        Assert.True(game.Run.Running);
    }

    [Fact]
    public void Commands_out_of_turn_change_nothing()
    {
        var game = new RoundFixture(continueGame: false);
        var level = game.Round.levels.getLevel();
        var range = (level.minimumRequired, level.maximumRequired);
        // A second set-up would draw the range again under a player who has seen it.
        Assert.Throws<InvalidOperationException>(game.Round.SetUp);
        Assert.Equal(range, (level.minimumRequired, level.maximumRequired));

        game.Round.startGame();
        game.Round.startGame();
        Assert.Single(game.Events, "started");
        // The restart button is not up while the round is played: a restart would draw the round again.
        game.Round.restart();
        Assert.False(game.Run.NextRoundDue);

        game.Pop();
        game.Round.restart();
        Assert.True(game.Run.NextRoundDue);
    }

    [Fact]
    public void The_home_button_at_the_menu_leaves_the_run()
    {
        var waiting = new RoundFixture(continueGame: false);
        waiting.Run.Click(RunRecord.HomeButton);
        Assert.True(waiting.Run.Left);
        Assert.False(waiting.Run.Running);

        // After a loss the menu is up again, and the next round would start at once; home takes it back to the menu.
        var lost = new RoundFixture();
        // A win first moves the score, multiplier and level on, so the values checked at the end
        // show a real reset and not an untouched start.
        lost.WinRound();
        lost.StopAt(level => level.minimumRequired - 10);
        Assert.True(lost.Run.Info.continueGame);
        lost.Run.Click(RunRecord.HomeButton);
        Assert.False(lost.Run.Left);
        Assert.True(lost.Run.Lost);
        Assert.Equal((0, 1, 0, -2, false), (lost.Run.Info.score, lost.Run.Info.scoreMultiplayer, lost.Run.Info.levelIndex, lost.Run.Info.repeated, lost.Run.Info.continueGame));
    }

    [Fact]
    public void Ranges_follow_from_the_seed_and_the_owner_alone()
    {
        static List<int> Ranges(int seed, byte[] owner)
        {
            var run = new Run();
            run.BeginRun(seed, owner);
            var ranges = new List<int>();
            // No round is played, so each of the 40 values is only a fresh draw. So many draws
            // make it all but impossible for two different streams to agree by chance.
            for (var i = 0; i < 40; i++)
            {
                var round = run.BeginRound();
                round.SetUp();
                ranges.Add(round.levels.getLevel().minimumRequired);
            }
            return ranges;
        }

        var alice = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        var bob = Enumerable.Range(0, 32).Select(i => (byte)(i + 1)).ToArray();
        Assert.Equal(Ranges(7, alice), Ranges(7, alice));
        Assert.NotEqual(Ranges(7, alice), Ranges(7, bob));
        Assert.NotEqual(Ranges(7, alice), Ranges(8, alice));
        Assert.NotEqual(Ranges(7, []), Ranges(7, alice));
    }

    [Fact]
    public void A_daily_runs_ranges_are_its_days_seeds_alone_and_a_normal_runs_stay_its_players()
    {
        static List<int> Ranges(RunRecord record, byte[] owner)
        {
            var run = new Run();
            // Only whether the record has a day reaches the run, not which day. The owner is
            // passed in for a daily run as well, to show that it does not count there.
            run.BeginRun(record.Seed, owner, daily: record.Day is not null);
            return Enumerable.Range(0, 40).Select(_ =>
            {
                var round = run.BeginRound();
                round.SetUp();
                return round.levels.getLevel().minimumRequired;
            }).ToList();
        }

        var alice = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        var bob = Enumerable.Range(0, 32).Select(i => (byte)(i + 1)).ToArray();
        var daily = new RunRecord(7, true, [], new DateOnly(2027, 1, 3));
        var normal = new RunRecord(7, true, []);
        Assert.Equal(Ranges(daily, alice), Ranges(daily, bob));
        Assert.Equal(Ranges(daily, []), Ranges(daily, alice));
        Assert.NotEqual(Ranges(daily with { Seed = 8 }, alice), Ranges(daily, alice));
        Assert.NotEqual(Ranges(normal, alice), Ranges(normal, bob));
        Assert.NotEqual(Ranges(normal, alice), Ranges(daily, alice));
    }

    [Fact]
    public void The_rules_numbers_are_uniform_over_their_range()
    {
        var random = new RulesRandom(3);
        var counts = new int[30];
        for (var i = 0; i < 30_000; i++) counts[random.Range(0, 30)]++;
        // 30,000 draws over 30 values give about 1,000 each, and 150 either way is close to five
        // standard deviations of about 31.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
        // An empty or reversed range gives its lower end. The full int range is wider than an int
        // can hold, so its width must not overflow, and the upper end stays excluded.
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(5, random.Range(5, 2));
        Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }
}
