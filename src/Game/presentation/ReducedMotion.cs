using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The player's reduced-motion setting, kept between launches. With it on, the view does not shake, no
/// confetti flies and the balloon neither jitters in flight nor shivers near its pop; what tells the player
/// something (the skin paling near the pop, the burst, the verdict) stays. Read as each effect starts, so a
/// change in the settings counts at once.
/// </summary>
public static class ReducedMotion
{
    public static bool On => Preferences.GetString(PreferenceKeys.ReducedMotion, "False") == "True";

    public static void Set(bool on) => Preferences.SetString(PreferenceKeys.ReducedMotion, on ? "True" : "False");
}
