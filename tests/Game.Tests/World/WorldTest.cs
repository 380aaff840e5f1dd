using System.Numerics;
using VorpoBalloon.Engine;

// Not "...Tests.World": a namespace of that name would hide the engine's World type from the whole test assembly.
namespace VorpoBalloon.Game.Tests.WorldTests;

/// <summary>The scrolling world's tests: each boots the "Game" scene in a world of its own.</summary>
public abstract class WorldTest
{
    protected const float S = WorldBuilder.PartSizeY;

    /// <summary>The "Game" scene with the range its rules drew; no frame has run yet.</summary>
    internal static GameFixture Boot(Action? beforeBoot = null) => new(beforeBoot: beforeBoot);

    /// <summary>Starts the round, holds until the speed is about <paramref name="speed"/>, and lets go.</summary>
    internal static void Launch(GameFixture game, float speed) => game.PlayRound(speed / 10);

    /// <summary>A small trigger box on a body, like the balloon's, that the world's areas meet.</summary>
    internal static GameObject Probe(string tag, float x, float y)
    {
        var o = new GameObject("Probe") { Tag = tag, Position = new Vector3(x, y, 0) };
        o.AddComponent<Rigidbody2D>();
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.5f, 0.5f);
        box.IsTrigger = true;
        return o;
    }

    internal static List<CheckPoint> CheckPoints(GameObject part) => part.GetComponent<Part>()!.checkPoints;

    /// <summary>How far the column has scrolled: every labelling of a segment (20 height units) put it one segment above the last.</summary>
    internal static float Scrolled(PartsManager manager) => manager.lastCheckPointHeight / 20 * S - manager.parts[0].Position.Y;

    /// <summary>The height of the last checkpoint whose line has come down to the balloon's top after the column scrolled <paramref name="scrolled"/>.</summary>
    internal static int HeightReachedAfter(float scrolled)
    {
        var height = 0;
        for (var segment = 1; ; segment++)
            foreach (var y in WorldBuilder.CheckPointYs)
            {
                if (segment * S + y - scrolled >= WorldBuilder.BalloonTop + 0.1f) return height;
                height += 10;
            }
    }
}
