/*
 * Checks where UI rectangles land, in canvas units and in screen pixels, and how the canvas scale,
 * slider and safe area behave. Canvas and Rect build a small hierarchy, a test sets anchors,
 * pivot, position and size, and AssertRect compares the computed rectangle with one worked out by
 * hand. Y grows upwards from the bottom left corner. Unless a test sets another screen size, the
 * canvas is 1080 by 1920 with a scale factor of 1.
 */
using System.Numerics;

namespace VorpoBalloon.Engine.Tests;

public class UiTests : EngineTest
{
    /// <summary>
    /// The match value weighs the two screen ratios: 0 follows the width alone, 1 the height alone.
    /// </summary>
    static GameObject Canvas(float match = 0.5f)
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
        return canvas;
    }

    /// <summary>
    /// A new rectangle, left as it is, is 100 by 100 and centred in its parent; some tests rely on
    /// that.
    /// </summary>
    static RectTransform Rect(GameObject parent, string name = "rect")
    {
        return new GameObject(name, parent).AddComponent<RectTransform>();
    }

    /// <summary>
    /// Positions come out of float arithmetic, so each component may be off by less than a
    /// thousandth.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        const float tolerance = 1e-3f;
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance &&
            MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Size is the anchor span plus the size delta; the pivot point is taken at the same fraction
    /// of the anchor span, then moved by the position. In the last row the anchors span 270 to 810,
    /// so the width is 540 + 20 = 560 and x is 270 + 5 = 275. In the row above, 1080 - 40 gives
    /// 1040, and the centre 540 - 10 = 530 puts the left edge at 10.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta, canvas rectangle
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new(490, 910, 100, 100) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(200, 100), new(10, 20, 200, 100) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(200, 100), new(870, 1810, 200, 100) },
        { new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 50), new(300, 80), new(390, 50, 300, 80) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 150), new(0, 1770, 1080, 150) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-10, -10), new(-40, -60), new(10, 20, 1040, 1860) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 0), new(5, 0), new(20, 40), new(275, 960, 560, 40) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle_in_the_canvas(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        var rect = Rect(Canvas());
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;

        AssertRect(expected, rect.CanvasRect);
        Assert.Equal(new Vector2(expected.Width, expected.Height), rect.Size);
        // Screen and canvas rectangles agree here because the scale factor is 1.
        AssertRect(expected, rect.ScreenRect);
    }

    [Fact]
    public void Stretch_insets_by_each_margin_and_place_anchors_at_one_point()
    {
        var canvas = Canvas();
        var stretched = Rect(canvas);
        // The margins leave 1080 - 10 - 30 = 1040 by 1920 - 20 - 40 = 1860.
        stretched.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var placed = Rect(canvas);
        // Anchor and pivot are both the bottom right corner, so the right edge lies at 1080 - 5 =
        // 1075 and the left one at 1025.
        placed.Place(new Vector2(1, 0), new Vector2(-5, 5), new Vector2(50, 60), pivot: new Vector2(1, 0));

        AssertRect(new(10, 20, 1040, 1860), stretched.CanvasRect);
        AssertRect(new(1025, 5, 50, 60), placed.CanvasRect);
    }

    [Fact]
    public void A_child_is_placed_in_its_parent_rectangle()
    {
        var parent = Rect(Canvas(), "parent");
        // The parent covers 100 to 500 in both directions (y from 200), so the corner child ends
        // at 500, 500 and starts at 450, 450; the grandchild adds 5 to that.
        parent.Place(new Vector2(0, 0), new Vector2(100, 200), new Vector2(400, 300), pivot: new Vector2(0, 0));
        var inset = Rect(parent.GameObject, "inset");
        inset.Stretch(10, 10, 10, 10);
        var corner = Rect(parent.GameObject, "corner");
        corner.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(50, 50), pivot: new Vector2(1, 1));
        var grandchild = Rect(corner.GameObject, "grandchild");
        grandchild.Place(new Vector2(0, 0), new Vector2(5, 5), new Vector2(10, 10), pivot: new Vector2(0, 0));

        AssertRect(new(110, 210, 380, 280), inset.CanvasRect);
        AssertRect(new(450, 450, 50, 50), corner.CanvasRect);
        AssertRect(new(455, 455, 10, 10), grandchild.CanvasRect);
    }

    [Fact]
    public void A_child_of_a_parent_with_an_off_centre_pivot_uses_the_parent_rectangle_not_its_pivot()
    {
        var parent = Rect(Canvas(), "parent");
        // The parent covers 860 to 1060 by 20 to 120, with its pivot at the right edge. The child
        // centres on the middle of that rectangle, 960, 70, and not on the pivot at 1060, 20.
        parent.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100), pivot: new Vector2(1, 0));
        var child = Rect(parent.GameObject);
        child.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));

        AssertRect(new(860, 20, 200, 100), parent.CanvasRect);
        AssertRect(new(950, 60, 20, 20), child.CanvasRect);
    }

    [Fact]
    public void Local_scale_grows_a_rectangle_about_its_pivot_and_scales_its_children()
    {
        var parent = Rect(Canvas(), "parent");
        parent.Place(Vector2.Zero, new Vector2(100, 200), new Vector2(100, 100), pivot: Vector2.Zero);
        // Scaling about the bottom left pivot keeps 100, 200 in place and doubles the size. The
        // child's centre is then 200 + 10 * 2 = 220 by 300, and its 50 units cover 100, while its
        // own Size stays 50.
        parent.GameObject.LocalScale = new Vector3(2, 2, 1);
        var child = Rect(parent.GameObject);
        child.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(50, 50));
        // Keeps the default centre pivot, so it grows both ways: 540 - 75 = 465 and 960 - 25 =
        // 935.
        var centred = Rect(Canvas(), "centred");
        centred.GameObject.LocalScale = new Vector3(1.5f, 0.5f, 1);

        AssertRect(new(100, 200, 200, 200), parent.CanvasRect);
        AssertRect(new(170, 250, 100, 100), child.CanvasRect);
        Assert.Equal(new Vector2(2, 2), child.Scale);
        Assert.Equal(new Vector2(50, 50), child.Size);
        AssertRect(new(465, 935, 150, 50), centred.CanvasRect);
    }

    /// <summary>
    /// The blend multiplies powers of the ratios to 1080 and 1920 instead of averaging them. For
    /// 1080 by 960 the ratios are 1 and 0.5, and a match of 0.5 gives the root of 0.5, about
    /// 0.7071, where an average would give 0.75. For 1920 by 1080 the ratios 1.78 and 0.5625 cancel
    /// out to 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(2160, 3840, 0f, 2f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    public void The_scale_factor_blends_width_and_height_against_the_reference_resolution(int width, int height, float match, float factor)
    {
        Screen.SetSize(width, height);
        var canvas = Canvas(match).GetComponent<Canvas>()!;

        Assert.Equal(factor, canvas.ScaleFactor, 4);
        // The canvas size is the screen divided by the factor, so it changes with the screen's
        // shape.
        Assert.Equal(width / factor, canvas.Size.X, 2);
        Assert.Equal(height / factor, canvas.Size.Y, 2);
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1920, 1080, 0.5f)]
    [InlineData(1170, 2532, 0f)]
    [InlineData(800, 600, 1f)]
    public void Screen_rectangles_scale_canvas_units_and_a_full_stretch_covers_the_screen(int width, int height, float match)
    {
        Screen.SetSize(width, height);
        var canvas = Canvas(match);
        var full = Rect(canvas);
        // Stretching without margins must give exactly the screen, whatever the factor. At 540 by
        // 960 the factor is 0.5, and the box comes to 50, 50, 100, 25 pixels.
        full.Stretch();
        var box = Rect(canvas);
        box.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 50), pivot: Vector2.Zero);
        var f = canvas.GetComponent<Canvas>()!.ScaleFactor;

        AssertRect(new(0, 0, width, height), full.ScreenRect);
        AssertRect(new(100 * f, 100 * f, 200 * f, 50 * f), box.ScreenRect);
    }

    [Fact]
    public void A_slider_clamps_its_value_stretches_its_fill_and_reports_changes_once()
    {
        var slider = Rect(Canvas(), "slider").GameObject.AddComponent<Slider>();
        var area = Rect(slider.GameObject, "Fill Area");
        area.Stretch();
        var fill = Rect(area.GameObject, "Fill");
        var changes = new List<float>();
        slider.MinValue = 10;
        slider.MaxValue = 20;
        // Subscribed after the range is set, so the list holds only changes made by the
        // assignments to Value below.
        slider.ValueChanged += changes.Add;

        slider.Value = 15;
        slider.Value = 15;
        // Clamped to the maximum before it is reported: listeners get 20, not 99. The repeated 15
        // above reports nothing.
        slider.Value = 99;

        Assert.Equal([15f, 20f], changes);
        Assert.Equal(20f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
        // 12.5 is a quarter of the way from 10 to 20, so the fill takes 25 of the slider's default
        // width of 100.
        slider.Value = 12.5f;
        Assert.Equal(0.25f, slider.NormalizedValue);
        AssertRect(new(490, 910, 25, 100), fill.CanvasRect);
    }

    [Fact]
    public void The_safe_area_is_the_whole_screen_unless_the_host_says_otherwise()
    {
        Screen.SetSize(800, 600);
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.SafeArea);
        Screen.SetSafeArea(new Rect(0, 40, 800, 500));
        Assert.Equal(new Rect(0, 40, 800, 500), Screen.SafeArea);
        Screen.SetSafeArea(null);
    }
}
