using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Builds the pop-up manager with its dialog template: a canvas above every scene's with a modal card
/// (<see cref="Make.ModalCard"/>), an ink status text and its green and orange buttons.
/// </summary>
static class DialogBuilder
{
    public const string ManagerName = "PopUpManager";
    public const float CaptionSize = 60;
    /// <summary>Above the HUD (10) and every other canvas of the game.</summary>
    public const int SortingOrder = 100;
    public const float StatusSize = 50;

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
        // Inactive from the start, so nothing of the template wakes: only its copies do, once shown.
        root.SetActive(false);
        var props = root.AddComponent<PopupProps>();

        var panel = Make.ModalCard(root, "Backdrop", "Panel", V(0, 0), V(920, 700));
        props.Panel = panel.GetComponent<UIImage>()!;
        var band = Make.Rect(panel, "Band", V(0.5f, 1), V(0, -14), V(840, 16), V(0.5f, 1)).GameObject;
        Make.Image(band, Palette.Sky, Shape.RoundedRectangle, 1f);

        var status = Make.Rect(panel, "Status", V(0.5f, 1), V(0, -60), V(860, 400), V(0.5f, 1)).GameObject;
        props.status = Make.Text(status, "", StatusSize, Palette.Ink);

        // The splash's dots, smaller, for a dialog that waits without a button.
        props.Waiting = Make.LoadingDots(panel, "Waiting", V(0.5f, 0), V(0, 90), 36);
        props.yes = DialogButton(panel, "YesButton", Palette.ButtonGreen, out props.yesText);
        props.no = DialogButton(panel, "NoButton", Palette.ButtonOrange, out props.noText);
        return root;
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
