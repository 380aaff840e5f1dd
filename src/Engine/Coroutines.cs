using System.Collections;

namespace VorpoBalloon.Engine;

/// <summary>Yield this from a routine to resume it after that many seconds of game time.</summary>
/// <remarks>
/// The seconds are read as the routine yields, so a routine that waits again and again keeps one and sets it
/// before each yield: a new one per wait would be garbage in the step that resumes it.
/// </remarks>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yield this from a routine to resume it on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine; stopping it means it never resumes.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component Owner { get; }
    internal IEnumerator Routine { get; }
    internal double ResumeAt { get; set; }
    internal Func<bool>? Until { get; set; }
    public bool IsFinished { get; internal set; }
}

/// <summary>The routines of a world, resumed once per frame after the Update calls.</summary>
public sealed class CoroutineRunner
{
    readonly World world;
    readonly List<Coroutine> running = new();
    // The routines due this step, walked from a kept copy: resuming one may start or stop others.
    readonly List<Coroutine> resuming = new();

    internal CoroutineRunner(World world) => this.world = world;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.GameObject.Name}' cannot start a timed step while its object is inactive.");
            coroutine.IsFinished = true;
            return coroutine;
        }
        if (!Advance(coroutine)) return coroutine;
        // The first step may have deactivated its own object, before the routine was running to be stopped.
        if (coroutine.IsFinished || !owner.GameObject.ActiveInHierarchy) coroutine.IsFinished = true;
        else running.Add(coroutine);
        return coroutine;
    }

    internal void Stop(Coroutine coroutine)
    {
        coroutine.IsFinished = true;
        running.Remove(coroutine);
    }

    internal void StopAllOf(GameObject target)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            var c = running[i];
            if (c.Owner.GameObject != target) continue;
            c.IsFinished = true;
            running.RemoveAt(i);
        }
    }

    internal void ResumeDue()
    {
        resuming.AddRange(running);
        foreach (var coroutine in resuming)
        {
            if (coroutine.IsFinished) continue;
            bool due;
            try
            {
                due = coroutine.Until != null ? coroutine.Until() : world.Time + 1e-9 >= coroutine.ResumeAt;
            }
            catch (Exception e)
            {
                Log.Error($"Wait condition of {coroutine.Owner.GetType().Name} on '{coroutine.Owner.GameObject.Name}' failed: {e.Message}");
                Stop(coroutine);
                continue;
            }
            if (!due) continue;
            if (!Advance(coroutine)) Stop(coroutine);
        }
        resuming.Clear();
    }

    /// <summary>Runs the routine to its next yield; false when it has ended.</summary>
    bool Advance(Coroutine coroutine)
    {
        coroutine.Until = null;
        bool more;
        try
        {
            more = coroutine.Routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Timed step of {coroutine.Owner.GetType().Name} on '{coroutine.Owner.GameObject.Name}' failed: {e.Message}");
            coroutine.IsFinished = true;
            return false;
        }
        if (!more)
        {
            coroutine.IsFinished = true;
            return false;
        }
        switch (coroutine.Routine.Current)
        {
            case WaitForSeconds wait:
                coroutine.ResumeAt = world.Time + wait.Seconds;
                break;
            case WaitUntil until:
                coroutine.Until = until.Condition;
                break;
            default:
                // Anything else, null included, resumes on the next frame.
                coroutine.ResumeAt = world.Time + 1e-6;
                break;
        }
        return true;
    }
}
