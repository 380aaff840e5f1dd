namespace VorpoBalloon.Game.Tests.Round;

/// <summary>
/// A step of the game makes no garbage, in any phase of a round: a collection in the middle of a flight is a
/// stutter. Played by the real runner on the test's thread, so that the thread's allocation counter sees the
/// whole step. What happens once per round (the press, the launch, the verdict, the objects they show) may
/// allocate; the steps between them must not.
/// </summary>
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
    /// Starts a round (at the start button or by a tap on the end screen), inflates it through the strain
    /// near its pop and launches it to a loss, then waits on the end screen; the bytes of each phase's steady steps.
    /// </summary>
    static Dictionary<string, long> PlayLostRound(GameFixture game)
    {
        var bytes = new Dictionary<string, long>();
        if (game.World.FindObject("StartButton") is { ActiveInHierarchy: true }) game.Click("StartButton");
        else
        {
            game.Press();
            game.Step();
            game.Release();
        }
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
        // A whole round first, so that the runtime's first calls and the game's sounds, made the first time
        // they play, are behind this test and not counted in it.
        using (var warmUp = new GameFixture())
        {
            warmUp.Step(120);
            PlayLostRound(warmUp);
        }

        using var game = new GameFixture(seed: 2);
        game.Step(300);
        var idle = Allocated(game, 600);
        Assert.True(game.Hud.startButton.ActiveInHierarchy);
        // The world's own first round: the lists its steps keep grow to their size here.
        PlayLostRound(game);
        var bytes = PlayLostRound(game);
        bytes["idle"] = idle;

        Assert.Equal(new Dictionary<string, long> { ["idle"] = 0, ["pumping"] = 0, ["flying"] = 0, ["end screen"] = 0 }, bytes);
    }
}
