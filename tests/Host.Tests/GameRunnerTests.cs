using VorpoBalloon.Engine;

namespace VorpoBalloon.Host.Tests;

public class GameRunnerTests
{
    [Theory]
    [InlineData(1f / 60f, "press@1.0", 60)]
    [InlineData(1f / 60f, "press@3.5", 210)]
    [InlineData(0.0166667f, "press@2.5", 150)]
    [InlineData(0.25f, "press@0", 1)]
    [InlineData(0.25f, "press@0.25", 1)]
    [InlineData(0.25f, "press@0.26", 2)]
    [InlineData(0.5f, "press@1.2", 3)]
    // 0.7 as a float is a hair below 0.7: the event still belongs to the frame that ends at 0.7 s.
    [InlineData(0.7f, "press@0.7", 1)]
    [InlineData(0.1f, "press@0.3", 3)]
    public void AnEventReachesTheFirstFrameThatEndsAtOrAfterItsTime(float dt, string script, long frame)
    {
        using var run = new ProbeRun(script, dt);

        run.Runner.RunFrames(300);

        Assert.Equal([frame], run.FramesOf("press"));
    }

    [Fact]
    public void PressAndReleaseAreTheHoldControl()
    {
        using var run = new ProbeRun("press@1.0 release@3.5", 1f / 60f);

        run.Runner.RunFrames(240);

        Assert.Equal([("press", 60L), ("release", 210L)], run.Heard.Where(h => !h.What.StartsWith("click")));
    }

    [Fact]
    public void EventsDueInOneFrameAllReachItInScriptOrder()
    {
        using var run = new ProbeRun("press@0.05 release@0.1 press@0.2", 0.25f);

        run.Runner.RunFrames(2);

        Assert.Equal([("press", 1L), ("release", 1L), ("press", 1L)], run.Heard.Where(h => !h.What.StartsWith("click")));
    }

    [Fact]
    public void AClickReachesTheFrameItIsDueInAfterThatFramesFirstFrameSteps()
    {
        using var run = new ProbeRun("click:StartButton@0 click:OtherButton@0.5", 0.25f);

        run.Runner.RunFrames(4);

        // Like a tap, a click is handled inside its frame, so a scene's first-frame set-up cannot undo it.
        Assert.Equal([1L], run.FramesOf("click:StartButton"));
        Assert.Equal([2L], run.FramesOf("click:OtherButton"));
    }

    [Fact]
    public void AScriptedRunClicksTheStartButtonOnItsFirstFrame()
    {
        using var run = new ProbeRun("press@1", 0.25f);

        run.Runner.RunFrames(8);

        Assert.Equal([("click:StartButton", 1L), ("press", 4L)], run.Heard);
    }

    [Fact]
    public void AScriptThatClicksTheStartButtonItselfGetsNoImplicitClick()
    {
        using var run = new ProbeRun("click:StartButton@1", 0.25f);

        run.Runner.RunFrames(8);

        Assert.Equal([4L], run.FramesOf("click:StartButton"));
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

        Assert.Equal([("press", 4L)], run.Heard);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheImplicitClickComesWhenTheStartButtonIsFirstShownAndOnlyThen()
    {
        using var run = new ProbeRun("press@9", 0.25f, startButtonShown: false);

        run.Runner.RunFrames(3);
        Assert.Empty(run.FramesOf("click:StartButton"));
        run.StartButton!.SetActive(true);
        run.Runner.RunFrames(2);
        run.StartButton.SetActive(false);
        run.Runner.Step();
        run.StartButton.SetActive(true);
        run.Runner.RunFrames(3);

        // Shown after frame 3, it is clicked in frame 4, as a player would tap it once the game shows it; once only.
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
        Assert.Equal([4L], run.FramesOf("press"));
    }

    [Fact]
    public void RunFramesRunsThatManyFramesOfTheFixedDuration()
    {
        using var run = new ProbeRun(null, 0.02f);

        run.Runner.RunFrames(50);

        Assert.Equal(50, run.World.FrameCount);
        Assert.Equal(1.0, run.World.Time, 5);
    }

    [Fact]
    public void RunFramesEndsWhenTheGameQuits()
    {
        using var run = new ProbeRun(null, 0.02f);
        new GameObject("Quitter").AddComponent<QuitAtFrame>().Frame = 3;

        run.Runner.RunFrames(50);

        Assert.Equal(3, run.World.FrameCount);
    }

    [Fact]
    public void TheGameIsSetUpAtItsReferenceResolutionWithNoInsets()
    {
        Screen.SetSize(640, 480);
        Screen.SetSafeArea(new Rect(0, 40, 640, 400));

        using var run = new ProbeRun(null, 0.02f);

        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.Equal(new Rect(0, 0, 1080, 1920), Screen.SafeArea);
    }

    sealed class QuitAtFrame : Component
    {
        public long Frame { get; set; }

        protected override void Update(float dt)
        {
            if (World.FrameCount == Frame) World.Quit();
        }
    }
}
