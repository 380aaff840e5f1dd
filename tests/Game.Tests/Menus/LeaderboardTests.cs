/*
 * Covers how the leaderboard lays out, marks, clears and scrolls its rows, and how its tabs choose
 * which board to request. A test steps the fixture to start the opening request and usually
 * delivers that reply. Layout tests then call setPlayers with rows of their own, while tab tests
 * go through the scripted backend. Positions are checked against the row templates, which stay in
 * the content as its first two children.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Menus;

public sealed class LeaderboardTests
{
    /// <summary>
    /// This is the template's own height, before the screen ratio is applied.
    /// </summary>
    static float RowHeight(BoardFixture board) => board.Board.row.GetComponent<RectTransform>()!.SizeDelta.Y;

    /// <summary>
    /// Half the width gives a ratio of 2: the row distance is divided by it, while the row height
    /// is multiplied by it.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 2f)]
    public void The_row_step_follows_the_screen_width_so_rows_keep_their_place_on_the_card(int width, int height, float ratio)
    {
        var rowDistance = LeaderboardScene.RowDistance / ratio;
        using var board = new BoardFixture(width, height);
        board.Step();
        board.Deliver();
        Assert.Equal((ratio, rowDistance, RowHeight(board) * ratio), (board.Board.ratio, board.Board.rowDistance, board.Board.rowHeight));

        board.Board.setPlayers(BoardFixture.Users(("A", "30", false), ("B", "20", false)));
        var rows = board.Rows;
        // The step is measured on the screen, so on half the pixels the rows sit as they do on the full screen.
        Assert.Equal(rowDistance, BoardFixture.ScreenCentre(rows[0]).Y - BoardFixture.ScreenCentre(rows[1]).Y, 3);
        // The same gap read in layout units does not change with the screen, while the check above
        // reads it in screen pixels.
        Assert.Equal(LeaderboardScene.RowDistance, BoardFixture.Y(rows[0]) - BoardFixture.Y(rows[1]), 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(25)]
    public void The_card_ends_with_its_rows_and_a_row_beyond_it_is_neither_drawn_nor_pressed(int entries)
    {
        using var board = new BoardFixture();
        board.Step();
        board.Deliver();
        board.Board.setPlayers(BoardFixture.Users(Enumerable.Range(1, entries).Select(i => ("P" + i, NumberText.Of(1000 - i), false)).ToArray()));
        board.Step();

        var card = board.World.FindObject("Card")!.GetComponent<RectTransform>()!.ScreenRect;
        var back = board.World.FindObject("BackButton")!.GetComponent<RectTransform>()!.ScreenRect;
        // Y grows upwards, so the card's Y is its bottom edge and must lie above the button's top
        // edge.
        Assert.True(card.Y > back.YMax, "The card reaches down to the back button.");
        if (entries == 0) Assert.True(card.Height >= board.World.FindObject("EmptyNotice")!.GetComponent<RectTransform>()!.ScreenRect.Height);
        foreach (var row in board.Rows)
        {
            var r = row.GetComponent<RectTransform>()!.ScreenRect;
            // A row counts as inside only when the whole of it is. One cut by the card's edge must
            // have both its image and its text switched off.
            var inside = r.Y >= card.Y && r.YMax <= card.YMax;
            Assert.Equal(inside, row.GetComponent<UIImage>()!.IsActiveAndEnabled);
            Assert.Equal(inside, row.Find("Score")!.GetComponent<UIText>()!.IsActiveAndEnabled);
        }
        var drawn = board.Rows.Count(r => r.GetComponent<UIImage>()!.IsActiveAndEnabled);
        // A short board's card is as tall as its rows, with no empty panel below them; a long one fills the room and scrolls.
        Assert.Equal(Math.Min(entries, 12), drawn);
        // Three entries, for example, make a card of three row steps plus 40.
        if (entries is > 0 and <= 12) Assert.Equal(entries * LeaderboardScene.RowDistance + 40, card.Height, 1);

        if (entries <= 12) return;
        // Scrolled to the end, the last rows come in and the first go.
        board.World.FindObject("Card")!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0;
        board.Step();
        Assert.True(board.Rows[^1].GetComponent<UIImage>()!.IsActiveAndEnabled);
        Assert.False(board.Rows[0].GetComponent<UIImage>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void Three_entries_with_the_players_own_second_become_three_rows_one_step_apart_the_middle_one_highlighted()
    {
        using var board = new BoardFixture();
        board.Step();
        board.Deliver();
        board.Board.setPlayers(BoardFixture.Users(("Ana", "90", false), ("Me", "60", true), ("Bo", "30", false)));

        var rows = board.Rows;
        Assert.Equal(["Row", "MyRow", "Row"], rows.Select(r => r.Name));
        Assert.All(rows, r => Assert.True(r.ActiveInHierarchy));
        var templates = new[] { board.Board.row, board.Board.myRow, board.Board.row };
        // Each row starts from the place of its own template and drops one step per rank. The
        // player's row is therefore measured from myRow, not from row.
        for (var i = 0; i < 3; i++) Assert.Equal(BoardFixture.Y(templates[i]) - i * LeaderboardScene.RowDistance, BoardFixture.Y(rows[i]), 3);
        Assert.Equal([("# 1", "Ana", "90"), ("# 2", "Me", "60"), ("# 3", "Bo", "30")], board.Shown);
        Assert.Equal(3 * LeaderboardScene.RowDistance, board.Content.SizeDelta.Y, 3);
        Assert.False(board.Board.row.ActiveSelf);
    }

    [Fact]
    public void Only_rows_whose_score_the_backend_verified_show_the_seal_on_either_template()
    {
        using var board = new BoardFixture();
        board.Step();
        board.Deliver();
        board.Board.setPlayers(
        [
            new LeaderboardUser { name = "Ana", score = "90", verified = true },
            new LeaderboardUser { name = "Me", score = "60", isCurrentUser = true, verified = true },
            new LeaderboardUser { name = "Bo", score = "30" },
            new LeaderboardUser { name = "Cy", score = "20", verified = true },
        ]);

        Assert.Equal([true, true, false, true], board.Rows.Select(r => r.GetComponent<RowTemplate>()!.VerifiedSeal.ActiveInHierarchy));
        // Each seal must hang on its own row. A copied row still pointing at the template's seal
        // would pass or fail the check above for the wrong reason.
        Assert.All(board.Rows, r => Assert.Same(r, r.GetComponent<RowTemplate>()!.VerifiedSeal.Parent));
    }

    [Fact]
    public void One_entry_grows_the_list_by_a_row_and_no_entries_leave_it_as_it_was()
    {
        using var board = new BoardFixture();
        board.Step();
        board.Deliver();
        board.Board.setPlayers(BoardFixture.Users(("Solo", "12", false)));
        Assert.Equal([("# 1", "Solo", "12")], board.Shown);
        Assert.Equal(RowHeight(board), board.Content.SizeDelta.Y, 3);

        // The template is switched on by hand so that the last check proves setPlayers hides it
        // even when given an empty list.
        board.Board.row.SetActive(true);
        board.Board.setPlayers([]);
        // Solo's row is still there, so setPlayers does not clear old rows. That happens on a tab
        // change.
        Assert.Single(board.Rows);
        Assert.Equal(RowHeight(board), board.Content.SizeDelta.Y, 3);
        Assert.False(board.Board.row.ActiveSelf);
    }

    [Fact]
    public void The_screen_opens_on_the_weekly_board_with_the_weekly_tab_selected()
    {
        // The two boards hold different names, so showing the wrong one cannot go unnoticed.
        using var board = new BoardFixture { Weekly = [("Wendy", "70", false), ("Me", "40", true)], AllTime = [("Tom", "900", false)] };
        board.Step();
        board.Deliver();
        Assert.Equal([("# 1", "Wendy", "70"), ("# 2", "Me", "40")], board.Shown);
        Assert.Equal((true, false), (board.Board.weekly.active, board.Board.allTime.active));
        // Opening the screen sends one request only; the all-time board is not fetched ahead.
        var request = Assert.Single(board.Backend.Requests);
        Assert.Equal("/api/v1/score/getTopByMode", request.Path);
        Assert.EndsWith("&mode=single_player&type=weekly&location=world&limit=25", request.Body);
    }

    [Fact]
    public void Switching_tabs_while_the_first_reply_is_pending_shows_only_the_second_board()
    {
        using var board = new BoardFixture { Weekly = [("Wendy", "70", false)], AllTime = [("Tom", "900", false), ("Me", "500", true)] };
        // Must come before the first step, which sends the weekly request, or the reply would not
        // be held back.
        board.Backend.Hold();
        board.Step();
        var weekly = Assert.Single(ServerComponent.Instance.loadingItems);
        board.Click("AllTimeTab");
        // The click itself completes the pending weekly item and takes it off the loading list,
        // with no step in between.
        Assert.True(weekly.completed);
        Assert.DoesNotContain(weekly, ServerComponent.Instance.loadingItems);
        board.Backend.Release();
        board.Deliver();
        // Both replies are free to arrive now. Wendy must not appear among the rows, whichever
        // comes first.
        board.Step(3);

        Assert.Equal([("# 1", "Tom", "900"), ("# 2", "Me", "500")], board.Shown);
        Assert.Equal((false, true), (board.Board.weekly.active, board.Board.allTime.active));
        Assert.Contains(board.Backend.Requests, r => r.Body.Contains("type=total"));
    }

    [Fact]
    public void A_tab_change_clears_the_rows_keeps_the_templates_and_scrolls_back_to_the_top()
    {
        using var board = new BoardFixture();
        board.Step();
        board.Deliver();
        // Thirty rows are more than the card can show, so there is something to scroll.
        board.Board.setPlayers(BoardFixture.Users(Enumerable.Range(1, 30).Select(i => ("P" + i, (100 - i).ToString(), false)).ToArray()));
        var scroll = board.World.FindComponent<ScrollRect>()!;
        var card = scroll.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        board.World.Input.PointerDown(0, card);
        // Dragging up by 120 moves the content up by as much, which brings later rows into view.
        board.World.Input.PointerMove(0, card + new Vector2(0, 120));
        board.World.Input.PointerUp(0, card + new Vector2(0, 120));
        board.Step();
        Assert.Equal(120f, board.Content.AnchoredPosition.Y, 3);
        Assert.True(scroll.VerticalNormalizedPosition < 1);

        // Weekly is already selected, so this also shows that clicking the current tab again
        // clears the list. The scroll position returns at once, and the rows are checked after a
        // step.
        board.Click("WeeklyTab");
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        board.Step();
        Assert.Empty(board.Rows);
        Assert.Equal(["Row", "MyRow"], board.Content.GameObject.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_failed_request_leaves_the_list_empty()
    {
        using var board = new BoardFixture();
        // Set before the first step, because that step already sends the request this reply
        // answers.
        board.Backend.Reply = _ => new Backend.ScriptedReply(500, """{"message":"down"}""");
        board.Step();
        board.Deliver();
        Assert.Empty(board.Rows);
    }

    /// <summary>
    /// The third case clicks one tab twice, which must not switch it off. The fourth goes back to a
    /// tab it has already left.
    /// </summary>
    [Theory]
    [InlineData(new[] { "AllTimeTab" }, "AllTimeTab")]
    [InlineData(new[] { "AllTimeTab", "WeeklyTab" }, "WeeklyTab")]
    [InlineData(new[] { "AllTimeTab", "AllTimeTab" }, "AllTimeTab")]
    [InlineData(new[] { "WeeklyTab", "AllTimeTab", "WeeklyTab" }, "WeeklyTab")]
    public void Clicking_tabs_leaves_exactly_the_last_clicked_one_selected(string[] clicks, string selected)
    {
        using var board = new BoardFixture();
        board.Step();
        foreach (var tab in clicks) board.Click(tab);
        var group = board.World.FindComponent<RadioGroup>()!;
        Assert.Equal([selected], group.radioButtons.Where(b => b.active).Select(b => b.GameObject.Name));
        // The flag and the visible marker are checked apart, since one could change without the
        // other.
        Assert.Equal([selected], group.radioButtons.Where(b => b.activeImage.ActiveSelf).Select(b => b.GameObject.Name));
    }

    [Fact]
    public void A_right_to_left_name_shows_shaped_and_is_shaped_again_only_for_a_new_name()
    {
        using var board = new BoardFixture();
        board.Step();
        board.Deliver();
        board.Board.setPlayers(BoardFixture.Users(("علي", "5", false)));
        var row = board.Rows[0].GetComponent<RowTemplate>()!;
        var label = row.userName.GameObject.GetComponent<UIText>()!;
        // The three letters are replaced by their joined forms and put in reverse order, so that
        // text drawn from left to right reads correctly.
        Assert.Equal("\uFEF2\uFEE0\uFECB", label.Text);
        // This marker text shows whether the label is written again: the same name must leave it
        // alone, and a new name must replace it.
        label.Text = "drawn";
        row.setInfo(1, "علي", "5");
        Assert.Equal("drawn", label.Text);
        row.setInfo(1, "שלום", "5");
        // Hebrew letters do not join, so this name is only reversed.
        Assert.Equal("םולש", label.Text);
    }
}
