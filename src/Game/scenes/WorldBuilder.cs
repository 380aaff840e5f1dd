using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

// STUB: the scrolling world, checkpoints and range markers are laid out by the world work.
static class WorldBuilder
{
    public static PartsManager BuildWorld(float initialSpeed, GameObject camera, GameObject balloon)
    {
        var manager = new GameObject("PartsManager").AddComponent<PartsManager>();
        manager.Initialspeed = initialSpeed;
        _ = camera;
        _ = balloon;
        return manager;
    }

    public static (RangeIndicator minimum, RangeIndicator maximum) BuildRangeIndicators()
    {
        RangeIndicator Marker(string name)
        {
            var o = new GameObject(name);
            var indicator = o.AddComponent<RangeIndicator>();
            indicator.rangeText = o.AddComponent<TextMesh>();
            o.SetActive(false);
            return indicator;
        }
        return (Marker("MinimumIndicator"), Marker("MaximumIndicator"));
    }
}
