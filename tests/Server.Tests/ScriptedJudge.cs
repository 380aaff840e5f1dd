using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// A replayer whose verdict the test writes into the record: "ends:120" is a run that ends at 120,
/// "throws" makes the replay fail, anything else is malformed. A record with the suffix "#hold"
/// waits for <see cref="Release"/> (or the service's stop), which holds a worker as long as a test needs;
/// one with "#slow" takes 20 ms of the worker, as a replay that runs to its step cap would, and one with
/// "#review" ends as it says but is held for review, as a run timed beyond human hands is.
/// It notes each record it is given, in order, with the owner it was judged for.
/// </summary>
internal sealed class ScriptedJudge : IRunJudge
{
    private readonly ManualResetEventSlim released = new(false);
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Record, byte[] Owner)> judged = new();

    public int Calls => judged.Count;

    public IReadOnlyList<(string Record, byte[] Owner)> Judged => [.. judged];

    public void Release() => released.Set();

    public RunVerdict Judge(string record, int score, byte[] owner, CancellationToken cancel)
    {
        judged.Enqueue((record, owner));
        if (record.EndsWith("#hold", StringComparison.Ordinal))
        {
            released.Wait(cancel);
            record = record[..^"#hold".Length];
        }

        if (record.EndsWith("#slow", StringComparison.Ordinal))
        {
            cancel.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(20));
            record = record[..^"#slow".Length];
        }

        var held = record.EndsWith("#review", StringComparison.Ordinal);
        if (held)
        {
            record = record[..^"#review".Length];
        }

        if (record == "throws")
        {
            throw new InvalidOperationException("The replayer broke.");
        }

        return record.StartsWith("ends:", StringComparison.Ordinal) && int.TryParse(record["ends:".Length..], out var ended)
            ? new RunVerdict(ended == score, $"the run ends at {ended}", Held: held)
            : new RunVerdict(false, "malformed");
    }
}
