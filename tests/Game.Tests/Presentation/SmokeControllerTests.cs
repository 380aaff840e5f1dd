/*
 * Checks the smoke controller's on and off cycle with two emitters on a bare pump object, without
 * booting the game. The constructor wires the emitters and runs one frame. Tests then start or
 * stop the cycle and use EmittingAt to step the shared world and sample the emitters.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

public class SmokeControllerTests
{
    const float Dt = 1 / 60f;
    readonly World world = new();
    readonly SmokeController smoke;

    public SmokeControllerTests()
    {
        var pump = new GameObject("Pump");
        smoke = pump.AddComponent<SmokeController>();
        smoke.leftSmoke = Emitter(pump, "LeftSmoke");
        smoke.rightSmoke = Emitter(pump, "RightSmoke");
        world.Step(Dt);
    }

    static ParticleSystem Emitter(GameObject parent, string name)
    {
        var emitter = new GameObject(name, parent).AddComponent<ParticleSystem>();
        // Looping keeps an emitter from running out by itself, so a change in the samples comes
        // from the controller.
        emitter.Looping = true;
        return emitter;
    }

    /// <summary>Whether the emitters puff at each of these times after now.</summary>
    List<bool> EmittingAt(params double[] times)
    {
        // Times count from this call and must be given in rising order, since the world only steps
        // forward. The tiny tolerance in the loop stops rounding from adding a frame.
        var start = world.Time;
        var seen = new List<bool>();
        foreach (var t in times)
        {
            while (world.Time - start + 1e-9 < t) world.Step(Dt);
            Assert.Equal(smoke.leftSmoke.IsEmitting, smoke.rightSmoke.IsEmitting);
            seen.Add(smoke.leftSmoke.IsEmitting);
        }
        return seen;
    }

    [Fact]
    public void A_running_puff_cycle_turns_the_smoke_on_and_off_every_quarter_second_until_stopped()
    {
        smoke.start();
        Assert.True(smoke.leftSmoke.IsEmitting);

        // Smoke is on until 0.25 s, off until 0.5, on until 0.75 and off until 1.0; the samples
        // sit inside those spans.
        Assert.Equal(new[] { true, false, true, false }, EmittingAt(0.1, 0.35, 0.6, 0.85));
        smoke.stopAnimation();
        Assert.Equal(new[] { false, false, false }, EmittingAt(0.1, 0.35, 0.6));
    }

    [Fact]
    public void Restarting_within_a_quarter_second_leaves_two_cycles_toggling_side_by_side()
    {
        smoke.start();
        EmittingAt(0.1);
        smoke.stopAnimation();
        EmittingAt(0.1);
        // This start comes 0.2 s after the first, before the first cycle's toggle at 0.25 s, so
        // that cycle finds itself running again and carries on.
        smoke.start();

        // The first cycle toggles at 0.25 and 0.5, the second at 0.45 and 0.7 (times from the first start).
        Assert.Equal(new[] { true, false, true, false, true }, EmittingAt(0.02, 0.1, 0.27, 0.35, 0.52));
    }

    [Fact]
    public void Stopping_with_no_cycle_running_only_stops_the_emitters()
    {
        // The emitters are played directly, so there is smoke to stop but no cycle behind it.
        smoke.leftSmoke.Play();
        smoke.rightSmoke.Play();
        smoke.stopAnimation();

        Assert.False(smoke.IsRunning);
        Assert.Equal(new[] { false, false }, EmittingAt(0.3, 0.6));
    }
}
