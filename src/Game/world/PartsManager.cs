using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

// STUB: replaced by the scrolling world.
public sealed class PartsManager : Component
{
    public static PartsManager? Instance;
    public List<GameObject> parts = new();
    public float Initialspeed;
    public int lastCheckPointHeight;

    protected override int ExecutionOrder => ExecutionOrders.World;

    protected override void Awake() => Instance = this;
}
