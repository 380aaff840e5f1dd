namespace VorpoBalloon.Rules;

/// <summary>
/// One entry of the level table: how wide the target range is, where it may lie and which fifths of it are
/// "perfect". Every round plays on a fresh copy of the table, so what a round changes here lasts one round.
/// </summary>
public sealed class Level
{
    internal Level(int range, int replayability, int minimumRange, int maximumRange, params bool[] perfectZones)
    {
        this.range = range;
        this.replayability = replayability;
        this.minimumRange = minimumRange;
        this.maximumRange = maximumRange;
        zones = perfectZones;
        perfectRanges = bands.AsReadOnly();
    }

    // General
    public int range { get; private set; }
    public int replayability { get; }
    int replayabilityCounter;
    readonly List<int> bands = new();
    readonly bool[] zones;

    /// <summary>Start heights of this round's perfect bands.</summary>
    public IReadOnlyList<int> perfectRanges { get; }

    /// <summary>Which fifths of the range, lowest first, are perfect.</summary>
    public ReadOnlySpan<bool> perfectZones => zones;

    // Minimum Range
    public int minimumRange { get; }
    public int minimumRequired { get; private set; }

    // Maximum Range
    public int maximumRange { get; }
    public int maximumRequired { get; private set; }

    /// <summary>The numbers this level's ranges are drawn from: the run's, once its table is in a round.</summary>
    internal RulesRandom Random { get; set; } = new();

    /// <summary>Draws this round's range and perfect bands, starting from <paramref name="currentHeight"/>.</summary>
    internal void setRanges(int currentHeight)
    {
        bands.Clear();
        var n = (maximumRange - range) / 10;
        var k = n > 0 ? Random.Range(0, n) : 0;
        minimumRequired = currentHeight + minimumRange + 10 * k;
        maximumRequired = minimumRequired + range;
        for (var i = 0; i < zones.Length; i++)
            if (zones[i]) bands.Add(minimumRequired + i * (range / 5));
    }

    /// <summary>Whether <paramref name="height"/> lies strictly inside one of the perfect bands.</summary>
    public bool checkPerfect(int height)
    {
        foreach (var start in bands)
            if (start < height && height < start + range / 5) return true;
        return false;
    }

    /// <summary>Narrows this round's copy of the range when its counter runs out; the height is not used.</summary>
    internal void nextDifficulty(int currentHeight)
    {
        replayabilityCounter -= 1;
        if (replayabilityCounter > 0) return;
        if (range <= 100) return;
        range -= 100;
        replayabilityCounter = replayability;
    }
}
