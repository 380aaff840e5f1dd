using System.Globalization;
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

    /// <summary>The first round of the player's run began: its mode and, for a daily run, its UTC day.</summary>
    public void RunStarted(string mode, DateOnly? day) => sendAnalytics(CustomAnalyticsEvent.run_start, RunParameters(mode, day));

    /// <summary>
    /// A begun run ended: "lost" with the score it was lost with (<paramref name="lostScore"/>), or "left" for a
    /// menu, so a daily run's starts and ends are counted as every other run's are, told apart by mode and day.
    /// </summary>
    public void RunEnded(string mode, DateOnly? day, int? lostScore)
    {
        var parameters = RunParameters(mode, day);
        parameters[CustomAnalyticsParameter.outcome.ToString()] = lostScore is null ? "left" : "lost";
        if (lostScore is { } score) parameters[CustomAnalyticsParameter.score.ToString()] = score;
        sendAnalytics(CustomAnalyticsEvent.run_end, parameters);
    }

    static Dictionary<string, object> RunParameters(string mode, DateOnly? day)
    {
        var parameters = new Dictionary<string, object> { [CustomAnalyticsParameter.mode.ToString()] = mode };
        if (day is { } d) parameters[CustomAnalyticsParameter.day.ToString()] = d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return parameters;
    }
}
