/*
 * Plays a press and a release through GameRunner and checks that a release near the moment of
 * bursting ends in either a launch or a pop. Run owns the temporary data directory and the
 * collected log, and the tests read both the outcome and the speed at release from those lines.
 * AssertPopped then lets the game run on to show that nothing moves any more. Time only passes
 * when RunUntil is called, so each test must run past its release before it checks anything.
 */
using System.Globalization;
using VorpoBalloon.Engine;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Round;

/// <summary>
/// A release that lands in the step where the over-inflated balloon bursts: the step has one outcome, the
/// pop, and a popped balloon stops the world. Played as the command line plays it, at several frame lengths.
/// </summary>
public class ReleaseAtThePopTests
{
    /// <summary>
    /// This is 29.5 sixtieths of a second, midway between two steps, so a small rounding error in
    /// the frame times cannot move the press into a neighbouring step.
    /// </summary>
    const double PressAt = 0.491667;

    sealed class Run : IDisposable
    {
        readonly string directory = Path.Combine(Path.GetTempPath(), "vorpo-pop-" + Guid.NewGuid().ToString("N"));

        public Run(double releaseAt, float frame)
        {
            var world = new VorpoBalloon.Engine.World();
            world.Log.Written += (_, line) => Lines.Add(line);
            // The invariant culture keeps the decimal point in the script text on machines that
            // write a comma.
            var script = string.Create(CultureInfo.InvariantCulture, $"press@{PressAt} release@{releaseAt}");
            Runner = new GameRunner(new GameSettings { DataDirectory = directory, Seed = 1, FirstScene = Scenes.DemoSplash }, InputScript.Parse(script), frame, world);
        }

        public GameRunner Runner { get; }
        public List<string> Lines { get; } = new();
        public GameManager Game => GameManager.Instance!;

        public void RunUntil(double seconds)
        {
            while (Runner.World.Time + 1e-9 < seconds) Runner.RunFrames(1);
        }

        /// <summary>The speed the release found, as the round controller logged it; none if no release reached it.</summary>
        public float? ReleaseSpeed()
        {
            // The speed is logged as a bare number, so the last line that parses as one is taken.
            var line = Lines.LastOrDefault(l => float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
            return line == null ? null : float.Parse(line, CultureInfo.InvariantCulture);
        }

        public void Dispose()
        {
            try
            {
                // A directory that cannot be removed must not fail a test that has already passed.
                Directory.Delete(directory, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void A_release_in_the_step_the_speed_passes_the_maximum_pops_and_the_world_stands_still()
    {
        using var run = new Run(6.491667, 0.016666668f);
        run.RunUntil(7);

        // With no release logged the speed is null and this comparison is false, so the assertion
        // also proves that the release reached the controller.
        Assert.True(run.ReleaseSpeed() > 60, "the release must land in the step that begins above the maximum");
        AssertPopped(run);
    }

    /// <summary>
    /// Five frame lengths times nine release moments give 45 cases, from 4 sixtieths of a second
    /// before the pop to 4 after it.
    /// </summary>
    public static TheoryData<float, int> Neighbours()
    {
        var data = new TheoryData<float, int>();
        foreach (var frame in new[] { 0.016666668f, 0.0166667f, 1f / 30, 0.05f, 0.1f })
            for (var step = -4; step <= 4; step++)
                data.Add(frame, step);
        return data;
    }

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void Around_the_pop_every_release_gives_exactly_one_outcome(float frame, int stepsFromThePop)
    {
        var releaseAt = 6.491667 + stepsFromThePop / 60.0;
        using var run = new Run(releaseAt, frame);
        // The extra second leaves time for the balloon to burst or fly before the outcome is read.
        run.RunUntil(releaseAt + 1);

        var launched = run.Lines.Contains("balloon launched");
        var popped = run.Game.balloon.GameObject.IsDestroyed;
        Assert.True(launched != popped, $"launched {launched}, popped {popped}");
        if (popped)
        {
            // The check is written as a negation because the speed is null when the balloon burst
            // before the release; null <= 60 is false, so that case passes too.
            Assert.False(run.ReleaseSpeed() <= 60, "a release at or below the maximum launches");
            AssertPopped(run);
        }
        else
        {
            Assert.True(run.ReleaseSpeed() <= 60);
            Assert.True(run.Game.isPlaying);
            Assert.True(run.Game.balloon.launched);
        }
    }

    static void AssertPopped(Run run)
    {
        var game = run.Game;
        Assert.True(game.balloon.GameObject.IsDestroyed);
        Assert.DoesNotContain("balloon launched", run.Lines);
        Assert.False(game.launched);
        Assert.False(game.balloon.launched);
        Assert.Equal("Retry", game.canvas.endGameText.Text);

        // ToArray takes a copy of the heights now; a lazy query would read the later positions and
        // compare them with themselves.
        var column = game.partsManager.parts.Select(p => p.Position.Y).ToArray();
        var pump = game.pump.GameObject.Position;
        // World time still advances after a pop, or this loop would not end; only the objects
        // stand still.
        run.RunUntil(run.Runner.World.Time + 2);
        Assert.Equal(column, game.partsManager.parts.Select(p => p.Position.Y).ToArray());
        Assert.Equal(pump, game.pump.GameObject.Position);
    }
}
