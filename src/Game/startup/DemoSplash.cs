using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>A minimal first scene: the frame pacing, then straight to "Game" with whatever account the device has.</summary>
public sealed class DemoSplash : Component
{
    protected override void Start()
    {
        World.TargetFrameRate = 60;
        World.VSyncCount = 0;
        World.Scenes.LoadScene("Game");
    }
}
