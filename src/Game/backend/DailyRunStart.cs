using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Begins today's daily run: asks the backend for the day and its seed, then opens "Game" with a fresh run on
/// them, whose ranges are everyone's of that day and whose score goes to the day's board. What a menu's daily
/// button calls; a failure (no backend, a reply without a day) starts nothing and is handed to the caller.
/// </summary>
public static class DailyRunStart
{
    public static LoadingItem PlayToday(Action<string> onFailure) =>
        GameService.GetDailySeed(response =>
        {
            if (!DateOnly.TryParseExact(response.data?.day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            {
                onFailure("The backend's reply names no day for the daily run.");
                return;
            }
            Begin(day, response.data!.seed);
        }, onFailure);

    /// <summary>Leaves any run under way, as a menu does, and opens "Game" on the daily run of <paramref name="day"/>, its first round under way.</summary>
    public static void Begin(DateOnly day, int seed)
    {
        // Its button was the press that starts it: the round begins at once rather than at the menu again.
        VorpoBalloonGame.resetGameInfo(nextStartsAtOnce: true);
        RunRecorder.Instance.PlayDaily(day, seed);
        World.Running.Scenes.LoadScene(Scenes.Game);
    }
}
