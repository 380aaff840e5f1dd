/*
 * Turns command line arguments into one HostOptions record, or throws a UsageException whose
 * message names what to fix. Parse walks the arguments once, and each option replaces the record
 * with a copy that has its setting changed, after a small converter has checked the value. The
 * default folders are filled in and the combinations of options checked only when the arguments
 * are used up, so those checks do not depend on the order of the options. The environment's user
 * folder is read once into a static field, which both the help text and the public Parse use.
 */
using System.Globalization;
using VorpoBalloon.Game;
using VorpoBalloon.Rules;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Host;

/// <summary>A command line that cannot be run; its message tells the user what to fix.</summary>
sealed class UsageException(string message) : Exception(message);

/// <summary>How this launch of the desktop host was asked to run, read from its command line.</summary>
sealed record HostOptions
{
    /// <summary>Where the user's folders for the game are, read from this process's environment once (before <see cref="Usage"/> shows them).</summary>
    static readonly string? userFolder = ConfigFolder.Find(Environment.GetEnvironmentVariable);

    /// <summary>
    /// Built once, when the type is initialised, so the default folders it shows come from the
    /// environment and not from the arguments. Nothing ties this text to the switch in Parse: an
    /// option added, renamed or removed there must be changed here by hand.
    /// </summary>
    public static readonly string Usage = $"""
        Usage: VorpoBalloon [options]

          --frames N            run N frames, then exit
          --screenshot FILE     with --frames: save the last frame as a 1080 x 1920 PNG
          --window WxH          open the window at W x H (such as 1200x700) instead of
                                where and how big it was last time; centred on the
                                screen, and shrunk keeping its shape if it does not fit
          --window-shot FILE    with --frames: save the whole window as it shows the last
                                frame, bars included, as a PNG of the window's size
          --fixed-dt SECONDS    use this frame duration instead of the clock
                                (1/60 when headless); the game itself always
                                steps at 1/60 s, so any duration plays the same
          --input SCRIPT        scripted play, events at game-time seconds, e.g.
                                "click:StartButton@0.2 press@1.0 release@3.5"
                                  press@T / release@T   hold / let go of the control (as Space)
                                  click:NAME@T          click the button of the object NAME
                                  type:"TEXT"@T         type TEXT into the field that has the keyboard
                                  key:KEY@T             press Enter, Escape or Backspace there;
                                                        Tab, Up, Down, Left, Right move the focus
                                a script without click:StartButton or click:DailyButton
                                clicks StartButton once, the first time the game shows it
          --headless            no window, no sound (needs --frames)
          --log FILE            also write the log to FILE
          --log-debug           with --log: write the game's debug lines there too
          --data-dir DIR        where preferences and the other local files live
                                (default: {DefaultShown(DataFolder)})
          --seed N              seed for the game's random numbers
          --backend URL         use the backend service at URL (http or https) instead of
                                starting one inside the game (its data under --backend-dir)
          --backend-dir DIR     where the game's own backend keeps its database, outside the
                                game's data (default: {DefaultShown(BackendFolder)})
          --ranked-scores verified|all  what the game's own backend ranks: only scores
                                whose run a replay verified, or all of them (default)
          --skip-splash         start straight on the game with the stored account,
                                without the start-up flow (quick play, scripted rounds)
          --startup MODE        sequenced: settle the sign-in before the game starts;
                                parallel: a known device starts at once (default)
          --more-games-url URL  the page of the publisher's other games (http or https)
                                (default: {GameSettings.DefaultMoreGamesUrl})
          --push-app-id UUID    the game's id at the push-notification service
                                (default: {GameSettings.DefaultPushAppId})
          --platform on|off     game-services sign-in: on (the default) signs in as this
                                computer's user; off makes every sign-in fail
          --platform-dir DIR    where the game-services identity lives, outside the game's
                                data (default: {DefaultShown(PlatformFolder)})
          --watch RUN-OR-FILE   watch a run: as the watch screen copies it (its record,
                                such as 2.AbC..., its owner key and its score, each
                                after a blank), or a file holding that; a bare record
                                is one of the runs this device keeps. A run that does
                                not play to its score is refused. Headless, it prints
                                each round's verdict and the score (--frames is then
                                optional); a refused run exits 1
          --uncapped            draw frames as fast as possible, whatever rate the game asks
          --stats               at exit, print one line on the frames after the first 600:
                                frame time (mean, 95th percentile), garbage collections,
                                bytes allocated and processor time per frame; and a line
                                as the first frame is shown
          --help                show this help

        Exit codes: 0 done, 1 failed while running, 2 bad command line.
        """;

    /// <summary>
    /// Above 0 when given. Null is allowed for a window or a watched run; HeadlessHost reads the
    /// value unchecked in its other runs and relies on Parse having refused a headless launch
    /// without it.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// When set, Frames is set too, Headless is false and the name ends in .png; CheckPicture sees
    /// to all three, here and for WindowShotPath.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    public (int Width, int Height)? WindowSize { get; init; }
    public string? WindowShotPath { get; init; }
    /// <summary>
    /// Finite and above 0 when given. Null leaves the choice to the host: HeadlessHost then takes
    /// GameRunner.DefaultFrameDuration.
    /// </summary>
    public float? FixedDt { get; init; }
    public InputScript? Script { get; init; }
    public bool Headless { get; init; }
    public string? LogPath { get; init; }
    public bool LogDebug { get; init; }
    /// <summary>Never empty once parsed: a given folder, or the default in the user's folder.</summary>
    public string DataDirectory { get; init; } = "";
    public int? Seed { get; init; }
    /// <summary>
    /// Null means the game runs its own backend. When set, BackendDirectoryGiven and RankedScores
    /// are both null, because Parse refuses the combination.
    /// </summary>
    public string? BackendUrl { get; init; }
    /// <summary>What the game's own backend ranks; none given is every score.</summary>
    public RankedScores? RankedScores { get; init; }
    public bool SkipSplash { get; init; }
    public bool SequencedStartup { get; init; }
    public string MoreGamesUrl { get; init; } = GameSettings.DefaultMoreGamesUrl;
    public string PushAppId { get; init; } = GameSettings.DefaultPushAppId;
    public bool PlatformSignIn { get; init; } = true;
    /// <summary>
    /// Gets a default only while PlatformSignIn is on; with sign-in off it holds just what the
    /// command line named, if anything.
    /// </summary>
    public string PlatformDirectory { get; init; } = "";
    /// <summary>
    /// The folder as the command line named it, kept apart from BackendDirectory so that Parse can
    /// still tell a named folder from a default one after the defaults are filled in.
    /// </summary>
    public string? BackendDirectoryGiven { get; init; }
    /// <summary>
    /// The folder to use: the given one, else the default in the user's folder. With BackendUrl set
    /// no default is looked up.
    /// </summary>
    public string BackendDirectory { get; init; } = "";
    /// <summary>The run record to watch, read from the command line or the file it named.</summary>
    public string? WatchRecord { get; init; }

    /// <summary>The owner key copied with <see cref="WatchRecord"/>; none for a bare record, a run of this device's account.</summary>
    public byte[]? WatchOwner { get; init; }

    /// <summary>The score the copied run plays to; none for a copy without one.</summary>
    public int? WatchScore { get; init; }
    public bool Uncapped { get; init; }
    public bool Stats { get; init; }
    /// <summary>
    /// Look at this before the other settings: when it is true, Parse has returned without filling
    /// in default folders or checking which options go together.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>
    /// These names are joined to the user's folder to make the default paths. Changing one makes
    /// launches without the matching folder option look in a different place, away from the files
    /// already kept under the old name.
    /// </summary>
    const string DataFolder = "VorpoBalloon";
    const string PlatformFolder = "VorpoBalloon GameServices";
    const string BackendFolder = "VorpoBalloon Backend";

    /// <summary>
    /// The default of a folder option, in the user's folder for programs' settings. Beside one another, not
    /// inside each other: resetting the game's data keeps the identity that finds the account again, and what
    /// a remote service would keep lies outside the device's data too, so a player who deletes the data
    /// directory and keeps the identity finds the account.
    /// </summary>
    static string DefaultShown(string folder) =>
        userFolder != null ? Path.Combine(userFolder, folder) : $"{folder} in $XDG_CONFIG_HOME, or in $HOME/.config";

    /// <summary>
    /// Private, so that other code gets its options from Parse, with the defaults and checks
    /// applied, and not from a bare constructor call.
    /// </summary>
    HostOptions() { }

    /// <exception cref="UsageException">An unknown option, a missing or bad value, or options that do not go together.</exception>
    public static HostOptions Parse(IReadOnlyList<string> args) => Parse(args, userFolder);

    /// <param name="userFolder">The folder the default folders go in; none when the environment names none.</param>
    internal static HostOptions Parse(IReadOnlyList<string> args, string? userFolder)
    {
        var options = new HostOptions();
        // Holds option names only, since values are consumed by Value and never reach it. Names
        // are compared as typed, so --help and -h together are not a repeat.
        var seen = new HashSet<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!seen.Add(name)) throw new UsageException($"{name} is given more than once.");
            // Moves the loop's own index, so the value is not read again as an option: for
            // "--frames 60 --stats", i goes from 0 to 1 here and the loop goes on to 2. The next
            // argument is taken whatever it looks like, which is what lets "--seed -5" work.
            string Value()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{name} needs a value.");
                return args[++i];
            }
            // Only the matching arm runs, so Value is called just for options that take one;
            // calling it for a flag would swallow the next option. A bad value throws at once, so
            // "--frames 0 --help" is an error, not a request for help.
            options = name switch
            {
                "--frames" => options with { Frames = PositiveInt(name, Value()) },
                "--screenshot" => options with { ScreenshotPath = NonEmpty(name, Value()) },
                "--window" => options with { WindowSize = WindowSizeValue(name, Value()) },
                "--window-shot" => options with { WindowShotPath = NonEmpty(name, Value()) },
                "--fixed-dt" => options with { FixedDt = Seconds(name, Value()) },
                "--input" => options with { Script = ParseScript(Value()) },
                "--headless" => options with { Headless = true },
                "--log" => options with { LogPath = NonEmpty(name, Value()) },
                "--log-debug" => options with { LogDebug = true },
                "--data-dir" => options with { DataDirectory = NonEmpty(name, Value()) },
                "--seed" => options with { Seed = Int(name, Value()) },
                "--backend" => options with { BackendUrl = BackendAddress(name, Value()) },
                "--ranked-scores" => options with { RankedScores = Ranked(name, Value()) },
                "--skip-splash" => options with { SkipSplash = true },
                "--startup" => options with { SequencedStartup = StartupMode(name, Value()) },
                "--more-games-url" => options with { MoreGamesUrl = PageAddress(name, Value()) },
                "--push-app-id" => options with { PushAppId = Uuid(name, Value()) },
                "--platform" => options with { PlatformSignIn = OnOff(name, Value()) },
                "--platform-dir" => options with { PlatformDirectory = NonEmpty(name, Value()) },
                "--backend-dir" => options with { BackendDirectoryGiven = NonEmpty(name, Value()) },
                "--watch" => WatchedRun(options, name, Value()),
                "--uncapped" => options with { Uncapped = true },
                "--stats" => options with { Stats = true },
                "--help" or "-h" => options with { Help = true },
                _ => throw new UsageException($"Unknown option '{name}'."),
            };
        }
        // Comes before the defaults and checks so that help can be shown even with no user folder,
        // or beside options that do not go together, such as "--headless --help".
        if (options.Help) return options;
        // Leaves BackendDirectoryGiven as it was, which the --backend-dir check below depends on.
        options = WithDefaultFolders(options, userFolder);
        CheckPicture("--screenshot", options.ScreenshotPath, options);
        CheckPicture("--window-shot", options.WindowShotPath, options);
        if (options.WindowSize != null && options.Headless)
            throw new UsageException("--window sizes the window; it cannot be used with --headless.");
        // Tests the folder as given. BackendDirectory would not show whether the user named it or
        // it came from the default.
        if (options.BackendUrl != null && options.BackendDirectoryGiven != null)
            throw new UsageException("--backend-dir places the game's own backend; with --backend the service at that address keeps its own data.");
        // RankedScores is nullable for this test: an explicit "--ranked-scores all" is refused
        // beside --backend too, although it names the default.
        if (options.BackendUrl != null && options.RankedScores != null)
            throw new UsageException("--ranked-scores sets the game's own backend; with --backend the service at that address decides what ranks.");
        if (options.LogDebug && options.LogPath == null)
            throw new UsageException("--log-debug writes debug lines to the log file: it needs --log.");
        if (options.Uncapped && options.Headless)
            throw new UsageException("--uncapped is for the window: headless frames are never held back.");
        // A watched run ends at its loss, or at the replay step limit in HeadlessHost, so it needs
        // no frame count. Other headless runs would have no end, and HeadlessHost would fail on
        // the missing number.
        if (options.Headless && options.Frames == null && options.WatchRecord == null)
            throw new UsageException("--headless needs --frames (or --watch): without a window nothing else ends the run.");
        return options;
    }

    /// <summary>The folders the command line did not name, in <paramref name="userFolder"/>; none to put them in is a usage error, never the current folder.</summary>
    static HostOptions WithDefaultFolders(HostOptions options, string? userFolder)
    {
        // A local function so that the error is thrown only when a default is really needed. With
        // no user folder, a command line with --data-dir, --platform off and --backend still
        // parses.
        string InUserFolder(string option, string folder) => userFolder != null
            ? Path.Combine(userFolder, folder)
            : throw new UsageException($"no folder for the game's files: neither XDG_CONFIG_HOME nor HOME names a full path. Name one with {option} (and the other folder options).");
        // With the user folder /home/me/.config and no folder options, the data directory becomes
        // /home/me/.config/VorpoBalloon. A default is worked out only for a folder this launch
        // uses: none for the identity when sign-in is off, none for the backend when a URL is
        // given.
        return options with
        {
            DataDirectory = options.DataDirectory.Length > 0 ? options.DataDirectory : InUserFolder("--data-dir", DataFolder),
            PlatformDirectory = options.PlatformDirectory.Length > 0 || !options.PlatformSignIn ? options.PlatformDirectory : InUserFolder("--platform-dir", PlatformFolder),
            BackendDirectory = options.BackendDirectoryGiven ?? (options.BackendUrl != null ? "" : InUserFolder("--backend-dir", BackendFolder)),
        };
    }

    /// <summary>
    /// Runs after all arguments are read, so --frames may stand before or after the picture option.
    /// A null path means the picture was not asked for, and passes.
    /// </summary>
    static void CheckPicture(string name, string? path, HostOptions options)
    {
        if (path == null) return;
        if (options.Frames == null) throw new UsageException($"{name} needs --frames: it saves the last frame of the run.");
        if (options.Headless) throw new UsageException($"{name} needs a window; it cannot be used with --headless.");
        // Case does not matter here: last.PNG is accepted, last.jpg and a name without an
        // extension are not.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"{name} saves a PNG: give a file name ending in .png, not '{path}'.");
    }

    /// <summary>
    /// The upper limit for width and height alike, itself allowed; the lower limits come from
    /// WindowPlacement.
    /// </summary>
    const int LargestWindow = 16384;

    static (int Width, int Height) WindowSizeValue(string name, string value)
    {
        // Splits at a small x only: "1200x700" gives two parts, while "1200X700" gives one and
        // "1200x700x2" three, and both end in the error about the expected form.
        var parts = value.Split('x');
        // NumberStyles.None takes digits alone, so a sign, a blank or a separator makes the form
        // wrong. So does a number too large for an int, which therefore gets the last error and
        // not the one about limits.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height))
        {
            // Both numbers are well formed by now, so a failure here can name the limits instead
            // of the form.
            if (width is >= WindowPlacement.MinimumWidth and <= LargestWindow && height is >= WindowPlacement.MinimumHeight and <= LargestWindow)
                return (width, height);
            throw new UsageException($"{name}: a window is at least {WindowPlacement.MinimumWidth}x{WindowPlacement.MinimumHeight} and at most {LargestWindow}x{LargestWindow}, not '{value}'.");
        }
        throw new UsageException($"{name} expects a width and a height in pixels such as 1200x700, not '{value}'.");
    }

    /// <summary>
    /// Allows a leading sign but no blanks or group separators, in the invariant culture so that
    /// the computer's language settings do not matter. A value outside the int range, such as
    /// 2147483648, gets the same error as text.
    /// </summary>
    static int Int(string name, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new UsageException($"{name} expects a whole number, not '{value}'.");

    /// <summary>
    /// Fails in two stages with different messages: "ten" is refused by Int as not a whole number,
    /// "0" and "-3" here as not above 0.
    /// </summary>
    static int PositiveInt(string name, string value)
    {
        var n = Int(name, value);
        return n > 0 ? n : throw new UsageException($"{name} expects a number of frames above 0, not '{value}'.");
    }

    /// <summary>
    /// The invariant culture makes the point the decimal sign everywhere. The finite test is needed
    /// because "NaN" parses: added to GameRunner's accumulated time it would stay there, and no
    /// step would ever be due. A value so small that it rounds to 0 is refused by the last test.
    /// </summary>
    static float Seconds(string name, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s > 0
            ? s
            : throw new UsageException($"{name} expects a duration in seconds above 0, such as 0.0166667, not '{value}'.");

    /// <summary>
    /// Turns the script parser's FormatException into a UsageException, so that a mistake in the
    /// script is reported like other command line errors, with the parser's message kept.
    /// </summary>
    static InputScript ParseScript(string value)
    {
        try
        {
            return InputScript.Parse(value);
        }
        catch (FormatException e)
        {
            throw new UsageException($"--input: {e.Message}");
        }
    }

    /// <summary>Room for a whole record and the blank lines an editor or a paste may add around it, no more.</summary>
    const int LargestWatchFile = 2 * RunRecord.MaxChars;

    /// <summary>
    /// Shared by both errors in WatchedRun, so that the form described is the same for a file and
    /// for a typed run.
    /// </summary>
    const string RunShape = "a run record (a version, a dot and base64url, such as 2.AbC), alone or with a blank and its owner key (64 hex digits, or - for none) and maybe a blank and its score";

    /// <summary>
    /// A run given as it stands or in a file: an existing file is read (blanks around the run are dropped),
    /// anything else must be a run itself.
    /// </summary>
    static HostOptions WatchedRun(HostOptions options, string name, string value)
    {
        // The file test comes first, so an existing file whose name looks like a record is read as
        // a file.
        var text = File.Exists(value) ? WatchFile(name, value) : value;
        if (!RecordText.TryRead(text, out var record, out var owner, out var score))
        {
            // Asks for the file again only to choose the wording; the text itself was already
            // refused.
            throw new UsageException(File.Exists(value)
                ? $"{name}: '{value}' does not hold {RunShape}."
                : $"{name} expects {RunShape}, or a file holding one; '{value}' is neither.");
        }
        // The three are set together from one text, so the key and the score belong to this
        // record.
        return options with { WatchRecord = record, WatchOwner = owner, WatchScore = score };
    }

    /// <summary>
    /// Reads the whole file as text, with surrounding blanks and line ends dropped so that an
    /// editor's final newline does not spoil the run. A file that cannot be read becomes a
    /// UsageException.
    /// </summary>
    static string WatchFile(string name, string value)
    {
        string text;
        try
        {
            // Checked before reading, so that a huge file named by mistake is not loaded into
            // memory. The UsageException thrown here passes the catch below, whose filter takes
            // only file access errors.
            if (new FileInfo(value).Length > LargestWatchFile)
                throw new UsageException($"{name}: '{value}' is larger than a run record ever is ({LargestWatchFile} bytes at most).");
            text = File.ReadAllText(value).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{name}: '{value}' cannot be read ({e.Message}).");
        }
        return text;
    }

    /// <summary>
    /// Drops all slashes at the end, so an address typed with or without one gives the same
    /// BackendUrl. PageAddress, by contrast, keeps the address exactly as typed.
    /// </summary>
    static string BackendAddress(string name, string value) =>
        WebAddress.IsWebAddress(value)
            ? value.TrimEnd('/')
            : throw new UsageException($"{name} expects an http or https address such as http://127.0.0.1:5080, not '{value}'.");

    /// <summary>
    /// True stands for sequenced, matching SequencedStartup, whose default of false is the parallel
    /// mode. The words must be typed in small letters.
    /// </summary>
    static bool StartupMode(string name, string value) => value switch
    {
        "sequenced" => true,
        "parallel" => false,
        _ => throw new UsageException($"{name} expects sequenced or parallel, not '{value}'."),
    };

    static string PageAddress(string name, string value) =>
        WebAddress.IsWebAddress(value) ? value : throw new UsageException($"{name} expects an http or https address, not '{value}'.");

    /// <summary>The 36-character form with hyphens, such as 5b6e0a9c-3f1d-4e27-9c84-2d7a1f0b6e13.</summary>
    static string Uuid(string name, string value) =>
        Guid.TryParseExact(value, "D", out _)
            ? value
            : throw new UsageException($"{name} expects a UUID of 36 characters such as {GameSettings.DefaultPushAppId}, not '{value}'.");
    /// <summary>
    /// The enclosing namespace is spelled out in the arms because the bare name RankedScores finds
    /// this record's property first.
    /// </summary>
    static RankedScores Ranked(string name, string value) => value switch
    {
        "verified" => Server.Scores.RankedScores.Verified,
        "all" => Server.Scores.RankedScores.All,
        _ => throw new UsageException($"{name} expects verified or all, not '{value}'."),
    };

    /// <summary>
    /// Takes just these two words, in small letters; "true", "1" or "On" is an error and not a
    /// silent off.
    /// </summary>
    static bool OnOff(string name, string value) => value switch
    {
        "on" => true,
        "off" => false,
        _ => throw new UsageException($"{name} expects on or off, not '{value}'."),
    };

    /// <summary>
    /// WithDefaultFolders tells a named folder by its length, so an empty --data-dir let through
    /// here would quietly become the default folder. Only the length is tested: a value of blanks
    /// passes.
    /// </summary>
    static string NonEmpty(string name, string value) =>
        value.Length > 0 ? value : throw new UsageException($"{name} needs a non-empty value.");
}
