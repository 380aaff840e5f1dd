using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using VorpoBalloon.Host;

namespace VorpoBalloon.Replay.Tests;

/// <summary>
/// A run played in the game as a launch plays it (the real runner, frames of one duration, files in a folder of
/// its own), by a player of random habits who reacts to the screen between frames: it pumps for a height it
/// aims at (learning as it goes how hold time turns into height), taps short, over-pumps until the balloon
/// pops and restarts, stops a flight with a quick tap, presses during the countdown, uses the hold key or
/// touches on the sky, and, after a few rounds, plays to lose. The loss gives the game's score and record.
/// </summary>
sealed record PlayedRun(int Seed, float Frame, int Score, string? Record, int Rounds, int Pops, int Perfects, int Wins)
{
    static readonly Vector2 Sky = new(540, 1750);

    /// <param name="script">Scripted play instead of the random player; the run must be lost within ten minutes.</param>
    /// <param name="loss">Which lost run of the launch to give: the first, or a later one of a script.</param>
    public static PlayedRun Play(int seed, float frame, string? script = null, int loss = 1)
    {
        var directory = Path.Combine(Path.GetTempPath(), "vorpo-replay-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var world = new World();
            var runner = new GameRunner(new GameSettings { DataDirectory = directory, Seed = seed, FirstScene = Scenes.DemoSplash },
                script == null ? null : InputScript.Parse(script), frame, world);
            return new Player(runner, new Random(seed), script == null).Play(seed, frame, loss);
        }
        finally
        {
            TempDirectory.Remove(directory);
        }
    }

    sealed class Player(GameRunner runner, Random random, bool acts)
    {
        readonly World world = runner.World;
        readonly List<(double at, Action act)> plans = new();
        // Height over the square of the launch speed, as learned from the rounds played.
        double heightPerSpeedSquared = 1280.0 / (60 * 60);
        GameManager? plannedFor;
        GameManager? endSeen;
        int rounds, pops, perfects, wins;
        int roundsToPlay;
        bool touching;
        float launchSpeed;

        public PlayedRun Play(int seed, float frame, int loss)
        {
            (int score, string? record)? lost = null;
            var losses = 0;
            roundsToPlay = random.Next(1, 6);
            RunRecorder.Instance.Lost += (score, record) =>
            {
                if (++losses == loss) lost = (score, record);
            };
            world.Log.Written += (_, line) =>
            {
                if (line == "won perfectly") perfects++;
                if (line is "won" or "won perfectly") wins++;
            };
            // A run that has not been lost by then is a fault of the player or the script.
            var limit = acts ? 7200 : 600;
            while (lost == null && world.Time < limit)
            {
                runner.Advance(frame);
                if (acts) Act();
            }
            if (lost == null) throw new InvalidOperationException($"The run of seed {seed} at {frame} s frames was never lost.");
            return new PlayedRun(seed, frame, lost.Value.score, lost.Value.record, rounds, pops, perfects, wins);
        }

        void Act()
        {
            var now = world.Time;
            for (var i = 0; i < plans.Count; i++)
            {
                if (plans[i].at > now) continue;
                var act = plans[i].act;
                plans.RemoveAt(i--);
                act();
            }
            if (GameManager.Instance is not { } game || plans.Count > 0) return;
            if (world.FindObject("StartButton") is { ActiveInHierarchy: true })
            {
                Later(0.05 + random.NextDouble(), () => world.Input.Click("StartButton"));
                return;
            }
            if (game.balloon.launched && launchSpeed == 0) launchSpeed = game.balloon.speed;
            if (!game.isPlaying)
            {
                if (endSeen != game) Ended(game);
                endSeen = game;
                return;
            }
            if (game.balloon.launched)
            {
                // Now and then a quick tap in flight: it stops a slow balloon where it is.
                if (random.NextDouble() < 0.004) Tap(0.02 + random.NextDouble() * 0.1);
                return;
            }
            if (plannedFor == game) return;
            plannedFor = game;
            rounds++;
            launchSpeed = 0;
            PlanRound(game);
        }

        void PlanRound(GameManager game)
        {
            var level = game.levelManager.getLevel();
            var choice = random.NextDouble();
            var wait = 0.1 + random.NextDouble() * 0.8;
            if (choice < 0.1)
            {
                // A tap too short to launch, then a round planned afresh.
                Later(wait, () => Press());
                Later(wait + 0.05 + random.NextDouble() * 0.6, () =>
                {
                    Release();
                    plannedFor = null;
                    rounds--;
                });
                return;
            }
            if (choice < 0.2)
            {
                // Pumped past the top: the balloon pops, and the round is played again.
                Later(wait, () => Press());
                Later(wait + 6.3 + random.NextDouble(), () => Release());
                return;
            }
            double target;
            if (rounds > roundsToPlay) target = random.Next(2) == 0 ? 60 : level.maximumRequired + 150;
            else if (random.NextDouble() < 0.4 && level.perfectRanges.Count > 0) target = level.perfectRanges[0] + level.range / 10.0;
            else target = level.minimumRequired + level.range * (0.2 + 0.6 * random.NextDouble());
            var speed = Math.Clamp(Math.Sqrt(target / heightPerSpeedSquared), 9, 59.5);
            var hold = speed / 10 + (random.NextDouble() - 0.5) * 0.06;
            Later(wait, () => Press());
            Later(wait + hold, () => Release());
        }

        void Ended(GameManager game)
        {
            if (launchSpeed > 8 && game.currentHeight > 0)
                heightPerSpeedSquared = 0.7 * heightPerSpeedSquared + 0.3 * game.currentHeight / (launchSpeed * launchSpeed);
            launchSpeed = 0;
            if (game.canvas.startRestartTimer)
            {
                // A win's countdown reloads the scene; a tap meanwhile changes nothing.
                if (random.NextDouble() < 0.3) Later(random.NextDouble(), () => Tap(0.1));
                return;
            }
            if (game.canvas.endGameText.Text == "Retry")
            {
                pops++;
                Later(0.2 + random.NextDouble(), () => world.Input.Click("RestartButton"));
            }
        }

        void Tap(double seconds)
        {
            Press();
            Later(seconds, Release);
        }

        // Half the presses come from the hold key, half from a touch on the sky; a release matches its press.
        void Press()
        {
            touching = random.Next(2) == 0;
            if (touching) world.Input.PointerDown(0, Sky);
            else world.Input.HoldKeyDown();
        }

        void Release()
        {
            if (touching) world.Input.PointerUp(0, Sky);
            else world.Input.HoldKeyUp();
        }

        void Later(double seconds, Action act) => plans.Add((world.Time + seconds, act));
    }
}
