using VorpoBalloon.Engine;
using VorpoBalloon.Game;

namespace VorpoBalloon.Desktop;

/// <summary>
/// Owns the world of one launch: boots the game at its reference resolution, then runs frames,
/// handing the input script's due events to the world before each frame. Window and headless hosts share it.
/// </summary>
sealed class GameRunner
{
    // World time sums float frame durations, so 0.7 s of 0.7 s frames can land a hair below 0.7.
    const double TimeTolerance = 1e-6;

    /// <summary>The frame duration when no clock drives the frames.</summary>
    public const float DefaultFrameDuration = 1f / 60f;

    readonly InputScript? script;
    int nextEvent;
    bool started;

    /// <param name="script">Scripted play, or none when a player (or nobody) gives the input.</param>
    /// <param name="fixedDt">The frame duration of <see cref="Step()"/> and <see cref="RunFrames"/>.</param>
    public GameRunner(GameSettings settings, InputScript? script = null, float fixedDt = DefaultFrameDuration)
    {
        this.script = script;
        FixedDt = fixedDt;
        Screen.SetSize(GameApp.ReferenceWidth, GameApp.ReferenceHeight);
        // A desktop window has no notch or rounded corners to keep clear of.
        Screen.SetSafeArea(null);
        World = new World();
        GameApp.Boot(World, settings);
    }

    public World World { get; }
    public float FixedDt { get; }

    /// <summary>Runs up to <paramref name="count"/> frames of <see cref="FixedDt"/>; fewer when the game quits.</summary>
    /// <param name="frameEnded">Called after each frame (the frame statistics).</param>
    public void RunFrames(int count, Action? frameEnded = null)
    {
        for (var i = 0; i < count && !World.QuitRequested; i++)
        {
            Step();
            frameEnded?.Invoke();
        }
    }

    public void Step() => Step(FixedDt);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds, after the script's events due by its end time.</summary>
    public void Step(float dt)
    {
        if (!started)
        {
            started = true;
            if (script is { ClicksStartButton: false }) ClickStartButtonIfShown();
        }
        if (script != null)
        {
            var frameEnd = World.Time + dt + TimeTolerance;
            while (nextEvent < script.Events.Count && script.Events[nextEvent].Time <= frameEnd)
                Apply(script.Events[nextEvent++]);
        }
        World.Step(dt);
    }

    // A round of a fresh launch waits at a start button; a script plays from there, as a player would.
    void ClickStartButtonIfShown()
    {
        var start = World.FindObject(InputScript.StartButton);
        if (start is { ActiveInHierarchy: true } && start.GetComponent<Button>() is { } button) World.Input.Click(button);
    }

    void Apply(InputEvent e)
    {
        switch (e.Action)
        {
            case InputAction.Press:
                World.Input.HoldKeyDown();
                break;
            case InputAction.Release:
                World.Input.HoldKeyUp();
                break;
            case InputAction.Click:
                var button = World.FindObject(e.Target)?.GetComponent<Button>();
                if (button == null) Log.Error($"Input script: no button '{e.Target}' to click at {e.Time:0.###} s.");
                else World.Input.Click(button);
                break;
        }
    }
}
