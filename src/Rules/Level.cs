namespace VorpoBalloon.Rules;

/// <summary>
/// One entry of the level table: how wide the target range is, where it may lie and which fifths of it are
/// "perfect". Every round plays on a fresh copy of the table, so what a round changes here lasts one round.
/// </summary>
public sealed class Level
{
    // General
    public int range;
    public int replayability;
    int replayabilityCounter;
    public List<int> perfectRanges = new();
    public List<bool> perfectZones = new();

    // Minimum Range
    public int minimumRange;
    public int minimumRequired;

    // Maximum Range
    public int maximumRange;
    public int maximumRequired;

    /// <summary>The numbers this level's ranges are drawn from: the run's, once its table is in a round.</summary>
    public RulesRandom random = new();

    /// <summary>Draws this round's range and perfect bands, starting from <paramref name="currentHeight"/>.</summary>
    public void setRanges(int currentHeight)
    {
        perfectRanges.Clear();
        var n = (maximumRange - range) / 10;
        var k = n > 0 ? random.Range(0, n) : 0;
        minimumRequired = currentHeight + minimumRange + 10 * k;
        maximumRequired = minimumRequired + range;
        for (var i = 0; i < perfectZones.Count; i++)
            if (perfectZones[i]) perfectRanges.Add(minimumRequired + i * (range / 5));
    }

    /// <summary>Whether <paramref name="height"/> lies strictly inside one of the perfect bands.</summary>
    public bool checkPerfect(int height)
    {
        foreach (var start in perfectRanges)
            if (start < height && height < start + range / 5) return true;
        return false;
    }

    /// <summary>Narrows this round's copy of the range when its counter runs out; the height is not used.</summary>
    public void nextDifficulty(int currentHeight)
    {
        replayabilityCounter -= 1;
        if (replayabilityCounter > 0) return;
        if (range <= 100) return;
        range -= 100;
        replayabilityCounter = replayability;
    }
}
