namespace VorpoBalloon.Rules;

/// <summary>
/// What carries a run from one round to the next: the level position, the repeat counter, the run score,
/// the multiplier, and whether the next round starts at once. It lasts as long as its game, never stored.
/// </summary>
public sealed class GameInfo
{
    /// <summary>The level record last advanced by a won round; no rule reads it.</summary>
    public Level? level { get; internal set; }

    /// <summary>Position in the level table of the level to play next; may run past the table's end.</summary>
    public int levelIndex { get; internal set; }

    /// <summary>Won rounds still to play at this level; −2 until taken from the table.</summary>
    public int repeated { get; internal set; } = -2;

    public int score { get; internal set; }
    public int scoreMultiplayer { get; internal set; } = 1;

    /// <summary>When set, the next round starts at once instead of waiting for the start button.</summary>
    public bool continueGame { get; internal set; }

    /// <summary>All back to the values of a fresh launch.</summary>
    internal void reset()
    {
        level = null;
        levelIndex = 0;
        repeated = -2;
        score = 0;
        scoreMultiplayer = 1;
        continueGame = false;
    }
}
