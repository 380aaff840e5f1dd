using System.Numerics;

namespace VorpoBalloon.Engine;

/// <summary>Scale tweens: an object's local scale moves to a target over a duration, then an action runs.</summary>
public sealed class TweenRunner
{
    sealed class ScaleTween(GameObject target, Vector3 from, Vector3 to, float duration, Action? done)
    {
        public GameObject Target { get; } = target;
        public Vector3 From { get; } = from;
        public Vector3 To { get; } = to;
        public float Duration { get; } = duration;
        public Action? Done { get; } = done;
        // Summed in double like the world's time, so a tween ends on the same frame as a wait of the same length.
        public double Elapsed { get; set; }
    }

    readonly List<ScaleTween> running = new();
    // Walked from a kept copy: a completion may start the next tween.
    readonly List<ScaleTween> advancing = new();

    /// <summary>Scales <paramref name="target"/> to <paramref name="to"/> over <paramref name="seconds"/>, easing out.</summary>
    public void ScaleTo(GameObject target, Vector3 to, float seconds, Action? onComplete = null)
    {
        running.Add(new ScaleTween(target, target.LocalScale, to, Math.Max(seconds, 0f), onComplete));
    }

    public bool IsTweening(GameObject target) => running.Any(t => t.Target == target);

    internal void Advance(float dt)
    {
        advancing.AddRange(running);
        foreach (var tween in advancing)
        {
            if (tween.Target.IsDestroyed)
            {
                running.Remove(tween);
                continue;
            }
            tween.Elapsed += dt;
            var t = tween.Duration <= 0 || tween.Elapsed + 1e-9 >= tween.Duration ? 1f : (float)(tween.Elapsed / tween.Duration);
            var eased = 1f - (1f - t) * (1f - t);
            tween.Target.LocalScale = Vector3.Lerp(tween.From, tween.To, eased);
            if (t < 1f) continue;
            running.Remove(tween);
            try
            {
                tween.Done?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"Tween completion on '{tween.Target.Name}' failed: {e.Message}");
            }
        }
        advancing.Clear();
    }

    internal void Forget() => running.RemoveAll(t => t.Target.IsDestroyed);
}
