using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The player's text size, a step kept in the preferences across launches: every UI label of the running world is
/// drawn at the step's scale, and whatever fits a text to its place measures it at that scale.
/// </summary>
static class TextSize
{
    /// <summary>Normal, large and larger.</summary>
    public static readonly float[] Scales = [1f, 1.2f, 1.4f];

    /// <summary>The stored step; a missing, unreadable or unknown one is the normal size.</summary>
    public static int Step
    {
        get
        {
            var stored = Preferences.GetInt(PreferenceKeys.TextSize, 0);
            return stored >= 0 && stored < Scales.Length ? stored : 0;
        }
    }

    /// <summary>Gives the running world the stored step's scale.</summary>
    public static void Apply() => World.Running.TextScale = Scales[Step];

    /// <summary>Keeps <paramref name="newStep"/> and gives the running world its scale; the caller fits the texts it shows again.</summary>
    public static void Set(int newStep)
    {
        if (newStep < 0 || newStep >= Scales.Length) throw new ArgumentOutOfRangeException(nameof(newStep), newStep, "No such text size.");
        Preferences.SetInt(PreferenceKeys.TextSize, newStep);
        Apply();
    }
}
