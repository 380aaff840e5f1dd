using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using VorpoBalloon.Host;

namespace VorpoBalloon.Replay.Tests;

/// <summary>
/// A launch plays run after run, and every run's seed comes from numbers the looks never draw from: the same
/// session, played in builds whose looks differ, gives every run the same seed, ranges, verdicts, score and record.
/// </summary>
public class SessionTests
{
    [Theory]
    [MemberData(nameof(Looks.All), MemberType = typeof(Looks))]
    public void A_change_to_the_looks_changes_no_run_of_a_session(string change)
    {
        var plain = PlaySession(null);
        var changed = PlaySession(change);

        Assert.True(plain.Count >= 3, $"the session lost {plain.Count} runs");
        Assert.Equal(plain, changed);
        // The runs are not one run three times: each draws a seed of its own.
        Assert.Equal(plain.Count, plain.Select(run => RunRecord.Decode(run.record).Record!.Seed).Distinct().Count());
    }

    [Fact]
    public void The_launch_seed_decides_the_session()
    {
        Assert.Equal(PlaySession(null, seed: 3), PlaySession(null, seed: 3));
        Assert.NotEqual(PlaySession(null, seed: 3)[1].record, PlaySession(null, seed: 4)[1].record);
    }

    /// <summary>Holds of growing length every eight seconds, each followed by a click of Restart: some launch into a range, some do not.</summary>
    static List<(int score, string record)> PlaySession(string? change, int seed = 3)
    {
        var script = string.Join(' ', Enumerable.Range(0, 14).Select(i =>
            $"press@{1 + 8 * i} release@{1 + 8 * i + 1.6 + 0.35 * (i % 5)} click:RestartButton@{7 + 8 * i}"));
        var directory = Path.Combine(Path.GetTempPath(), "vorpo-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            var runner = new GameRunner(new GameSettings { DataDirectory = directory, Seed = seed, FirstScene = Scenes.DemoSplash },
                InputScript.Parse(script), 1f / 60, new World());
            var lost = new List<(int, string)>();
            RunRecorder.Instance.Lost += (score, record) => lost.Add((score, record!));
            while (runner.World.Time < 8 * 14 + 10)
            {
                if (change != null) Looks.Change(runner.World, change);
                runner.Advance(1f / 60);
            }
            return lost;
        }
        finally
        {
            TempDirectory.Remove(directory);
        }
    }
}
