using System.Diagnostics;
using VorpoBalloon.Engine;
using VorpoBalloon.Game;

namespace VorpoBalloon.Host;

/// <summary>
/// Owns the world of one launch: boots the game in it, then turns host frames of any
/// length into fixed simulation steps, handing the input script's due events to the world before each step.
/// Window and headless hosts share it, so a run depends on its seed and its inputs, not on the frame rate.
/// </summary>
sealed class GameRunner
{
    /// <summary>The simulation's step: every rate is applied over this many seconds at a time.</summary>
    public const float StepDuration = World.StepDuration;

    /// <summary>The frame duration when no clock drives the frames.</summary>
    public const float DefaultFrameDuration = StepDuration;

    /// <summary>
    /// The most steps one frame runs (a sixth of a second); a longer frame (a stall, a dragged window) drops
    /// the rest, so the game slows down instead of spending ever longer frames catching up.
    /// </summary>
    public const int MaxStepsPerFrame = 10;

    // Frame and step durations are floats: six 0.1 s frames are a hair short of 36 steps, and a script's 0.7 s
    // a hair past the step that ends at 0.7 s. Both still count as reached.
    const double TimeTolerance = 1e-6;

    readonly InputScript? script;
    readonly bool pacedByTheClock;
    readonly Stopwatch clock = Stopwatch.StartNew();
    int nextEvent;
    bool startClicked;
    double accumulated;
    double syncedGameTime;
    double syncedRealTime;

    /// <param name="script">Scripted play, or none when a player (or nobody) gives the input.</param>
    /// <param name="fixedDt">The frame duration of <see cref="RunFrames"/>.</param>
    /// <param name="world">The world to boot the game in, when the host made it first to log into; else a new one.</param>
    /// <param name="pacedByTheClock">
    /// Whether a step waits for the clock while a request is in flight: a headless run, which steps as fast as it
    /// can, must; a window, whose frames take real time already, must not, or a backend that never answers
    /// would hold every frame at that wait for as long as the request lives.
    /// </param>
    public GameRunner(GameSettings settings, InputScript? script = null, float fixedDt = DefaultFrameDuration, World? world = null, bool pacedByTheClock = true)
    {
        this.script = script;
        this.pacedByTheClock = pacedByTheClock;
        FixedDt = fixedDt;
        // A new world's screen is the game's reference portrait with no insets: a desktop window has no
        // notch or rounded corners to keep clear of. A caller's world may have been given another screen.
        World = world ?? new World();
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
            Advance(FixedDt);
            frameEnded?.Invoke();
        }
    }

    /// <summary>
    /// Lets <paramref name="frameSeconds"/> of the host's time pass: runs every step that is due by now
    /// (none in a short frame, several in a long one, at most <see cref="MaxStepsPerFrame"/>).
    /// </summary>
    /// <returns>How many steps ran.</returns>
    /// <remarks>
    /// A watched run sets the pace: several steps for each step's worth of time at 2x or 4x, a burst while it
    /// skips to the next round, and, while it is paused, one step with no time in it, so that its buttons still
    /// answer while nothing moves. A change of pace drops the rest of the frame.
    /// </remarks>
    public int Advance(float frameSeconds)
    {
        var pace = Pace();
        if (pace == 0)
        {
            Step(0);
            return 0;
        }
        accumulated += frameSeconds * pace;
        var steps = 0;
        while (accumulated + TimeTolerance >= StepDuration && !World.QuitRequested)
        {
            if (steps == MaxStepsPerFrame * pace)
            {
                accumulated = 0;
                break;
            }
            Step(StepDuration);
            accumulated -= StepDuration;
            steps++;
            if (Pace() != pace)
            {
                accumulated = 0;
                break;
            }
        }
        return steps;
    }

    int Pace()
    {
        World.MakeCurrent();
        return RunWatch.Current?.Pace ?? 1;
    }

    /// <summary>Runs one step, after the script's events due by its end time.</summary>
    void Step(float dt)
    {
        // A watched run's start button is the record's to click; the script clicks the player's own.
        if (script is { StartsRoundItself: false } && !startClicked && RunWatch.Current == null) ClickStartButtonIfShown();
        if (script != null)
        {
            var stepEnd = World.Time + dt + TimeTolerance;
            while (nextEvent < script.Events.Count && script.Events[nextEvent].Time <= stepEnd)
                Apply(script.Events[nextEvent++]);
        }
        if (pacedByTheClock && dt > 0) KeepPaceWithTheClock();
        World.Step(dt);
    }

    // A time-out is about the clock: while a request is in flight, game time may not run ahead of real time,
    // so a headless run (which steps as fast as it can) waits for the backend as long as a player would.
    void KeepPaceWithTheClock()
    {
        if (!ServerComponent.RequestsInFlight)
        {
            syncedGameTime = World.Time;
            syncedRealTime = clock.Elapsed.TotalSeconds;
            return;
        }
        var due = syncedRealTime + (World.Time + StepDuration - syncedGameTime);
        // A loop rather than SpinWait.SpinUntil: its condition's closure would be made at every step, waiting or not.
        var spinner = new SpinWait();
        while (clock.Elapsed.TotalSeconds < due && ServerComponent.RequestsInFlight) spinner.SpinOnce();
    }

    // A round of a fresh launch waits at a start button; a script plays from there, as a player would,
    // once the game scene first shows it (after the start-up scenes, however long they take).
    void ClickStartButtonIfShown()
    {
        var start = World.FindObject(InputScript.StartButton);
        if (start is not { ActiveInHierarchy: true } || start.GetComponent<Button>() is not { } button) return;
        World.Input.Click(button);
        startClicked = true;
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
            case InputAction.Type:
                World.Input.Text.TypeText(e.Target);
                break;
            case InputAction.Key:
                World.Input.Text.PressKey(e.Key);
                break;
            case InputAction.Focus when e.Target == "Tab":
                World.Input.Buttons.MoveNext();
                break;
            case InputAction.Focus:
                World.Input.Buttons.Move(e.Target switch
                {
                    "Up" => System.Numerics.Vector2.UnitY,
                    "Down" => -System.Numerics.Vector2.UnitY,
                    "Left" => -System.Numerics.Vector2.UnitX,
                    _ => System.Numerics.Vector2.UnitX,
                });
                break;
        }
    }
}
