using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Reports the game's custom events to the analytics service, sent and forgotten: nothing in the game waits
/// for or reads an answer. It lives for the launch; the latest one made is the <see cref="Instance"/>.
/// </summary>
public sealed class AnalyticsManager : Component
{
    static readonly WorldLocal<AnalyticsManager?> instance = new();

    /// <summary>The running world's analytics reporter, or none.</summary>
    public static AnalyticsManager? Instance
    {
        get => instance.Value;
        set => instance.Value = value;
    }

    protected override void Awake()
    {
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void sendAnalytics(CustomAnalyticsEvent customEvent) =>
        sendAnalytics(customEvent, new Dictionary<string, object>());

    public void sendAnalytics(CustomAnalyticsEvent customEvent, CustomAnalyticsParameter parameter, string value) =>
        sendAnalytics(customEvent, new Dictionary<string, object> { [parameter.ToString()] = value });

    public void sendAnalytics(CustomAnalyticsEvent customEvent, IDictionary<string, object> parameters) =>
        PlatformServices.Analytics.CustomEvent(customEvent.ToString(), parameters);

    public void tutorialCompleted() => sendAnalytics(CustomAnalyticsEvent.tutorial_complete);

    public void moreGamesClicked(string sceneName) =>
        sendAnalytics(CustomAnalyticsEvent.more_games_open, CustomAnalyticsParameter.navigation_source, sceneName);
}
