using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The watch screen over a watched round: a see-through backdrop that takes every press and the hold key, so
/// none reaches the round, and a bar at the top with whose run it is, its score, the round and its score so
/// far, and the buttons to pause, play at 1x, 2x or 4x, skip to the next round, copy the run as text and
/// leave (Escape too). It lies
/// over the HUD's top row, whose buttons take no press while watching, and leaves the gauges and the ground
/// with the pump and the balloon in view.
/// </summary>
static class WatchBuilder
{
    /// <summary>Over the HUD (10), under the dialogs (100).</summary>
    public const int SortingOrder = 20;

    /// <summary>The bar's words, its buttons' too.</summary>
    public const float TextSize = 48;
    const float UpperRow = 205;
    const float LowerRow = 75;

    static Vector2 V(float x, float y) => new(x, y);

    public static WatchScreen Build(RunWatch watch, CanvasUI hud)
    {
        var root = Make.Canvas("WatchCanvas", SortingOrder);
        var backdrop = Make.Stretched(root, "WatchBackdrop").GameObject;
        Make.Image(backdrop, Color.FromRgb255(0, 0, 0, 0)).RaycastTarget = true;
        backdrop.AddComponent<ModalBackdrop>();
        var screen = backdrop.AddComponent<WatchScreen>();
        screen.Watch = watch;

        // Kept inside the screen's safe area, as the HUD is.
        root.AddComponent<CanvasHelper>();
        var safe = Make.Stretched(backdrop, "SafeArea").GameObject;
        var bar = Make.Rect(safe, "WatchBar", V(0.5f, 1), V(0, -12), V(1040, 400), V(0.5f, 1)).GameObject;
        // Nearly opaque: the HUD's top row beneath would only blur the bar's words.
        Make.Image(bar, Color.FromRgb255(20, 34, 70, 245), Shape.RoundedRectangle, 0.12f).RaycastTarget = true;
        screen.title = Make.Text(Make.Rect(bar, "WatchTitle", V(0, 1), V(36, -50), V(620, 70), V(0, 0.5f)).GameObject,
            "", TextSize, Palette.White, TextAlign.Left);
        screen.status = Make.Text(Make.Rect(bar, "WatchStatus", V(1, 1), V(-36, -50), V(360, 70), V(1, 0.5f)).GameObject,
            "", TextSize, Palette.White, TextAlign.Right);

        // Two rows of buttons wide enough for each language's word at a readable size: how it plays, then where to go.
        var pause = Button(bar, "WatchPauseButton", -246, UpperRow, 300, "Pause", Palette.ButtonBlue, watch.TogglePause);
        screen.PauseLabel = pause.GameObject.GetComponentInChildren<UIText>()!;
        screen.PauseButton = pause;
        screen.SpeedImages = new UIImage[RunWatch.Speeds.Length];
        for (var i = 0; i < RunWatch.Speeds.Length; i++)
        {
            var speed = RunWatch.Speeds[i];
            var button = Button(bar, "WatchSpeed" + NumberText.Of(speed), -2 + i * 164, UpperRow, 140, NumberText.Of(speed) + "x", Palette.ButtonBlue, () => watch.SetSpeed(speed));
            screen.SpeedImages[i] = button.GameObject.GetComponent<UIImage>()!;
        }
        screen.NextButton = Button(bar, "WatchNextButton", -344, LowerRow, 320, "Next", Palette.ButtonBlue, watch.SkipRound);
        Make.Localise(screen.NextButton.GameObject, "next");
        var copy = Button(bar, "WatchCopyButton", 0, LowerRow, 320, "Copy", Palette.ButtonGreen, null);
        screen.CopyLabel = copy.GameObject.GetComponentInChildren<UIText>()!;
        copy.Clicked += screen.CopyRun;
        var leave = Button(bar, "WatchLeaveButton", 344, LowerRow, 320, "Leave", Palette.ButtonOrange, watch.Leave);
        leave.GameObject.AddComponent<EscapeButton>();
        Make.Localise(leave.GameObject, "leave");
        KeepBelow(hud.endGameText.GameObject.GetComponent<RectTransform>()!, bar.GetComponent<RectTransform>()!);
        return screen;
    }

    /// <summary>
    /// Takes the top of the round's message place down to just under the bar, its foot where it was: a target
    /// that wraps to three lines (in French or Spanish, or at a larger text size) is fitted smaller in the lower
    /// place instead of starting under the bar.
    /// </summary>
    static void KeepBelow(RectTransform message, RectTransform bar)
    {
        // Both canvases share the picture's canvas units, lower-left origin.
        var cut = message.CanvasRect.YMax - (bar.CanvasRect.Y - 16);
        if (cut <= 0) return;
        message.SizeDelta -= V(0, cut);
        message.AnchoredPosition -= V(0, cut / 2);
    }

    /// <summary>
    /// A bar button whose word may use nearly all of its width, so another language's longer word ("Suivant",
    /// "Abspielen") keeps a readable size; a one-line caption sits in the middle of the height, clear of the rounded corners.
    /// </summary>
    static Button Button(GameObject bar, string name, float x, float y, float width, string label, Color color, Action? onClick)
    {
        var button = Make.Button(bar, name, V(0.5f, 0), V(x, y), V(width, 110), label, color, onClick, TextSize);
        button.GameObject.GetComponentInChildren<UIText>()!.GameObject.GetComponent<RectTransform>()!.Stretch(12, 20, 12, 20);
        return button;
    }
}
