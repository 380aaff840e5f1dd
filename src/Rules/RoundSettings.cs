namespace VorpoBalloon.Rules;

/// <summary>
/// The numbers a round is played with: the balloon's limits, the world's scroll, where the height lines lie
/// and how far they reach, the scoring and the end screen's timings. The scene is built from the same numbers,
/// so what it shows is where the rules are.
/// </summary>
public static class RoundSettings
{
    /// <summary>The simulation's fixed step, in seconds.</summary>
    public const float StepDuration = 1f / 60f;

    /// <summary>Scroll distance that the progress bar maps to its full width, standing for height <see cref="FullHeight"/>.</summary>
    public const float ProgressScale = 829.1467f;
    public const float FullHeight = 1280;

    /// <summary>The height one checkpoint step stands for, and the world units it takes.</summary>
    public const int CheckPointHeightStep = 10;
    public const float CheckPointStep = ProgressScale * CheckPointHeightStep / FullHeight;

    /// <summary>A segment of the column carries two checkpoint steps.</summary>
    public const float PartSizeY = 2 * CheckPointStep;
    public const int PartCount = 4;

    /// <summary>Where a segment's checkpoints sit, lowest first: the first one of the top segment is one step above the balloon's top.</summary>
    public static ReadOnlySpan<float> CheckPointYs => [-5.62f, 0.855f];
    public const int CheckPointsPerPart = 2;

    /// <summary>
    /// How far a checkpoint's trigger box reaches up from its line. At full power the world moves 2.3 units a
    /// step, more than a thin box and the balloon can overlap, so the box reaches up behind the line: it is
    /// first touched when the line reaches the balloon, and no fast step skips it.
    /// </summary>
    public const float CheckPointReach = 4f;
    public const float LineThickness = 0.1f;

    /// <summary>The balloon rests, and flies, with its knot at this height; its box is this big around the knot.</summary>
    public const float RestY = 0.25f;
    public const float BalloonWidth = 1.0f;
    public const float BalloonHeight = 1.2f;

    /// <summary>The top of the resting balloon's box: lines touch the balloon here.</summary>
    public const float BalloonTop = RestY + 0.6f;

    /// <summary>The one-time area in the second segment that lifts an extra segment early in the first flight.</summary>
    public const int PlanSwitchPart = 1;
    public const float PlanSwitchWidth = 4f;
    public const float PlanSwitchHeight = 1.6f;

    /// <summary>Above this speed the balloon pops; also the power bar's maximum.</summary>
    public const int MaxSpeed = 60;

    /// <summary>A release at this speed or below puts the balloon back at rest.</summary>
    public const int LaunchSpeed = 8;

    /// <summary>How fast pumping raises the speed, per second: a launch's speed tells how many steps it was pumped.</summary>
    public const float InflationRate = 10;

    /// <summary>World units scrolled per unit of speed per second: full power scrolls the progress bar's length in six seconds.</summary>
    public const float Initialspeed = ProgressScale / (MaxSpeed * 6);

    public const int normalScore = 10;
    public const int perfectScoreBonus = 2;

    /// <summary>The countdown from a win to the next round, longer after a perfect win.</summary>
    public const float SecondsToRestart = 2;
    public const float PerfectExtraSeconds = 1.5f;

    /// <summary>How long the end screen must be up before a press on it counts as a tap to restart.</summary>
    public const float TapGuard = 0.4f;

    /// <summary>Ranges narrow and rise level by level; the last level repeats for ever. A fresh table each round.</summary>
    public static List<Level> LevelTable() => new()
    {
        Level(range: 200, replayability: 2, minimumRange: 100, maximumRange: 400),
        Level(range: 150, replayability: 2, minimumRange: 200, maximumRange: 450),
        Level(range: 120, replayability: 2, minimumRange: 300, maximumRange: 500),
        Level(range: 100, replayability: 3, minimumRange: 400, maximumRange: 600),
        Level(range: 80, replayability: 3, minimumRange: 500, maximumRange: 700),
    };

    static Level Level(int range, int replayability, int minimumRange, int maximumRange) =>
        new(range, replayability, minimumRange, maximumRange, false, false, true, false, false);
}
