using System.Text.Json.Nodes;
using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using VorpoBalloon.Host;
using VorpoBalloon.Tests;

namespace VorpoBalloon.Server;

/// <summary>A lost run's record and the score the game posted with it.</summary>
internal sealed record RecordedRun(string Record, int Score);

/// <summary>
/// Plays runs of the real game headless, the way the desktop host does, with a player whose presses and holds
/// come from a seeded random source, and keeps what the game would send with each lost score. The device holds
/// the account's token, so its runs are bound to that account as a player's are (an empty token: no account).
/// </summary>
internal static class PlayedRuns
{
    public static RecordedRun Play(int seed, string token)
    {
        var folder = Directory.CreateTempSubdirectory("vorpo-played-run-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "preferences.json"),
                new JsonObject { ["playerToken"] = new JsonObject { ["type"] = "Text", ["value"] = token } }.ToJsonString());
            var runner = new GameRunner(new GameSettings { DataDirectory = folder.FullName, Seed = seed, FirstScene = Scenes.Game });
            var world = runner.World;
            RecordedRun? lost = null;
            RunRecorder.Instance.Lost += (score, record) =>
                lost = new RecordedRun(record ?? throw new InvalidOperationException("The run was lost without a whole record."), score);
            var player = new Random(seed);
            for (var round = 0; round < 500 && lost is null; round++)
            {
                runner.RunFrames(player.Next(1, 90));
                if (world.FindObject("StartButton") is { ActiveInHierarchy: true } start)
                {
                    world.Input.Click(start.GetComponent<Button>()!);
                    runner.RunFrames(player.Next(1, 30));
                }

                // From a short tap to a hold long enough to pop the balloon; then the flight and the countdown.
                world.Input.HoldKeyDown();
                runner.RunFrames(player.Next(10, 360));
                world.Input.HoldKeyUp();
                for (var wait = 0; wait < 900 && lost is null; wait++)
                {
                    runner.Advance(GameRunner.StepDuration);
                }
            }

            return lost ?? throw new InvalidOperationException($"The run of seed {seed} was never lost.");
        }
        finally
        {
            TempDirectory.Remove(folder.FullName);
        }
    }
}
