/*
 * Tests how `HostOptions.Parse` turns a command line into options, and how it refuses a bad one
 * with a `UsageException` whose message says what to change. The cases cover defaults, the values
 * of single options, combinations that exclude or need each other, and the help text in
 * `HostOptions.Usage`. The `--watch` tests give a run record either directly or through a file,
 * for which the nested `WatchFile` makes a temporary folder. Parsing can therefore read the disk,
 * and the default directories come from the user's own configuration folder.
 */
using VorpoBalloon.Game;
using System.Globalization;

namespace VorpoBalloon.Host.Tests;

public class HostOptionsTests
{
    [Fact]
    public void NoArgumentsOpenAWindowThatRunsOnTheClockWithTheUsersDataDirectory()
    {
        var options = HostOptions.Parse([]);

        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.FixedDt);
        Assert.Null(options.Script);
        Assert.False(options.Headless);
        Assert.Null(options.LogPath);
        Assert.Null(options.Seed);
        Assert.False(options.Uncapped);
        Assert.False(options.Stats);
        Assert.False(options.Help);
        // The expected paths are built from the platform's own answer, so the test holds on each
        // user's machine and operating system.
        var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        Assert.Equal(Path.Combine(config, "VorpoBalloon"), options.DataDirectory);
        Assert.True(options.PlatformSignIn);
        Assert.Equal(Path.Combine(config, "VorpoBalloon GameServices"), options.PlatformDirectory);
        // Resetting the game's data must leave the identity that finds the account again.
        Assert.False(options.PlatformDirectory.StartsWith(options.DataDirectory + Path.DirectorySeparatorChar));
        // So must the game's own backend, whose accounts the identity finds.
        Assert.Equal(Path.Combine(config, "VorpoBalloon Backend"), options.BackendDirectory);
        // The separator at the end matters: "VorpoBalloon Backend" begins with the text
        // "VorpoBalloon", so a bare prefix check would take the sibling folder for one inside the
        // data directory.
        Assert.False(options.BackendDirectory.StartsWith(options.DataDirectory + Path.DirectorySeparatorChar));
    }

    [Fact]
    public void The_backends_directory_can_be_chosen()
    {
        Assert.Equal("/tmp/backend", HostOptions.Parse(["--backend-dir", "/tmp/backend"]).BackendDirectory);
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    public void GameServicesCanBeTurnedOffAndTheirDirectoryChosen(string value, bool signIn)
    {
        var options = HostOptions.Parse(["--platform", value, "--platform-dir", "/tmp/services"]);

        Assert.Equal(signIn, options.PlatformSignIn);
        Assert.Equal("/tmp/services", options.PlatformDirectory);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // "-42" begins with a dash yet is read as the value of `--seed`, and the input script
        // arrives as one argument with a blank inside it.
        var options = HostOptions.Parse([
            "--frames", "240", "--screenshot", "/tmp/shot.png", "--fixed-dt", "0.0166667",
            "--input", "press@0.5 release@2.5", "--log", "/tmp/run.log", "--data-dir", "/tmp/data", "--seed", "-42",
            "--uncapped", "--stats",
        ]);

        Assert.Equal(240, options.Frames);
        Assert.Equal("/tmp/shot.png", options.ScreenshotPath);
        Assert.Equal(0.0166667f, options.FixedDt);
        Assert.Equal([InputAction.Press, InputAction.Release], options.Script!.Events.Select(e => e.Action));
        Assert.Equal("/tmp/run.log", options.LogPath);
        Assert.Equal("/tmp/data", options.DataDirectory);
        Assert.Equal(-42, options.Seed);
        Assert.True(options.Uncapped);
        Assert.True(options.Stats);
        Assert.False(options.Headless);
    }

    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--skip-splash" }, true, false)]
    [InlineData(new[] { "--startup", "sequenced" }, false, true)]
    [InlineData(new[] { "--startup", "parallel", "--skip-splash" }, true, false)]
    public void TheLaunchStartsOnTheSplashInParallelModeUnlessTold(string[] args, bool skipSplash, bool sequenced)
    {
        var options = HostOptions.Parse(args);

        // Parallel is the default, so `--startup parallel` gives the same result as leaving the
        // option out; the splash is skipped independently of the startup mode.
        Assert.Equal((skipSplash, sequenced), (options.SkipSplash, options.SequencedStartup));
    }

    [Fact]
    public void HeadlessRunsNeedOnlyAFrameCount()
    {
        var options = HostOptions.Parse(["--headless", "--frames", "10"]);

        Assert.True(options.Headless);
        Assert.Equal(10, options.Frames);
        // Without a given step the value stays null; headless mode does not fill one in.
        Assert.Null(options.FixedDt);
    }

    [Fact]
    public void HelpWinsOverOptionsThatWouldNotGoTogether()
    {
        // `--headless` without `--frames` is refused elsewhere, so this line passes only if help
        // is honoured ahead of that check.
        Assert.True(HostOptions.Parse(["--headless", "--help"]).Help);
        Assert.True(HostOptions.Parse(["-h"]).Help);
    }

    [Fact]
    public void NumbersAreReadTheSameWhateverTheUsersLanguage()
    {
        var before = CultureInfo.CurrentCulture;
        // French writes decimals with a comma. Parsing by the current culture would reject "0.025"
        // and accept "0,025", the reverse of what is asserted here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            Assert.Equal(0.025f, HostOptions.Parse(["--fixed-dt", "0.025"]).FixedDt);
            Assert.Throws<UsageException>(() => HostOptions.Parse(["--fixed-dt", "0,025"]));
        }
        finally
        {
            // Puts the culture back even when an assertion throws, so that later work on this
            // thread does not format and parse in French.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Each row holds a fragment of the expected message, then the command line. The numbers sit
    /// just past a limit or outside the type: 269 is one below the smallest width, 16385 one above
    /// the largest, and 99999999999 does not fit an int. Words such as "OFF" and "Sequenced" show
    /// that values are matched by case. `--more-games-url --help` shows that the argument after an
    /// option is taken as its value, so no help is asked for there.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--fast'", "--fast")]
    [InlineData("Unknown option 'frames'", "frames", "10")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--data-dir needs a value", "--headless", "--frames", "1", "--data-dir")]
    [InlineData("--frames expects a number of frames above 0, not '0'", "--frames", "0")]
    [InlineData("--frames expects a number of frames above 0, not '-5'", "--frames", "-5")]
    [InlineData("--frames expects a whole number, not '2.5'", "--frames", "2.5")]
    [InlineData("--frames expects a whole number, not '99999999999'", "--frames", "99999999999")]
    [InlineData("--seed expects a whole number, not 'abc'", "--seed", "abc")]
    [InlineData("--fixed-dt expects a duration in seconds above 0", "--fixed-dt", "0")]
    [InlineData("--fixed-dt expects a duration in seconds above 0", "--fixed-dt", "-0.01")]
    [InlineData("--fixed-dt expects a duration in seconds above 0", "--fixed-dt", "NaN")]
    [InlineData("--fixed-dt expects a duration in seconds above 0", "--fixed-dt", "Infinity")]
    [InlineData("--fixed-dt expects a duration in seconds above 0", "--fixed-dt", "fast")]
    [InlineData("--data-dir needs a non-empty value", "--data-dir", "")]
    [InlineData("--frames is given more than once", "--frames", "1", "--frames", "2")]
    [InlineData("--screenshot needs --frames", "--screenshot", "a.png")]
    [InlineData("--screenshot needs a window", "--headless", "--frames", "1", "--screenshot", "a.png")]
    [InlineData("give a file name ending in .png, not 'shot.jpg'", "--frames", "1", "--screenshot", "shot.jpg")]
    [InlineData("--headless needs --frames", "--headless")]
    [InlineData("--window-shot needs --frames", "--window-shot", "a.png")]
    [InlineData("--window-shot needs a window", "--headless", "--frames", "1", "--window-shot", "a.png")]
    [InlineData("--window-shot saves a PNG", "--frames", "1", "--window-shot", "a.bmp")]
    [InlineData("--window sizes the window", "--headless", "--frames", "1", "--window", "540x960")]
    [InlineData("--window expects a width and a height in pixels such as 1200x700, not '1200'", "--window", "1200")]
    [InlineData("--window expects a width and a height in pixels such as 1200x700, not '1200X700'", "--window", "1200X700")]
    [InlineData("--window expects a width and a height in pixels such as 1200x700, not '1200x700x2'", "--window", "1200x700x2")]
    [InlineData("--window expects a width and a height in pixels such as 1200x700, not '-1200x700'", "--window", "-1200x700")]
    [InlineData("--window expects a width and a height in pixels such as 1200x700, not ' 1200x700'", "--window", " 1200x700")]
    [InlineData("--window expects a width and a height in pixels such as 1200x700, not '99999999999x700'", "--window", "99999999999x700")]
    [InlineData("--window: a window is at least 270x480 and at most 16384x16384, not '269x700'", "--window", "269x700")]
    [InlineData("--window: a window is at least 270x480 and at most 16384x16384, not '1200x479'", "--window", "1200x479")]
    [InlineData("--window: a window is at least 270x480 and at most 16384x16384, not '16385x700'", "--window", "16385x700")]
    [InlineData("--uncapped is for the window", "--headless", "--frames", "1", "--uncapped")]
    [InlineData("--log-debug writes debug lines to the log file: it needs --log", "--log-debug")]
    [InlineData("--input: 'jump@1' has an unknown action 'jump'", "--input", "press@0 jump@1")]
    [InlineData("--backend expects an http or https address", "--backend", "127.0.0.1:5080")]
    [InlineData("--backend expects an http or https address", "--backend", "file:///etc/passwd")]
    [InlineData("--backend expects an http or https address", "--backend", "/api")]
    [InlineData("--startup expects sequenced or parallel, not 'Sequenced'", "--startup", "Sequenced")]
    [InlineData("--startup needs a value", "--startup")]
    [InlineData("--more-games-url expects an http or https address, not 'javascript:alert(1)'", "--more-games-url", "javascript:alert(1)")]
    [InlineData("--more-games-url expects an http or https address, not '--help'", "--more-games-url", "--help")]
    [InlineData("--more-games-url expects an http or https address", "--more-games-url", "file:///etc/passwd")]
    [InlineData("--push-app-id expects a UUID of 36 characters", "--push-app-id", "5b6e0a9c3f1d4e279c842d7a1f0b6e13")]
    [InlineData("--push-app-id expects a UUID of 36 characters", "--push-app-id", "{5b6e0a9c-3f1d-4e27-9c84-2d7a1f0b6e13}")]
    [InlineData("--push-app-id expects a UUID of 36 characters", "--push-app-id", "push")]
    [InlineData("--platform expects on or off, not 'no'", "--platform", "no")]
    [InlineData("--platform expects on or off, not 'OFF'", "--platform", "OFF")]
    [InlineData("--platform-dir needs a non-empty value", "--platform-dir", "")]
    [InlineData("--input: 'type:\"Ana@1' opens a quote that is never closed", "--input", "type:\"Ana@1")]
    [InlineData("--ranked-scores expects verified or all, not 'Verified'", "--ranked-scores", "Verified")]
    [InlineData("--ranked-scores needs a value", "--ranked-scores")]
    [InlineData("with --backend the service at that address decides", "--ranked-scores", "verified", "--backend", "http://127.0.0.1:5080")]
    [InlineData("with --backend the service at that address keeps its own data", "--backend-dir", "/tmp/b", "--backend", "http://127.0.0.1:5080")]
    [InlineData("--backend-dir needs a non-empty value", "--backend-dir", "")]
    [InlineData("--watch needs a value", "--watch")]
    [InlineData("--watch expects a run record (a version, a dot and base64url, such as 2.AbC), alone or with a blank and its owner key (64 hex digits, or - for none) and maybe a blank and its score, or a file holding one; 'no-such-run.txt' is neither", "--watch", "no-such-run.txt")]
    [InlineData("--watch expects a run record", "--watch", "1.AAAA - thirty")]
    [InlineData("--watch expects a run record", "--watch", "1.AAAA - -30")]
    [InlineData("--watch expects a run record", "--watch", "1.AA==")]
    [InlineData("--watch expects a run record", "--watch", "1.AAAA 1.AAAA")]
    [InlineData("--watch expects a run record", "--watch", "1.AAAA abc")]
    [InlineData("--watch expects a run record", "--watch", "1.AAAA - -")]
    [InlineData("--watch expects a run record", "--watch", "")]
    [InlineData("--watch is given more than once", "--watch", "1.AAAA", "--watch", "1.AAAA")]
    public void BadCommandLinesAreRefusedWithAMessageThatSaysWhatToFix(string message, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(args));
        // Looks for the fragment within the message, so a row can leave out the parts that do not
        // matter to it.
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The last two rows are the limits themselves, which are allowed: 270x480 and 16384x16384
    /// pass, while one pixel beyond either is refused.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1200x700", 1200, 700)]
    [InlineData("270x480", 270, 480)]
    [InlineData("16384x16384", 16384, 16384)]
    public void AWindowSizeIsReadAsWidthThenHeight(string value, int width, int height)
    {
        // `--frames` is there because `--window-shot` is refused without it.
        var options = HostOptions.Parse(["--window", value, "--frames", "2", "--window-shot", "w.png"]);

        Assert.Equal((width, height), options.WindowSize);
        Assert.Equal("w.png", options.WindowShotPath);
    }

    [Fact]
    public void TheHelpDocumentsEveryOption()
    {
        // The blank after the name keeps a longer option from standing in for a shorter one:
        // "--log-debug" does not contain "--log ", nor "--platform-dir" contain "--platform ".
        foreach (var option in new[] { "--window", "--window-shot", "--frames", "--screenshot", "--fixed-dt", "--input", "--headless", "--log", "--log-debug", "--data-dir", "--seed", "--backend", "--platform", "--platform-dir", "--backend-dir", "--more-games-url", "--push-app-id", "--uncapped", "--stats", "--ranked-scores", "--watch", "--help" })
            Assert.Contains(option + " ", HostOptions.Usage);
        // Given alone, these options fail for a missing value or a missing companion option, which
        // is fine here: the test only rules out that the name is unknown. The empty text covers a
        // parse that does not throw.
        foreach (var option in new[] { "--frames", "--screenshot", "--fixed-dt", "--input", "--headless", "--log", "--data-dir", "--seed", "--backend", "--platform", "--platform-dir", "--more-games-url", "--push-app-id" })
            Assert.DoesNotContain("Unknown option", Record.Exception(() => HostOptions.Parse([option]))?.Message ?? "");
    }

    /// <summary>
    /// The first address has no slash at its end and comes back unchanged; the second loses its
    /// slash and nothing else.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("https://vorpo.example/", "https://vorpo.example")]
    public void ABackendAddressIsKeptWithoutItsTrailingSlash(string given, string kept) =>
        Assert.Equal(kept, HostOptions.Parse(["--backend", given]).BackendUrl);

    [Fact]
    public void TheMoreGamesPageAndThePushIdHaveDefaultsAndCanBeSet()
    {
        var defaults = HostOptions.Parse([]);
        // The address has a query with `?`, `=` and `&`, which must come through as typed.
        var given = HostOptions.Parse(["--more-games-url", "https://games.example/vorpo?x=1&y=2", "--push-app-id", "00112233-4455-6677-8899-aabbccddeeff"]);

        Assert.Equal(Game.GameSettings.DefaultMoreGamesUrl, defaults.MoreGamesUrl);
        Assert.Equal(Game.GameSettings.DefaultPushAppId, defaults.PushAppId);
        // The default has to meet the rule the option sets for a given id, which is 36 characters
        // with the dashes.
        Assert.Equal(36, defaults.PushAppId.Length);
        Assert.Equal("https://games.example/vorpo?x=1&y=2", given.MoreGamesUrl);
        Assert.Equal("00112233-4455-6677-8899-aabbccddeeff", given.PushAppId);
    }

    [Fact]
    public void WithoutABackendAddressTheGameStartsItsOwn() => Assert.Null(HostOptions.Parse([]).BackendUrl);

    /// <summary>
    /// Null means that nothing was said. In the last row `--log` takes "--ranked-scores" as its
    /// file name, so no ranking is set; that is also why `--backend` is accepted, though it is
    /// refused next to a real `--ranked-scores`.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--ranked-scores", "all" }, Server.Scores.RankedScores.All)]
    [InlineData(new[] { "--ranked-scores", "verified" }, Server.Scores.RankedScores.Verified)]
    [InlineData(new[] { "--log", "--ranked-scores", "--backend", "http://127.0.0.1:5080" }, null)]
    public void TheGamesOwnBackendRanksWhatItIsToldToAndEveryScoreByDefault(string[] args, Server.Scores.RankedScores? ranked) =>
        Assert.Equal(ranked, HostOptions.Parse(args).RankedScores);

    /// <summary>
    /// The second record contains `-` and `_`, which base64url uses where plain base64 has `+` and
    /// `/`.
    /// </summary>
    [Theory]
    [InlineData("1.AQIDBA")]
    [InlineData("2.Ab-_09")]
    public void AWatchedRunIsARecordAsItStands(string record)
    {
        var options = HostOptions.Parse(["--watch", record]);

        // A record alone leaves the owner null, which differs from the empty key that a `-` gives.
        Assert.Equal((record, null), (options.WatchRecord, options.WatchOwner));
    }

    /// <summary>
    /// Written in lower case because the tests turn the parsed key back into lower-case hex before
    /// comparing; it has the 64 digits that `--watch` asks for.
    /// </summary>
    const string OwnerHex = "0102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f20";

    /// <summary>
    /// The second row separates the fields with a tab and writes the key in upper case, and must
    /// give the same bytes. In the third, `-` states that there is no key, which is read as an
    /// empty array and not as null.
    /// </summary>
    [Theory]
    [InlineData("2.AQIDBA " + OwnerHex, OwnerHex)]
    [InlineData("2.AQIDBA\t" + "0102030405060708090A0B0C0D0E0F101112131415161718191A1B1C1D1E1F20", OwnerHex)]
    [InlineData("2.AQIDBA -", "")]
    public void ACopiedRunCarriesTheOwnerKeyItWasPlayedWith(string run, string owner)
    {
        var options = HostOptions.Parse(["--watch", run]);

        Assert.Equal(("2.AQIDBA", owner, null), (options.WatchRecord, Convert.ToHexStringLower(options.WatchOwner!), options.WatchScore));
    }

    [Fact]
    public void ACopiedRunCarriesTheScoreItPlaysTo()
    {
        // The fields go by position: record, key, score. A score therefore needs a key or a `-`
        // before it, and without a third field `WatchScore` is null.
        var options = HostOptions.Parse(["--watch", "2.AQIDBA " + OwnerHex + " 130"]);

        Assert.Equal(("2.AQIDBA", OwnerHex, 130), (options.WatchRecord, Convert.ToHexStringLower(options.WatchOwner!), options.WatchScore));
    }

    /// <summary>
    /// Headless runs otherwise have to name `--frames`; with `--watch` the pair is accepted and the
    /// frame count stays null.
    /// </summary>
    [Fact]
    public void AWatchHeadlessNeedsNoFrameCount() =>
        Assert.Equal((true, null), (HostOptions.Parse(["--headless", "--watch", "2.AQIDBA"]).Headless, HostOptions.Parse(["--headless", "--watch", "2.AQIDBA"]).Frames));

    /// <summary>
    /// Blank lines, either kind of line ending, surrounding blanks and a leading byte order mark
    /// are all dropped around the record. The last row has an owner field too, and the record is
    /// still read without it.
    /// </summary>
    [Theory]
    [InlineData("1.AQIDBA")]
    [InlineData("1.AQIDBA\n")]
    [InlineData("\r\n  1.AQIDBA \r\n\r\n")]
    [InlineData("\ufeff1.AQIDBA\n")]
    [InlineData("1.AQIDBA -\n")]
    public void AWatchedRunIsReadFromTheFileThatHoldsIt(string contents)
    {
        using var file = new WatchFile(contents);

        Assert.Equal("1.AQIDBA", HostOptions.Parse(["--watch", file.Path]).WatchRecord);
        Assert.Null(HostOptions.Parse([]).WatchRecord);
    }

    [Fact]
    public void AFileNamedLikeARecordIsReadAsAFile()
    {
        // Used just for its folder. The empty run.txt is not read, and the recursive delete at the
        // end also removes the 2.txt written beside it.
        using var folder = new WatchFile("");
        var named = Path.Combine(Path.GetDirectoryName(folder.Path)!, "2.txt");
        File.WriteAllText(named, "1.AQIDBA");

        Assert.Equal("1.AQIDBA", HostOptions.Parse(["--watch", named]).WatchRecord);
    }

    /// <summary>
    /// The third row does begin with a record, but what follows the blank is neither 64 hex digits
    /// nor `-`, so the contents as a whole are refused.
    /// </summary>
    [Theory]
    [InlineData("", "does not hold a run record")]
    [InlineData("garbage", "does not hold a run record")]
    [InlineData("1.AQID 1.AQID", "does not hold a run record")]
    [InlineData("{\"recent\":[]}", "does not hold a run record")]
    public void AFileThatHoldsNoRecordIsRefused(string contents, string said)
    {
        using var file = new WatchFile(contents);

        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(["--watch", file.Path]));

        // The message repeats the path, so the user can tell a file with the wrong contents from a
        // mistyped record.
        Assert.Contains($"--watch: '{file.Path}' {said}", e.Message);
    }

    [Fact]
    public void AFileLargerThanAnyRecordIsRefusedUnread()
    {
        // The contents have the shape of a record, a version, a dot and base64url letters, so size
        // is what sets them apart: three times `RunRecord.MaxChars` plus the two leading
        // characters.
        using var file = new WatchFile("1." + new string('A', 3 * RunRecord.MaxChars));

        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(["--watch", file.Path]));

        Assert.Contains("is larger than a run record ever is", e.Message);
    }

    /// <summary>A file of its own in a folder of its own, removed at the end of the test.</summary>
    sealed class WatchFile : IDisposable
    {
        /// <summary>
        /// The system adds a unique ending to the prefix, so tests running at once do not share a
        /// folder. Field initialisers run before the constructor body, which needs this path.
        /// </summary>
        readonly string folder = Directory.CreateTempSubdirectory("vorpo-watch-").FullName;

        public WatchFile(string contents)
        {
            // The namespace is spelled out because inside this class `Path` means the property
            // below, not the `System.IO` type.
            Path = System.IO.Path.Combine(folder, "run.txt");
            File.WriteAllText(Path, contents);
        }

        public string Path { get; }

        /// <summary>
        /// Recursive, because the folder still holds run.txt and perhaps files a test added;
        /// deleting a folder that is not empty would throw otherwise.
        /// </summary>
        public void Dispose() => Directory.Delete(folder, recursive: true);
    }
}
