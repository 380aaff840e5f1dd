using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using VorpoBalloon.Host;

namespace VorpoBalloon.Replay.Tests;

/// <summary>
/// Plays a record's inputs in a whole launch of the game (the real runner, the splash, files in a folder of its
/// own), each at its step of the run: what the game itself makes of a record, to hold a replay against.
/// </summary>
static class RecordDriver
{
    /// <summary>The game's outcome: the lost score and how many inputs were given before the loss; none without a loss.</summary>
    /// <param name="looks">Called before every frame: a change to how the game looks and sounds, which must change no outcome.</param>
    public static (int score, int inputsUsed)? Play(RunRecord record, int maxSteps, Action<World>? looks = null)
    {
        var directory = Path.Combine(Path.GetTempPath(), "vorpo-replay-driver-" + Guid.NewGuid().ToString("N"));
        try
        {
            var runner = new GameRunner(new GameSettings { DataDirectory = directory, Seed = 99, FirstScene = Scenes.DemoSplash }, world: new World());
            var recorder = RunRecorder.Instance;
            recorder.GivenSeed = record.Seed;
            if (record.StartsAtOnce) VorpoBalloonGame.Run.Leave(nextStartsAtOnce: true);
            int? lost = null;
            var left = false;
            recorder.Lost += (score, _) => lost = score;
            recorder.Left += () => left = true;
            var next = 0;
            for (var frames = 0; frames < maxSteps + 10 && lost == null && !left && (!recorder.Running || recorder.Steps < maxSteps); frames++)
            {
                if (recorder.Running)
                    while (next < record.Inputs.Count && record.Inputs[next].Step == recorder.Steps + 1)
                    {
                        var input = record.Inputs[next++];
                        switch (input.Kind)
                        {
                            case RunInputKind.Press: runner.World.Input.PressArea(input.Target); break;
                            case RunInputKind.Release: runner.World.Input.ReleaseArea(input.Target); break;
                            default: runner.World.Input.Click(input.Target); break;
                        }
                    }
                looks?.Invoke(runner.World);
                runner.Advance(World.StepDuration);
            }
            return lost is { } s ? (s, next) : null;
        }
        finally
        {
            TempDirectory.Remove(directory);
        }
    }
}
