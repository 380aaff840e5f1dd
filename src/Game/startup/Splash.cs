using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The splash scene's controller. Before the first frame it sets the frame pacing, starts the services that run
/// from launch, fixes the start-up mode and asks the backend for the remote configuration. The reply, its
/// failure or the time-out, whichever comes first, stores the settings and starts the sign-in, exactly once.
/// </summary>
public sealed class Splash : Component
{
    /// <summary>How long the splash gives the backend to answer, unless a scene sets otherwise.</summary>
    public const float DefaultTimeoutSeconds = 7;

    public float timeoutSeconds { get; set; } = DefaultTimeoutSeconds;
    public bool performInitializationInSequence { get; set; }

    /// <summary>The launch's parts the start-up uses, handed in by the scene's builder.</summary>
    public VorpoBalloonGame Game { get; set; } = null!;
    public SocialAuth SignIn { get; set; } = null!;
    public PopUpManager Dialogs { get; set; } = null!;
    public ServerComponent Server { get; set; } = null!;
    public EngagementTracker engagement { get; set; } = null!;

    float timer;
    bool checkForTimeout;
    LoadingItem? currentItem;

    /// <summary>The remote settings in the order they are taken, each with the value that replaces a negative one.</summary>
    static readonly (string key, Action<VorpoBalloonGame, int> store, Func<VorpoBalloonGame, int> stored, int replacement)[] settings =
    [
        ("show_ads", (g, v) => g.showAds = v, g => g.showAds, 3),
        ("show_ads_time_seconds", (g, v) => g.show_ads_time_seconds = v, g => g.show_ads_time_seconds, 120),
        ("show_ads_non_skippable", (g, v) => g.show_ads_non_skippable = v, g => g.show_ads_non_skippable, 2),
        ("show_ads_skippable", (g, v) => g.show_ads_skippable = v, g => g.show_ads_skippable, 10),
    ];

    protected override void Start()
    {
        World.VSyncCount = 0;
        World.TargetFrameRate = 60;
        timer = 0;
        checkForTimeout = true;
        // The desktop has no social-network SDK to start; the log keeps the step a phone build fills.
        Log.Info("social network SDK: initialised");
        engagement.StartTracking(true);
        Dialogs.init();
        Game.performInitializationInSequence = performInitializationInSequence;
        currentItem = GameService.getConfig(gotConfigs, onErrorConfigs);
    }

    protected override void Update(float dt)
    {
        if (!checkForTimeout) return;
        timer += dt;
        if (timer < timeoutSeconds) return;
        // Stopped first, so a reply that comes later can no longer start the sign-in a second time.
        if (currentItem != null) Server.stop(currentItem);
        onErrorConfigs("timeout");
        currentItem = null;
        timer = 0;
    }

    public void gotConfigs(ConfigResponse response)
    {
        timer = 0;
        checkForTimeout = false;
        Log.Info("Got Config");
        var config = parseConfig(response);
        foreach (var (key, store, stored, replacement) in settings)
        {
            if (!config.TryGetValue(key, out var text) || string.IsNullOrEmpty(text)) continue;
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                    CultureInfo.InvariantCulture, out var value))
            {
                Log.Info($"The remote setting \"{key}\" is not a whole number; it stays {stored(Game)}.");
                continue;
            }
            store(Game, value < 0 ? replacement : value);
        }
        SignIn.InitSocialLogin();
    }

    public void onErrorConfigs(string response)
    {
        checkForTimeout = false;
        Log.Info("did not get config : " + response);
        SignIn.InitSocialLogin();
    }

    /// <summary>The reply's pairs as a map; a later pair with the same key wins, and a reply without data has none.</summary>
    public static Dictionary<string, string?> parseConfig(ConfigResponse response)
    {
        var map = new Dictionary<string, string?>();
        foreach (var pair in response.data ?? [])
            if (pair?.key != null) map[pair.key] = pair.value;
        return map;
    }
}
