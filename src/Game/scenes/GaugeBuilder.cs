using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

// STUB: the height meter and the progress bar are laid out by the gauge work.
static class GaugeBuilder
{
    public static ProgressBar BuildProgressBar(GameObject container)
    {
        var bar = Build.Stretched(container, "ProgressBar").GameObject;
        return bar.AddComponent<ProgressBar>();
    }

    public static Meter BuildMeter(GameObject safeArea)
    {
        var meter = Build.Stretched(safeArea, "Meter").GameObject;
        return meter.AddComponent<Meter>();
    }
}
