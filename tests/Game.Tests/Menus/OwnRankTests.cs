using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>The player's own rank under the list when the player is not among its entries, as the backend's reply gives it.</summary>
public sealed class OwnRankTests
{
    static readonly (string, string, bool)[] TwoOthers = [("Ana", "90", false), ("Bo", "80", false)];

    [Theory]
    [InlineData("en-US", "about #1,234,000")]
    [InlineData("en-GB", "about #1,234,000")]
    [InlineData("fr-FR", "environ n° 1\u00A0234\u00A0000")]
    [InlineData("es-ES", "aprox. n.º 1.234.000")]
    [InlineData("de-DE", "etwa Platz 1.234.000")]
    [InlineData("it-IT", "about #1,234,000")]
    public void An_estimated_rank_shows_as_about_that_rank_in_the_players_language(string culture, string shown)
    {
        var (rows, _) = Shown(culture, TwoOthers, (1_234_000, true));
        Assert.Equal([("# 1", "Ana", "90"), ("# 2", "Bo", "80"), (shown, "Me", "")], rows);
    }

    [Fact]
    public void The_language_the_player_chose_wins_over_the_devices()
    {
        var (rows, _) = Shown("en-US", TwoOthers, (1_234_000, true), chosen: "German");
        Assert.Equal("etwa Platz 1.234.000", rows[^1].rank);
    }

    [Theory]
    [InlineData(40, false, "# 40")]
    [InlineData(3, false, "# 3")]
    [InlineData(9_999, true, "about #9,999")]
    public void A_rank_below_the_list_gets_the_players_own_row_counted_or_estimated(int rank, bool approximate, string shown)
    {
        var (rows, list) = Shown("en-US", TwoOthers, (rank, approximate));
        Assert.Equal(shown, rows[^1].rank);
        Assert.Equal(["Row", "Row", "MyRow"], list.templates);
        Assert.Equal(3 * LeaderboardScene.RowDistance, list.height, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void No_row_is_added_without_a_score_on_the_board_or_when_the_list_holds_the_player(int rank, bool meInList)
    {
        var (rows, _) = Shown("en-US", [("Ana", "90", false), ("Me", "80", meInList)], (rank, rank > 0));
        Assert.Equal(["# 1", "# 2"], rows.Select(row => row.rank));
    }

    /// <summary>
    /// The weekly board's rows once its reply is in, for a player named "Me" on a device of <paramref name="culture"/>:
    /// their texts, the templates they were copied from and the list's height.
    /// </summary>
    static ((string rank, string name, string score)[] rows, (string[] templates, float height) list) Shown(
        string culture, (string, string, bool)[] entries, (int rank, bool approximate) own, string? chosen = null)
    {
        using var _ = new UiCulture(culture);
        using var board = new BoardFixture { Weekly = entries, Own = own };
        // As the game's boot does.
        LanguagePack.registerPacks();
        board.World.Preferences.SetString(PreferenceKeys.Name, "Me");
        if (chosen != null) board.World.Preferences.SetString(PreferenceKeys.Language, chosen);
        board.Step();
        board.Deliver();
        return (board.Shown, ([.. board.Rows.Select(r => r.Name)], board.Content.SizeDelta.Y));
    }
}
