using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The dialogs' texts in the player's language. Callers pass the system's English texts; a text that is one
/// of the English pack's texts shows as the same tag's text of the player's pack, anything else as given.
/// </summary>
static class DialogTexts
{
    public static string localised(string text)
    {
        var language = LanguageManager.systemLanguage();
        if (language == "English") return text;
        var tag = Resources.Load<LanguagePack>("English")?.fields.FirstOrDefault(f => f.text == text)?.tag;
        return tag == null ? text : Resources.Load<LanguagePack>(language)?.getField(tag) ?? text;
    }
}
