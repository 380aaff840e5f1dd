using System.Numerics;

namespace VorpoBalloon.Engine;

/// <summary>
/// The keyboard's and a gamepad's way through the buttons and sliders: one of them has the focus (drawn with a
/// ring by the host), Tab or a direction moves it, and Enter or a face button presses a focused button; left and
/// right move a focused slider by a tenth of its range instead. Only what a tap could reach takes the focus: a
/// button or slider that is active, interactable, and the topmost target at its centre, so those beneath a
/// dialog's backdrop are passed over while the dialog is up. The focus is nobody's until a move gives it, and it
/// lapses with its target (a scene load, a dialog closed, a button hidden).
/// </summary>
public sealed class ButtonFocus
{
    // A row of buttons may stand a little out of line; centres this close in height read as one row.
    const float RowTolerance = 40f;
    const float OutsideTheCone = 1e6f;
    const float SliderStep = 0.1f;

    readonly World world;
    // Kept, so a move makes no garbage beyond the world's own walk.
    readonly List<Component> reachable = new();
    Component? focused;

    internal ButtonFocus(World world) => this.world = world;

    /// <summary>The button or slider that has the focus, while it can still be reached; none otherwise.</summary>
    public Component? Focused => focused != null && Reachable(focused) ? focused : null;

    /// <summary>The next button or slider in reading order (rows from the top, each from the left), or the previous one; the first when none has the focus.</summary>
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
        if (current is Slider slider && MathF.Abs(direction.X) > MathF.Abs(direction.Y))
        {
            var step = (slider.MaxValue - slider.MinValue) * SliderStep * MathF.Sign(direction.X);
            World.Guard(slider, "ValueChanged", () => slider.Value += step);
            return;
        }
        Collect();
        var from = Centre(current);
        var way = Vector2.Normalize(direction);
        Component? best = null;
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

    /// <summary>Clicks the focused button in the next step, as a tap on it would; nothing without a focused button.</summary>
    /// <returns>Whether a button had the focus.</returns>
    public bool PressFocused()
    {
        if (Focused is not Button button) return false;
        world.Input.Click(button);
        return true;
    }

    /// <summary>Takes the focus away (the pointer or a hold took over).</summary>
    public void Clear() => focused = null;

    void Collect()
    {
        reachable.Clear();
        var all = world.LendAllObjects();
        foreach (var o in all)
        {
            if (o.GetComponent<Button>() is { } button && Reachable(button)) reachable.Add(button);
            if (o.GetComponent<Slider>() is { } slider && Reachable(slider)) reachable.Add(slider);
        }
        world.GiveBack(all);
    }

    bool Reachable(Component target)
    {
        var interactable = target switch
        {
            Button button => button.Interactable,
            Slider slider => slider.Interactable,
            _ => false,
        };
        if (target.GameObject.IsDestroyed || !interactable || !target.IsActiveAndEnabled) return false;
        var centre = Centre(target);
        if (centre.X < 0 || centre.Y < 0 || centre.X > world.Screen.Width || centre.Y > world.Screen.Height) return false;
        return ReferenceEquals(world.Input.HitTest(centre), target);
    }

    static Vector2 Centre(Component target) => target.GameObject.GetComponent<RectTransform>()?.ScreenRect.Center ?? new Vector2(float.NaN);

    static int ReadingOrder(Component a, Component b)
    {
        var (ca, cb) = (Centre(a), Centre(b));
        if (MathF.Abs(ca.Y - cb.Y) > RowTolerance) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    }
}
