/*
 * Checks the daily streak and the day's best against fixed dates, so the real clock plays no part.
 * Each test either plays and scores through DailyStreak and DailyBest or first writes the kept
 * text into the preferences, then asks what a given day shows. The kept streak is the day last
 * played and a count, such as "2027-01-02 3".
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Daily;

/// <summary>The days in a row with a daily run played, crossed by given days, and the best of a day, as the preferences keep them.</summary>
public sealed class DailyStreakTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, before any preference is touched, as the static calls below work on
    /// the running game's preferences.
    /// </summary>
    readonly GameFixture game = new();
    static readonly DateOnly Today = new(2027, 1, 3);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// With today at 2027-01-03, a streak of 3 kept from the 2nd becomes 4, one from the 1st has
    /// missed a day and restarts at 1, and one from the 3rd stays 3, as a day counts once.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 0)]
    [InlineData("2027-01-02 3", 4, 0)]
    [InlineData("2027-01-01 3", 1, 0)]
    [InlineData("2026-12-31 9", 1, 0)]
    [InlineData("2027-01-03 3", 3, 0)]
    // A clock set back does not undo the days already counted: they stand on the day last played.
    [InlineData("2027-01-05 3", 3, 2)]
    public void Playing_today_after_what_is_kept(string? kept, int streak, int askedDaysLater)
    {
        if (kept != null) Preferences.SetString(PreferenceKeys.DailyStreak, kept);
        DailyStreak.Played(Today);
        Assert.Equal(streak, DailyStreak.Days(Today.AddDays(askedDaysLater)));
    }

    [Fact]
    public void Days_in_a_row_count_up_a_missed_day_lapses_the_streak_and_the_next_play_begins_it_again()
    {
        DailyStreak.Played(Today);
        DailyStreak.Played(Today.AddDays(1));
        DailyStreak.Played(Today.AddDays(2));
        // The last play was on January 5: on the 6th the streak still stands, on the 7th a whole
        // day has been missed.
        Assert.Equal(3, DailyStreak.Days(Today.AddDays(3)));
        Assert.Equal(0, DailyStreak.Days(Today.AddDays(4)));
        DailyStreak.Played(Today.AddDays(4));
        Assert.Equal(1, DailyStreak.Days(Today.AddDays(4)));
    }

    /// <summary>
    /// In turn: no date, no count, a thirteenth month, a negative count, a zero count and a count
    /// too large for an int.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("2027-01-02")]
    [InlineData("2027-13-02 3")]
    [InlineData("2027-01-02 -3")]
    [InlineData("2027-01-02 0")]
    [InlineData("2027-01-02 99999999999")]
    public void A_corrupt_kept_streak_counts_as_none_and_the_next_play_begins_anew(string kept)
    {
        Preferences.SetString(PreferenceKeys.DailyStreak, kept);
        Assert.Equal(0, DailyStreak.Days(Today));
        DailyStreak.Played(Today);
        Assert.Equal(1, DailyStreak.Days(Today));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_best_of_a_day_keeps_the_higher_score_and_a_new_day_begins_without_one()
    {
        Assert.Null(DailyBest.Of(Today));
        DailyBest.Scored(Today, 120);
        DailyBest.Scored(Today, 80);
        Assert.Equal(120, DailyBest.Of(Today));
        Assert.Null(DailyBest.Of(Today.AddDays(1)));
        // 40 is below the 120 of the day before, yet stands, since scores are compared within one
        // day only.
        DailyBest.Scored(Today.AddDays(1), 40);
        Assert.Equal(40, DailyBest.Of(Today.AddDays(1)));
    }

    [Fact]
    public void A_corrupt_kept_best_counts_as_none_and_a_score_replaces_it()
    {
        // The day is right and only the score is unreadable, so even a low 10 is taken as the
        // first.
        Preferences.SetString(PreferenceKeys.DailyBest, "2027-01-03 lots");
        Assert.Null(DailyBest.Of(Today));
        DailyBest.Scored(Today, 10);
        Assert.Equal(10, DailyBest.Of(Today));
    }

    [Theory]
    [InlineData("English", "Jan 3")]
    [InlineData("French", "3 janv.")]
    [InlineData("Spanish", "3 de ene")]
    [InlineData("German", "3. Jan.")]
    public void The_buttons_date_is_short_and_written_the_languages_way(string language, string shown) =>
        Assert.Equal(shown, DailyButton.DateText(Today, language));
}
