/*
 * Plays the game through GameRunner with a script of timed presses, a seed and a fixed frame time,
 * and judges it mostly by its log. Run builds the world, gathers the log lines and owns a data
 * directory that it deletes at the end. RunFrames counts frames, while RunUntil counts game time,
 * so that runs with different frame times cover the same span. HeightProbe watches the height
 * where the log is not enough.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Round;

/// <summary>Whole launches driven as the command line drives them: a script of presses on a fixed frame time.</summary>
public class ScriptedRunTests
{
    sealed class Run : IDisposable
    {
        /// <summary>
        /// A new directory for each run, so that nothing saved by one run can change the log of
        /// another.
        /// </summary>
        readonly string directory = Path.Combine(Path.GetTempPath(), "vorpo-run-" + Guid.NewGuid().ToString("N"));

        public Run(string script, int seed = 1, float frame = 0.0166667f)
        {
            var world = new VorpoBalloon.Engine.World();
            // Attached before the runner is built, so that lines written while it starts are
            // caught too. The prefix lets a test search for errors among the plain lines.
            world.Log.Written += (level, line) => Lines.Add((level == LogLevel.Error ? "ERROR " : "") + line);
            Runner = new GameRunner(new GameSettings { DataDirectory = directory, Seed = seed, FirstScene = Scenes.DemoSplash }, InputScript.Parse(script), frame, world);
        }

        public GameRunner Runner { get; }
        public List<string> Lines { get; } = new();

        /// <summary>Runs frames of the run's frame duration until <paramref name="seconds"/> of game time have passed.</summary>
        public void RunUntil(double seconds)
        {
            while (Runner.World.Time + 1e-9 < seconds) Runner.RunFrames(1);
        }

        public void Dispose()
        {
            // A directory that is missing or still in use raises an IOException; it is ignored so
            // that the clean-up cannot fail a test.
            try
            {
                Directory.Delete(directory, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Writes down every height the round reaches, step by step, across scene loads.</summary>
    sealed class HeightProbe : Component
    {
        public List<int> Heights { get; } = new();

        protected override void Update(float dt)
        {
            // Only a change of height is written down, so a balloon at rest adds nothing. Frames
            // without a manager are passed over.
            if (GameManager.Instance is { } game && (Heights.Count == 0 || Heights[^1] != game.currentHeight)) Heights.Add(game.currentHeight);
        }
    }

    [Fact]
    public void A_two_second_pump_launches_at_about_20_and_lands_about_4_seconds_later()
    {
        // At 60 frames a second the release at 2.5 s falls on frame 150, so after 149 frames the
        // balloon must still be held.
        using var run = new Run("press@0.5 release@2.5");
        run.Runner.RunFrames(149);
        Assert.DoesNotContain("balloon launched", run.Lines);

        run.Runner.RunFrames(1);
        // The launch speed is logged on the line just before this one. An index over 0 proves both
        // that the launch was logged and that there is a line before it.
        var launch = run.Lines.IndexOf("balloon launched");
        Assert.True(launch > 0);
        Assert.InRange(float.Parse(run.Lines[launch - 1], System.Globalization.CultureInfo.InvariantCulture), 19.9f, 20.1f);

        // Counted from the launch, 235 frames are about 3.9 s and 245 about 4.1 s, so the landing
        // is pinned between them.
        run.Runner.RunFrames(235);
        Assert.NotNull(GameManager.Instance);
        Assert.True(GameManager.Instance!.isPlaying);
        run.Runner.RunFrames(10);
        Assert.False(GameManager.Instance.isPlaying);
        Assert.Contains(run.Lines, l => l is "Lost" or "won" or "won perfectly");
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void Holding_on_pops_the_balloon_and_asks_for_a_retry()
    {
        // The script has no release. 480 frames are 8 s, so the hold lasts up to 7.5 s and ends in
        // the pop.
        using var run = new Run("press@0.5");
        run.Runner.RunFrames(480);

        var hud = GameManager.Instance!.canvas;
        Assert.Equal("Retry", hud.endGameText.Text);
        // The button says it, so the message gives way to it.
        Assert.Equal("Retry", hud.restartButton.GetComponentInChildren<UIText>()!.Text);
        Assert.True(hud.restartButton.ActiveInHierarchy && !hud.endGameText.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain("balloon launched", run.Lines);
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_log()
    {
        // Each call builds a whole new run with the same seed, so the second shares neither world
        // nor saved data with the first.
        string[] Play()
        {
            using var run = new Run("press@0.5 release@4.5", seed: 7);
            run.Runner.RunFrames(1500);
            return run.Lines.ToArray();
        }

        var first = Play();
        Assert.Contains(first, l => l is "Lost" or "won" or "won perfectly");
        Assert.Equal(first, Play());
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    [InlineData(0.0333333f)]
    [InlineData(0.0166667f)]
    [InlineData(1f / 144f)]
    public void A_full_power_flight_touches_every_checkpoint_at_any_frame_rate(float frame)
    {
        // The pump lasts 5.8 s, which gives the flight enough speed to pass 1000.
        using var run = new Run("press@0.5 release@6.3", frame: frame);
        var probe = new GameObject("HeightProbe").AddComponent<HeightProbe>();
        // Without this a scene load would destroy the probe along with the scene's own objects.
        run.Runner.World.DontDestroyOnLoad(probe.GameObject);

        run.RunUntil(25);

        Assert.True(probe.Heights[^1] >= 1000, $"the flight stopped at {probe.Heights[^1]}");
        // Each height is paired with the one after it. A long frame that jumped from 100 to 120
        // would give a pair 20 apart and fail, as would a fall back to 0.
        Assert.All(probe.Heights.Zip(probe.Heights.Skip(1)), pair => Assert.Equal(pair.First + 10, pair.Second));
    }

    [Fact]
    public void The_same_script_gives_the_same_log_at_any_frame_rate()
    {
        string[] Play(float frame)
        {
            using var run = new Run("press@0.5 release@6.3", frame: frame);
            // Bounded by game time, since 25 s are about 1500 frames at 60 a second but only 250
            // at 0.1 s.
            run.RunUntil(25);
            return run.Lines.ToArray();
        }

        var atSixty = Play(0.0166667f);
        Assert.Contains(atSixty, l => l is "Lost" or "won" or "won perfectly");
        // The whole logs are compared, so a logged number that depends on the frame time breaks
        // this test as surely as a different verdict.
        Assert.Equal(atSixty, Play(0.0333333f));
        Assert.Equal(atSixty, Play(0.1f));
    }
}
