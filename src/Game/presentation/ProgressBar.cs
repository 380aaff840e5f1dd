using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

// STUB: replaced by the progress bar.
public sealed class ProgressBar : Component
{
    public void setProgressBar(float maxWidth, float maxValue)
    {
    }

    public void setRanges(float minPosition, float maxPosition)
    {
    }

    public void setPerfect(float minPosition, float maxPosition)
    {
    }
}
