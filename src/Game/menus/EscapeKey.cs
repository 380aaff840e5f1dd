using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Marks the button that Escape presses: the close button of a panel, the back button of a screen.</summary>
public sealed class EscapeButton : Component;

/// <summary>
/// Escape, when no text field has the keyboard: closes what is on top. Over a modal surface (a dialog, the
/// star rating, the settings panel) it presses that surface's <see cref="EscapeButton"/>, and a surface without
/// one (a question that must be answered, a waiting notice) keeps it; with nothing modal shown it presses the
/// screen's own (the leaderboard's way back). The name prompt takes Escape itself, as its field has the keyboard.
/// </summary>
public static class EscapeKey
{
    public static void Press()
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        var scope = TopmostModal(world);
        foreach (var o in world.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.GetComponent<EscapeButton>() == null || o.GetComponent<Button>() is not { } button) continue;
            if (scope != null && !IsWithin(o, scope)) continue;
            button.Click();
            return;
        }
    }

    /// <summary>The shown modal backdrop drawn last: on the highest canvas, latest in its drawing order.</summary>
    static GameObject? TopmostModal(World world)
    {
        GameObject? top = null;
        var canvases = world.RenderLists.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            if (!canvases[c].IsActiveAndEnabled) continue;
            foreach (var o in canvases[c].DrawOrder())
                if (o.ActiveInHierarchy && o.GetComponent<ModalBackdrop>() is { IsActiveAndEnabled: true }) top = o;
        }
        return top;
    }

    static bool IsWithin(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
