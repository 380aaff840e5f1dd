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

    static Vector2 V(float x, float y) => new(x, y);

    public static WatchScreen Build(RunWatch watch)
    {
        var root = Make.Canvas("WatchCanvas", SortingOrder);
        var backdrop = Make.Stretched(root, "WatchBackdrop").GameObject;
        Make.Image(backdrop, Color.FromRgb255(0, 0, 0, 0)).RaycastTarget = true;
        backdrop.AddComponent<ModalBackdrop>();
        var screen = backdrop.AddComponent<WatchScreen>();
        screen.watch = watch;

        // Kept inside the screen's safe area, as the HUD is.
        root.AddComponent<CanvasHelper>();
        var safe = Make.Stretched(backdrop, "SafeArea").GameObject;
        var bar = Make.Rect(safe, "WatchBar", V(0.5f, 1), V(0, -12), V(1040, 226), V(0.5f, 1)).GameObject;
        // Nearly opaque: the HUD's top row beneath would only blur the bar's words.
        Make.Image(bar, Color.FromRgb255(20, 34, 70, 245), Shape.RoundedRectangle, 0.2f).RaycastTarget = true;
        screen.title = Make.Text(Make.Rect(bar, "WatchTitle", V(0, 1), V(36, -46), V(620, 70), V(0, 0.5f)).GameObject,
            "", 48, Palette.White, TextAlign.Left);
        screen.status = Make.Text(Make.Rect(bar, "WatchStatus", V(1, 1), V(-36, -46), V(360, 70), V(1, 0.5f)).GameObject,
            "", 48, Palette.White, TextAlign.Right);

        var pause = Make.Button(bar, "WatchPauseButton", V(0.5f, 0), V(-416, 70), V(160, 110), "Pause", Palette.ButtonBlue, watch.togglePause, 46);
        screen.pauseLabel = pause.GameObject.GetComponentInChildren<UIText>()!;
        screen.pauseButton = pause;
        screen.speedImages = new UIImage[RunWatch.Speeds.Length];
        for (var i = 0; i < RunWatch.Speeds.Length; i++)
        {
            var speed = RunWatch.Speeds[i];
            var button = Make.Button(bar, "WatchSpeed" + NumberText.Of(speed), V(0.5f, 0), V(-274 + i * 110, 70), V(96, 110),
                NumberText.Of(speed) + "x", Palette.ButtonBlue, () => watch.setSpeed(speed), 46);
            screen.speedImages[i] = button.GameObject.GetComponent<UIImage>()!;
        }
        screen.nextButton = Make.Button(bar, "WatchNextButton", V(0.5f, 0), V(83, 70), V(150, 110), "Next", Palette.ButtonBlue, watch.skipRound, 46);
        Make.Localise(screen.nextButton.GameObject, "next");
        var copy = Make.Button(bar, "WatchCopyButton", V(0.5f, 0), V(247, 70), V(150, 110), "Copy", Palette.ButtonGreen, null, 46);
        screen.copyLabel = copy.GameObject.GetComponentInChildren<UIText>()!;
        copy.Clicked += screen.copyRun;
        var leave = Make.Button(bar, "WatchLeaveButton", V(0.5f, 0), V(416, 70), V(160, 110), "Leave", Palette.ButtonOrange, watch.leave, 46);
        leave.GameObject.AddComponent<EscapeButton>();
        Make.Localise(leave.GameObject, "leave");
        foreach (var worded in new[] { pause, screen.nextButton, copy, leave }) widenLabel(worded);
        return screen;
    }

    /// <summary>
    /// Lets a bar button's word use nearly all of its width: the bar's buttons are narrow, and a word of another
    /// language ("Suivant", "Abspielen") would otherwise shrink to a size hard to read. A one-line caption sits in
    /// the middle of the height, clear of the rounded corners.
    /// </summary>
    static void widenLabel(Button button) =>
        button.GameObject.GetComponentInChildren<UIText>()!.GameObject.GetComponent<RectTransform>()!.Stretch(8, 20, 8, 20);
}
