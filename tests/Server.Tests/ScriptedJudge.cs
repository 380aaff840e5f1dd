using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// A replayer whose verdict the test writes into the record: "ends:120" is a run that ends at 120,
/// "throws" makes the replay fail, anything else is malformed. A record with the suffix "#hold"
/// waits for <see cref="Release"/> (or the service's stop), which holds a worker as long as a test needs.
/// </summary>
internal sealed class ScriptedJudge : IRunJudge
{
    private readonly ManualResetEventSlim released = new(false);
    private int calls;

    public int Calls => Volatile.Read(ref calls);

    public void Release() => released.Set();

    public RunVerdict Judge(string record, int score, CancellationToken cancel)
    {
        Interlocked.Increment(ref calls);
        if (record.EndsWith("#hold", StringComparison.Ordinal))
        {
            released.Wait(cancel);
            record = record[..^"#hold".Length];
        }

        if (record == "throws")
        {
            throw new InvalidOperationException("The replayer broke.");
        }

        return record.StartsWith("ends:", StringComparison.Ordinal) && int.TryParse(record["ends:".Length..], out var ended)
            ? new RunVerdict(ended == score, $"the run ends at {ended}")
            : new RunVerdict(false, "malformed");
    }
}
