using VorpoBalloon.Rules;

namespace VorpoBalloon.Tests;

/// <summary>
/// How long to hold for a height, from the heights the rules' launches stop at (heights do not depend on the
/// range): shared by the test projects that must aim a launch at a round's range or perfect band.
/// </summary>
static class HoldSteps
{
    /// <summary>Steps of holding that stop the balloon at a height from <paramref name="minimum"/> up to, not including, <paramref name="maximum"/>.</summary>
    public static int Reaching(int minimum, int maximum)
    {
        for (var steps = LaunchHeights.ShortestHold; steps <= LaunchHeights.LongestHold; steps++)
            if (LaunchHeights.Of(steps) is var height && height >= minimum && height < maximum) return steps;
        throw new InvalidOperationException($"No hold stops between {minimum} and {maximum}.");
    }

    /// <summary>The longest hold that does not pop and stops outside <paramref name="minimum"/> up to <paramref name="maximum"/>: a loss after the most inflation.</summary>
    public static int LongestMissing(int minimum, int maximum)
    {
        for (var steps = LaunchHeights.LongestHold; steps >= LaunchHeights.ShortestHold; steps--)
            if (LaunchHeights.Of(steps) is var height && (height < minimum || height >= maximum)) return steps;
        throw new InvalidOperationException($"Every hold stops between {minimum} and {maximum}.");
    }
}
