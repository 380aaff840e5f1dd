/*
 * Checks that CanvasHelper sets the canvas scaler's reference resolution and anchors the
 * "SafeArea" child to the safe part of the screen. Screen size and safe area are shared static
 * state, so tests set them before building a canvas and stepping the world. Later tests change the
 * safe area between steps, to see that one canvas watches for it on behalf of the others and that
 * another takes over when it goes.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

public class CanvasHelperTests
{
    const float Dt = 1 / 60f;
    /// <summary>
    /// Objects are created without naming a world and belong to the one made last. One test
    /// replaces this field to start over, so it cannot be readonly.
    /// </summary>
    World world = new();

    /// <summary>A canvas with a scaler of another reference resolution, a helper and, when asked, a "SafeArea" child.</summary>
    static (CanvasScaler scaler, RectTransform? safe) CanvasWithHelper(string name, bool withSafeArea = true)
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        // Deliberately not 1080 by 1920, so a helper that did nothing would be noticed.
        scaler.ReferenceResolution = new Vector2(800, 600);
        RectTransform? safe = null;
        if (withSafeArea) safe = Make.Stretched(root, "SafeArea");
        root.AddComponent<CanvasHelper>();
        return (scaler, safe);
    }

    static void AssertAnchors(Vector2 min, Vector2 max, RectTransform rect)
    {
        Assert.Equal(min.X, rect.AnchorMin.X, 5);
        Assert.Equal(min.Y, rect.AnchorMin.Y, 5);
        Assert.Equal(max.X, rect.AnchorMax.X, 5);
        Assert.Equal(max.Y, rect.AnchorMax.Y, 5);
    }

    /// <summary>
    /// Each anchor is an edge of the safe area divided by the screen size. In the third case the
    /// left edge is 132 / 2340 and the right edge (132 + 2076) / 2340 = 2208 / 2340.
    /// </summary>
    public static TheoryData<int, int, Rect, Vector2, Vector2> SafeAreas => new()
    {
        { 1080, 2340, new Rect(0, 0, 1080, 2250), new Vector2(0, 0), new Vector2(1, 0.9615385f) },
        { 1080, 2340, new Rect(0, 90, 1080, 2160), new Vector2(0, 90 / 2340f), new Vector2(1, 2250 / 2340f) },
        { 2340, 1080, new Rect(132, 0, 2076, 1080), new Vector2(132 / 2340f, 0), new Vector2(2208 / 2340f, 1) },
        { 1080, 1920, new Rect(0, 0, 1080, 1920), new Vector2(0, 0), new Vector2(1, 1) },
    };

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void The_safe_area_child_is_anchored_to_the_reported_safe_area(int width, int height, Rect safeArea, Vector2 min, Vector2 max)
    {
        Screen.SetSize(width, height);
        Screen.SetSafeArea(safeArea);
        var (scaler, safe) = CanvasWithHelper("Canvas");
        world.Step(Dt);

        Assert.Equal(new Vector2(1080, 1920), scaler.ReferenceResolution);
        AssertAnchors(min, max, safe!);
    }

    [Fact]
    public void A_canvas_without_a_safe_area_still_gets_the_reference_resolution()
    {
        var (scaler, _) = CanvasWithHelper("Canvas", withSafeArea: false);
        world.Step(Dt);

        Assert.Equal(new Vector2(1080, 1920), scaler.ReferenceResolution);
    }

    [Fact]
    public void A_safe_area_that_changes_size_refits_every_canvas_but_a_move_alone_does_not()
    {
        Screen.SetSize(1080, 2340);
        Screen.SetSafeArea(new Rect(0, 0, 1080, 2250));
        var (_, first) = CanvasWithHelper("First");
        var (_, second) = CanvasWithHelper("Second");
        world.Step(Dt);

        // Only the offset changes here, from 0 to 90, while the size stays 1080 by 2250. The
        // anchors must therefore keep their old values.
        Screen.SetSafeArea(new Rect(0, 90, 1080, 2250));
        world.Step(Dt);
        AssertAnchors(Vector2.Zero, new Vector2(1, 0.9615385f), first!);

        // Now the height shrinks too, and the offset counts again: the top is 90 + 2160 = 2250.
        // Both canvases must follow, not just the one that watches.
        Screen.SetSafeArea(new Rect(0, 90, 1080, 2160));
        world.Step(Dt);
        foreach (var safe in new[] { first!, second! })
            AssertAnchors(new Vector2(0, 90 / 2340f), new Vector2(1, 2250 / 2340f), safe);
    }

    [Fact]
    public void When_the_watching_canvas_goes_the_next_one_watches()
    {
        Screen.SetSize(1080, 2340);
        Screen.SetSafeArea(new Rect(0, 0, 1080, 2250));
        var (_, first) = CanvasWithHelper("First");
        var (_, second) = CanvasWithHelper("Second");
        world.Step(Dt);

        // The parent of the safe area is the canvas root, which carries the helper. The step that
        // follows lets the removal take effect before the safe area changes.
        GameObject.Destroy(first!.GameObject.Parent!);
        world.Step(Dt);
        Screen.SetSafeArea(new Rect(0, 0, 1080, 2160));
        world.Step(Dt);

        AssertAnchors(Vector2.Zero, new Vector2(1, 2160 / 2340f), second!);
    }

    [Fact]
    public void The_canvases_of_an_earlier_world_do_not_keep_a_new_one_from_watching()
    {
        CanvasWithHelper("OldCanvas");
        world.Step(Dt);

        // The old canvas is not destroyed first, so the new world must get its own watcher without
        // any teardown of the old one.
        world = new World();
        Screen.SetSize(1080, 2340);
        Screen.SetSafeArea(new Rect(0, 0, 1080, 2250));
        var (_, safe) = CanvasWithHelper("Canvas");
        world.Step(Dt);
        Screen.SetSafeArea(new Rect(0, 0, 1080, 2160));
        world.Step(Dt);

        AssertAnchors(Vector2.Zero, new Vector2(1, 2160 / 2340f), safe!);
    }

    [Fact]
    public void The_game_hud_keeps_its_content_inside_the_safe_area()
    {
        // The screen is set before the scene boots, so the HUD meets the notched screen from its
        // very first frame.
        using var game = new GameFixture(beforeBoot: () =>
        {
            Screen.SetSize(1080, 2340);
            Screen.SetSafeArea(new Rect(0, 0, 1080, 2250));
        });
        game.Step();

        var safe = game.World.FindObject("SafeArea")!.GetComponent<RectTransform>()!;
        AssertAnchors(Vector2.Zero, new Vector2(1, 0.9615385f), safe);
        var score = game.Hud.scoreText.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // The safe area ends 2250 pixels up; the half pixel allows for rounding in the layout.
        Assert.True(score.YMax <= 2250 + 0.5f, "the score reaches into the unsafe strip");
    }
}
