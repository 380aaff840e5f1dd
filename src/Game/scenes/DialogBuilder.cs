using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Builds the pop-up manager with its dialog template: a canvas above every scene's, a dimmed backdrop that
/// takes the presses, and the HUD's white rounded card with an ink status text and its green and orange buttons.
/// </summary>
static class DialogBuilder
{
    public const string ManagerName = "PopUpManager";
    public const float CaptionSize = 60;
    /// <summary>Above the HUD (10) and every other canvas of the game.</summary>
    public const int SortingOrder = 100;
    const float StatusSize = 50;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The manager of this world, built with its template when there is none yet.</summary>
    public static PopUpManager Manager()
    {
        if (PopUpManager.Instance is { GameObject.IsDestroyed: false } live) return live;
        var host = new GameObject(ManagerName);
        var manager = host.AddComponent<PopUpManager>();
        manager.popupUIPrefab = Template(host);
        return manager;
    }

    static GameObject Template(GameObject host)
    {
        var root = Make.Canvas("PopupUI", SortingOrder, host);
        var props = root.AddComponent<PopupProps>();

        var backdrop = Make.Stretched(root, "Backdrop").GameObject;
        Make.Image(backdrop, Palette.Panel).RaycastTarget = true;

        var panel = Make.Rect(root, "Panel", V(0.5f, 0.5f), V(0, 0), V(920, 700)).GameObject;
        props.Panel = Make.Image(panel, Color.FromRgb255(250, 250, 255), Shape.RoundedRectangle, 0.15f);
        props.Panel.RaycastTarget = true;
        var band = Make.Rect(panel, "Band", V(0.5f, 1), V(0, -14), V(840, 16), V(0.5f, 1)).GameObject;
        Make.Image(band, Palette.Sky, Shape.RoundedRectangle, 1f);

        var status = Make.Rect(panel, "Status", V(0.5f, 1), V(0, -60), V(860, 400), V(0.5f, 1)).GameObject;
        props.status = Make.Text(status, "", StatusSize, Palette.Ink);

        props.waiting = Dots(panel);
        props.yes = DialogButton(panel, "YesButton", Palette.ButtonGreen, out props.yesText);
        props.no = DialogButton(panel, "NoButton", Palette.ButtonOrange, out props.noText);

        root.SetActive(false);
        return root;
    }

    /// <summary>The splash's hopping dots, smaller, for a dialog that waits without a button.</summary>
    static GameObject Dots(GameObject panel)
    {
        var dots = Make.Rect(panel, "Waiting", V(0.5f, 0), V(0, 90), V(240, 80)).GameObject;
        var animation = dots.AddComponent<LoadingDots>();
        animation.hop = 24;
        Color[] colours = [Palette.ButtonGreen, Palette.ButtonOrange, Palette.BalloonRed];
        for (var i = 0; i < colours.Length; i++)
        {
            var dot = Make.Rect(dots, "Dot" + i, V(0.5f, 0.5f), V((i - 1) * 60, 0), V(34, 34));
            Make.Image(dot.GameObject, colours[i], Shape.Ellipse);
            animation.dots.Add(dot);
        }
        return dots;
    }

    static Button DialogButton(GameObject panel, string name, Color color, out UIText caption)
    {
        var button = Make.Button(panel, name, V(0.5f, 0), V(0, 120), V(400, 140), "YES", color, () => { }, CaptionSize);
        caption = button.GameObject.GetComponentInChildren<UIText>()!;
        // The label spans the button less a margin, so a fitted caption keeps clear of the rounded ends.
        caption.GameObject.GetComponent<RectTransform>()!.Stretch(30, 0, 30, 0);
        return button;
    }
}
