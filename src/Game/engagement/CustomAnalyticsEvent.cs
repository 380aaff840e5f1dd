namespace VorpoBalloon.Game;

/// <summary>The analytics events the game reports; each is sent by its member's name, never its number.</summary>
public enum CustomAnalyticsEvent
{
    tutorial_complete = 7,
    more_games_open = 10,
    run_start = 11,
    run_end = 12,
}

/// <summary>The parameters of the analytics events; each is sent by its member's name.</summary>
public enum CustomAnalyticsParameter
{
    navigation_source = 5,
    mode = 6,
    day = 7,
    outcome = 8,
    score = 9,
}
