/*
 * Tests how the screen's left and right edges are found in world units and how the scene is laid
 * out to fit them. Utils measures each edge through the main camera at its first successful
 * request and keeps it for that world, so the edge tests create a world first and ask once a
 * screen and camera are in place. The last test checks the booted scene instead.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.WorldTests;

public class ScreenFitTests : WorldTest
{
    static Camera MainCamera(float x)
    {
        var camera = new GameObject("Main Camera") { Position = new Vector3(x, 4.4f, -10) }.AddComponent<Camera>();
        camera.OrthographicSize = 9.6f;
        return camera;
    }

    /// <summary>
    /// Half the width is 9.6 * width / 1920, shifted by the camera's x: 1080 gives 5.4, so a camera
    /// at 1 sees from -4.4 to 6.4.
    /// </summary>
    [Theory]
    [InlineData(1080, 0f, -5.4f, 5.4f)]
    [InlineData(1080, 1f, -4.4f, 6.4f)]
    [InlineData(720, 0f, -3.6f, 3.6f)]
    [InlineData(1440, 0f, -7.2f, 7.2f)]
    public void The_edges_are_the_screen_corners_seen_through_the_main_camera(int width, float cameraX, float left, float right)
    {
        _ = new VorpoBalloon.Engine.World();
        Screen.SetSize(width, 1920);
        MainCamera(cameraX);

        Assert.Equal(left, Utils.getXZeroInWorld(), 1e-4f);
        Assert.Equal(right, Utils.getWidthInWorld(), 1e-4f);
    }

    [Fact]
    public void The_edges_are_measured_once_and_kept_across_screens_and_scenes_of_a_world()
    {
        _ = new VorpoBalloon.Engine.World();
        var first = MainCamera(0);
        Assert.Equal(-5.4f, Utils.getXZeroInWorld(), 1e-4f);

        Screen.SetSize(1440, 1920);
        GameObject.Destroy(first.GameObject);
        first.World.Step(1 / 60f);
        MainCamera(2);
        // A new measurement would give 2 - 7.2 = -5.2; the kept value is still -5.4.
        Assert.Equal(-5.4f, Utils.getXZeroInWorld(), 1e-4f);
        // Each edge is measured at its own first request, so the right one sees the new screen.
        Assert.Equal(9.2f, Utils.getWidthInWorld(), 1e-4f);
        Assert.Equal(9.2f, Utils.getWidthInWorld(), 1e-4f);
    }

    [Fact]
    public void Without_a_camera_the_edges_cannot_be_measured_and_stay_unmeasured()
    {
        _ = new VorpoBalloon.Engine.World();
        // The failed call must leave nothing cached, or the request made after the camera appears
        // would not measure -5.4.
        Assert.Throws<InvalidOperationException>(() => Utils.getXZeroInWorld());

        MainCamera(0);
        Assert.Equal(-5.4f, Utils.getXZeroInWorld(), 1e-4f);
    }

    [Theory]
    [InlineData(1080, 9.6f, 5.4f)]
    [InlineData(1440, 10.8f, 8.1f)]
    public void The_ground_lines_labels_and_markers_fit_the_screen(int width, float orthographicSize, float halfWidth)
    {
        using var game = Boot(beforeBoot: () => Screen.SetSize(width, 1920));
        game.Step();
        // The stretch is the visible width over the design width: 10.8 / 10.8 = 1 and 16.2 / 10.8
        // = 1.5. The wide screen also gets the larger camera size, hence a half width of 8.1 and
        // not 7.2.
        var stretch = 2 * halfWidth / Utils.DesignWidth;

        Assert.Equal(orthographicSize, Camera.Main!.OrthographicSize);
        var ground = game.World.FindObject("Ground")!;
        Assert.Equal(-halfWidth, ground.Position.X, 1e-4f);
        Assert.Equal(stretch, ground.LocalScale.X, 1e-4f);

        // The top segment is the one that the first step has set up.
        foreach (var checkPoint in CheckPoints(game.Game.partsManager.parts[0]))
        {
            var line = checkPoint.GameObject.GetComponent<BoxCollider2D>()!.Bounds;
            Assert.Equal(-halfWidth, line.X, 1e-4f);
            Assert.Equal(halfWidth, line.XMax, 1e-4f);
            Assert.Equal(11, checkPoint.heightText.SortingOrder);
            Assert.Equal(-halfWidth + 0.1f, checkPoint.heightText.GameObject.Position.X, 1e-4f);
            // The label came off while the line was stretched: it keeps its own shape.
            Assert.Equal(Vector3.One, checkPoint.heightText.GameObject.LossyScale);
            Assert.Same(checkPoint.GameObject, checkPoint.heightText.GameObject.Parent);
        }
        Assert.Equal(halfWidth, game.Game.minimumIndicator.GameObject.Position.X, 1e-4f);
        Assert.Equal(halfWidth, game.Game.maximumIndicator.GameObject.Position.X, 1e-4f);
    }
}
