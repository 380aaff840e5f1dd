/*
 * Runs the launcher from command line to exit code and checks what it prints, logs and leaves on
 * disk. Most tests call it in process through Run, with string writers in place of the console;
 * those that depend on the working directory, the environment or a real exit code start the built
 * program with dotnet instead. The tests of watching begin with PlayedRun, which plays a seeded
 * game worth 30 points, and then replay or alter the text it returns. Because both writers gather
 * the text of successive launches, such tests clear the output before the launch they examine.
 */
using System.Diagnostics;
using VorpoBalloon.Engine;
using VorpoBalloon.Host;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Desktop.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so every case, each row of a theory included, has
/// its own folder and empty writers.
/// </summary>
public sealed class LauncherTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. A test that writes into the folder before any launch has to
    /// create it first.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "vorpo-launcher-tests-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter output = new();
    readonly StringWriter errors = new();

    string DataDirectory => Path.Combine(folder, "data");

    string BackendDirectory => Path.Combine(folder, "backend");

    /// <summary>A launch; one with the game's own backend keeps the backend's database in this test's folder, not the user's.</summary>
    int Run(params string[] args) =>
        Launcher.Run(args.Contains("--data-dir") && !args.Contains("--backend") ? [.. args, "--backend-dir", BackendDirectory] : args, output, errors);

    /// <summary>
    /// The identity and the backend's database lie outside the data folder, so they outlive its
    /// deletion and are what the second launch has to find the account by.
    /// </summary>
    [Fact]
    public void With_its_own_backend_a_device_whose_data_was_deleted_finds_its_account_through_the_identity()
    {
        var identity = Path.Combine(folder, "identity");
        // Naming a data folder but no backend makes Run add the backend folder, so both launches
        // meet the same database.
        string[] launch = ["--headless", "--frames", "420", "--platform-dir", identity, "--data-dir", DataDirectory];
        // The first launch goes through the first entry and saves the name the backend gave.
        Assert.Equal(0, Run([.. launch, "--input", "click:SaveButton@4"]));
        var first = Preferences(DataDirectory);
        // Were the database in the data folder, the deletion below would remove the account too
        // and the test would prove nothing.
        Assert.False(File.Exists(Path.Combine(DataDirectory, EmbeddedBackend.DatabaseFileName)));
        Assert.True(File.Exists(Path.Combine(BackendDirectory, EmbeddedBackend.DatabaseFileName)));

        Directory.Delete(DataDirectory, recursive: true);
        // No click is scripted this time, so the name compared below was not saved through the
        // first entry again.
        Assert.Equal(0, Run(launch));

        var again = Preferences(DataDirectory);
        // The old token went with the folder, so one found here was obtained by the second launch.
        Assert.True(again.TryGetValue("playerToken", out var token) && token.Length > 0);
        Assert.Equal(first["name"], again["name"]);
        Assert.Equal(first["Platform_id"], again["Platform_id"]);
    }

    /// <summary>
    /// Expects each preference as an object with a string under "value"; a value of another JSON
    /// type makes the cast throw.
    /// </summary>
    static Dictionary<string, string> Preferences(string dataDirectory) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dataDirectory, "preferences.json")))!.AsObject()
            .ToDictionary(p => p.Key, p => (string)p.Value!["value"]!);

    /// <summary>
    /// xUnit calls this after each case, a failed one included.
    /// </summary>
    public void Dispose()
    {
        TempDirectory.Remove(folder);
    }

    /// <summary>
    /// The first 600 frames are the warm-up, so the count is frames - 600: 600 gives 0, 601 gives 1
    /// and 650 gives 50.
    /// </summary>
    [Theory]
    [InlineData(600, 0)]
    [InlineData(601, 1)]
    [InlineData(650, 50)]
    public void StatsSayWhenTheFirstFrameIsShownAndCountOnlyTheFramesAfterTheWarmUp(int frames, int counted)
    {
        // Naming a backend keeps Run from adding a folder for the game's own one.
        Assert.Equal(0, Run("--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--stats",
            "--backend", "http://127.0.0.1:9", "--data-dir", DataDirectory));

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("stats: first frame shown", lines[0]);
        var summary = Assert.Single(lines, l => l.StartsWith("stats: frames="));
        // The space ends the number, so 5 would not pass for 50; the one added to the summary lets
        // the count also stand last.
        Assert.StartsWith($"stats: frames={counted} ", summary + " ");
        if (counted > 0)
            foreach (var key in new[] { "mean_ms=", "p95_ms=", "gen0=", "gen1=", "gen2=", "bytes_per_frame=", "cpu_ms_per_frame=" })
                Assert.Contains(" " + key, summary);
    }

    /// <summary>
    /// The exit code alone is not enough: a run can report an error and still end with 0, as it
    /// does for an unknown button.
    /// </summary>
    [Fact]
    public void AHeadlessRunOfSomeFramesEndsWithZero()
    {
        Assert.Equal(0, Run("--headless", "--frames", "120", "--seed", "3", "--data-dir", DataDirectory));
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void AScriptedHeadlessRunPlaysARoundWithoutErrors()
    {
        // Nothing here creates the "logs" folder, so the launcher has to.
        var log = Path.Combine(folder, "logs", "run.log");

        // 300 frames of 0.02 s make 6 s of game time, enough for the press and the release at 2.5
        // s.
        var code = Run("--headless", "--frames", "300", "--fixed-dt", "0.02", "--input", "press@0.5 release@2.5",
            "--data-dir", DataDirectory, "--log", log);

        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        Assert.True(File.Exists(log));
        Assert.DoesNotContain("ERROR", File.ReadAllText(log));
    }

    /// <summary>Plays three rounds headless (two won, one lost at seed 4) and gives the run as the game copies it.</summary>
    string PlayedRun()
    {
        // Three holds of 3, 3 and 1 seconds play the three rounds. The seed and these times
        // together decide the score, so changing either changes the numbers the watch tests
        // expect.
        Assert.Equal(0, Run("--headless", "--skip-splash", "--seed", "4", "--frames", "2400",
            "--input", "press@0.5 release@3.5 press@13 release@16 press@26 release@27", "--data-dir", DataDirectory));
        var kept = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(DataDirectory, "runs.json")))!["recent"]![0]!;
        // Checked here so that a change in how the seed plays out fails at its source and not in a
        // later comparison.
        Assert.Equal(30, (int)kept["score"]!);
        // The record and its owner are joined by one space, which is where the tests split them
        // again.
        return (string)kept["record"]! + " " + (string)kept["owner"]!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWatchedCopyOfARunPrintsItsRoundsAndTheSameScoreHeadlessAndKeepsNothing(bool scriptedPresses)
    {
        var run = PlayedRun();
        // A data folder of its own, so the run is not among those kept there and a saved runs.json
        // would show.
        var watcher = Path.Combine(folder, "watcher");
        // The blank line before the run and the line end after it check that the file's text is
        // accepted with white space around it.
        File.WriteAllText(Path.Combine(folder, "run.txt"), "\n" + run + "\n");
        output.GetStringBuilder().Clear();
        // A script's holds of the hold key reach no watched round.
        string[] script = scriptedPresses ? ["--input", "press@0.2 release@0.3 press@1 release@9 press@15 release@16"] : [];

        Assert.Equal(0, Run(["--headless", "--watch", Path.Combine(folder, "run.txt"), "--data-dir", watcher, .. script]));

        var told = output.ToString().Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("Round") || l.StartsWith("Score")).ToArray();
        // The wins add 10 and 20, the lost round adds nothing, and the total is the 30 that
        // PlayedRun scored.
        Assert.Equal(["Round 1: won at 320, +10, score 10", "Round 2: won at 320, +20, score 30", "Round 3: lost at 30", "Score: 30"], told);
        Assert.False(File.Exists(Path.Combine(watcher, "runs.json")));
        Assert.Equal("", errors.ToString());
    }

    /// <summary>
    /// The text watched here has only a record and an owner, no score, so the altered run is played
    /// for what it gives. With a score added it would be refused, as
    /// ACopyThatDoesNotPlayToItsScoreIsRefusedWithAnErrorAndEndsWithOne shows.
    /// </summary>
    [Fact]
    public void ARunWithOneChangedInputPrintsWhatTheChangedInputsGiveNeverTheClaimedScore()
    {
        var run = PlayedRun().Split(' ');
        var record = RunRecord.Decode(run[0]).Record!;
        // The first release of the hold key (the round's control and the end screen's tap, which it reaches at
        // once) comes a second sooner: the balloon stops short of the first range.
        var inputs = record.Inputs.ToArray();
        var release = inputs.First(input => input.Kind == RunInputKind.Release).Step;
        // Every input at the release's step moves, so inputs that fell together stay together. The
        // first hold lasts 3 seconds, so a release one second sooner still follows its press.
        for (var i = 0; i < inputs.Length; i++)
            if (inputs[i].Step == release) inputs[i] = inputs[i] with { Step = release - 60 };
        var changed = (record with { Inputs = inputs }).Encode();
        output.GetStringBuilder().Clear();

        var code = Run("--headless", "--watch", changed + " " + run[1], "--data-dir", Path.Combine(folder, "watcher"));

        var lines = output.ToString();
        // The message carries both outputs, so a failure shows what the launcher said.
        Assert.True(code == 0, lines + errors);
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(lines, @"Round 1: lost at \d+"), lines);
        Assert.Contains("Score: 0", lines);
        Assert.DoesNotContain("Score: 30", lines);
    }

    [Fact]
    public void ARecordThatCannotBePlayedSaysWhyAndEndsWithOne()
    {
        var run = PlayedRun().Split(' ');
        output.GetStringBuilder().Clear();

        // Cuts the last four characters off the record and leaves out the owner, so the text is
        // damaged as well as bare.
        Assert.Equal(1, Run("--headless", "--watch", run[0][..^4], "--data-dir", Path.Combine(folder, "watcher")));

        Assert.Contains("This run cannot be watched", errors.ToString());
    }

    /// <summary>Plays the run of <see cref="PlayedRun"/>, then opens its watch in a window and copies it from the watch screen.</summary>
    string CopiedFromTheWatchScreen(string run)
    {
        // The copied text is read back from the log, where the run writes it after "Copied: ".
        var log = Path.Combine(folder, "copy.log");
        Assert.Equal(0, Run("--headless", "--watch", run, "--frames", "30", "--input", "click:WatchCopyButton@0.2",
            "--data-dir", Path.Combine(folder, "copier"), "--log", log));
        // Fails unless exactly one line was copied, then returns it without the prefix.
        return Assert.Single(File.ReadAllLines(log), l => l.StartsWith("Copied: ", StringComparison.Ordinal))["Copied: ".Length..];
    }

    [Fact]
    public void ACopyFromTheWatchScreenCarriesItsScoreAndPlaysToItOnAnotherDevice()
    {
        // The copy has three parts, record, owner and score, where PlayedRun gives only the first
        // two.
        var copied = CopiedFromTheWatchScreen(PlayedRun());
        Assert.EndsWith(" 30", copied);
        output.GetStringBuilder().Clear();

        Assert.Equal(0, Run("--headless", "--watch", copied, "--data-dir", Path.Combine(folder, "watcher")));

        Assert.Contains("Score: 30", output.ToString());
        Assert.Equal("", errors.ToString());
    }

    [Theory]
    [InlineData("another owner")]
    [InlineData("a changed input")]
    public void ACopyThatDoesNotPlayToItsScoreIsRefusedWithAnErrorAndEndsWithOne(string fault)
    {
        var parts = PlayedRun().Split(' ');
        var record = parts[0];
        var owner = parts[1];
        // The record stays whole and only the owner differs, so the refusal cannot come from the
        // inputs.
        if (fault == "another owner") owner = Convert.ToHexStringLower(VorpoBalloon.Tests.OtherOwner.For(record, 30));
        else
        {
            var played = RunRecord.Decode(record).Record!;
            var inputs = played.Inputs.ToArray();
            var release = inputs.First(input => input.Kind == RunInputKind.Release).Step;
            // Moves the first release 60 steps, one second, sooner, which loses the first round
            // and so cannot reach 30.
            for (var i = 0; i < inputs.Length; i++)
                if (inputs[i].Step == release) inputs[i] = inputs[i] with { Step = release - 60 };
            record = (played with { Inputs = inputs }).Encode();
        }
        output.GetStringBuilder().Clear();

        // The third part claims the score. It has to be checked before anything is told, since no
        // score line may be printed.
        var code = Run("--headless", "--watch", $"{record} {owner} 30", "--data-dir", Path.Combine(folder, "watcher"));

        Assert.Equal(1, code);
        Assert.Contains("does not play to its score of 30", errors.ToString());
        Assert.DoesNotContain("Score:", output.ToString());
    }

    /// <summary>
    /// With no owner beside it, a record is accepted only where the device's own kept runs include
    /// it. DataDirectory has it from PlayedRun; the other folder has no runs.
    /// </summary>
    [Fact]
    public void ABareRecordIsWatchedOnTheDeviceThatKeepsItAndRefusedOnAnother()
    {
        var record = PlayedRun().Split(' ')[0];
        output.GetStringBuilder().Clear();

        Assert.Equal(0, Run("--headless", "--watch", record, "--data-dir", DataDirectory));
        Assert.Contains("Score: 30", output.ToString());
        Assert.Equal("", errors.ToString());

        // Only the output needs clearing, as the errors were just found empty.
        output.GetStringBuilder().Clear();
        Assert.Equal(1, Run("--headless", "--watch", record, "--data-dir", Path.Combine(folder, "another device")));
        Assert.Contains("not one of the runs this device keeps", errors.ToString());
        Assert.DoesNotContain("Score:", output.ToString());
    }

    /// <summary>
    /// A click on an unknown button is reported but does not stop the run, so the exit code stays
    /// 0.
    /// </summary>
    [Fact]
    public void ErrorLinesGoToTheLogFileAndToStandardError()
    {
        var log = Path.Combine(folder, "run.log");

        var code = Run("--headless", "--frames", "5", "--input", "click:NoSuchButton@0", "--data-dir", DataDirectory, "--log", log);

        Assert.Equal(0, code);
        const string line = "Input script: no button 'NoSuchButton' to click at 0 s.";
        // Standard error gets exactly this one line, without the "ERROR " that marks it in the log
        // file.
        Assert.Equal(line + Environment.NewLine, errors.ToString());
        Assert.Contains("ERROR " + line, File.ReadAllLines(log));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoundsDiagnosticsGoToTheLogFileOnlyAsDebugLinesWhenAskedFor(bool withDebug)
    {
        var log = Path.Combine(folder, "run.log");
        string[] debug = withDebug ? ["--log-debug"] : [];

        Assert.Equal(0, Run(["--headless", "--skip-splash", "--seed", "1", "--frames", "600", "--input", "press@0.5 release@2",
            "--data-dir", DataDirectory, "--log", log, .. debug]));

        var lines = File.ReadAllLines(log);
        // What a reader of the log follows a round by stays, whatever the level.
        Assert.Contains(lines, l => l.StartsWith("stopped at height ", StringComparison.Ordinal));
        Assert.Contains("balloon launched", lines);
        string[] diagnostics = ["XXXXXXXXXXXXXXXrepeated", "Cell distance"];
        // Each diagnostic appears with the "DEBUG " prefix only when asked for, and without the
        // prefix in neither case.
        foreach (var diagnostic in diagnostics)
        {
            Assert.Equal(withDebug, lines.Any(l => l.StartsWith("DEBUG " + diagnostic, StringComparison.Ordinal)));
            Assert.DoesNotContain(lines, l => l.StartsWith(diagnostic, StringComparison.Ordinal));
        }
        // The balloon's speed at the release was a bare number among the lines.
        Assert.DoesNotContain(lines, l => double.TryParse(l, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _));
        // The number is now looked for behind the prefix. The invariant culture makes a decimal
        // point parse the same on any machine.
        Assert.Equal(withDebug, lines.Any(l => l.StartsWith("DEBUG ", StringComparison.Ordinal) && double.TryParse(l["DEBUG ".Length..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)));
    }

    /// <summary>
    /// Log is static and outlives the launch, so Run has to detach the file and the writer when it
    /// ends; otherwise one test's lines would reach another's output.
    /// </summary>
    [Fact]
    public void AfterARunTheLogNoLongerWritesToItsFileNorToStandardError()
    {
        var log = Path.Combine(folder, "run.log");
        Run("--headless", "--frames", "1", "--data-dir", DataDirectory, "--log", log);
        var written = File.ReadAllText(log);

        Log.Error("after the run");

        Assert.Equal(written, File.ReadAllText(log));
        Assert.DoesNotContain("after the run", errors.ToString());
    }

    /// <summary>
    /// None of these rows names a data folder, so Run passes them on unchanged. Code 2 means the
    /// command line was refused, where 1 means the run itself failed.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--headless")]
    [InlineData("--input", "press@soon", "--headless", "--frames", "1")]
    [InlineData("--wat")]
    public void ABadCommandLineEndsWithTwoAndSaysWhy(params string[] args)
    {
        Assert.Equal(2, Run(args));
        Assert.StartsWith("VorpoBalloon: ", errors.ToString());
        Assert.Contains("--help", errors.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void ALogThatCannotBeWrittenIsABadCommandLine()
    {
        // No launch has made the folder yet, and the write below needs it.
        Directory.CreateDirectory(folder);
        // An ordinary file stands where the log's folder should be, so the log cannot be created
        // whatever rights the user has.
        var notADirectory = Path.Combine(folder, "file");
        File.WriteAllText(notADirectory, "");

        var code = Run("--headless", "--frames", "1", "--data-dir", DataDirectory, "--log", Path.Combine(notADirectory, "run.log"));

        Assert.Equal(2, code);
        Assert.Contains("--log", errors.ToString());
    }

    [Fact]
    public void HelpPrintsTheUsageAndEndsWithZero()
    {
        Assert.Equal(0, Run("--help"));
        Assert.Equal(HostOptions.Usage, output.ToString());
        Assert.Equal("", errors.ToString());
    }

    /// <summary>
    /// The game's assembly has to lie beside the tests' own, as the processes below are started
    /// from there.
    /// </summary>
    static readonly string Program = Path.Combine(AppContext.BaseDirectory, "VorpoBalloon.dll");

    /// <summary>
    /// Goes through a real process to show that the launcher's result becomes the exit code.
    /// RunProgram adds no folders by itself, so they are named here.
    /// </summary>
    [Fact]
    public void TheProgramsExitCodeIsTheRunsOutcome()
    {
        Assert.Equal(0, RunProgram("--headless", "--frames", "30", "--data-dir", DataDirectory, "--backend-dir", BackendDirectory, "--platform", "off").Code);
        Assert.Equal(2, RunProgram("--frames", "many").Code);
    }

    [Fact]
    public void AWindowRunWithoutADisplayEndsWithOneAndPointsToHeadless()
    {
        var (code, stderr) = RunProgram(withDisplay: false, "--frames", "5", "--data-dir", DataDirectory, "--backend-dir", BackendDirectory);

        Assert.Equal(1, code);
        Assert.Contains("no display", stderr);
        Assert.Contains("--headless", stderr);
    }

    /// <summary>
    /// With XDG_CONFIG_HOME removed, the folders have to come from HOME, under ".config".
    /// </summary>
    [Fact]
    public void WithAHomeThatHasNoConfigFolderTheGameMakesItsFoldersThereAndWritesNothingWhereItWasStarted()
    {
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        var started = Directory.CreateDirectory(Path.Combine(folder, "started-in")).FullName;

        var (code, stderr) = RunIn(started, new() { ["HOME"] = home, ["XDG_CONFIG_HOME"] = null },
            "--headless", "--frames", "420", "--input", "click:SaveButton@4");

        Assert.True(code == 0, stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(started));
        var config = Path.Combine(home, ".config");
        Assert.True(File.Exists(Path.Combine(config, "VorpoBalloon", "preferences.json")));
        Assert.True(File.Exists(Path.Combine(config, "VorpoBalloon Backend", EmbeddedBackend.DatabaseFileName)));
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(config, "VorpoBalloon GameServices")));
        // Nothing but ".config" may appear in the home, so a stray file beside it fails the test.
        Assert.Equal([".config"], Directory.EnumerateFileSystemEntries(home).Select(Path.GetFileName));
    }

    /// <summary>
    /// Null removes HOME altogether. A relative home would be resolved against the working
    /// directory, so it has to be refused as well.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("relative/home")]
    public void WithNoUsableHomeTheGameSaysWhichFolderToNameAndWritesNothingWhereItWasStarted(string? home)
    {
        var started = Directory.CreateDirectory(Path.Combine(folder, "started-in")).FullName;

        var (code, stderr) = RunIn(started, new() { ["HOME"] = home, ["XDG_CONFIG_HOME"] = null }, "--headless", "--frames", "30");

        Assert.Equal(2, code);
        Assert.Contains("no folder for the game's files", stderr);
        Assert.Contains("--data-dir", stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(started));
    }

    /// <summary>The program run from <paramref name="directory"/> with these variables of its environment set, or removed where none.</summary>
    static (int Code, string Errors) RunIn(string directory, Dictionary<string, string?> environment, params string[] args)
    {
        var (code, _, errors) = RunWithOutput(directory, environment, args);
        return (code, errors);
    }

    static (int Code, string Output, string Errors) RunWithOutput(string directory, Dictionary<string, string?> environment, params string[] args)
    {
        // The child inherits the tests' environment; the loop below changes only the variables
        // given.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = directory };
        // ArgumentList passes each argument whole, so a path with spaces needs no quoting.
        start.ArgumentList.Add(Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        // Both pipes have to be drained at once. If standard error filled up while only standard
        // output was being read, the child would block and neither side would finish.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }

    [RenderFact]
    public void AWindowWithoutASoundCardSaysSoInOneLineAndTheSoundSystemsOwnComplaintsStayQuiet()
    {
        // Over no device at all, as on a machine without a sound card, whatever this one has.
        var (code, stdout, stderr) = RunWithOutput(folder, new() { ["ALSA_CONFIG_PATH"] = WriteEmptyAlsaConfig(), ["PULSE_SERVER"] = "unix:/nonexistent" },
            "--frames", "20", "--skip-splash", "--platform", "off", "--data-dir", DataDirectory, "--backend-dir", BackendDirectory);

        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("ALSA lib", stderr);
        // The notice has to appear exactly once, neither missing nor repeated.
        Assert.Single(stdout.Split('\n'), l => l.Trim() == RaylibAudioDevice.NoDevice);
    }

    [RenderFact]
    public void AWindowAskedLargerThanTheScreenOpensShrunkOntoItKeepingItsShape()
    {
        // The folder is created first because it is also the working directory the program starts
        // in.
        var shot = Path.Combine(Directory.CreateDirectory(folder).FullName, "window.png");

        var (code, _, stderr) = RunWithOutput(folder, new(), "--window", "4000x6000", "--frames", "5", "--skip-splash", "--platform", "off",
            "--data-dir", DataDirectory, "--backend-dir", BackendDirectory, "--window-shot", shot);

        Assert.True(code == 0, stderr);
        // The picture of the whole window is as big as the window.
        var header = File.ReadAllBytes(shot).AsSpan(16, 8);
        // A PNG has an 8-byte signature, then the first chunk's length and type of 4 bytes each,
        // so the width lies at byte 16 and the height at 20, both big-endian.
        var (width, height) = (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[4..]));
        Assert.InRange(height, WindowPlacement.MinimumHeight, 4000);
        Assert.True(height < 6000 && width < 4000, $"{width}x{height}");
        // 4000 by 6000 is 2 to 3. Comparing to two decimals leaves room for sizes rounded to whole
        // pixels.
        Assert.Equal(2 / 3.0, width / (double)height, 2);
    }

    /// <summary>An ALSA configuration that names no card, so that no output opens.</summary>
    string WriteEmptyAlsaConfig()
    {
        // Creates the folder too, as this runs before the program is started in it.
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "alsa.conf");
        File.WriteAllText(path, "");
        return path;
    }

    static (int Code, string Errors) RunProgram(params string[] args) => RunProgram(withDisplay: true, args);

    static (int Code, string Errors) RunProgram(bool withDisplay, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Removed from the child's copy of the environment only, so tests running alongside keep
        // their display.
        if (!withDisplay) start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        // The text is dropped but still has to be read, or a full pipe would stop the child before
        // it exits.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, errors.Result);
    }
}
