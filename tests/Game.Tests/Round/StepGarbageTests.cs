namespace VorpoBalloon.Game.Tests.Round;

/// <summary>
/// A step of the game makes no garbage, in any phase of a round: a collection in the middle of a flight is a
/// stutter. Played by the real runner on the test's thread, so that the thread's allocation counter sees the
/// whole step. What happens once per round (the press, the launch, the verdict, the objects they show) may
/// allocate; the steps between them must not.
/// </summary>
/// <remarks>
/// Measured alone, after the tests that run in parallel: beside them, this thread's count has now and then
/// grown by a few kilobytes (always under the collector's 8 KB allocation quantum, never when the test runs by
/// itself), which is not the step's garbage.
/// </remarks>
[Collection(nameof(StepGarbageTests))]
public class StepGarbageTests
{
    /// <summary>Bytes the test's thread allocated over <paramref name="frames"/> steps.</summary>
    static long Allocated(GameFixture game, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Starts a round at the start button, inflates it through the strain near its pop and launches it to a loss,
    /// then waits on the end screen; the bytes of each phase's steady steps.
    /// </summary>
    static Dictionary<string, long> PlayLostRound(GameFixture game)
    {
        var bytes = new Dictionary<string, long>();
        game.Click("StartButton");
        game.Step(3);
        var level = game.Game.levelManager.getLevel();
        var hold = HoldSteps.LongestMissing(level.minimumRequired, level.maximumRequired);
        game.Press();
        game.Step(3);
        bytes["pumping"] = Allocated(game, hold - 3);
        game.Release();
        game.Step(3);
        long flying = 0;
        while (true)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            // The step that gives the verdict shows it (and keeps the lost run): it is no steady step of the flight.
            if (!game.Game.isPlaying) break;
            flying += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        bytes["flying"] = flying;
        Assert.Equal("tap to restart", game.Hud.endGameText.Text);
        // The end screen's menu starts in the step after the verdict.
        game.Step(10);
        bytes["end screen"] = Allocated(game, 600);
        return bytes;
    }

    [Fact]
    public void The_steps_of_every_phase_of_a_round_allocate_nothing()
    {
        using var game = new GameFixture();
        game.Step(120);
        // A whole round first: the runtime's first calls, the sounds made the first time they play and the
        // lists the world's steps keep, which grow to their size in its first round, are not counted.
        PlayLostRound(game);
        game.Click("HomeButton");
        game.Step(300);
        Assert.True(game.Hud.startButton.ActiveInHierarchy);

        var bytes = new Dictionary<string, long> { ["idle"] = Allocated(game, 600) };
        foreach (var (phase, allocated) in PlayLostRound(game)) bytes[phase] = allocated;

        Assert.Equal(new Dictionary<string, long> { ["idle"] = 0, ["pumping"] = 0, ["flying"] = 0, ["end screen"] = 0 }, bytes);
    }
}

/// <summary>The collection that runs <see cref="StepGarbageTests"/> with nothing else of this process beside it.</summary>
[CollectionDefinition(nameof(StepGarbageTests), DisableParallelization = true)]
public sealed class StepGarbageAlone;
