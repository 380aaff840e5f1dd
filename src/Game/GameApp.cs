using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Starts the game inside a world: preferences, random numbers, the scenes, and the first scene.</summary>
public static class GameApp
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;
    public const string FirstScene = Scenes.Game;

    static readonly WorldLocal<GameSettings?> settings = new();

    /// <summary>How the running world's launch was set up; none before <see cref="Boot"/>.</summary>
    public static GameSettings? Settings => settings.Value;

    public static void Boot(World world, GameSettings settings)
    {
        world.MakeCurrent();
        GameApp.settings.Value = settings;
        Preferences.Open(settings.DataDirectory);
        if (settings.Seed is { } seed) RandomSource.Seed(seed);
        else RandomSource.Unseeded();
        GameService.path = settings.BackendUrl;
        GameService.ready = settings.BackendReady;
        PlatformServices.SignIn = settings.PlatformDirectory is { } platform ? new LocalGameServices(platform) : new NoGameServices();
        PlatformServices.UseEngagementStandIns(settings);
        new GameObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        // The splash is where tracking starts; the launch begins at the game for now, so it starts here.
        EngagementTracker.Instance.startTracking(true);
        new GameObject("InitOneSignal").AddComponent<InitOneSignal>();
        // Until a splash scene opens every launch, the reminders live for the launch, so they start once in it.
        world.DontDestroyOnLoad(ReminderBuilder.Build().GameObject);
        AnonymousSignUp.runIfNeeded();
        LanguagePack.registerPacks();
        Scenes.Register(world);
        world.Scenes.LoadSceneNow(FirstScene);
        // No start-up flow announces readiness yet: a launch that already has its player's token is ready at
        // once, a new device once its anonymous sign-up has stored one.
        if (Preferences.GetString("playerToken").Length > 0) NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
    }
}
