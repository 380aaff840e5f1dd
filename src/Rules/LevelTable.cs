namespace VorpoBalloon.Rules;

/// <summary>
/// A round's level table: it picks the entry the game info points at, draws the round's range, and after a
/// won round moves the game info on through the table.
/// </summary>
public sealed class LevelTable
{
    readonly List<Level> table = RoundSettings.LevelTable();

    /// <summary>Position of this round's level in the table.</summary>
    public int currentLevel { get; private set; }

    public IReadOnlyList<Level> levels => table;

    /// <summary>Sets up the round's level from the game info, drawing its range from <paramref name="random"/>.</summary>
    internal void initLevel(GameInfo info, RulesRandom random)
    {
        currentLevel = info.levelIndex;
        if (info.repeated == -2) info.repeated = getLevel().replayability;
        var level = getLevel();
        level.Random = random;
        level.setRanges(0);
        if (level.perfectRanges.Count == 0)
            throw new InvalidOperationException($"Level {currentLevel} has no perfect zone; its round cannot be set up.");
    }

    /// <summary>The entry at <see cref="currentLevel"/>; past the end of the table, the last entry.</summary>
    public Level getLevel()
    {
        if (currentLevel < table.Count) return table[currentLevel];
        currentLevel = table.Count - 1;
        return table[currentLevel];
    }

    internal void nextDifficulty(GameInfo info, int currentHeight)
    {
        info.repeated -= 1;
        if (info.repeated <= 0)
        {
            info.levelIndex += 1;
            if (info.levelIndex >= table.Count)
            {
                info.repeated = 2;
                return;
            }
            info.repeated = table[info.levelIndex].replayability;
        }
        var level = getLevel();
        info.level = level;
        level.nextDifficulty(currentHeight);
    }
}
