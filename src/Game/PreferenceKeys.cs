namespace VorpoBalloon.Game;

/// <summary>The keys the game keeps in the preferences file; stored files rely on them as written.</summary>
static class PreferenceKeys
{
    /// <summary>"True" when the player muted the game, else "False".</summary>
    public const string Mute = "mute";
    public const string MusicVolume = "music";
    public const string EffectsVolume = "sfx";
    /// <summary>The language the player chose in the settings: a pack's name, or "system" (the default) for the device's.</summary>
    public const string Language = "language";
    /// <summary>"True" while the player wants less motion on the screen, else "False".</summary>
    public const string ReducedMotion = "reducedMotion";
    /// <summary>The backend's token for this device's account; never logged.</summary>
    public const string PlayerToken = "playerToken";
    /// <summary>The player's display name, as the backend generated or the player chose it.</summary>
    public const string Name = "name";
    /// <summary>The platform user id the stored account is tied to; a secret like the token.</summary>
    public const string PlatformId = "Platform_id";
    /// <summary>The Stars of the last review sent from the star dialog, 1 to 5; absent before the first.</summary>
    public const string ReviewStars = "reviewStars";
    /// <summary>
    /// Set while the "server or local?" question about a platform identity waits for the player's answer (the
    /// fingerprint of that identity's id): the backend remembers the refusal that raised it, so the next
    /// launch asks again instead of sending a first try that the backend would take as the answer.
    /// </summary>
    public const string PendingQuestion = "pendingQuestion";
    /// <summary>The device's best run score, 0 when absent.</summary>
    public const string HighScore = "Higscore";
    /// <summary>The player's text size step: 0 normal, 1 large, 2 larger; absent is normal.</summary>
    public const string TextSize = "textSize";
    /// <summary>The daily runs played on days in a row: the last UTC day played ("yyyy-MM-dd") and the count, as "2027-01-03 4".</summary>
    public const string DailyStreak = "dailyStreak";
    /// <summary>The best daily-run score of the last UTC day played, with its day, as "2027-01-03 1250".</summary>
    public const string DailyBest = "dailyBest";
}
