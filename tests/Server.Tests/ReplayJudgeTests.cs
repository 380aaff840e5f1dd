/*
 * Feeds ReplayJudge hand-built records under small step budgets and checks which refusal its
 * verdict names when the inputs bring no loss or run past the cap.
 */
using VorpoBalloon.Game;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

public sealed class ReplayJudgeTests
{
    /// <summary>
    /// The replay stops at the smaller of lastStep + stepsAfter and maxSteps: 1 + 600 gives 601,
    /// 300 + 200 gives 500, and 300 + 100,000 is cut to the cap of 700.
    /// </summary>
    [Theory]
    [InlineData(1, 600, 10_000, 601)]
    [InlineData(300, 200, 10_000, 500)]
    [InlineData(300, 100_000, 700, 700)]
    public void ARecordThatNeverLosesIsRefusedSoonAfterItsLastInput(int lastStep, int stepsAfter, int maxSteps, int played)
    {
        var judge = new ReplayJudge(new ReplayBudget(RunRecord.MaxChars, maxSteps, stepsAfter));
        RunInput[] inputs = lastStep == 1
            ? [new(1, RunInputKind.Click, "StartButton")]
            : [new(1, RunInputKind.Click, "StartButton"), new(lastStep, RunInputKind.Press, "Controller")];

        var verdict = judge.Judge(new RunRecord(7, false, inputs).Encode(), 0, [], CancellationToken.None);

        Assert.False(verdict.Verified);
        Assert.Equal($"NoEnd: no loss within {played} steps", verdict.Detail);
    }

    [Fact]
    public void ARecordWhoseLastInputLiesPastTheCapIsRefusedWithoutAReplay()
    {
        var judge = new ReplayJudge(new ReplayBudget(RunRecord.MaxChars, 700, 600));
        // The last input, at step 5000, lies past the cap of 700, so the verdict begins with
        // TooLong rather than NoEnd.
        var record = new RunRecord(7, false, [new RunInput(1, RunInputKind.Click, "StartButton"), new RunInput(5000, RunInputKind.Press, "Controller")]);

        var verdict = judge.Judge(record.Encode(), 0, [], CancellationToken.None);

        Assert.StartsWith("TooLong:", verdict.Detail, StringComparison.Ordinal);
    }
}
