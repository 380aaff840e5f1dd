using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A one-time trigger area: when the balloon first leaves it, it hides itself and recycles a segment, which
/// puts one more segment above the balloon early in the flight.
/// </summary>
public sealed class PlanSwitch : Component
{
    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.Tag != "Player") return;
        GameObject.SetActive(false);
        PartsManager.Instance!.loopParts();
    }
}
