/*
 * Plays a losing run through the game's own input, then has it watched and checks that the replay
 * ends on the same score and leaves the player's own state alone. Each test builds a GameFixture
 * and calls PlayRun, which must come first because it yields the WatchedRun to watch.
 * RunWatch.Start returns null when the watch begins and a refusal otherwise, so Assert.Null on it
 * means success. The running watch is then found in the static RunWatch.Current and driven by game
 * steps or by WatchToTheEnd.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Runs;

/// <summary>Watching a run in the game: the same rounds and score as it was played, and nothing of the player's changes.</summary>
public class RunWatchTests
{
    /// <summary>A run the player lost: what the game sent and kept, and the stops the log told of while it was played.</summary>
    sealed record LostRun(WatchedRun Run, List<string> Stops);

    /// <summary>Two won rounds, a burst balloon and its retry by a tap on the end screen, and a lost round.</summary>
    static LostRun PlayRun(GameFixture game, string token = "a-device-token")
    {
        // Stored before the run begins, so the game already has the token and name while it is
        // played. The name is the same "Ann" put into the WatchedRun below, which lets tests
        // compare either one with the watch's title.
        Preferences.SetString("playerToken", token);
        Preferences.SetString("name", "Ann");
        game.BeginRunAsAccount();
        WatchedRun? lost = null;
        // The owner is read inside the handler, at the moment of the loss, so it belongs to the
        // same run as the record.
        RunRecorder.Instance.Lost += (score, record) => lost = new WatchedRun(record!, RunRecorder.Instance.Owner, "Ann", score);
        // Marks where this run's log starts, so that stops logged earlier are left out.
        var from = game.Lines.Count;
        game.PlayRoundToWin();
        game.StepSeconds(8);
        game.PlayRoundToWin();
        game.StepSeconds(8);
        game.Press();
        // Six seconds of holding burst the balloon, which the watch later tells as "Round 3:
        // popped". The three-frame press after it is the tap that retries.
        game.StepSeconds(6);
        game.Release();
        game.StepSeconds(1.5);
        game.Press();
        game.Step(3);
        game.Release();
        game.StepSeconds(1);
        game.PlayRound(1.0);
        game.StepSeconds(3);
        // Fails here if the inputs above no longer lose the run, rather than later as a puzzling
        // fault of the watch.
        Assert.NotNull(lost);
        return new LostRun(lost, Stops(game.Lines.Skip(from)));
    }

    static List<string> Stops(IEnumerable<string> lines) =>
        lines.Where(line => line.StartsWith("stopped at height", StringComparison.Ordinal)).ToList();

    /// <summary>Plays the watch to its loss in frames of <paramref name="frameSeconds"/>, doing <paramref name="meanwhile"/> before each frame.</summary>
    static RunWatch WatchToTheEnd(GameFixture game, float frameSeconds, Action<int>? meanwhile = null)
    {
        // Kept in a local so the caller can still read the final score from the same watch after
        // it ends. A watch must already be running, or the loop fails on null.
        var watch = RunWatch.Current!;
        // The cap turns a watch that hangs into a failed test. At 1/60 s a frame it allows about
        // 1,667 seconds.
        for (var frame = 0; frame < 100_000 && !watch.Over; frame++)
        {
            meanwhile?.Invoke(frame);
            game.Runner.Advance(frameSeconds);
        }
        Assert.True(watch.Over, "The watched run never ended.");
        return watch;
    }

    /// <summary>
    /// Pairs of watch speed and frame length, from less than a sixtieth of a second asked of each
    /// frame (2 × 1/144 ≈ 0.014 s) to two whole seconds (4 × 0.5 s).
    /// </summary>
    public static TheoryData<int, float> Paces => new()
    {
        { 1, 1 / 60f },
        { 4, 1 / 60f },
        { 1, 0.1f },
        { 2, 1 / 144f },
        { 4, 0.1f },
        { 4, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void A_watched_run_shows_the_same_rounds_and_ends_on_the_same_score_at_any_speed_and_frame(int speed, float frameSeconds)
    {
        using var game = new GameFixture(seed: 3);
        var played = PlayRun(game);
        var told = new List<string>();

        Assert.Null(RunWatch.Start(played.Run, Scenes.Game));
        var watch = RunWatch.Current!;
        // Subscribed before the first frame is advanced, so that no round's line is missed.
        watch.Told += told.Add;
        watch.SetSpeed(speed);
        var from = game.Lines.Count;
        WatchToTheEnd(game, frameSeconds);

        Assert.Equal(played.Run.Score, watch.FinalScore);
        // Stricter than the score alone: each logged stop must match in text and order.
        Assert.Equal(played.Stops, Stops(game.Lines.Skip(from)));
        Assert.Equal(4, watch.Round);
        // The burst balloon counts as a round of its own, so two wins, a burst and a loss make
        // four. Either "won" or "perfect" passes, since the pattern does not fix how well a round
        // went.
        Assert.Matches(new Regex(@"^Round 1: (won|perfect) .*Round 2: (won|perfect) .*Round 3: popped Round 4: lost at \d+ Score: \d+$"), string.Join(" ", told));
        Assert.Equal("Score: " + NumberText.Of(played.Run.Score!.Value), told[^1]);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Pausing_and_skipping_to_the_next_round_change_nothing_of_the_run()
    {
        using var game = new GameFixture(seed: 4);
        var played = PlayRun(game);
        Assert.Null(RunWatch.Start(played.Run, Scenes.Game));
        var watch = RunWatch.Current!;
        var paused = 0;

        // Each 97 frames hold one pause, from remainder 10 to 40. The count is taken before the
        // resume, so a pause adds 31. The skip at frame 300 has remainder 9, one frame before the
        // fourth pause, and so reaches a running watch.
        WatchToTheEnd(game, 1 / 60f, frame =>
        {
            if (frame % 97 == 10) watch.TogglePause();
            if (watch.Paused) paused++;
            if (frame % 97 == 40 && watch.Paused) watch.TogglePause();
            if (frame == 300) watch.SkipRound();
        });

        // Guards against a test that passes without pausing. Three pauses give only 93, so the
        // watch must last into the fourth, beyond the skip.
        Assert.InRange(paused, 100, int.MaxValue);
        Assert.Equal(played.Run.Score, watch.FinalScore);
    }

    [Fact]
    public void While_watching_the_players_holds_and_taps_reach_no_round_and_nothing_is_sent_kept_or_counted()
    {
        using var backend = new Backend.ScriptedBackend();
        using var game = new GameFixture(seed: 5, backendUrl: backend.BaseUrl);
        var played = PlayRun(game);
        // The played run's own requests have to finish before the counts below are taken, or they
        // would look like something the watch sent.
        Backend.InFlight.Deliver(game.World);
        var archive = Path.Combine(game.DataDirectory, RunArchive.FileName);
        var kept = File.ReadAllText(archive);
        var highScore = Preferences.GetInt("Higscore");
        var actions = game.Actions();
        var submitted = backend.Requests.Count(r => r.Path == "/api/v1/user/score");
        var losses = 0;
        // Added after PlayRun, so the player's own loss is not counted.
        RunRecorder.Instance.Lost += (_, _) => losses++;

        Assert.Null(RunWatch.Start(played.Run with { Name = "Bob" }, Scenes.Game));
        var size = new Vector2(game.World.Screen.Width, game.World.Screen.Height);
        var watch = WatchToTheEnd(game, 1 / 60f, frame =>
        {
            // Holds of the hold key and taps all over the screen, the round's buttons and the end screen's tap included.
            if (frame % 20 == 0) game.Press();
            if (frame % 20 == 9) game.Release();
            // The point moves through nine columns (0.1 to 0.9 of the width) and seven rows (0.1
            // to 0.88 of the height). Frame 8, for instance, gives (0.9, 0.23), and a point comes
            // back only after 63 frames.
            var point = size * new Vector2(0.1f + frame % 9 * 0.1f, 0.1f + frame % 7 * 0.13f);
            if (frame % 6 == 0) game.World.Input.PointerDown(1, point);
            if (frame % 6 == 2) game.World.Input.PointerUp(1, point);
        });
        // Gives anything sent or kept late, after the watch's end, time to show up before the
        // comparison.
        game.StepSeconds(3);
        Backend.InFlight.Deliver(game.World);

        Assert.Equal(played.Run.Score, watch.FinalScore);
        Assert.Equal(0, losses);
        Assert.Equal(submitted, backend.Requests.Count(r => r.Path == "/api/v1/user/score"));
        Assert.Equal(kept, File.ReadAllText(archive));
        Assert.Equal(highScore, Preferences.GetInt("Higscore"));
        Assert.Equal(actions, game.Actions());
    }

    [Fact]
    public void Leaving_goes_back_and_the_next_game_is_a_fresh_run_of_the_player()
    {
        using var game = new GameFixture(seed: 6);
        var played = PlayRun(game);
        Assert.Null(RunWatch.Start(played.Run, Scenes.Leaderboard));
        game.StepSeconds(2);

        EscapeKey.Press();
        game.Step(2);

        Assert.Null(RunWatch.Current);
        Assert.Equal(Scenes.Leaderboard, game.World.Scenes.ActiveSceneName);
        game.World.Scenes.LoadScene(Scenes.Game);
        game.Step();
        Assert.True(RunRecorder.Instance.Running);
        // Exactly one step has run since the scene loaded, so a count of 1 shows the recorder
        // began anew instead of carrying on.
        Assert.Equal(1, RunRecorder.Instance.Steps);
        Assert.True(game.World.FindObject("StartButton")!.ActiveInHierarchy);
        Assert.Equal((0, 1), (VorpoBalloonGame.score, VorpoBalloonGame.scoreMultiplayer));
    }

    [Theory]
    [InlineData("damaged", "cannot be watched")]
    [InlineData("outdated", "older game")]
    [InlineData("other score", "does not play to its score of")]
    public void A_run_that_does_not_play_to_its_score_says_so_and_nothing_starts(string fault, string said)
    {
        using var game = new GameFixture(seed: 7);
        var played = PlayRun(game).Run;
        // Each fault spoils one thing: the record loses its last three characters, its leading
        // "2." becomes "1.", or the claimed score is 10 too high while the record stays intact.
        var run = fault switch
        {
            "damaged" => played with { Record = played.Record[..^3] },
            "outdated" => played with { Record = "1." + played.Record[2..] },
            _ => played with { Score = played.Score + 10 },
        };
        var scene = game.World.Scenes.ActiveSceneName;

        RunWatch.StartOrSay(run, Scenes.Leaderboard);
        game.Step(2);

        Assert.Null(RunWatch.Current);
        Assert.Contains(said, RunWatch.Refused);
        Assert.Equal(scene, game.World.Scenes.ActiveSceneName);
        // The dialog breaks its text into lines, so the breaks become blanks before the phrase is
        // searched for.
        Assert.Contains(said, PopUpManager.Instance!.currentPopup!.GetComponent<PopupProps>()!.status.Text.ReplaceLineEndings(" "));
    }

    [Theory]
    [InlineData("de-DE", "Dieser Lauf ergibt nicht seine Punktzahl von {0}, sondern {1}:")]
    [InlineData("fr-FR", "Cette partie ne donne pas son score de {0} mais {1} :")]
    public void A_copy_that_plays_to_another_score_is_refused_in_the_players_language(string culture, string said)
    {
        // Set before the game is built and, being declared first, disposed after it, so the whole
        // launch runs in this language.
        using var _ = new Menus.UiCulture(culture);
        using var game = new GameFixture(seed: 7);
        var played = PlayRun(game).Run;

        RunWatch.StartOrSay(played with { Score = played.Score + 10 }, Scenes.Leaderboard);
        game.Step(2);

        var shown = PopUpManager.Instance!.currentPopup!.GetComponent<PopupProps>()!.status.Text.ReplaceLineEndings(" ");
        // The first placeholder is the score the copy claims, the second the one its record really
        // plays to.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, said, played.Score + 10, played.Score), shown);
    }

    [Fact]
    public void A_watched_run_is_copied_as_its_record_owner_key_and_score_which_read_back_to_the_same_run()
    {
        using var game = new GameFixture(seed: 9);
        var played = PlayRun(game).Run;
        Assert.Null(RunWatch.Start(played, Scenes.Game));
        game.Step(2);

        game.Click("WatchCopyButton");
        game.Step();

        var copied = Assert.Single(game.Lines, line => line.StartsWith("Copied: ", StringComparison.Ordinal))["Copied: ".Length..];
        Assert.True(RecordText.TryRead(copied, out var record, out var owner, out var score));
        // Owners are compared as hex because arrays inside a tuple are equal only when they are
        // the same object.
        Assert.Equal((played.Record, Convert.ToHexStringLower(played.Owner), played.Score), (record, Convert.ToHexStringLower(owner!), score));
        Assert.Equal("Copied", game.World.FindObject("WatchCopyButton")!.GetComponentInChildren<UIText>()!.Text);
    }

    [Fact]
    public void A_copy_that_carries_its_score_is_refused_with_another_owner_key_and_watched_with_its_own()
    {
        using var game = new GameFixture(seed: 5);
        var played = PlayRun(game).Run;
        Assert.True(RecordText.TryRead(RecordText.Share(played.Record, played.Owner, played.Score), out var record, out var owner, out var score));
        var someoneElse = VorpoBalloon.Tests.OtherOwner.For(record, played.Score!.Value);

        // Record and score are unchanged here and the name is empty in both starts, so the owner
        // key alone decides between refusal and watching.
        var refused = RunWatch.Start(new WatchedRun(record, someoneElse, "", score), Scenes.Game);

        Assert.NotNull(refused);
        Assert.Contains($"does not play to its score of {played.Score}", refused.Value.Shown());
        Assert.Null(RunWatch.Current);
        Assert.Null(RunWatch.Start(new WatchedRun(record, owner!, "", score), Scenes.Game));
        Assert.Equal(played.Score, RunWatch.Current!.PlaysTo);
    }

    [Theory]
    [InlineData("en-US", "Run of", "Round", "Pause", "Play", "Copy", "Copied", "Score")]
    [InlineData("fr-FR", "Partie de", "Manche", "Pause", "Lire", "Copier", "Copié", "Score")]
    [InlineData("es-ES", "Partida de", "Ronda", "Pausa", "Seguir", "Copiar", "Copiado", "Puntos")]
    [InlineData("de-DE", "Lauf von", "Runde", "Pause", "Abspielen", "Kopieren", "Kopiert", "Punkte")]
    public void The_watch_bar_speaks_the_players_language(
        string culture, string runOf, string round, string pause, string play, string copy, string copied, string score)
    {
        using var _ = new Menus.UiCulture(culture);
        using var game = new GameFixture(seed: 9);
        var played = PlayRun(game).Run;
        Assert.Null(RunWatch.Start(played, Scenes.Game));
        game.Step(2);
        string Label(string name) => game.World.FindObject(name)!.GetComponentInChildren<UIText>()!.Text;

        Assert.Equal($"{runOf} Ann · {NumberText.Of(played.Score!.Value)}", Label("WatchTitle"));
        Assert.Matches($"^{round} 1 · [0-9]+$", Label("WatchStatus"));
        Assert.Equal((pause, copy), (Label("WatchPauseButton"), Label("WatchCopyButton")));
        game.Click("WatchPauseButton");
        game.Click("WatchCopyButton");
        game.Step();
        // The pause button names what the next press does, so it reads as "play" while the watch
        // is paused.
        Assert.Equal((play, copied), (Label("WatchPauseButton"), Label("WatchCopyButton")));

        // Resumes the watch, which otherwise would not reach its end in the loop below.
        game.Click("WatchPauseButton");
        var watch = WatchToTheEnd(game, 1 / 60f);
        game.Step();
        Assert.Equal($"{score} {NumberText.Of(watch.FinalScore)}", Label("WatchStatus"));
    }

    [Fact]
    public void The_end_screen_of_a_lost_run_offers_to_watch_it_again()
    {
        using var game = new GameFixture(seed: 8);
        var played = PlayRun(game);
        Assert.True(game.World.FindObject("WatchButton")!.ActiveInHierarchy);

        game.Click("WatchButton");
        game.Step(2);

        // This watch was started by the game's own button, so the record, name and score checked
        // here are what the game kept, not a WatchedRun passed in by the test.
        var watch = RunWatch.Current!;
        Assert.Equal(played.Run.Record, watch.Run.Record);
        Assert.Equal(("Ann", played.Run.Score), (watch.Run.Name, watch.Run.Score));
        Assert.Equal("Run of Ann · " + NumberText.Of(played.Run.Score!.Value), game.World.FindObject("WatchTitle")!.GetComponent<UIText>()!.Text);
        Assert.Equal(played.Run.Score, WatchToTheEnd(game, 1 / 60f).FinalScore);
    }
}
