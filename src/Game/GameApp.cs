using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Starts the game inside a world: preferences, random numbers, the scenes, and the first scene.</summary>
public static class GameApp
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;
    static readonly WorldLocal<GameSettings?> settings = new();

    /// <summary>How the running world's launch was set up; none before <see cref="Boot"/>.</summary>
    public static GameSettings? Settings => settings.Value;

    public static void Boot(World world, GameSettings settings)
    {
        world.MakeCurrent();
        GameApp.settings.Value = settings;
        Preferences.Open(settings.DataDirectory);
        TextSize.Apply();
        if (settings.Seed is { } seed) RandomSource.Seed(seed);
        else RandomSource.Unseeded();
        RunRecorder.Instance.SeedSession(settings.Seed);
        GameService.path = settings.BackendUrl;
        GameService.Ready = settings.BackendReady;
        PlatformServices.SignIn = settings.PlatformDirectory is { } platform ? new LocalGameServices(platform) : new NoGameServices();
        PlatformServices.UseEngagementStandIns(settings);
        world.Input.Text.Back = EscapeKey.Press;
        new GameObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        var startUpFlow = settings.FirstScene == Scenes.Splash;
        // The splash starts the tracking; a launch that skips it starts the tracking here.
        if (!startUpFlow) EngagementTracker.Instance.StartTracking(true);
        new GameObject("InitOneSignal").AddComponent<InitOneSignal>();
        LanguagePack.registerPacks();
        Scenes.Register(world, settings.PerformInitializationInSequence);
        world.Scenes.LoadSceneNow(settings.FirstScene);
        if (settings.WatchRecord is { } record) WatchAtLaunch(record, settings.WatchOwner, settings.WatchScore);
        // A launch that skips the splash has no start-up flow to announce readiness: one that already has its
        // player's token is ready at once; a new device plays without an account until a launch through the splash.
        if (!startUpFlow && AccountReply.HasToken()) NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
    }

    /// <summary>
    /// A run given to the launch plays at once, before the first scene's first step; leaving it goes to the game.
    /// A bare record is one of the runs this device keeps, whose owner and score come with it; one it does not
    /// keep would be played with a key it may never have had, so it is refused. A run of another account shows
    /// no name.
    /// </summary>
    static void WatchAtLaunch(string record, byte[]? owner, int? score)
    {
        var own = RunRecorder.OwnerKey();
        var kept = owner == null ? KeptRun(record) : null;
        var run = kept != null
            ? new WatchedRun(record, RecordText.ReadOwner(kept.Owner) ?? own, kept.Name, kept.Score)
            : new WatchedRun(record, owner ?? own, owner == null || owner.AsSpan().SequenceEqual(own) ? Preferences.GetString(PreferenceKeys.Name) : "", score);
        var problem = owner == null && kept == null
            ? RunWatch.Refuse(RunWatch.Problem(run) ?? TextTag.WatchNotKept)
            : RunWatch.Start(run, Scenes.Game);
        if (problem is not { } refusal) return;
        // Said over the game itself, where the launch goes on: the first scene would take the dialog away.
        World.Running.Scenes.LoadSceneNow(Scenes.Game);
        RunWatch.Say(refusal);
    }

    static KeptRun? KeptRun(string record)
    {
        if (RunArchive.Current is not { } archive) return null;
        if (archive.Best?.Record == record) return archive.Best;
        foreach (var run in archive.Recent)
            if (run.Record == record) return run;
        return null;
    }
}
