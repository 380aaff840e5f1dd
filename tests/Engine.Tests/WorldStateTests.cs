/*
 * Checks that settings, preferences, resources, the audio device, the log and WorldLocal values
 * belong to the current world. Creating a world, stepping it or calling MakeCurrent makes it the
 * one that the static members work on. The tests switch between worlds in these ways and read the
 * statics back, also across awaits, tasks and threads.
 */
namespace VorpoBalloon.Engine.Tests;

/// <summary>What a process would keep in statics belongs to a world: a new world is a clean slate.</summary>
public class WorldStateTests : EngineTest
{
    /// <summary>
    /// One static field, but a value per world; a world that has not set it reads 7.
    /// </summary>
    static readonly WorldLocal<int> counter = new(() => 7);

    [Fact]
    public void A_new_world_starts_from_defaults_whatever_the_last_one_was_given()
    {
        Screen.SetSize(640, 480);
        Screen.SetSafeArea(new Rect(0, 40, 640, 400));
        Preferences.SetString("token", "abc");
        Resources.Register("pack", () => "text");
        AudioSource.Device = new SilentDevice();
        counter.Value = 99;

        // The constructor alone switches the current world, so each read below already goes to the
        // new one.
        var next = new World();

        Assert.Same(next, World.Current);
        Assert.Equal((1080, 1920, new Rect(0, 0, 1080, 1920)), (Screen.Width, Screen.Height, Screen.SafeArea));
        Assert.False(Preferences.HasKey("token"));
        Assert.Null(Preferences.FilePath);
        Assert.Null(Resources.Load<string>("pack"));
        Assert.Null(AudioSource.Device);
        Assert.Equal(7, counter.Value);
    }

    [Fact]
    public void Stepping_a_world_makes_it_the_running_one_again()
    {
        counter.Value = 1;
        var other = new World();
        // Goes to the other world, which became current when it was created.
        counter.Value = 2;

        World.Step(Dt);

        Assert.Same(World, World.Current);
        Assert.Equal(1, counter.Value);
        other.MakeCurrent();
        Assert.Equal(2, counter.Value);
    }

    [Fact]
    public void The_log_goes_to_the_listeners_of_the_running_world_only()
    {
        var other = new World();
        var heard = new List<string>();
        other.Log.Written += (_, line) => heard.Add(line);

        World.MakeCurrent();
        Log.Error("mine");
        other.MakeCurrent();
        Log.Info("theirs");

        // Errors collects from the test's own world, so it must miss the line written while the
        // other was current.
        Assert.Equal(["mine"], Errors);
        Assert.Equal(["theirs"], heard);
    }

    [Fact]
    public async Task A_world_stays_running_across_awaits_and_in_the_tasks_it_starts()
    {
        counter.Value = 41;

        // The continuation may resume on another thread, so the current world has to follow the
        // async flow rather than the thread.
        await Task.Yield();
        var seenByTask = await Task.Run(() => (World.Current, counter.Value));
        await Task.Delay(1);

        Assert.Same(World, World.Current);
        Assert.Equal((World, 41), seenByTask);
    }

    [Fact]
    public void Worlds_on_parallel_threads_keep_their_own_values()
    {
        var seen = new int[8];
        Parallel.For(0, seen.Length, i =>
        {
            var world = new World();
            for (var round = 0; round < 100; round++)
            {
                // Values are unique per world, since round stays below 1000; a value leaking from
                // a parallel world is noticed.
                counter.Value = i * 1000 + round;
                Preferences.SetInt("i", i);
                world.Step(Dt);
                Thread.Yield();
                // Leaving early keeps seen[i] at 0, which matches no expected value, as even index
                // 0 expects 99.
                if (counter.Value != i * 1000 + round || Preferences.GetInt("i") != i) return;
            }
            seen[i] = counter.Value;
        });

        Assert.Equal(Enumerable.Range(0, 8).Select(i => i * 1000 + 99), seen);
    }

    [Fact]
    public void Without_a_running_world_the_front_doors_say_so()
    {
        // A thread of its own is needed because the test's thread already has a current world.
        var thrown = HierarchyTests.OnAThreadOfItsOwn(() => Preferences.GetString("token"));

        Assert.Equal("No engine world is running.", Assert.IsType<InvalidOperationException>(thrown).Message);
    }

    /// <summary>
    /// Does nothing; the test only needs some device set that the new world must not have.
    /// </summary>
    sealed class SilentDevice : IAudioDevice
    {
        public void Play(AudioSource source, AudioClip clip) { }
        public void Stop(AudioSource source) { }
        public void Pause(AudioSource source) { }
        public void Resume(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) { }
    }
}
