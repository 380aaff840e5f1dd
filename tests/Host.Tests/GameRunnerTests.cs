/*
 * Tests how GameRunner turns frames of varying length into fixed steps of a sixtieth of a second,
 * and in which step scripted or live input arrives. Each test builds a ProbeRun with a script or
 * null and a frame duration, then calls RunFrames or feeds durations to Advance by hand. Input is
 * recorded with the number of the step that heard it, counting from 1. A scripted run also clicks
 * a shown start button by itself, so some tests filter clicks out.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Game;

namespace VorpoBalloon.Host.Tests;

public class GameRunnerTests
{
    const float Step = GameRunner.StepDuration;

    public static TheoryData<float, string, long> EventsAndTheStepsTheyName()
    {
        // An event lands in the step numbered time * 60, rounded up, and in step 1 for time 0:
        // 0.25 gives 15, while 0.26 gives 15.6 and so 16. Each script is paired with each frame
        // length, since the frame rate must not matter.
        var data = new TheoryData<float, string, long>();
        foreach (var frame in new[] { 1f / 60f, 0.0166667f, 0.0333333f, 0.1f, 0.25f, 1f / 144f })
        {
            data.Add(frame, "press@0", 1);
            data.Add(frame, "press@0.25", 15);
            data.Add(frame, "press@0.26", 16);
            data.Add(frame, "press@0.3", 18);
            // 0.7 s is a hair off every float sum of steps: the event still belongs to the step that ends there.
            data.Add(frame, "press@0.7", 42);
            data.Add(frame, "press@1.0", 60);
            data.Add(frame, "press@3.5", 210);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EventsAndTheStepsTheyName))]
    public void AnEventReachesTheStepThatEndsAtOrAfterItsTimeWhateverTheFrameRate(float frame, string script, long step)
    {
        using var run = new ProbeRun(script, frame);

        // Even at 1/144 s, 1200 frames last over 8 seconds, well past the latest event at 3.5.
        run.Runner.RunFrames(1200);

        Assert.Equal([step], run.FramesOf("press"));
    }

    /// <summary>
    /// The count is the frame's time divided by the step, with a part step left waiting: 0.05 s
    /// gives 3 steps, 1/120 s gives none yet.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(1f / 120f, 0)]
    [InlineData(0.05f, 3)]
    // A stall runs at most a sixth of a second of steps and drops the rest.
    [InlineData(1f, GameRunner.MaxStepsPerFrame)]
    public void AFrameRunsTheStepsThatAreDue(float frame, int steps)
    {
        using var run = new ProbeRun(null, frame);

        Assert.Equal(steps, run.Runner.Advance(frame));
        Assert.Equal(steps, run.World.FrameCount);
        Assert.Equal(steps * (double)Step, run.World.Time, 6);
    }

    [Fact]
    public void ShortFramesAddUpToTheirSteps()
    {
        using var run = new ProbeRun(null, 1f / 144f);

        // These 144 frames make one second, so 60 steps. Each frame is shorter than a step, so the
        // runner has to carry the remainder over.
        var ran = Enumerable.Range(0, 144).Select(_ => run.Runner.Advance(1f / 144f)).ToArray();

        Assert.Equal(60, ran.Sum());
        Assert.All(ran, n => Assert.InRange(n, 0, 1));
    }

    [Fact]
    public void AStallSlowsTheGameDownAndLaterFramesRunAtTheUsualRate()
    {
        using var run = new ProbeRun(null, 1f / 60f);

        run.Runner.Advance(5f);
        var afterStall = run.World.FrameCount;
        run.Runner.Advance(0.1f);

        // Had the rest of the 5 seconds been kept, the 0.1 s frame would run more than its own 6
        // steps.
        Assert.Equal(GameRunner.MaxStepsPerFrame, afterStall);
        Assert.Equal(afterStall + 6, run.World.FrameCount);
    }

    [Fact]
    public void APlayersInputLandsInTheNextStep()
    {
        using var run = new ProbeRun(null, 1f / 120f);
        run.Runner.Advance(Step);

        // The key goes down after step 1. Half a step runs nothing, so the press is heard when the
        // second half completes step 2.
        run.World.Input.HoldKeyDown();
        run.Runner.Advance(Step / 2);
        Assert.Empty(run.Heard);
        run.Runner.Advance(Step / 2);

        Assert.Equal([("press", 2L)], run.Heard);
    }

    [Fact]
    public void PressAndReleaseAreTheHoldControl()
    {
        using var run = new ProbeRun("press@1.0 release@3.5", 1f / 60f);

        run.Runner.RunFrames(240);

        Assert.Equal([("press", 60L), ("release", 210L)], run.Heard.Where(h => !h.What.StartsWith("click")));
    }

    [Fact]
    public void EventsDueInOneStepKeepTheirOrderAndAReleaseOfThatStepsPressWaitsForTheNextStep()
    {
        using var run = new ProbeRun("press@0.005 release@0.01 press@0.015", 0.25f);

        run.Runner.RunFrames(1);

        // All three are due in step 1, which ends at about 0.0167 s. The release waits for step 2,
        // so the press lasts one step, and the second press follows it there rather than
        // overtaking it.
        Assert.Equal([("press", 1L), ("release", 2L), ("press", 2L)], run.Heard.Where(h => !h.What.StartsWith("click")));
    }

    [Fact]
    public void AClickReachesTheStepItIsDueInAfterThatStepsFirstFrameSteps()
    {
        using var run = new ProbeRun("click:StartButton@0 click:OtherButton@0.5", 0.25f);

        run.Runner.RunFrames(8);

        // Like a tap, a click is handled inside its step, so a scene's first-step set-up cannot undo it.
        Assert.Equal([1L], run.FramesOf("click:StartButton"));
        Assert.Equal([30L], run.FramesOf("click:OtherButton"));
    }

    [Fact]
    public void AScriptedRunClicksTheStartButtonOnItsFirstStep()
    {
        using var run = new ProbeRun("press@1", 0.25f);

        run.Runner.RunFrames(8);

        // The script names no click; the one in step 1 is the runner's own.
        Assert.Equal([("click:StartButton", 1L), ("press", 60L)], run.Heard);
    }

    [Fact]
    public void AScriptThatClicksTheStartButtonItselfGetsNoImplicitClick()
    {
        using var run = new ProbeRun("click:StartButton@1", 0.25f);

        run.Runner.RunFrames(8);

        Assert.Equal([60L], run.FramesOf("click:StartButton"));
    }

    [Fact]
    public void ARunWithoutAScriptLeavesTheStartButtonToThePlayer()
    {
        using var run = new ProbeRun(null, 0.25f);

        run.Runner.RunFrames(8);

        Assert.Empty(run.Heard);
    }

    [Theory]
    [InlineData(false, true)]   // in the scene but hidden
    [InlineData(true, false)]   // not in the scene at all
    public void WithoutAShownStartButtonNoClickIsMadeAndNoneIsMissed(bool shown, bool inScene)
    {
        using var run = new ProbeRun("press@1", 0.25f, startButtonShown: shown, withStartButton: inScene);

        run.Runner.RunFrames(8);

        // A hidden or absent start button is passed over silently, unlike a click named in a
        // script, which logs an error when it finds no button.
        Assert.Equal([("press", 60L)], run.Heard);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheImplicitClickComesWhenTheStartButtonIsFirstShownAndOnlyThen()
    {
        // The press at 9 s is not reached in these 9 steps; it is there because a run without a
        // script makes no implicit click.
        using var run = new ProbeRun("press@9", 0.25f, startButtonShown: false);

        for (var i = 0; i < 3; i++) run.Runner.Advance(Step);
        Assert.Empty(run.FramesOf("click:StartButton"));
        run.StartButton!.SetActive(true);
        run.Runner.Advance(Step);
        run.Runner.Advance(Step);
        run.StartButton.SetActive(false);
        run.Runner.Advance(Step);
        run.StartButton.SetActive(true);
        for (var i = 0; i < 3; i++) run.Runner.Advance(Step);

        // Shown after step 3, it is clicked in step 4, as a player would tap it once the game shows it; once only.
        Assert.Equal([4L], run.FramesOf("click:StartButton"));
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("NotAButton")]
    public void ClickingWhatIsNoButtonLogsAnErrorAndTheRunGoesOn(string name)
    {
        using var run = new ProbeRun($"click:{name}@0.5 press@1", 0.25f);

        run.Runner.RunFrames(8);

        Assert.Equal($"Input script: no button '{name}' to click at 0.5 s.", Assert.Single(run.Errors));
        Assert.Equal([60L], run.FramesOf("press"));
    }

    [Fact]
    public void RunFramesRunsThatManyFramesOfTheFixedDuration()
    {
        using var run = new ProbeRun(null, 0.02f);

        run.Runner.RunFrames(50);

        // The frames last 50 * 0.02 s = 1 s. Each is 1.2 steps long, so the fractions must add up
        // to reach 60.
        Assert.Equal(60, run.World.FrameCount);
        Assert.Equal(1.0, run.World.Time, 5);
    }

    [Fact]
    public void RunFramesEndsWhenTheGameQuits()
    {
        using var run = new ProbeRun(null, 0.1f);
        new GameObject("Quitter").AddComponent<QuitAtFrame>().Frame = 3;

        run.Runner.RunFrames(50);

        // A 0.1 s frame holds six steps, so stopping at 3 shows that quitting cuts the current
        // frame short, not just the run.
        Assert.Equal(3, run.World.FrameCount);
    }

    [Fact]
    public void ANewLaunchRunsAtTheGamesReferenceResolutionWithNoInsets()
    {
        using var run = new ProbeRun(null, 0.02f);

        Assert.Equal((GameApp.ReferenceWidth, GameApp.ReferenceHeight), (Screen.Width, Screen.Height));
        Assert.Equal(new Rect(0, 0, GameApp.ReferenceWidth, GameApp.ReferenceHeight), Screen.SafeArea);
    }

    [Fact]
    public void TypedTextAndKeysReachTheFieldThatHasTheKeyboardInTheStepTheyAreDueIn()
    {
        using var run = new ProbeRun("type:\"Zoé Ça\"@0.5 key:Backspace@0.5 key:Enter@1", 0.25f);
        var field = new GameObject("Field").AddComponent<Field>();
        run.World.Input.Text.Focus = field;

        run.Runner.RunFrames(8);

        // Events due at the same time arrive in script order; the quotes let the typed text
        // contain a space.
        Assert.Equal([("text:Zoé Ça", 30L), ("key:Backspace", 30L), ("key:Enter", 60L)], field.Heard);
    }

    sealed class Field : Component, ITextReceiver
    {
        public readonly List<(string, long)> Heard = new();
        public void TypeText(string text) => Heard.Add(("text:" + text, World.FrameCount));
        public void PressKey(TextKey key) => Heard.Add(("key:" + key, World.FrameCount));
    }

    sealed class QuitAtFrame : Component
    {
        public long Frame { get; set; }

        protected override void Update(float dt)
        {
            // FrameCount already includes the running step here, so a Frame of 3 ends the run with
            // a count of 3.
            if (World.FrameCount == Frame) World.Quit();
        }
    }
}
