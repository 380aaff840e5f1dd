using VorpoBalloon.Host;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Round;

/// <summary>Whole launches driven as the command line drives them: a script of presses on a fixed frame time.</summary>
public class ScriptedRunTests
{
    sealed class Run : IDisposable
    {
        readonly Action<LogLevel, string> listen;
        readonly string directory = Path.Combine(Path.GetTempPath(), "vorpo-run-" + Guid.NewGuid().ToString("N"));

        public Run(string script, int seed = 1)
        {
            VorpoBalloonGame.resetGameInfo();
            listen = (level, line) => Lines.Add((level == LogLevel.Error ? "ERROR " : "") + line);
            Log.Written += listen;
            Runner = new GameRunner(new GameSettings { DataDirectory = directory, Seed = seed, FirstScene = Scenes.DemoSplash }, InputScript.Parse(script), 0.0166667f);
        }

        public GameRunner Runner { get; }
        public List<string> Lines { get; } = new();

        public void Dispose()
        {
            Log.Written -= listen;
            Preferences.InMemory();
            VorpoBalloonGame.resetGameInfo();
            try
            {
                Directory.Delete(directory, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void A_two_second_pump_launches_at_about_20_and_lands_about_4_seconds_later()
    {
        using var run = new Run("press@0.5 release@2.5");
        run.Runner.RunFrames(149);
        Assert.DoesNotContain("balloon launched", run.Lines);

        run.Runner.RunFrames(1);
        var launch = run.Lines.IndexOf("balloon launched");
        Assert.True(launch > 0);
        Assert.InRange(float.Parse(run.Lines[launch - 1], System.Globalization.CultureInfo.InvariantCulture), 19.9f, 20.1f);

        run.Runner.RunFrames(235);
        Assert.NotNull(GameManager.Instance);
        Assert.True(GameManager.Instance!.isPlaying);
        run.Runner.RunFrames(10);
        Assert.False(GameManager.Instance.isPlaying);
        Assert.Contains(run.Lines, l => l is "Lost" or "won" or "won perfectly");
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void Holding_on_pops_the_balloon_and_asks_for_a_retry()
    {
        using var run = new Run("press@0.5");
        run.Runner.RunFrames(480);

        Assert.Equal("Retry", GameManager.Instance!.canvas.endGameText.Text);
        Assert.True(GameManager.Instance.canvas.endGameText.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain("balloon launched", run.Lines);
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_log()
    {
        string[] Play()
        {
            using var run = new Run("press@0.5 release@4.5", seed: 7);
            run.Runner.RunFrames(1500);
            return run.Lines.ToArray();
        }

        var first = Play();
        Assert.Contains(first, l => l is "Lost" or "won" or "won perfectly");
        Assert.Equal(first, Play());
    }
}
