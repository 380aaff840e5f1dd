/*
 * Sets up a light blue backdrop camera and a green ground strip, as the builder that
 * Scenes.Register ties to the name "Game".
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Builds the "Game" scene.</summary>
static class GameScene
{
    public static void Build()
    {
        // At z -10 the camera stands ten units away from the ground, which lies at z 0.
        var camera = new GameObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>().BackgroundColor = Color.FromRgb255(120, 200, 255);
        var ground = new GameObject("Ground") { LocalPosition = new Vector3(0, -8, 0) };
        var sprite = ground.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(10.8f, 3);
        sprite.Color = Color.FromRgb255(90, 190, 90);
    }
}
