/*
 * Tests the camera's follow, collision and resizing components in a bare world, without booting
 * the game. xUnit builds a new instance per test, so each one gets its own world and log list.
 * Objects are created without naming a world, yet stepping the world field drives them, so that
 * field must be set before a test body creates any.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.WorldTests;

public class CameraTests : WorldTest
{
    readonly List<string> lines = new();
    readonly VorpoBalloon.Engine.World world = new();

    public CameraTests() => world.Log.Written += (_, line) => lines.Add(line);

    static Camera MainCamera(float x = 0, float y = 4.4f, float z = -10)
    {
        var o = new GameObject("Main Camera") { Position = new Vector3(x, y, z) };
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = 9.6f;
        return camera;
    }

    [Fact]
    public void The_camera_follows_its_target_up_and_stays_when_it_falls()
    {
        // The camera starts at height 4.4: a target at 0.25 leaves it alone, even in z; one at 7
        // lifts it to 7 and sets z to 3 - 11 = -8; falling back to 2 changes nothing. Its x stays
        // 0.5 throughout.
        var camera = MainCamera(x: 0.5f);
        var target = new GameObject("Balloon") { Position = new Vector3(2, 0.25f, 1) };
        camera.GameObject.AddComponent<CameraMovement>().target = target;
        world.Step(1f / 60);
        Assert.Equal(new Vector3(0.5f, 4.4f, -10), camera.GameObject.Position);

        target.Position = new Vector3(2, 7, 3);
        world.Step(1f / 60);
        Assert.Equal(new Vector3(0.5f, 7, 3 - 11), camera.GameObject.Position);

        target.Position = new Vector3(2, 2, 3);
        world.Step(1f / 60);
        Assert.Equal(new Vector3(0.5f, 7, 3 - 11), camera.GameObject.Position);
    }

    [Fact]
    public void A_collision_with_the_camera_is_logged()
    {
        var camera = MainCamera();
        camera.GameObject.AddComponent<BoxCollider2D>();
        // The camera is its own target, so following cannot move it off the body placed at the
        // same position.
        camera.GameObject.AddComponent<CameraMovement>().target = camera.GameObject;
        var body = new GameObject("Body") { Position = camera.GameObject.Position };
        body.AddComponent<Rigidbody2D>();
        body.AddComponent<BoxCollider2D>();
        world.Step(1f / 60);

        Assert.Contains("camera", lines);
    }

    /// <summary>
    /// The rows at 1100 and 1101 pin the limit: exactly 1100 still keeps 9.6.
    /// </summary>
    [Theory]
    [InlineData(1080, 9.6f)]
    [InlineData(1100, 9.6f)]
    [InlineData(1101, 10.8f)]
    [InlineData(1440, 10.8f)]
    public void Screens_wider_than_1100_pixels_see_more_of_the_world(int width, float orthographicSize)
    {
        Screen.SetSize(width, 1920);
        var camera = MainCamera();
        camera.GameObject.AddComponent<CameraResizing>();
        world.Step(1f / 60);

        Assert.Equal(orthographicSize, camera.OrthographicSize);
    }
}
