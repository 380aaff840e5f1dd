using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// What the leaderboard's card shows while it has no row: dots while the scores are on their way, then a friendly
/// word instead of a blank card, one for a period nobody has played yet (which asks for a round, unless the period
/// is a finished day) and one for scores that could not be loaded.
/// </summary>
public sealed class EmptyBoard : Component
{
    public LeaderboardManager board = null!;
    public GameObject waiting = null!;
    public GameObject empty = null!;
    public GameObject unreachable = null!;
    public TextLanguageScript emptyText = null!;

    protected override void Update(float dt)
    {
        var state = board.listing;
        waiting.SetActive(state == LeaderboardManager.Listing.Loading);
        empty.SetActive(state == LeaderboardManager.Listing.Filled && !hasRows());
        // Yesterday's board cannot be played any more: it sends the player to today's instead.
        var tag = board.dayOver ? "emptyDayOverText" : "emptyText";
        if (empty.ActiveSelf && emptyText.textTag != tag)
        {
            emptyText.textTag = tag;
            emptyText.setText();
        }
        unreachable.SetActive(state == LeaderboardManager.Listing.Failed);
    }

    bool hasRows()
    {
        var children = board.contentPanel.GameObject.Children;
        // The first two children are the row templates.
        for (var i = 2; i < children.Count; i++)
            if (!children[i].IsDestroyed) return true;
        return false;
    }
}
