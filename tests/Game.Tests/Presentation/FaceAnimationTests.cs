/*
 * Times the two independent rhythms of FaceAnimation: blinking, and glancing between the normal
 * face and another. Rig builds a lone balloon with its face layers, runs the world one millisecond
 * at a time and measures from the frame in which the face started. Tests either record when a
 * layer is shown or hidden, or call smile, sad or lookToward in the middle of a wait and check
 * what the pending wait does when it ends.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>The balloon's face on its own, stepped in small frames so each wait can be timed to the millisecond.</summary>
public class FaceAnimationTests
{
    const float Dt = 0.001f;
    /// <summary>
    /// Two and a half frames: a wait can only end on a frame, so each may run slightly over.
    /// </summary>
    const double Tolerance = 0.0025;

    sealed class Rig
    {
        readonly World world = new();
        /// <summary>
        /// Negative until the first step has run. The face starts in that step, so its time becomes
        /// zero for all measurements.
        /// </summary>
        double startedAt = -1;

        public Rig(float maxSecond, float closedEyesTime, bool eyesClosedAtStart = false)
        {
            // A fixed seed gives the same random waits on every run.
            RandomSource.Seed(4);
            var balloon = new GameObject("Balloon");
            var skin = new GameObject("Skin", balloon);
            Face = balloon.AddComponent<FaceAnimation>();
            FaceArt.Build(skin, Face);
            Face.maxSecond = maxSecond;
            Face.closedEyesTime = closedEyesTime;
            Face.closedEyes.SetActive(eyesClosedAtStart);
        }

        public FaceAnimation Face { get; }

        /// <summary>Seconds since the face started.</summary>
        public double Time => startedAt < 0 ? 0 : world.Time - startedAt;

        public GameObject Layer(FaceState state) => Face.faces.First(f => f.state == state).face;

        /// <summary>Steps until <paramref name="seconds"/> after the start, calling <paramref name="each"/> after every frame.</summary>
        public void RunUntil(double seconds, Action? each = null)
        {
            // Runs at least one frame, even for a time already reached. The tiny margin keeps
            // rounding in the summed frame times from adding one frame too many.
            do
            {
                world.Step(Dt);
                if (startedAt < 0) startedAt = world.Time;
                each?.Invoke();
            } while (Time + 1e-9 < seconds);
        }

        /// <summary>The times at which the object was shown or hidden.</summary>
        public List<double> Flips(GameObject o, double until)
        {
            var flips = new List<double>();
            // The starting state is read before any frame runs, so it does not count as a flip
            // itself.
            var shown = o.ActiveSelf;
            RunUntil(until, () =>
            {
                if (o.ActiveSelf == shown) return;
                shown = o.ActiveSelf;
                flips.Add(Time);
            });
            return flips;
        }
    }

    static void AssertTimes(double[] expected, List<double> actual)
    {
        // Compared first, so a missing or extra flip fails here and the loop cannot run past the
        // end of the list.
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++) Assert.InRange(actual[i], expected[i] - Tolerance, expected[i] + Tolerance);
    }

    [Fact]
    public void With_a_top_of_a_tenth_every_random_wait_is_a_tenth()
    {
        var rig = new Rig(maxSecond: 0.1f, closedEyesTime: 0.05f);
        var left = rig.Layer(FaceState.LookingLeft);
        var leftFlips = new List<double>();
        var blinkFlips = new List<double>();
        bool leftShown = false, closed = false;

        // Stops between the blink at 0.55 and the flips due at 0.6, so no flip falls near the
        // cut-off.
        rig.RunUntil(0.58, () =>
        {
            if (left.ActiveSelf != leftShown) { leftShown = left.ActiveSelf; leftFlips.Add(rig.Time); }
            if (rig.Face.closedEyes.ActiveSelf != closed) { closed = rig.Face.closedEyes.ActiveSelf; blinkFlips.Add(rig.Time); }
        });

        // Eyes stay open for 0.1 and closed for 0.05, so they close at 0.1, 0.25, 0.4 and 0.55.
        // The glance simply switches every 0.1.
        AssertTimes(new[] { 0.1, 0.15, 0.25, 0.3, 0.4, 0.45, 0.55 }, blinkFlips);
        AssertTimes(new[] { 0.1, 0.2, 0.3, 0.4, 0.5 }, leftFlips);
    }

    [Fact]
    public void Random_waits_are_drawn_afresh_between_a_tenth_and_the_top()
    {
        var rig = new Rig(maxSecond: 0.5f, closedEyesTime: 0.05f);
        var flips = rig.Flips(rig.Face.closedEyes, until: 20);

        // Open spells are the random waits; closed ones last the closed-eyes time.
        var open = new List<double> { flips[0] };
        // Even entries are closings and odd ones openings. Flips at 0.3, 0.35 and 0.7 would mean
        // open waits of 0.3 and 0.35 around a closed spell of 0.05. The first closing is itself a
        // wait, as time runs from the start.
        for (var i = 2; i < flips.Count; i += 2) open.Add(flips[i] - flips[i - 1]);
        for (var i = 1; i < flips.Count; i += 2) Assert.InRange(flips[i] - flips[i - 1], 0.05 - Tolerance, 0.05 + Tolerance);
        Assert.All(open, wait => Assert.InRange(wait, 0.1 - Tolerance, 0.5 + Tolerance));
        // Waits can differ by up to 0.4. A value drawn once and reused would give almost no
        // spread.
        Assert.True(open.Max() - open.Min() > 0.2, "the waits do not vary");
    }

    [Fact]
    public void A_smile_during_a_glance_wait_ends_the_glancing_and_keeps_the_happy_face()
    {
        var rig = new Rig(maxSecond: 0.1f, closedEyesTime: 0.05f);
        // Halfway through the first wait: the glance is due at 0.1 but nothing has been shown yet.
        // The smile must make that pending wait end without effect.
        rig.RunUntil(0.05);
        rig.Face.smile();

        var glanced = false;
        var happyLost = false;
        var blinks = 0;
        var closed = false;
        rig.RunUntil(1.0, () =>
        {
            glanced |= rig.Layer(FaceState.LookingLeft).ActiveSelf;
            happyLost |= !rig.Layer(FaceState.Happy).ActiveSelf;
            if (rig.Face.closedEyes.ActiveSelf != closed) { closed = !closed; blinks++; }
        });

        Assert.False(glanced);
        Assert.False(happyLost);
        Assert.False(rig.Face.switchFaces);
        // About twelve flips fit into this time, so six leaves ample room while still proving that
        // only the glancing stopped.
        Assert.True(blinks >= 6, "blinking stopped");
    }

    [Fact]
    public void Looking_up_then_normal_before_the_first_wait_leaves_only_the_normal_face()
    {
        var rig = new Rig(maxSecond: 0.1f, closedEyesTime: 0.05f);
        // Both calls come before 0.1, while the starting cycle is still waiting. Whatever wakes
        // later must find the normal face as its target and show no overlay.
        rig.RunUntil(0.02);
        rig.Face.lookToward(FaceState.LookingUp);
        rig.RunUntil(0.04);
        rig.Face.lookToward(FaceState.Normal);

        var overlays = new[] { FaceState.Happy, FaceState.Sad, FaceState.LookingLeft, FaceState.LookingUp }.Select(rig.Layer).ToArray();
        var overlayShown = false;
        var normalHidden = false;
        rig.RunUntil(1.0, () =>
        {
            overlayShown |= overlays.Any(o => o.ActiveSelf);
            normalHidden |= !rig.Layer(FaceState.Normal).ActiveSelf;
        });

        Assert.False(overlayShown);
        Assert.False(normalHidden);
        Assert.Same(rig.Layer(FaceState.Normal), rig.Face.currentFace);
    }

    [Fact]
    public void A_cycle_waiting_through_a_smile_and_a_new_glance_carries_on_with_the_new_glance()
    {
        var rig = new Rig(maxSecond: 0.1f, closedEyesTime: 0.05f);
        rig.RunUntil(0.05);
        rig.Face.smile();
        rig.Face.lookToward(FaceState.LookingUp);

        // The first cycle, started with the face, resumes at 0.1; the new one not before 0.15.
        rig.RunUntil(0.11);
        // At 0.11 only the first cycle can have woken, so it must show the new target and not the
        // left glance it started with.
        Assert.True(rig.Layer(FaceState.LookingUp).ActiveSelf);
        Assert.False(rig.Layer(FaceState.Happy).ActiveSelf);
        Assert.False(rig.Layer(FaceState.LookingLeft).ActiveSelf);
    }

    [Fact]
    public void A_blink_starting_with_the_eyes_closed_inverts_the_pattern()
    {
        var rig = new Rig(maxSecond: 0.1f, closedEyesTime: 0.05f, eyesClosedAtStart: true);
        var flips = rig.Flips(rig.Face.closedEyes, until: 0.42);

        // Blinking only switches the state, with long and short waits in turn. Starting closed,
        // the eyes stay shut for the 0.1 waits and open for just 0.05.
        AssertTimes(new[] { 0.1, 0.15, 0.25, 0.3, 0.4 }, flips);
        // Falls within the open spell from 0.4 to 0.45.
        rig.RunUntil(0.43);
        Assert.False(rig.Face.closedEyes.ActiveSelf);
    }

    [Theory]
    [InlineData(FaceState.Happy)]
    [InlineData(FaceState.Sad)]
    public void Holding_an_expression_hides_every_other_overlay_but_not_the_normal_face(FaceState held)
    {
        var rig = new Rig(maxSecond: 0.1f, closedEyesTime: 0.05f);
        // The first glance shows from 0.1 to 0.2, so there is an overlay on screen for the held
        // expression to replace.
        rig.RunUntil(0.12);
        Assert.True(rig.Layer(FaceState.LookingLeft).ActiveSelf);

        if (held == FaceState.Happy) rig.Face.smile();
        else rig.Face.sad();

        // No frame runs after the call, so the layers must have switched within it.
        foreach (var entry in rig.Face.faces)
            Assert.Equal(entry.state == held || entry.state == FaceState.Normal, entry.face.ActiveSelf);
    }
}
