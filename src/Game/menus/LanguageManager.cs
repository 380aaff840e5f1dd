using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Chooses the scene's language pack: the one the player chose in the settings, or else the device's language
/// (French, Spanish, German, or else English), and gives its labels their texts by tag. A missing pack or tag
/// leaves the labels with the texts the scene gave them.
/// </summary>
public sealed class LanguageManager : Component
{
    static readonly WorldLocal<LanguageManager?> instance = new();

    /// <summary>The running world's LanguageManager, or none.</summary>
    public static LanguageManager? Instance
    {
        get => instance.Value;
        set => instance.Value = value;
    }

    LanguagePack? currentLanguage;
    readonly HashSet<string> reportedMissing = new();

    protected override int ExecutionOrder => ExecutionOrders.Language;

    protected override void Awake() => Instance = this;

    protected override void Start() => setLanguage();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The pack for the device's language: "French", "Spanish" or "German" for those, else "English".</summary>
    public static string SystemLanguage() => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName switch
    {
        "fr" => "French",
        "es" => "Spanish",
        "de" => "German",
        _ => "English",
    };

    /// <summary>The culture that writes dates and numbers as <paramref name="language"/>'s pack reads them.</summary>
    public static CultureInfo Culture(string language) => CultureInfo.GetCultureInfo(language switch
    {
        "French" => "fr-FR",
        "Spanish" => "es-ES",
        "German" => "de-DE",
        _ => "en-US",
    });

    /// <summary>What the settings offer: the device's language first, then each pack.</summary>
    public static readonly IReadOnlyList<string> Choices = [SystemChoice, .. LanguagePack.Names];

    public const string SystemChoice = "system";

    /// <summary>The player's choice among <see cref="Choices"/>; the device's language when none is stored (or one no pack has).</summary>
    public static string Choice()
    {
        // Texts are asked for where no game runs too (a name checked on its own): there, the device's language.
        var stored = World.Current?.Preferences.GetString(PreferenceKeys.Language, SystemChoice) ?? SystemChoice;
        return LanguagePack.Names.Contains(stored) ? stored : SystemChoice;
    }

    /// <summary>The pack the labels show: the one chosen, or the device's language's.</summary>
    public static string ChosenLanguage()
    {
        var chosen = Choice();
        return chosen == SystemChoice ? SystemLanguage() : chosen;
    }

    /// <summary>The choice after the player's, round to the device's language after the last pack.</summary>
    public static string NextChoice()
    {
        var now = Choice();
        var at = 0;
        while (Choices[at] != now) at++;
        return Choices[(at + 1) % Choices.Count];
    }

    /// <summary>The tag of the text that names a choice in the settings.</summary>
    public static string ChoiceTag(string choice) => "language" + char.ToUpperInvariant(choice[0]) + choice[1..];

    /// <summary>Keeps <paramref name="choice"/> for this and later launches and shows the scene's labels in its language at once.</summary>
    public static void Choose(string choice)
    {
        if (!Choices.Contains(choice)) throw new ArgumentOutOfRangeException(nameof(choice), choice, "Not a language the settings offer.");
        Preferences.SetString(PreferenceKeys.Language, choice);
        if (Instance is not { } manager || manager.GameObject.IsDestroyed) return;
        manager.setLanguage();
        foreach (var o in manager.World.AllObjects())
            if (o.GetComponent<TextLanguageScript>() is { } label) label.setText();
    }

    public void setLanguage()
    {
        var name = ChosenLanguage();
        currentLanguage = Resources.Load<LanguagePack>(name);
        if (currentLanguage == null) Log.Error($"Language pack '{name}' is not available; labels keep their own texts.");
    }

    /// <summary>The text for <paramref name="tag"/>, or none when there is no pack or the pack lacks the tag.</summary>
    public string? getText(string tag)
    {
        if (currentLanguage == null) return null;
        var text = currentLanguage.getField(tag);
        if (text == null && reportedMissing.Add(tag)) Log.Error($"The language pack has no text for the tag \"{tag}\".");
        return text;
    }
}
