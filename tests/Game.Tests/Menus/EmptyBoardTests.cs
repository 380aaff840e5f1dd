/*
 * Checks which of three notices a leaderboard card shows: waiting, empty or unreachable. Most
 * tests drive a lone board: Step moves frames on, which starts the request and updates the card,
 * and Deliver hands over the reply, so the state in between can be read as well. The notices are
 * compared as one tuple with the listing state beside it where a load fails. The last test runs a
 * whole game instead, because it follows the empty notice's wording from tab to tab in four
 * languages.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;

namespace VorpoBalloon.Game.Tests.Menus;

public sealed class EmptyBoardTests
{
    /// <summary>
    /// Reading all three together means that a test expecting one notice also proves the other two
    /// hidden. With rows on the card, all three are false.
    /// </summary>
    static (bool waiting, bool empty, bool unreachable) Notices(BoardFixture board) =>
        (Shown(board, "Waiting"), Shown(board, "EmptyNotice"), Shown(board, "UnreachableNotice"));

    /// <summary>
    /// A notice under an inactive parent counts as hidden too. A name that finds nothing throws
    /// here, so a renamed object cannot pass as a hidden notice.
    /// </summary>
    static bool Shown(BoardFixture board, string name) => board.World.FindObject(name)!.ActiveInHierarchy;

    [Fact]
    public void While_the_scores_are_on_their_way_the_card_shows_dots_then_a_period_without_entries_invites_to_play()
    {
        using var board = new BoardFixture();
        board.Step();
        Assert.Equal((true, false, false), Notices(board));

        board.Deliver();
        board.Step();
        Assert.Empty(board.Rows);
        Assert.Equal((false, true, false), Notices(board));
    }

    [Fact]
    public void Entries_leave_the_card_to_the_rows_and_a_tab_with_none_brings_the_invitation_back()
    {
        using var board = new BoardFixture { Weekly = [("Ana", "90", false)] };
        board.Step();
        board.Deliver();
        board.Step();
        Assert.Single(board.Rows);
        Assert.Equal((false, false, false), Notices(board));

        // Only Weekly was given entries, so this tab's reply is empty. Before it arrives the card
        // must go back to waiting, not straight to the invitation.
        board.Click("AllTimeTab");
        board.Step();
        Assert.Equal((true, false, false), Notices(board));
        board.Deliver();
        board.Step();
        Assert.Empty(board.Rows);
        Assert.Equal((false, true, false), Notices(board));
    }

    /// <summary>
    /// The first case fails by its status although the body is valid JSON, the second by its body
    /// although the status is 200. Both must end as Failed, not as an empty board.
    /// </summary>
    [Theory]
    [InlineData(500, """{"message":"Database unavailable"}""")]
    [InlineData(200, "not json")]
    public void A_refused_or_unreadable_reply_says_the_scores_could_not_be_loaded(int status, string body)
    {
        using var board = new BoardFixture();
        board.Backend.Reply = _ => new ScriptedReply(status, body);
        board.Step();
        board.Deliver();
        board.Step();

        Assert.Empty(board.Rows);
        Assert.Equal(LeaderboardManager.Listing.Failed, board.Board.ListingState);
        Assert.Equal((false, false, true), Notices(board));
    }

    [Fact]
    public void A_backend_that_never_answers_is_given_up_on_after_the_account_flows_wait_and_a_tab_change_starts_the_wait_again()
    {
        using var board = new BoardFixture { AllTime = [("Ana", "90", false)] };
        board.Backend.Hold();
        board.Step();
        // Seconds divided by the frame length gives frames, here stopping one second short of the
        // deadline.
        board.Step((int)((Deadline.Seconds - 1) / InFlight.Dt));
        Assert.Equal((true, false, false), Notices(board));

        board.Click("AllTimeTab");
        // Two more seconds put the first request one second past its deadline. The card still
        // waits, which shows that the tab change began a new count.
        board.Step((int)(2 / InFlight.Dt));
        Assert.Equal((true, false, false), Notices(board));
        board.Step((int)(Deadline.Seconds / InFlight.Dt));
        Assert.Equal(LeaderboardManager.Listing.Failed, board.Board.ListingState);
        Assert.Equal((false, false, true), Notices(board));

        // The answer that comes after the board gave up fills nothing.
        board.Backend.Release();
        // The released answer travels in real time, which steps do not advance, hence the sleep.
        // AllTime holds Ana, so a late fill would show up as a row.
        Thread.Sleep(200);
        board.Step(3);
        Assert.Empty(board.Rows);
    }

    [Theory]
    [InlineData("en-GB", "You have no runs yet.\nPlay one and it shows here!")]
    [InlineData("fr-FR", "Pas encore de partie jouée.\nJouez, elle apparaîtra ici !")]
    [InlineData("es-ES", "Aún no tienes partidas.\n¡Juega una y aparecerá aquí!")]
    [InlineData("de-DE", "Du hast noch keine Läufe.\nSpiel einen, er steht hier!")]
    public void A_device_without_runs_says_so_on_My_runs_and_a_board_of_the_backends_still_asks_to_be_the_first(string culture, string ownLine)
    {
        using var _ = new UiCulture(culture);
        using var game = new GameFixture();
        game.Step();
        game.Click("LeaderboardButton");
        game.Step(2);
        var board = game.World.FindComponent<LeaderboardManager>()!;
        string Line() => game.World.FindObject("EmptyNotice")!.FindPath("Text")!.GetComponent<UIText>()!.Text;
        bool EmptyShown() => game.World.FindObject("EmptyNotice")!.ActiveInHierarchy;

        game.Click("AllTimeTab");
        game.Step();
        // An empty list is handed straight to the board, so the test need not wait for a backend
        // reply.
        board.setPlayers([]);
        game.Step(2);
        Assert.True(EmptyShown());
        // Kept for comparison after the visit to My runs, so the test needs no fixed copy of the
        // invitation in each language.
        var invitation = Line();

        game.Click("MyRunsTab");
        game.Step(2);
        Assert.True(EmptyShown());
        Assert.Equal(ownLine, Line());

        game.Click("WeeklyTab");
        game.Step();
        board.setPlayers([]);
        game.Step(2);
        Assert.Equal(invitation, Line());
        Assert.NotEqual(ownLine, invitation);
    }
}
