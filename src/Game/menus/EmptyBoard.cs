using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// What the leaderboard's card shows while it has no row: dots while the scores are on their way, then a friendly
/// word instead of a blank card, one for a period nobody has played yet (which asks for a round, unless the period
/// is a finished day), one for the player's own runs while there are none, and one for scores that could not be loaded.
/// </summary>
public sealed class EmptyBoard : Component
{
    public LeaderboardManager Board { get; set; } = null!;
    public GameObject Waiting { get; set; } = null!;
    public GameObject Empty { get; set; } = null!;
    public GameObject Unreachable { get; set; } = null!;
    public TextLanguageScript EmptyText { get; set; } = null!;

    protected override void Update(float dt)
    {
        var state = Board.ListingState;
        Waiting.SetActive(state == LeaderboardManager.Listing.Loading);
        Empty.SetActive(state == LeaderboardManager.Listing.Filled && !HasRows());
        // Yesterday's board cannot be played any more: it sends the player to today's instead. The player's own
        // list has no first place to take: it says where their runs will show.
        var tag = Board.OwnRuns ? "emptyMineText" : Board.DayOver ? "emptyDayOverText" : "emptyText";
        if (Empty.ActiveSelf && EmptyText.textTag != tag)
        {
            EmptyText.textTag = tag;
            EmptyText.setText();
        }
        Unreachable.SetActive(state == LeaderboardManager.Listing.Failed);
    }

    bool HasRows()
    {
        var children = Board.contentPanel.GameObject.Children;
        // The first two children are the row templates.
        for (var i = 2; i < children.Count; i++)
            if (!children[i].IsDestroyed) return true;
        return false;
    }
}
