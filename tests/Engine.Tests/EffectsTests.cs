/*
 * Exercises the particle, audio, animation and camera components by running them in a live world
 * and checking their public state. Each test builds a component on a new object, sets its
 * properties, starts it and then advances time with Frames or World.Step, so durations can be
 * counted in steps of one sixtieth of a second. State read straight after a call, with no step
 * between, shows what that call does at once. Audio tests can also install a recording device and
 * compare the exact calls it received.
 */
using System.Numerics;

namespace VorpoBalloon.Engine.Tests;

public class ParticleTests : EngineTest
{
    /// <summary>
    /// The object stands at (3, 4), off the origin, so a particle emitted at the world's origin
    /// would fail the position checks. The setup runs before the caller's Play, which emits the
    /// burst with these values.
    /// </summary>
    ParticleSystem Emitter(Action<ParticleSystem> setup)
    {
        var o = new GameObject("fx") { LocalPosition = new Vector3(3, 4, 0) };
        var fx = o.AddComponent<ParticleSystem>();
        setup(fx);
        return fx;
    }

    [Fact]
    public void Play_emits_the_burst_at_once_from_the_object_then_the_rate_for_the_duration()
    {
        var fx = Emitter(p =>
        {
            p.Burst = 5;
            p.Rate = 30;
            p.Duration = 1;
            p.Lifetime = 10;
        });

        // No step runs before the next checks, so the burst must come from Play itself.
        fx.Play();
        Assert.True(fx.IsEmitting);
        Assert.Equal(5, fx.Particles.Count);
        Assert.All(fx.Particles, p => Assert.Equal(new Vector2(3, 4), p.Position));

        // 60 steps are one second, the whole Duration, and a rate of 30 adds 30 particles to the
        // burst of 5. The lifetime of 10 seconds outlasts the test, so the count equals everything
        // emitted.
        Frames(60);
        Assert.False(fx.IsEmitting);
        Assert.Equal(5 + 30, fx.Particles.Count);
        var count = fx.Particles.Count;
        // Another half second at the same rate would add 15 particles if emission had not ended.
        Frames(30);
        Assert.Equal(count, fx.Particles.Count);
    }

    [Fact]
    public void Stopping_ends_emission_and_live_particles_finish_their_lifetime()
    {
        var fx = Emitter(p =>
        {
            p.Rate = 60;
            p.Looping = true;
            p.Lifetime = 0.5f;
        });
        fx.Play();
        // Two seconds is four lifetimes, so the particles alive here replaced earlier ones and
        // looping has kept emission going.
        Frames(120);
        Assert.True(fx.IsEmitting);
        Assert.NotEmpty(fx.Particles);

        fx.Stop();
        Assert.False(fx.IsEmitting);
        World.Step(Dt);
        Assert.NotEmpty(fx.Particles);
        // With the step above this makes 41 steps, about 0.68 seconds, which is longer than the
        // 0.5 seconds that the youngest particle can live.
        Frames(40);

        Assert.Empty(fx.Particles);
    }

    [Fact]
    public void Particles_move_age_and_fade()
    {
        // Zero spread and zero speed variation make every particle take the same path, so one
        // expected position fits them all.
        var fx = Emitter(p =>
        {
            p.Burst = 20;
            p.Speed = 2;
            p.Spread = 0;
            p.SpeedVariation = 0;
            p.Lifetime = 4;
            p.StartSize = 1;
            p.EndSize = 0;
        });
        fx.Play();

        // Half a second at speed 2 covers one unit upwards, from (3, 4) to (3, 5). The age is then
        // an eighth of the lifetime, enough for size and alpha to have dropped below 1.
        Frames(30);

        Assert.All(fx.Particles, p =>
        {
            Assert.Equal(3f, p.Position.X, 3);
            Assert.Equal(5f, p.Position.Y, 3);
            Assert.True(p.Size < 1f);
            Assert.True(fx.ColorOf(p).A < 1f);
        });
    }

    [Fact]
    public void Playing_on_enable_starts_when_activated_and_deactivation_clears()
    {
        var o = new GameObject("fx");
        // Kept inactive while it is set up, so the component is enabled only by the later
        // SetActive(true), when PlayOnEnable and Burst already have their values.
        o.SetActive(false);
        var fx = o.AddComponent<ParticleSystem>();
        fx.PlayOnEnable = true;
        fx.Burst = 4;
        fx.Lifetime = 10;

        o.SetActive(true);
        Assert.True(fx.IsEmitting);
        Assert.Equal(4, fx.Particles.Count);

        // Unlike Stop, which lets live particles finish, deactivating empties the list at once,
        // without a step.
        o.SetActive(false);
        Assert.False(fx.IsEmitting);
        Assert.Empty(fx.Particles);
    }

    /// <summary>Played on and off every quarter second, as the pump puffs its smoke, or once as a burst: the list has room for every particle a play emits.</summary>
    [Theory]
    [InlineData(0, 26f, true, 0.9f)]
    [InlineData(60, 0f, false, 1.1f)]
    [InlineData(140, 60f, false, 3.2f)]
    [InlineData(5, 40f, true, 0.45f)]
    public void The_steps_of_a_playing_emitter_make_no_garbage(int burst, float rate, bool looping, float lifetime)
    {
        var fx = Emitter(p =>
        {
            p.Burst = burst;
            p.Rate = rate;
            p.Looping = looping;
            p.Duration = 1.5f;
            p.Lifetime = lifetime;
        });
        // One step outside the measurement keeps what the first step may allocate out of the
        // total.
        World.Step(Dt);
        long allocated = 0;
        // Sixteen puffs of 15 steps alternate Play and Stop, starting with Play and ending with
        // Stop. The last Play is therefore half a second old at the end, its latest particles only
        // about a quarter, which is less than the shortest lifetime of 0.45, so particles remain
        // in each case.
        for (var puff = 0; puff < 16; puff++)
        {
            if (puff % 2 == 0) fx.Play();
            else fx.Stop();
            // Only the steps are measured, so Play and Stop may allocate. The counter covers this
            // thread alone, which keeps tests running in parallel out of the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(15);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.NotEmpty(fx.Particles);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        ParticleSystem Seeded()
        {
            var fx = Emitter(p =>
            {
                p.Burst = 10;
                p.EmitBox = new Vector2(2, 2);
                p.Colors = [Color.White, Color.Black];
            });
            // The seed has to be set before Play, because Play emits the burst at once. The box
            // and the two colours give the emitter something to choose at random.
            fx.SetSeed(42);
            fx.Play();
            return fx;
        }

        Assert.Equal(Seeded().Particles, Seeded().Particles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Live_particles_stay_where_they_were_emitted_unless_they_move_with_the_object(bool movesWithObject)
    {
        // With zero speed, any change of position can come only from the object's own move.
        var fx = Emitter(p =>
        {
            p.Burst = 3;
            p.Speed = 0;
            p.Lifetime = 10;
            p.MovesWithObject = movesWithObject;
        });
        fx.Play();
        Frames(1);
        // Moves the object from (3, 4) to (3, -1); the next step is where particles that follow it
        // are carried along.
        fx.GameObject.Position += new Vector3(0, -5, 0);
        Frames(1);

        var expected = movesWithObject ? new Vector2(3, -1) : new Vector2(3, 4);
        Assert.All(fx.Particles, p => Assert.Equal(expected, p.Position));

        // What it emits after the move starts from where it is now and is not carried twice.
        fx.Play();
        Frames(1);
        // When particles follow the object, the old three and the new three all sit at (3, -1), so
        // 6 - 3 = 3. Otherwise the old ones stay at (3, 4) and the count is 3 - 0. A particle
        // carried twice would land elsewhere and lower the count.
        Assert.Equal(3, fx.Particles.Count(p => p.Position == new Vector2(3, -1)) - (movesWithObject ? 3 : 0));
    }
}

public class AudioTests : EngineTest
{
    /// <summary>
    /// Keeps each call as text in the order received, so one list comparison checks the calls,
    /// their order and the absence of extra ones.
    /// </summary>
    sealed class FakeDevice : IAudioDevice
    {
        public List<string> Calls { get; } = new();
        public void Play(AudioSource source, AudioClip clip) => Calls.Add($"play {clip.Name}");
        public void Stop(AudioSource source) => Calls.Add("stop");
        public void Pause(AudioSource source) => Calls.Add("pause");
        public void Resume(AudioSource source) => Calls.Add("resume");
        public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {volume}");
    }

    /// <summary>
    /// The length comes from the sample count at 1000 samples a second: 0.5 seconds gives 500
    /// samples.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "clip") => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void A_clip_plays_for_its_length_in_game_time()
    {
        var source = new GameObject("a").AddComponent<AudioSource>();
        source.Clip = Clip(0.5f);
        World.Step(Dt);

        source.Play();
        Assert.True(source.IsPlaying);
        // Half a second is 30 steps: the clip still plays after 29 and ends on the next one. No
        // device is set, so the length is measured by world steps alone.
        Frames(29);
        Assert.True(source.IsPlaying);
        World.Step(Dt);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_play_restarts_it()
    {
        var source = new GameObject("a").AddComponent<AudioSource>();
        source.Loop = true;
        source.Play(Clip(0.1f));
        // The clip lasts 6 steps, so 100 steps pass its end many times.
        Frames(100);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Loop = false;
        // Play without an argument reuses the clip given to the earlier Play. The 5 + 5 steps
        // exceed its 6, so it is still playing only because the second Play started it over.
        source.Play();
        Frames(5);
        source.Play();
        Frames(5);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_paused_clip_holds_its_place_and_goes_on_for_the_rest_of_its_length()
    {
        var device = new FakeDevice();
        AudioSource.Device = device;
        var source = new GameObject("a").AddComponent<AudioSource>();
        source.Play(Clip(0.5f, "tune"));
        Frames(10);

        source.Pause();
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        // Twice the clip's length passes while paused and must not count. 10 steps before the
        // pause and 19 after make 29, and the next step reaches the full 30.
        Frames(60);
        source.UnPause();
        Assert.True(source.IsPlaying);
        Frames(19);
        Assert.True(source.IsPlaying);
        Frames(1);

        Assert.False(source.IsPlaying);
        // A clip that runs out by itself sends the device no "stop".
        Assert.Equal(["play tune", "pause", "resume"], device.Calls);
    }

    [Fact]
    public void Pausing_a_silent_channel_or_resuming_one_never_paused_reaches_no_device()
    {
        var device = new FakeDevice();
        AudioSource.Device = device;
        var source = new GameObject("a").AddComponent<AudioSource>();

        source.Pause();
        source.UnPause();
        source.Play(Clip(1, "pop"));
        // The source is playing but not paused, so this sends no "resume". The Pause after it does
        // go through, and Stop then clears the paused state as well.
        source.UnPause();
        source.Pause();
        source.Stop();

        Assert.False(source.IsPaused);
        Assert.Equal(["play pop", "pause", "stop"], device.Calls);
    }

    [Fact]
    public void Without_a_clip_nothing_plays()
    {
        var source = new GameObject("a").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        source.Play(null);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Mute_and_volume_reach_the_device_and_muting_keeps_the_volume()
    {
        var device = new FakeDevice();
        AudioSource.Device = device;
        var source = new GameObject("a").AddComponent<AudioSource>();

        // Each assignment sends the effective volume: 0.5, then 0 for the mute, 0 again because 2
        // is set while muted, 1 on unmuting since 2 was clamped, and 0 for the clamped -1.
        source.Volume = 0.5f;
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume);
        source.Volume = 2f;
        source.Mute = false;
        source.Volume = -1f;

        Assert.Equal(["volume 0.5", "volume 0", "volume 0", "volume 1", "volume 0"], device.Calls);
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void The_device_hears_plays_and_stops_and_a_destroyed_channel_stops()
    {
        var device = new FakeDevice();
        AudioSource.Device = device;
        var source = new GameObject("a").AddComponent<AudioSource>();
        // Never played, so its destruction must add no second "stop" to the list.
        var quiet = new GameObject("b").AddComponent<AudioSource>();

        source.Play(Clip(1, "pop"));
        GameObject.Destroy(source.GameObject);
        GameObject.Destroy(quiet.GameObject);
        World.Step(Dt);

        Assert.Equal(["play pop", "stop"], device.Calls);
    }
}

public class AnimationTests : EngineTest
{
    /// <summary>
    /// Rises one unit a second above its rest pose. Apply works from the stored rest and not from
    /// the current position, so calls do not add up and the height depends only on the time passed
    /// in.
    /// </summary>
    sealed class Bob : Animation
    {
        Vector3 rest;

        protected override void CaptureRestPose() => rest = GameObject.LocalPosition;
        protected override void ApplyRestPose() => GameObject.LocalPosition = rest;
        protected override void Apply(float time) => GameObject.LocalPosition = rest + new Vector3(0, time, 0);
    }

    [Fact]
    public void Enabling_plays_from_the_pose_the_builder_set_and_stopping_restores_it()
    {
        Bob? bob = null;
        Scene("s", () =>
        {
            var o = new GameObject("o");
            bob = o.AddComponent<Bob>();
            // Set after AddComponent on purpose: the rest pose must be captured once the builder
            // has finished, or Stop would restore the origin.
            o.LocalPosition = new Vector3(2, 3, 0);
        });
        World.Scenes.LoadSceneNow("s");
        Assert.True(bob!.IsPlaying);

        Frames(30);
        Assert.Equal(3.5f, bob.GameObject.LocalPosition.Y, 3);
        Assert.Equal(0.5f, bob.PlayTime, 3);

        bob.Stop();
        Assert.False(bob.IsPlaying);
        Assert.Equal(new Vector3(2, 3, 0), bob.GameObject.LocalPosition);
        Frames(5);
        Assert.Equal(new Vector3(2, 3, 0), bob.GameObject.LocalPosition);
    }

    [Fact]
    public void Playing_again_while_playing_keeps_the_first_rest_pose()
    {
        var bob = new GameObject("o").AddComponent<Bob>();
        Frames(30);

        // By now the object has risen to about 0.5. Play resets the time but must not capture this
        // raised pose as rest, or Stop would leave the object there.
        bob.Play();
        Assert.Equal(0f, bob.PlayTime);
        Frames(30);
        bob.Stop();

        Assert.Equal(Vector3.Zero, bob.GameObject.LocalPosition);
    }

    [Fact]
    public void Deactivating_returns_to_rest_and_activating_plays_again()
    {
        var bob = new GameObject("o").AddComponent<Bob>();
        Frames(30);

        bob.GameObject.SetActive(false);
        Assert.Equal(Vector3.Zero, bob.GameObject.LocalPosition);
        bob.GameObject.SetActive(true);
        Assert.True(bob.IsPlaying);
        // 6 steps are 0.1 seconds. A height of 0.1 shows that time restarted from zero and that
        // the rest pose is still the origin.
        Frames(6);

        Assert.Equal(0.1f, bob.GameObject.LocalPosition.Y, 3);
    }
}

public class CameraTests : EngineTest
{
    [Theory]
    [InlineData(540, 960, 2, 3)]
    [InlineData(0, 0, 2 - 2.8125f, -2)]
    [InlineData(1080, 1920, 2 + 2.8125f, 8)]
    [InlineData(1080, 0, 4.8125f, -2)]
    [InlineData(270, 1440, 2 - 1.40625f, 5.5f)]
    public void A_screen_point_maps_into_the_view_around_the_camera(float sx, float sy, float wx, float wy)
    {
        var camera = new GameObject("camera") { LocalPosition = new Vector3(2, 3, -10) }.AddComponent<Camera>();
        // Size 5 is half the visible height, and the default screen of 1080 by 1920 gives a half
        // width of 5 * 1080 / 1920 = 2.8125. Screen point (270, 1440) lies halfway from the centre
        // to the left and top edges, so it maps to (2 - 1.40625, 3 + 2.5). The z of 7 passes
        // through unchanged.
        camera.OrthographicSize = 5;

        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, 7));

        AssertClose(new Vector3(wx, wy, 7), world);
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void The_visible_width_follows_the_screen_shape()
    {
        // Half the width is 4.5 * 1920 / 1080 = 8, so the top right corner of the screen is (8,
        // 4.5) for a camera at the origin.
        Screen.SetSize(1920, 1080);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 4.5f;

        Assert.Equal(8f, camera.HalfWidth, 4);
        AssertClose(new Vector3(8, 4.5f, 0), camera.ScreenToWorldPoint(new Vector3(1920, 1080, 0)));
    }

    [Fact]
    public void The_main_camera_is_the_first_active_enabled_one()
    {
        // The inactive and the disabled camera are created first, so picking simply the oldest
        // camera would fail, and "second" rules out the newest.
        var off = new GameObject("off").AddComponent<Camera>();
        off.GameObject.SetActive(false);
        var disabled = new GameObject("disabled").AddComponent<Camera>();
        disabled.Enabled = false;
        var main = new GameObject("main").AddComponent<Camera>();
        new GameObject("second").AddComponent<Camera>();

        Assert.Same(main, Camera.Main);
    }
}
