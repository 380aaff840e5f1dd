using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Chooses the scene's language pack from the device's language (French, Spanish, German, or else English)
/// and gives its labels their texts by tag. A missing pack or tag leaves the labels with the texts the scene gave them.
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
    public static string systemLanguage() => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName switch
    {
        "fr" => "French",
        "es" => "Spanish",
        "de" => "German",
        _ => "English",
    };

    public void setLanguage()
    {
        var name = systemLanguage();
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
