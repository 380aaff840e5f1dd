using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The menu's button to today's daily run: under its caption, the UTC day's date in the player's language, the
/// best of the day (or that it is not played yet) and the streak. A press begins the run; when the backend cannot give the day
/// (none reachable, a refusal) a dialog says so and the menu stays as it was.
/// </summary>
public sealed class DailyButton : Component
{
    public UIText Date { get; set; } = null!;
    /// <summary>The best of the day, or that the day is not played yet, over the streak while one runs.</summary>
    public UIText Tally { get; set; } = null!;

    // The sizes as built: a longer line in another language shrinks from them.
    float dateSize;
    float tallySize;
    (string language, int textStep)? shownFor;
    bool asking;

    protected override void Awake()
    {
        dateSize = Date.FontSize;
        tallySize = Tally.FontSize;
        GameObject.GetComponent<Button>()!.Clicked += Press;
    }

    protected override void Start() => Refresh();

    // The lines follow a change of language or text size made in the settings while the menu is up.
    protected override void Update(float dt)
    {
        if (shownFor != (LanguageManager.ChosenLanguage(), TextSize.Step)) Refresh();
    }

    /// <summary>Writes today's date and tally as the preferences keep them.</summary>
    public void Refresh()
    {
        var language = LanguageManager.ChosenLanguage();
        shownFor = (language, TextSize.Step);
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        Date.Text = DateText(today, language);
        TextFit.Fit(Date, dateSize);
        var parts = new List<string>(2);
        // Before the day's first run there is no best yet: the line says so rather than stay blank, over a streak still running from yesterday.
        parts.Add(DailyBest.Of(today) is { } best ? TextTag.DailyBest.With(best).Shown() : TextTag.DailyNotPlayed.Shown());
        if (DailyStreak.Days(today) is var streak and > 0) parts.Add(TextTag.DailyStreak.With(streak).Shown());
        Tally.Text = string.Join("\n", parts);
        // Its two lines must fit its height too, which a plain fit to the width does not see to.
        TextFit.FitWrapped(Tally, tallySize);
    }

    /// <summary>The day as its month and day, short, written the way the language writes them.</summary>
    internal static string DateText(DateOnly day, string language)
    {
        var culture = LanguageManager.Culture(language);
        return day.ToString(culture.DateTimeFormat.MonthDayPattern.Replace("MMMM", "MMM"), culture);
    }

    // One request at a time: a second press while the day is asked for would begin the run twice.
    void Press()
    {
        if (asking) return;
        asking = true;
        DailyRunStart.PlayToday(Failed);
    }

    void Failed(string reason)
    {
        asking = false;
        Log.Info("Today's daily run could not begin: " + reason);
        var dialogs = DialogBuilder.Manager();
        dialogs.showPrompt(TextTag.DailyFailed, TextTag.PromptOk, dialogs.hide);
    }
}
