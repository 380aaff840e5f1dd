using System.Collections;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Puffs the pump's two smoke emitters on and off every quarter second while the balloon is inflated.</summary>
public sealed class SmokeController : Component
{
    const float PuffSeconds = 0.25f;

    public ParticleSystem leftSmoke { get; set; } = null!;
    public ParticleSystem rightSmoke { get; set; } = null!;
    bool runnning;

    public bool IsRunning => runnning;

    public void start()
    {
        leftSmoke.Play();
        rightSmoke.Play();
        StartCoroutine(Puff());
        runnning = true;
    }

    public void stopAnimation()
    {
        runnning = false;
        stop();
    }

    public void stop()
    {
        leftSmoke.Stop();
        rightSmoke.Stop();
    }

    // Each start begins a cycle of its own; every cycle ends at its next step that finds the smoke stopped.
    IEnumerator Puff()
    {
        var wait = new WaitForSeconds(PuffSeconds);
        while (true)
        {
            yield return wait;
            if (!runnning) yield break;
            if (leftSmoke.IsEmitting) stop();
            else
            {
                leftSmoke.Play();
                rightSmoke.Play();
            }
        }
    }
}
