using StackExchange.Redis;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Ranking;

/// <summary>
/// The Redis keys of one board. Each name carries the database's identity, so a Redis shared by
/// services on different databases never mixes their boards, and the same hash tag ("{…}"), so that
/// on a Redis Cluster a board's keys share a slot and one script may touch them together.
/// </summary>
internal sealed class BoardKeys
{
    public BoardKeys(string prefix, RankIndexMark mark, Board board)
    {
        Mark = mark;
        Name = (board.Ranked == RankedScores.Verified ? "verified:" : "all:") + board.Mode + ":" + board.Period;
        var tag = "{" + mark.Identity + ":" + Name + "}";
        Live = prefix + "board:" + tag;
        Shadow = prefix + "board:" + tag + ":next";
        Retired = prefix + "board:" + tag + ":old";
        Lease = prefix + "rebuilding:" + tag;
        CheckLease = prefix + "checking:" + tag;
        WholeMark = "r" + mark.Generation.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The database's identity and generation the keys were made for.</summary>
    public RankIndexMark Mark { get; }

    /// <summary>The board as it is for the log.</summary>
    public string Name { get; }

    /// <summary>The set in service.</summary>
    public RedisKey Live { get; }

    /// <summary>The set a rebuild fills beside the live one, then renames over it.</summary>
    public RedisKey Shadow { get; }

    /// <summary>Where the live set steps aside during the swap, to be freed in the background.</summary>
    public RedisKey Retired { get; }

    /// <summary>Held by the instance that rebuilds the board.</summary>
    public RedisKey Lease { get; }

    /// <summary>Held by the instance that compares the board with the database, for one interval.</summary>
    public RedisKey CheckLease { get; }

    /// <summary>The member that makes a set whole for this generation of the database's boards.</summary>
    public RedisValue WholeMark { get; }
}
