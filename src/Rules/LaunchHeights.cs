namespace VorpoBalloon.Rules;

/// <summary>
/// The height a launch stops at, by how many steps the balloon was pumped before the release, when nothing
/// stops the flight sooner. A round's flight does not depend on its range or on the rounds before it (every
/// round lays its column out afresh and starts at rest), so each hold is played once, in a fresh round.
/// </summary>
public static class LaunchHeights
{
    /// <summary>By hold in steps: the height its flight stops at, 0 for a hold too short to launch; up to the longest that does not pop.</summary>
    static readonly Lazy<int[]> heights = new(Play);

    /// <summary>The shortest hold that launches.</summary>
    public static int ShortestHold => Array.FindIndex(heights.Value, height => height > 0);

    /// <summary>The longest hold that launches rather than pops.</summary>
    public static int LongestHold => heights.Value.Length - 1;

    /// <summary>The height a flight after a hold of <paramref name="steps"/> stops at; 0 for a hold that does not launch or pops.</summary>
    public static int Of(int steps) => steps >= 0 && steps < heights.Value.Length ? heights.Value[steps] : 0;

    static int[] Play()
    {
        var found = new List<int>();
        for (var steps = 0; HeightOf(steps) is { } height; steps++) found.Add(height);
        return [.. found];
    }

    /// <summary>Pumps a fresh round for <paramref name="steps"/> and lets go: the height it stops at (0 without a launch), none once it pops.</summary>
    static int? HeightOf(int steps)
    {
        var run = new Run();
        run.Info.continueGame = true;
        run.BeginRun(0, default);
        var round = run.BeginRound();
        round.SetUp();
        run.Press(RunRecord.ControllerArea);
        for (var i = 0; i < steps && !round.Popped; i++) run.Step();
        if (round.Popped) return null;
        run.Release(RunRecord.ControllerArea);
        // Too slow, the balloon goes back to rest; too fast, it bursts in the next step.
        if (!round.Flying) return round.speed > RoundSettings.LaunchSpeed ? null : 0;
        while (round.isPlaying) run.Step();
        return round.currentHeight;
    }
}
