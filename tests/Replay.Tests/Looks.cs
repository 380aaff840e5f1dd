using VorpoBalloon.Engine;
using VorpoBalloon.Game;

namespace VorpoBalloon.Replay.Tests;

/// <summary>Changes to how the game looks that must change no rule: faster blinks, no particles, no animations, a wide window, many more cosmetic draws.</summary>
static class Looks
{
    public static TheoryData<string> All => new() { "blinks", "particles", "animations", "wide", "draws" };

    /// <summary>Called before a frame: applies the change to what the world holds now.</summary>
    public static void Change(World world, string change)
    {
        switch (change)
        {
            case "blinks":
                foreach (var face in Components<FaceAnimation>(world))
                {
                    face.maxSecond = 0.3f;
                    face.closedEyesTime = 0.05f;
                }
                break;
            case "particles":
                foreach (var particles in Components<ParticleSystem>(world)) particles.Enabled = false;
                break;
            case "animations":
                foreach (var animation in Components<Animation>(world)) animation.Enabled = false;
                break;
            case "wide":
                if (world.Screen.Width != 1600) world.Screen.SetSize(1600, 1000);
                break;
            case "draws":
                for (var i = 0; i < 7; i++) RandomSource.Range(0, 1000);
                break;
        }
    }

    static List<T> Components<T>(World world) where T : Component
    {
        var found = new List<T>();
        foreach (var root in world.Roots) found.AddRange(root.GetComponentsInChildren<T>());
        return found;
    }
}
