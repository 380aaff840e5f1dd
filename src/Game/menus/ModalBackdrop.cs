using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The backdrop of a modal surface (a dialog, the star dialog, the name prompt, the settings panel): while
/// it is shown the hold key reaches no pointer area of the scene beneath, and when it is hidden or destroyed
/// the areas it held off take the hold key again. Its image takes the presses. As it comes up, a hold begun
/// beneath is let go without a release: the balloon goes back to rest rather than pump behind the dialog, or
/// launch unaimed when the hand leaves for the dialog's button.
/// </summary>
public sealed class ModalBackdrop : Component
{
    readonly List<PointerArea> heldOff = new();

    protected override void OnEnable()
    {
        World.Input.DropHolds();
        foreach (var o in World.AllObjects())
            if (o.GetComponent<PointerArea>() is { AcceptsHoldKey: true } area)
            {
                area.AcceptsHoldKey = false;
                heldOff.Add(area);
            }
    }

    protected override void OnDisable()
    {
        foreach (var area in heldOff)
            if (!area.GameObject.IsDestroyed) area.AcceptsHoldKey = true;
        heldOff.Clear();
    }
}
