using System.Numerics;

namespace VorpoBalloon.Engine;

/// <summary>
/// The keyboard's and a gamepad's way through the buttons: one button has the focus (drawn with a ring by the
/// host), Tab or a direction moves it, and Enter or a face button presses it. Only a button a tap could reach
/// takes the focus: one that is active, interactable, and the topmost target at its centre, so the buttons
/// beneath a dialog's backdrop are passed over while the dialog is up. The focus is nobody's until a move
/// gives it, and it lapses with its button (a scene load, a dialog closed, a button hidden).
/// </summary>
public sealed class ButtonFocus
{
    // A row of buttons may stand a little out of line; centres this close in height read as one row.
    const float RowTolerance = 40f;
    const float OutsideTheCone = 1e6f;

    readonly World world;
    // Kept, so a move makes no garbage beyond the world's own walk.
    readonly List<Button> reachable = new();
    Button? focused;

    internal ButtonFocus(World world) => this.world = world;

    /// <summary>The button that has the focus, while it can still be reached; none otherwise.</summary>
    public Button? Focused => focused != null && Reachable(focused) ? focused : null;

    /// <summary>The next button in reading order (rows from the top, each from the left), or the previous one; the first when none has the focus.</summary>
    public void MoveNext(bool backwards = false)
    {
        Collect();
        if (reachable.Count == 0) return;
        reachable.Sort(ReadingOrder);
        var at = Focused is { } current ? reachable.IndexOf(current) : -1;
        focused = at < 0
            ? reachable[backwards ? reachable.Count - 1 : 0]
            : reachable[(at + (backwards ? -1 : 1) + reachable.Count) % reachable.Count];
    }

    /// <summary>
    /// The nearest button in <paramref name="direction"/> (screen axes, y up) from the focused one: the closest
    /// within 45 degrees of that way, else, of those further aside, the one least far ahead and aside (a step
    /// aside counting twice); the focus stays when nothing lies that way. Without a focus, the first in reading
    /// order takes it.
    /// </summary>
    public void Move(Vector2 direction)
    {
        if (Focused is not { } current)
        {
            MoveNext();
            return;
        }
        Collect();
        var from = Centre(current);
        var way = Vector2.Normalize(direction);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var button in reachable)
        {
            if (button == current) continue;
            var offset = Centre(button) - from;
            var ahead = Vector2.Dot(offset, way);
            if (ahead <= 1f) continue;
            var aside = MathF.Abs(offset.X * way.Y - offset.Y * way.X);
            // Any button inside the cone comes before every one outside it.
            var score = aside <= ahead ? offset.Length() : OutsideTheCone + ahead + 2 * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = button;
            }
        }
        if (best != null) focused = best;
    }

    /// <summary>Clicks the focused button in the next step, as a tap on it would; nothing without a focus.</summary>
    /// <returns>Whether a button had the focus.</returns>
    public bool PressFocused()
    {
        if (Focused is not { } button) return false;
        world.Input.Click(button);
        return true;
    }

    /// <summary>Takes the focus away (the pointer or a hold took over).</summary>
    public void Clear() => focused = null;

    void Collect()
    {
        reachable.Clear();
        foreach (var o in world.AllObjects())
            if (o.GetComponent<Button>() is { } button && Reachable(button)) reachable.Add(button);
    }

    bool Reachable(Button button)
    {
        if (button.GameObject.IsDestroyed || !button.Interactable || !button.IsActiveAndEnabled) return false;
        var centre = Centre(button);
        if (centre.X < 0 || centre.Y < 0 || centre.X > world.Screen.Width || centre.Y > world.Screen.Height) return false;
        return ReferenceEquals(world.Input.HitTest(centre), button);
    }

    static Vector2 Centre(Button button) => button.GameObject.GetComponent<RectTransform>()?.ScreenRect.Center ?? new Vector2(float.NaN);

    static int ReadingOrder(Button a, Button b)
    {
        var (ca, cb) = (Centre(a), Centre(b));
        if (MathF.Abs(ca.Y - cb.Y) > RowTolerance) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    }
}
