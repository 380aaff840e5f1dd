using VorpoBalloon.Rules;

namespace VorpoBalloon.Tests;

/// <summary>
/// How long to hold for a height, found by playing the rules alone (heights do not depend on the range):
/// shared by the test projects that must aim a launch at a round's range or perfect band.
/// </summary>
static class HoldSteps
{
    /// <summary>Each hold from the shortest that launches to the longest that does not pop, with the height it stops at.</summary>
    static readonly Lazy<(int steps, int height)[]> table = new(() =>
        Enumerable.Range(49, 360 - 49).Select(steps => (steps, HeightOf(steps))).ToArray());

    /// <summary>Steps of holding that stop the balloon at a height from <paramref name="minimum"/> up to, not including, <paramref name="maximum"/>.</summary>
    public static int Reaching(int minimum, int maximum)
    {
        foreach (var (steps, height) in table.Value)
            if (height >= minimum && height < maximum) return steps;
        throw new InvalidOperationException($"No hold stops between {minimum} and {maximum}.");
    }

    /// <summary>The longest hold that does not pop and stops outside <paramref name="minimum"/> up to <paramref name="maximum"/>: a loss after the most inflation.</summary>
    public static int LongestMissing(int minimum, int maximum)
    {
        foreach (var (steps, height) in table.Value.Reverse())
            if (height < minimum || height >= maximum) return steps;
        throw new InvalidOperationException($"Every hold stops between {minimum} and {maximum}.");
    }

    static int HeightOf(int steps)
    {
        var run = new Run();
        run.info.continueGame = true;
        run.beginRun(0, default);
        var round = run.beginRound();
        round.setUp();
        run.press(RunRecord.ControllerArea);
        for (var i = 0; i < steps; i++) run.step();
        run.release(RunRecord.ControllerArea);
        for (var i = 0; i < 5000 && round.isPlaying; i++) run.step();
        return round.currentHeight;
    }
}
