using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>On a screen wider than 1100 pixels the camera shows more of the world: half its visible height becomes 10.8.</summary>
public sealed class CameraResizing : Component
{
    const int WidestScreenAtSceneSize = 1100;
    const float WideScreenOrthographicSize = 10.8f;

    /// <summary>
    /// Done as the camera is created rather than in its first frame: the screen edges are measured from this
    /// camera at their first request, in the first-frame steps of the ground, border and markers, and kept.
    /// </summary>
    protected override void Awake()
    {
        if (Screen.Width > WidestScreenAtSceneSize)
            (Camera.Main ?? throw new InvalidOperationException("There is no main camera to resize.")).OrthographicSize = WideScreenOrthographicSize;
    }
}
