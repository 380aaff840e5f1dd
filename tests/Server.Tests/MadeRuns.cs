using System.Security.Cryptography;
using System.Text;

namespace VorpoBalloon.Server;

/// <summary>
/// Runs made with the rules themselves for an account's token: every round pumped to a height inside its
/// perfect band, then a round lost. Under another account's ranges such a run comes out otherwise, save by a
/// chance far smaller than a test could ever meet.
/// </summary>
internal static class MadeRuns
{
    public static RecordedRun Perfect(string token, int rounds) => Play(11, SHA256.HashData(Encoding.UTF8.GetBytes(token)), null, rounds, 2);

    /// <summary>
    /// The daily run of <paramref name="day"/> on its <paramref name="seed"/>, the same for everyone: each press
    /// comes <paramref name="lead"/> steps after the pump shows, which changes the record but not the play.
    /// </summary>
    public static RecordedRun Daily(DateOnly day, int seed, int rounds, int lead = 2) => Play(seed, [], day, rounds, lead);

    private static RecordedRun Play(int seed, byte[] owner, DateOnly? day, int rounds, int lead)
    {
        var run = new Run();
        run.BeginRun(new RunRecord(seed, true, [], day), owner);
        var inputs = new List<RunInput>();
        Round round = null!;
        var planned = false;
        long pressAt = 0, releaseAt = 0;
        var won = 0;
        for (var step = 1L; step < 100_000; step++)
        {
            if (step == 1 || run.NextRoundDue)
            {
                round = run.BeginRound();
                round.SetUp();
                planned = false;
            }
            if (!planned && round.ControlsShown)
            {
                planned = true;
                pressAt = step + lead;
                releaseAt = pressAt + (won < rounds ? HoldIntoBand(round.levels.getLevel()) : 49);
            }
            if (step == pressAt)
            {
                inputs.Add(new RunInput(step, RunInputKind.Press, RunRecord.ControllerArea));
                run.Press(RunRecord.ControllerArea);
            }
            if (step == releaseAt)
            {
                inputs.Add(new RunInput(step, RunInputKind.Release, RunRecord.ControllerArea));
                run.Release(RunRecord.ControllerArea);
            }
            var playing = round.isPlaying;
            run.Step();
            if (run.Lost) return new RecordedRun(new RunRecord(seed, true, inputs, day).Encode(), run.LostScore);
            if (playing && round.Verdict == RoundVerdict.Perfect) won++;
        }
        throw new InvalidOperationException("The made run was never lost.");
    }

    /// <summary>A hold that stops strictly inside the level's first perfect band.</summary>
    private static int HoldIntoBand(Level level) =>
        HoldSteps.Reaching(level.perfectRanges[0] + 1, level.perfectRanges[0] + level.range / 5);
}
