/*
 * Builds a modal card on a canvas of its own and wires its controls to the StarRatingDialog that
 * it returns. Show adds that component to the canvas root before the controls, because the stars
 * and both buttons take its methods as their press handlers. The stars and the send button are
 * then stored on the dialog, so it can reach them later.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The star dialog of the review prompt: a canvas of its own over the scene, in the HUD's look.</summary>
static class RatingDialogBuilder
{
    public const string ObjectName = "RatingDialog";
    const float StarGap = 150;
    /// <summary>Above the HUD (10), below the pop-up dialogs (100).</summary>
    const int SortingOrder = 50;

    static Vector2 V(float x, float y) => new(x, y);

    public static StarRatingDialog Show()
    {
        var root = Make.Canvas(ObjectName, SortingOrder);
        var card = Make.ModalCard(root, "Backdrop", "Card", V(0, 0), V(860, 640));
        var dialog = root.AddComponent<StarRatingDialog>();

        Label(card, "Title", "Enjoying Vorpo Balloon?", "rate_title", 540, 64);
        Label(card, "Question", "How many Stars would you give it?", "rate_question", 450, 48);
        for (var i = 0; i < StarRatingDialog.MaximumStars; i++)
        {
            // A fresh copy per pass: the handler below would otherwise capture the shared loop
            // variable and pass its final value for every star.
            var count = i + 1;
            // The i - 2 centres a row of five: i = 0 gives x = -300, i = 2 gives 0 and i = 4 gives
            // 300.
            var star = Make.Rect(card, "RatingStar" + count, V(0.5f, 0), V((i - 2) * StarGap, 300), V(130, 130)).GameObject;
            star.AddComponent<Button>().Clicked += () => dialog.Choose(count);
            StarIcon(star);
            dialog.Stars.Add(star);
        }
        var later = Make.Button(card, "LaterButton", V(0.5f, 0), V(-200, 110), V(360, 130), "Not now", Palette.ButtonBlue, dialog.Close, 60);
        Make.Localise(later.GameObject, "rate_later");
        later.GameObject.AddComponent<EscapeButton>();
        dialog.SendButton = Make.Button(card, "SendButton", V(0.5f, 0), V(200, 110), V(360, 130), "Rate", Palette.ButtonGreen, dialog.Send, 60);
        Make.Localise(dialog.SendButton.GameObject, "rate_send");
        return dialog;
    }

    static void Label(GameObject card, string name, string text, string tag, float y, float size)
    {
        // The box is half as tall again as the text size, so 64 gives 96.
        var rect = Make.Rect(card, name, V(0.5f, 0), V(0, y), V(800, size * 1.5f));
        Make.Text(rect.GameObject, text, size, Palette.Ink);
        Make.Localise(rect.GameObject, tag);
    }

    /// <summary>A five-pointed star filling the button; the button's rect is what a press hits.</summary>
    static void StarIcon(GameObject star) =>
        Make.Image(Make.Rect(star, "Star", V(0.5f, 0.5f), V(0, 0), V(124, 118)).GameObject, StarRatingDialog.Unlit, Shape.Star);
}
