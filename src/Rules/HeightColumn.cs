namespace VorpoBalloon.Rules;

/// <summary>
/// The world's column of segments, the checkpoints they carry and the heights those stand for. While the
/// balloon flies the column moves down past it; whenever the balloon leaves a segment's area the lowest
/// segment is lifted above the top and its checkpoints take the next heights, and a checkpoint whose box first
/// meets the balloon's makes its height the round's current height. Heights are counted, not measured: they
/// follow from where the boxes meet, computed as the world's boxes are, so the scene that shows this column
/// sees its lines touch the balloon at the very step the height changes.
/// </summary>
public sealed class HeightColumn
{
    const int PartCount = RoundSettings.PartCount;
    const int PerPart = RoundSettings.CheckPointsPerPart;
    const float S = RoundSettings.PartSizeY;
    // The checkpoint box's centre above its line, as the box is offset from the line it belongs to.
    const float CheckPointBoxOffset = RoundSettings.CheckPointReach / 2 - RoundSettings.LineThickness;

    /// <summary>Each segment's y, by segment number (0 to 3, as built).</summary>
    readonly float[] partY = new float[PartCount];

    /// <summary>The segments from the top of the column down: order[0] is the top.</summary>
    readonly int[] order = new int[PartCount];

    readonly CheckPointState[] points = new CheckPointState[PartCount * PerPart];
    readonly bool[] partTouching = new bool[PartCount];
    readonly bool[] pointOverlaps = new bool[PartCount * PerPart];
    readonly bool[] partOverlaps = new bool[PartCount];
    bool planSwitchShown;
    bool planSwitchTouching;
    /// <summary>Set when something moved or appeared since the boxes were last met.</summary>
    bool changed;

    /// <summary>The height given to the most recently labelled checkpoint.</summary>
    public int lastCheckPointHeight { get; private set; }

    struct CheckPointState
    {
        public float LocalY { get; set; }
        public int height { get; set; }
        public bool passed { get; set; }
        public bool Shown { get; set; }
        public bool Settled { get; set; }
        public bool Touching { get; set; }
    }

    /// <summary>Segment <paramref name="part"/>'s y.</summary>
    public float PartY(int part) => partY[part];

    /// <summary>The segment at place <paramref name="index"/> from the top.</summary>
    public int PartAt(int index) => order[index];

    /// <summary>Checkpoint <paramref name="index"/> (lowest first) of segment <paramref name="part"/>.</summary>
    public int Height(int part, int index) => points[part * PerPart + index].height;

    public bool Passed(int part, int index) => points[part * PerPart + index].passed;

    public bool Shown(int part, int index) => points[part * PerPart + index].Shown;

    /// <summary>The checkpoint's line, in world y.</summary>
    public float LineY(int part, int index) => partY[part] + 1f * points[part * PerPart + index].LocalY;

    public bool PlanSwitchShown => planSwitchShown;

    /// <summary>
    /// Stacks the segments downward from one segment height above the origin and labels the top one; the lower
    /// segments' checkpoints stay hidden until their segment is lifted to the top.
    /// </summary>
    internal void Layout(Round round)
    {
        lastCheckPointHeight = 0;
        planSwitchShown = true;
        planSwitchTouching = false;
        var ys = RoundSettings.CheckPointYs;
        for (var part = 0; part < PartCount; part++)
        {
            order[part] = part;
            partTouching[part] = false;
            for (var i = 0; i < PerPart; i++)
                points[part * PerPart + i] = new CheckPointState { LocalY = ys[i], Shown = part == 0 };
        }
        for (var i = 0; i < PartCount; i++)
        {
            partY[i] = S - S * i;
            if (i == 0) resetCheckPoints(round, order[0]);
        }
        changed = true;
    }

    /// <summary>Lifts the lowest segment to one segment height above the top and labels it with the next heights.</summary>
    internal void loopParts(Round round)
    {
        var lowest = order[PartCount - 1];
        partY[lowest] = partY[order[1]] + 2 * S;
        for (var i = PartCount - 1; i > 0; i--) order[i] = order[i - 1];
        order[0] = lowest;
        resetCheckPoints(round, lowest);
    }

    /// <summary>Gives every checkpoint of the segment the next height, shows it and clears its pass.</summary>
    internal void resetCheckPoints(Round round, int part)
    {
        for (var i = 0; i < PerPart; i++)
        {
            ref var point = ref points[part * PerPart + i];
            lastCheckPointHeight += RoundSettings.CheckPointHeightStep;
            point.height = lastCheckPointHeight;
            point.Shown = true;
            // A checkpoint settles on its line the first time it is shown, as the segment stands then: the
            // round trip through world space leaves the last bit of its place as the world's boxes have it.
            if (!point.Settled)
            {
                point.Settled = true;
                var worldY = partY[part] + 1f * point.LocalY;
                point.LocalY = (worldY - partY[part]) / 1f;
            }
            point.passed = false;
        }
        changed = true;
        round.Listener?.Placed(part);
    }

    /// <summary>The whole column moves down by <paramref name="distance"/>.</summary>
    internal void Scroll(float distance)
    {
        if (distance == 0) return;
        for (var part = 0; part < PartCount; part++) partY[part] -= distance;
        changed = true;
    }

    /// <summary>The balloon moved, so its box meets others anew.</summary>
    internal void BalloonMoved() => changed = true;

    /// <summary>
    /// Where the balloon's box now meets the others: a segment or the plan switch that it leaves lifts the
    /// lowest segment (a segment only while the round is played), then each checkpoint that it newly meets is
    /// passed, in the order the world keeps them.
    /// </summary>
    internal void MeetBalloon(Round round, float balloonY)
    {
        if (!changed) return;
        changed = false;
        var (bottom, top) = Box(balloonY, RoundSettings.BalloonHeight);
        for (var part = 0; part < PartCount; part++)
        {
            var (low, high) = Box(partY[part], S);
            partOverlaps[part] = low < top && bottom < high;
            for (var i = 0; i < PerPart; i++)
            {
                var index = part * PerPart + i;
                if (!points[index].Shown)
                {
                    pointOverlaps[index] = false;
                    continue;
                }
                var (lineLow, lineHigh) = Box(LineY(part, i) + CheckPointBoxOffset * 1f, RoundSettings.CheckPointReach);
                pointOverlaps[index] = lineLow < top && bottom < lineHigh;
            }
        }
        var planSwitchOverlaps = false;
        if (planSwitchShown)
        {
            var (low, high) = Box(partY[RoundSettings.PlanSwitchPart] + 1f * RoundSettings.RestY, RoundSettings.PlanSwitchHeight);
            planSwitchOverlaps = low < top && bottom < high;
        }

        // Leaving comes first; what the lifts move is met on the next step.
        for (var part = 0; part < PartCount; part++)
        {
            var left = partTouching[part] && !partOverlaps[part];
            partTouching[part] = partOverlaps[part];
            if (left && round.isPlaying) loopParts(round);
        }
        if (planSwitchTouching && !planSwitchOverlaps)
        {
            planSwitchShown = false;
            loopParts(round);
        }
        planSwitchTouching = planSwitchOverlaps;

        for (var index = 0; index < points.Length; index++)
        {
            ref var point = ref points[index];
            var entered = pointOverlaps[index] && !point.Touching;
            point.Touching = pointOverlaps[index];
            if (!entered || point.passed) continue;
            point.passed = true;
            round.Reach(point.height);
        }
    }

    /// <summary>A box's bottom and top, as the world computes them from its centre and height.</summary>
    static (float bottom, float top) Box(float centreY, float height)
    {
        var h = MathF.Abs(height * 1f);
        var bottom = centreY + 0f * 1f - h / 2;
        return (bottom, bottom + h);
    }
}
