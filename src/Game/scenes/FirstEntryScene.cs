using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Builds the "FirstEntry" scene: a welcome over the sky with a balloon, and a white card with the player's
/// name, "ChangeNameButton" that opens the name prompt and "SaveButton".
/// </summary>
static class FirstEntryScene
{
    /// <summary>
    /// Both constants double as the names of the button objects.
    /// </summary>
    public const string ChangeNameButton = "ChangeNameButton";
    public const string SaveButton = "SaveButton";

    static Vector2 V(float x, float y) => new(x, y);

    public static void Build()
    {
        var root = Make.SkyScreen(
            (Make.TopLeft, 130, -58, 160), (Make.TopLeft, 200, -560, 320), (Make.TopRight, -190, -430, 280),
            (Make.BottomLeft, 220, 130, 340), (Make.BottomRight, -200, 190, 280));
        var manager = root.AddComponent<FirstEntryManager>();
        manager.PopUps = PopUpManager.Instance;
        manager.SignIn = SocialAuth.Instance;
        manager.Game = VorpoBalloonGame.Instance;

        Make.PictureBalloon(root, V(0.5f, 1), V(0, -520), V(260, 320), 170);
        var title = Make.Rect(root, "Title", V(0.5f, 1), V(0, -200), V(1000, 150)).GameObject;
        Make.Text(title, "Welcome!", 120, Palette.White, TextAlign.Center, Palette.Ink);
        Make.Localise(title, "welcome");

        var card = Make.Rect(root, "Card", V(0.5f, 0.5f), V(0, -250), V(940, 820)).GameObject;
        Make.Image(card, Palette.Card, Shape.RoundedRectangle, 0.12f);
        var caption = Make.Rect(card, "NameLabel", V(0.5f, 1), V(0, -90), V(860, 90)).GameObject;
        Make.Text(caption, "Your name", 64, Palette.Ink);
        Make.Localise(caption, "yourName");

        var field = Make.Rect(card, "NameField", V(0.5f, 1), V(0, -225), V(840, 150)).GameObject;
        Make.Image(field, Palette.Field, Shape.RoundedRectangle, 0.4f);
        var name = Make.Stretched(field, "Name", 20).GameObject;
        Make.Text(name, "", 76, Palette.Ink);
        manager.inputName = name.AddComponent<RightToLeftText>();

        // Room for the hint on two lines, as another language or a larger text size may need.
        var hint = Make.Rect(card, "Hint", V(0.5f, 1), V(0, -370), V(860, 110)).GameObject;
        Make.Text(hint, "Keep this name or choose your own.", 45, Palette.MutedText);
        Make.Localise(hint, "nameHint");

        var change = Make.Button(card, ChangeNameButton, V(0.5f, 0), V(0, 290), V(640, 140), "Change name", Palette.ButtonBlue, manager.changeNameClicked, 64);
        Make.Localise(change.GameObject, "changeName");
        // Save's action is set once the account exists, by the manager.
        manager.saveButton = Make.Button(card, SaveButton, V(0.5f, 0), V(0, 120), V(640, 150), "Save", Palette.ButtonGreen, () => { }, 76);
        Make.Localise(manager.saveButton.GameObject, "save");
    }
}
