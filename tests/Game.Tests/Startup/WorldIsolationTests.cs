/*
 * Checks that game statics such as `VorpoBalloonGame.score` and `CheckPoint.cachedScale` belong to
 * one world. The first test dirties a game, disposes it and boots a second, which must show
 * starting values. The second plays seeded scripted rounds one after another, then again on
 * thread-pool threads, and compares the filtered log lines run by run.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Startup;

/// <summary>Each game keeps its statics in its own world: a new one starts clean, and two at once never meet.</summary>
public class WorldIsolationTests
{
    [Fact]
    public void A_new_game_starts_from_a_clean_slate_whatever_the_last_one_left()
    {
        // The block disposes the first game before the next one boots, so the two follow each
        // other and do not overlap.
        using (var first = new GameFixture(backendUrl: "http://127.0.0.1:9"))
        {
            first.WinRounds(1);
            Assert.Equal((10, 2), (VorpoBalloonGame.score, VorpoBalloonGame.scoreMultiplayer));
            CheckPoint.cachedScale = 3;
            Preferences.SetString("name", "Ana");
        }

        using var next = new GameFixture();
        next.Step();

        Assert.Equal((0, 1), (VorpoBalloonGame.score, VorpoBalloonGame.scoreMultiplayer));
        Assert.Equal(1f, CheckPoint.cachedScale, 1e-5f);
        Assert.Null(GameService.path);
        Assert.False(Preferences.HasKey("name"));
        Assert.Same(next.World, GameManager.Instance!.World);
        Assert.Same(next.World, SoundManager.Instance!.World);
    }

    [Fact]
    public async Task Games_played_side_by_side_on_other_threads_play_the_rounds_they_play_alone()
    {
        // The round's own lines: ranges, launch, height, verdict. Stand-ins of the platform's services log
        // identities of their own making, different in every launch.
        static bool OfTheRound(string line) =>
            int.TryParse(line, out _) || line.StartsWith("stopped at height") || line is "balloon launched" or "Lost" or "won" or "won perfectly";

        static string[] Play(int seed)
        {
            var directory = Path.Combine(Path.GetTempPath(), "vorpo-side-" + Guid.NewGuid().ToString("N"));
            try
            {
                var world = new VorpoBalloon.Engine.World();
                var lines = new List<string>();
                world.Log.Written += (_, line) =>
                {
                    if (OfTheRound(line)) lines.Add(line);
                };
                var runner = new GameRunner(new GameSettings { DataDirectory = directory, Seed = seed, FirstScene = Scenes.Game },
                    InputScript.Parse("press@0.5 release@3"), world: world);
                runner.RunFrames(900);
                return lines.ToArray();
            }
            finally
            {
                TempDirectory.Remove(directory);
            }
        }

        // Repeated seeds put equal and different rounds side by side: leaked state would show as a
        // run that differs from its solo twin.
        var seeds = new[] { 1, 2, 1, 2, 3, 3 };
        // `ToArray` forces the solo runs to finish here; a lazy `Select` would put them off until
        // the first assertion, after the concurrent ones.
        var alone = seeds.Select(Play).ToArray();
        var together = await Task.WhenAll(seeds.Select(seed => Task.Run(() => Play(seed))));

        Assert.Contains(alone[0], l => l is "Lost" or "won" or "won perfectly");
        Assert.NotEqual(alone[0], alone[1]);
        Assert.Equal(alone, together);
    }
}
