using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The watch screen over a watched round: a see-through backdrop that takes every press and the hold key, so
/// none reaches the round, and a bar at the foot with whose run it is, its score and the round, and the
/// buttons to pause, play at 1x, 2x or 4x, skip to the next round and leave (Escape too).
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

        var bar = Make.Rect(backdrop, "WatchBar", V(0.5f, 0), V(0, 24), V(1040, 300), V(0.5f, 0)).GameObject;
        Make.Image(bar, Palette.Panel, Shape.RoundedRectangle, 0.2f).RaycastTarget = true;
        screen.title = Make.Text(Make.Rect(bar, "WatchTitle", V(0, 1), V(40, -60), V(700, 80), V(0, 0.5f)).GameObject,
            "", 52, Palette.White, TextAlign.Left);
        screen.status = Make.Text(Make.Rect(bar, "WatchStatus", V(1, 1), V(-40, -60), V(300, 80), V(1, 0.5f)).GameObject,
            "", 52, Palette.White, TextAlign.Right);

        var pause = Make.Button(bar, "WatchPauseButton", V(0.5f, 0), V(-400, 90), V(190, 120), "Pause", Palette.ButtonBlue, watch.togglePause, 52);
        screen.pauseLabel = pause.GameObject.GetComponentInChildren<UIText>()!;
        screen.pauseButton = pause;
        screen.speedImages = new UIImage[RunWatch.Speeds.Length];
        for (var i = 0; i < RunWatch.Speeds.Length; i++)
        {
            var speed = RunWatch.Speeds[i];
            var button = Make.Button(bar, "WatchSpeed" + NumberText.Of(speed), V(0.5f, 0), V(-225 + i * 120, 90), V(110, 120),
                NumberText.Of(speed) + "x", Palette.ButtonBlue, () => watch.setSpeed(speed), 52);
            screen.speedImages[i] = button.GameObject.GetComponent<UIImage>()!;
        }
        screen.nextButton = Make.Button(bar, "WatchNextButton", V(0.5f, 0), V(185, 90), V(190, 120), "Next", Palette.ButtonBlue, watch.skipRound, 52);
        var leave = Make.Button(bar, "WatchLeaveButton", V(0.5f, 0), V(390, 90), V(190, 120), "Leave", Palette.ButtonOrange, watch.leave, 52);
        leave.GameObject.AddComponent<EscapeButton>();
        return screen;
    }
}
