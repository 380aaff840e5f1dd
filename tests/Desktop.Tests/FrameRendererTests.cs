/*
 * Checks the renderer by the pixels it leaves. A test passes a build callback to Picture.Of, for a
 * full 1080 x 1920 picture, or to Picture.InWindow, for a window of another shape, and reads the
 * result back by single pixel or through BoundsOf. SkyCamera goes first in a build to give the
 * view and a blue background, then the Sprite, Canvas and Image helpers add objects in plain
 * colours that are easy to tell apart. Expected pixels follow from world positions at 100 pixels a
 * unit, with picture y growing downwards while world and canvas y grow upwards.
 */
using System.Numerics;
using VorpoBalloon.Engine;
using EngineColor = VorpoBalloon.Engine.Color;
using RaylibColor = Raylib_cs.Color;

namespace VorpoBalloon.Desktop.Tests;

/// <summary>
/// Frames drawn of small worlds built here. The camera sees 19.2 units of height at 1080 x 1920, so one unit is
/// 100 pixels and world (x, y) is picture pixel (540 + 100x, 960 − 100y).
/// </summary>
public class FrameRendererTests
{
    static readonly RaylibColor Sky = new(0, 0, 255, 255);
    static readonly RaylibColor Red = new(255, 0, 0, 255);
    static readonly RaylibColor Green = new(0, 255, 0, 255);
    static readonly RaylibColor White = new(255, 255, 255, 255);
    static readonly RaylibColor Black = new(0, 0, 0, 255);

    /// <summary>
    /// Turns the byte colours read from a picture into engine colours, so a test builds and checks
    /// with the same constant.
    /// </summary>
    static EngineColor E(RaylibColor c) => EngineColor.FromRgb255(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Without an argument the camera looks at the world's origin, which puts (0, 0) at pixel (540,
    /// 960). Another position shifts what every pixel shows.
    /// </summary>
    static void SkyCamera(Vector3? at = null)
    {
        var camera = new GameObject("Camera") { LocalPosition = at ?? new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>().BackgroundColor = E(Sky);
    }

    /// <summary>
    /// The position is local, so with a parent it is moved and scaled by that parent. The renderer
    /// is returned so that a test can go on to set roundness, offset, colour or the object's scale
    /// before the picture is drawn.
    /// </summary>
    static SpriteRenderer Sprite(string name, Shape shape, Vector2 at, Vector2 size, RaylibColor color, int order = 0, GameObject? parent = null)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Size = size;
        sprite.Color = E(color);
        sprite.SortingOrder = order;
        return sprite;
    }

    /// <summary>
    /// Compares through Picture.Near, not by equality, so small rounding differences from blending
    /// do not fail a test. The place is put in the message because a bare colour would not say
    /// which pixel was wrong.
    /// </summary>
    static void AssertColor(RaylibColor expected, RaylibColor actual, string where)
    {
        Assert.True(Picture.Near(expected, actual), $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Points should be picked a few pixels clear of an edge, where smoothing could mix two
    /// colours.
    /// </summary>
    static void AssertInside(Picture p, RaylibColor color, params (int X, int Y)[] points)
    {
        foreach (var (x, y) in points) AssertColor(color, p[x, y], $"({x}, {y})");
    }

    [RenderFact]
    public void ARectangleCoversItsSizeAroundItsPositionAndNothingElse()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            Sprite("Box", Shape.Rectangle, new Vector2(-3, 5), new Vector2(2, 1), Red);
        });

        Assert.Equal((1080, 1920), (p.Width, p.Height));
        // BoundsOf gives the first and last matching pixels, both inclusive. The box spans x from
        // −4 to −2, so 140 up to 340, and its last column is 339; y from 5.5 down to 4.5 gives
        // rows 410 to 509.
        Assert.Equal((140, 410, 339, 509), p.BoundsOf(Red));
        AssertColor(Sky, p[540, 1900], "far away");
    }

    [RenderFact]
    public void ATrianglePointsUpAndAMirroredOnePointsDown()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            Sprite("Up", Shape.Triangle, new Vector2(3, 5), new Vector2(2, 2), Red);
            // A negative y scale turns the shape over and also reverses the winding of its
            // corners, so a renderer that culled back faces would lose it altogether.
            Sprite("Down", Shape.Triangle, new Vector2(3, 0), new Vector2(2, 2), Green).GameObject.LocalScale = new Vector3(1, -1, 1);
        });

        // Up: apex at (840, 360), base along y = 560 from x = 740 to 940.
        AssertInside(p, Red, (840, 370), (750, 555), (930, 555), (840, 500));
        // The first two points lie inside the triangle's box but beside its apex: 20 pixels below
        // the tip it is only 20 wide, from 830 to 850. The last two are 10 pixels beyond the tip
        // and the base.
        AssertInside(p, Sky, (760, 380), (920, 380), (840, 350), (840, 570));
        // Down: apex at (840, 1060), base along y = 860.
        AssertInside(p, Green, (840, 1050), (750, 865), (930, 865));
        AssertInside(p, Sky, (760, 1040), (920, 1040), (840, 850));
    }

    [RenderFact]
    public void AStarHasFivePointsOneUpFillsItsBoxAndAMirroredOnePointsDown()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            // A regular five-pointed star is about 1.05 times as wide as it is high (1.902 to
            // 1.809 radii), so 2.1 by 2 keeps its proportions while filling the box.
            Sprite("Star", Shape.Star, new Vector2(-3, 0), new Vector2(2.1f, 2), Red);
            Sprite("Turned", Shape.Star, new Vector2(3, 0), new Vector2(2.1f, 2), Green).GameObject.LocalScale = new Vector3(1, -1, 1);
        });

        // Box from (135, 860) to (345, 1060): the top point touches its top, the side points its sides, the feet its bottom.
        var (left, top, right, bottom) = p.BoundsOf(Red)!.Value;
        // The bounds get a few pixels of play because a sharp point covers too little of its
        // outermost pixels to reach the full colour.
        Assert.InRange(left, 133, 138);
        Assert.InRange(top, 859, 863);
        Assert.InRange(right, 342, 346);
        Assert.InRange(bottom, 1056, 1060);
        // The centre, under the top point, the side points and a foot are filled ...
        AssertInside(p, Red, (240, 970), (240, 870), (145, 937), (335, 937), (205, 1018), (275, 1018));
        // ... the hollows between them are not: beside the top point, between the feet, below the arms.
        AssertInside(p, Sky, (180, 900), (300, 900), (240, 1045), (150, 1000), (330, 1000));
        // Turned over: the point at the bottom, the feet at the top.
        AssertInside(p, Green, (840, 950), (840, 1050), (805, 901), (875, 901));
        // These are the upright star's hollows mirrored about row 960 and moved 600 pixels right:
        // (240, 1045) becomes (840, 875) and (180, 900) becomes (780, 1020).
        AssertInside(p, Sky, (840, 875), (780, 1020), (900, 1020));
    }

    [RenderFact]
    public void AHeartFillsItsBoxWithSmoothSidesItsPointDownAndItsDipUp()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            Sprite("Heart", Shape.Heart, new Vector2(-3, 0), new Vector2(2, 2), Red);
            Sprite("Turned", Shape.Heart, new Vector2(3, 0), new Vector2(2, 2), Green).GameObject.LocalScale = new Vector3(1, -1, 1);
        });

        // Box from (140, 860) to (340, 1060).
        var (left, top, right, bottom) = p.BoundsOf(Red)!.Value;
        // Curves touch the box at single places, so the edges are given as ranges and not as exact
        // pixels.
        Assert.InRange(left, 138, 144);
        Assert.InRange(right, 336, 342);
        Assert.InRange(top, 858, 866);
        Assert.InRange(bottom, 1054, 1062);
        // Both lobes, the middle and the sides are filled with no notch between a lobe and the body ...
        AssertInside(p, Red, (190, 880), (290, 880), (240, 960), (150, 930), (330, 930), (185, 980), (295, 980), (240, 1040));
        // ... the dip between the lobes and the corners beside the point are not.
        AssertInside(p, Sky, (240, 866), (150, 1045), (330, 1045));
        // Turned over, the point is at the top.
        AssertInside(p, Green, (840, 880), (790, 1040), (890, 1040));
        // The dip at (240, 866) turns over to (840, 1054), as 1920 − 866 = 1054. The other two are
        // the empty corners beside the point, now at the top.
        AssertInside(p, Sky, (750, 875), (930, 875), (840, 1054));
    }

    [RenderFact]
    public void AGearHasEightTeethRoundAFullWheel()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            Sprite("Gear", Shape.Gear, new Vector2(0, 0), new Vector2(4, 4), White);
        });

        // Centred at (540, 960), teeth reaching 200 pixels out, the wheel 156.
        for (var tooth = 0; tooth < 8; tooth++)
        {
            var angle = tooth * MathF.PI / 4;
            // Eight teeth are 45 degrees apart, so the middle of a gap is 22.5 degrees past its
            // tooth.
            var gap = angle + MathF.PI / 8;
            // Radius 185 lies between the wheel's 156 and the teeth's 200, so it is filled on a
            // tooth and empty in a gap. Radius 130 is within the wheel and must be filled even
            // under a gap; 60 shows that the wheel has no hole.
            AssertInside(p, White, Polar(angle, 185), Polar(gap, 130), Polar(angle, 60));
            AssertInside(p, Sky, Polar(gap, 185));
        }

        // Angle zero points up and grows clockwise, hence sine for x and a subtracted cosine for
        // y. At radius 185 the first tooth is read at (540, 775) and the first gap at (611, 789).
        static (int, int) Polar(float angle, float radius) =>
            ((int)MathF.Round(540 + MathF.Sin(angle) * radius), (int)MathF.Round(960 - MathF.Cos(angle) * radius));
    }

    [RenderFact]
    public void ASlashRunsFromTheTopLeftCornerToTheBottomRightAndTurnedOverTheOtherWay()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            Sprite("Slash", Shape.Slash, new Vector2(-3, 0), new Vector2(2, 2), Red).Roundness = 0.2f;
            Sprite("Turned", Shape.Slash, new Vector2(3, 0), new Vector2(2, 2), Green).GameObject.LocalScale = new Vector3(1, -1, 1);
        });

        // Box from (140, 860) to (340, 1060), a bar 40 pixels thick along its diagonal, kept inside the box.
        AssertInside(p, Red, (170, 890), (240, 960), (310, 1030));
        // The last two points lie on the diagonal, 5 pixels outside the box's corners, so a bar
        // whose thick ends stuck out would be caught there.
        AssertInside(p, Sky, (310, 890), (170, 1030), (240, 910), (135, 855), (345, 1065));
        AssertInside(p, Green, (870, 890), (840, 960), (770, 1030));
        AssertInside(p, Sky, (770, 890), (910, 1030));
    }

    [RenderFact]
    public void ACentredLineIsCentredOnWhatItShowsWhateverBlanksItHasAtItsEnds()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            var canvas = Canvas("Canvas", 0);
            // The blanks are uneven on purpose: three before and one after. Centring the whole
            // string would push the letters right by the width of one blank.
            Label(canvas, "Padded", "   MMM ", new Vector2(0, 200), White);
            Label(canvas, "Plain", "MMM", new Vector2(0, -200), Red);
        });

        var (paddedLeft, _, paddedRight, _) = p.BoundsOf(White) ?? throw new Xunit.Sdk.XunitException("no text drawn");
        var (plainLeft, _, plainRight, _) = p.BoundsOf(Red) ?? throw new Xunit.Sdk.XunitException("no text drawn");
        Assert.InRange((paddedLeft + paddedRight) / 2, 535, 545);
        // Both lines hold the same letters at the same size, so once the blanks are left out of
        // the centring their edges agree to the pixel. Different colours let BoundsOf find them
        // separately.
        Assert.Equal((plainLeft, plainRight), (paddedLeft, paddedRight));

        static void Label(GameObject canvas, string name, string line, Vector2 at, RaylibColor color)
        {
            var o = new GameObject(name, canvas);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), at, new Vector2(1000, 100));
            var text = o.AddComponent<UIText>();
            text.Text = line;
            text.FontSize = 80;
            text.Color = E(color);
        }
    }

    [RenderFact]
    public void RoundShapesStayInsideTheirBox()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            Sprite("Ellipse", Shape.Ellipse, new Vector2(-3, 0), new Vector2(2, 1), Red);
            // Roundness means something else for each shape here: for the ring it is the wall's
            // share of the radius, 0.3 × 100 = 30 pixels, and for the rounded rectangle 1 rounds
            // the corners fully.
            Sprite("Ring", Shape.Ring, new Vector2(0, -5), new Vector2(2, 2), Green).Roundness = 0.3f;
            Sprite("Pill", Shape.RoundedRectangle, new Vector2(3, -5), new Vector2(2, 2), White).Roundness = 1f;
        });

        // Ellipse centred at (240, 960), radii 100 x 50.
        AssertInside(p, Red, (240, 960), (335, 960), (145, 960), (240, 1006), (240, 914));
        // The first two points are inside the ellipse's box but outside its curve: 90 across and
        // 40 down gives 0.81 + 0.64 = 1.45, which is more than 1.
        AssertInside(p, Sky, (330, 1000), (150, 920), (240, 1015));
        // Ring centred at (540, 1460), from radius 70 to 100: its middle is open.
        AssertInside(p, Green, (625, 1460), (455, 1460), (540, 1545), (540, 1375));
        AssertInside(p, Sky, (540, 1460), (600, 1460), (540, 1405), (645, 1460), (620, 1380));
        // Fully rounded square: a disc centred at (840, 1460).
        AssertInside(p, White, (840, 1460), (745, 1460), (840, 1555));
        // Just inside two corners of the square, 92 pixels from the centre both ways, so about 130
        // away from it and clear of the disc's 100.
        AssertInside(p, Sky, (748, 1368), (932, 1552));
    }

    [RenderFact]
    public void HigherSortingOrdersAreDrawnOnTopAndTiesKeepTheWorldsOrder()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            // Created before the larger sprite that shares its centre, so it stays visible only if
            // the sorting order outranks the order of creation.
            Sprite("Top", Shape.Rectangle, new Vector2(-3, 0), new Vector2(1, 1), Red, order: 5);
            Sprite("Bottom", Shape.Rectangle, new Vector2(-3, 0), new Vector2(2, 2), Green, order: -1);
            Sprite("First", Shape.Rectangle, new Vector2(3, 0), new Vector2(2, 2), Red, order: 2);
            // Equal orders leave creation order to decide, so the sort must be stable or break
            // ties itself. The smaller box comes second so that both colours stay visible.
            Sprite("Later", Shape.Rectangle, new Vector2(3, 0), new Vector2(1, 1), Green, order: 2);
        });

        AssertColor(Red, p[240, 960], "higher order over a lower one created after it");
        AssertColor(Green, p[160, 960], "the lower one around it");
        AssertColor(Green, p[840, 960], "same order: the later object on top");
        AssertColor(Red, p[760, 960], "same order: the earlier one around it");
    }

    [RenderFact]
    public void InactiveObjectsAndDisabledRenderersAreNotDrawn()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            var parent = new GameObject("Hidden parent");
            Sprite("Child", Shape.Rectangle, new Vector2(-3, 0), new Vector2(2, 2), Red, parent: parent);
            // The child itself stays active, so the renderer has to take the parent's state into
            // account.
            parent.SetActive(false);
            Sprite("Disabled", Shape.Rectangle, new Vector2(3, 0), new Vector2(2, 2), Red).Enabled = false;
        });

        // BoundsOf is null when no pixel has the colour, which covers both sprites at once.
        Assert.Null(p.BoundsOf(Red));
    }

    [RenderFact]
    public void TheWorldScaleSizesASpriteAndItsOffset()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            var parent = new GameObject("Parent") { LocalPosition = new Vector3(-3, -5, 0), LocalScale = new Vector3(2, 2, 1) };
            var child = Sprite("Child", Shape.Rectangle, new Vector2(0.5f, 0), new Vector2(1, 0.5f), Red, parent: parent);
            // The offset is in local units and must grow with the scale as the position does. Left
            // unscaled it would put the centre at x = −1.5, and the box would start at column 290
            // instead of 340.
            child.Offset = new Vector2(0.5f, 0);
        });

        // At (−3 + 0.5·2 + 0.5·2, −5) = (−1, −5), 2 x 1 units.
        Assert.Equal((340, 1410, 539, 1509), p.BoundsOf(Red));
    }

    [RenderFact]
    public void TheCameraChoosesTheViewAndTheBackground()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera(new Vector3(10, 4, -10));
            Sprite("Seen", Shape.Rectangle, new Vector2(10, 4), new Vector2(1, 1), Red);
            Sprite("Left out", Shape.Rectangle, new Vector2(0, 0), new Vector2(1, 1), Green);
        });

        // The box sits where the camera looks, so it is centred on (540, 960). The view is 10.8
        // units wide, 5.4 to either side, so the green box 10 units to the left falls outside it.
        Assert.Equal((490, 910, 589, 1009), p.BoundsOf(Red));
        Assert.Null(p.BoundsOf(Green));
        AssertColor(Sky, p[10, 10], "background");
    }

    [RenderFact]
    public void ColoursAreClampedAndAlphaBlendsIntoAnOpaquePicture()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            // Channels outside 0 to 1 are cut to the nearest limit: 2 becomes 255, −1 becomes 0
            // and alpha 3 counts as opaque. The 0.5 stays and becomes 128.
            Sprite("Loud", Shape.Rectangle, new Vector2(-3, 0), new Vector2(2, 2), White).Color = new EngineColor(2f, -1f, 0.5f, 3f);
            Sprite("Glass", Shape.Rectangle, new Vector2(3, 0), new Vector2(2, 2), White).Color = new EngineColor(1, 1, 1, 0.5f);
        });

        AssertColor(new RaylibColor(255, 0, 128, 255), p[240, 960], "clamped");
        // Half white and half sky: red and green are 0.5 × 255, about 128, while blue is full in
        // both and stays 255.
        AssertColor(new RaylibColor(128, 128, 255, 255), p[840, 960], "half see-through white over the sky");
    }

    [RenderFact]
    public void ParticlesAreDrawnAtTheirPlaceAndSizeInTheirColour()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            var o = new GameObject("Sparks") { LocalPosition = new Vector3(3, -5, 0) };
            var sparks = o.AddComponent<ParticleSystem>();
            sparks.Burst = 1;
            // No speed, equal start and end sizes and no fading keep the single particle the same
            // at any age, so its bounds can be checked exactly.
            sparks.Speed = 0;
            sparks.StartSize = sparks.EndSize = 1;
            sparks.Lifetime = 10;
            sparks.Colors = [E(Green)];
            sparks.FadeOut = false;
            sparks.Shape = Shape.Rectangle;
            sparks.SortingOrder = 1;
            sparks.Play();
            Sprite("Under", Shape.Rectangle, new Vector2(3, -5), new Vector2(2, 2), Red);
        });

        // One unit around (3, −5), which is pixel (840, 1460). The red sprite below is larger and
        // has a lower order, so the green is seen whole.
        Assert.Equal((790, 1410, 889, 1509), p.BoundsOf(Green));
    }

    [RenderTheory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void WorldTextIsAnchoredByItsAlignmentAndCentredOnItsLines(TextAlign align)
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            var o = new GameObject("Label") { LocalScale = new Vector3(1, 2, 1) };
            var text = o.AddComponent<TextMesh>();
            text.Text = "MM\nMM";
            text.FontSize = 0.5f;
            text.Color = E(White);
            text.Align = align;
        });

        var (left, top, right, bottom) = p.BoundsOf(White) ?? throw new Xunit.Sdk.XunitException("no text drawn");
        // Two lines of 100 pixels (0.5 units × scale 2) span y 860..1060 around the anchor.
        Assert.InRange(top, 860, 960);
        Assert.InRange(bottom, 960, 1060);
        var width = right - left;
        Assert.InRange(width, 100, 260);
        // The anchor is at pixel x 540. Left-aligned text starts there, right-aligned text ends
        // there and centred text has its middle there; the 10 pixels of play allow for the blank
        // space a font leaves beside its letters.
        var anchorAt = align switch { TextAlign.Left => left, TextAlign.Right => right, _ => (left + right) / 2 };
        Assert.InRange(anchorAt, 530, 550);
    }

    [RenderFact]
    public void TheUiIsDrawnOverTheWorldCanvasesBySortingOrder()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            // Covers the whole 10.8 by 19.2 view at a very high order, so anything seen over it
            // shows that the UI is drawn after the world whatever the sprites' orders.
            Sprite("World on top of the world", Shape.Rectangle, new Vector2(0, 0), new Vector2(10.8f, 19.2f), Black, order: 1000);
            // The front canvas is created first, so creation order alone would hide its image
            // behind the green one.
            var front = Canvas("Front", 1);
            Image(front, "Lower left", new Vector2(0, 0), new Vector2(0.5f, 0.5f), Red);
            var back = Canvas("Back", 0);
            Image(back, "Lower half", new Vector2(0, 0), new Vector2(1, 0.5f), Green);
            var hidden = Image(back, "Hidden", new Vector2(0.5f, 0.5f), new Vector2(1, 1), White);
            hidden.GameObject.SetActive(false);
        });

        AssertColor(Red, p[100, 1800], "front canvas");
        // The lower left quarter covers columns 0 to 539 and rows 960 to 1919, so this pixel is at
        // its inner corner and would show an anchor that was slightly off.
        AssertColor(Red, p[539, 961], "front canvas, inner corner");
        AssertColor(Green, p[700, 1800], "back canvas");
        AssertColor(Black, p[700, 500], "world where no UI is");
        Assert.Null(p.BoundsOf(White));
    }

    [RenderTheory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void UiTextIsAlignedInItsRectangleScaledByTheCanvasAndOutlined(TextAlign align)
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            var canvas = Canvas("Canvas", 0);
            // Half the reference resolution on both sides: the canvas scale factor is 2.
            canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
            var o = new GameObject("Label", canvas);
            var rect = o.AddComponent<RectTransform>();
            rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
            var text = o.AddComponent<UIText>();
            text.Text = "MMM";
            text.FontSize = 40;
            text.Color = E(White);
            text.Outline = E(Red);
            text.Align = align;
        });

        // The rectangle is 800 x 200 pixels centred on the picture: x 140..940, y 860..1060; lines are 80 pixels.
        var (left, top, right, bottom) = p.BoundsOf(White) ?? throw new Xunit.Sdk.XunitException("no text drawn");
        Assert.InRange(top, 920, 960);
        Assert.InRange(bottom, 960, 1000);
        var (outlineLeft, _, outlineRight, _) = p.BoundsOf(Red) ?? throw new Xunit.Sdk.XunitException("no outline drawn");
        Assert.True(outlineLeft < left && outlineRight > right, "the outline goes around the glyphs");
        // The outline is the outermost part of the text, so its edge is the one that meets the
        // rectangle's side when the text is aligned left or right.
        var anchorAt = align switch { TextAlign.Left => outlineLeft, TextAlign.Right => outlineRight, _ => (left + right) / 2 };
        var expected = align switch { TextAlign.Left => 140, TextAlign.Right => 940, _ => 540 };
        Assert.InRange(anchorAt, expected - 10, expected + 10);
    }

    [RenderFact]
    public void TheWindowShowsThePictureDrawnAtItsOwnSizeBetweenBars()
    {
        void Build()
        {
            SkyCamera();
            Sprite("Box", Shape.Rectangle, new Vector2(-3, 5), new Vector2(2, 1), Red);
            var canvas = Canvas("Canvas", 0);
            // Anchors run from 0 to 1 with y upwards, so this is the right half of the lower half:
            // columns 150 to 203 and rows 96 to 191 of the window.
            Image(canvas, "Lower right", new Vector2(0.5f, 0), new Vector2(1, 0.5f), Green);
        }

        // A 300 x 192 window holds the picture at a tenth of its size, 108 pixels wide, 96 pixels from either side.
        var p = Picture.InWindow(300, 192, Build);

        Assert.Equal((300, 192), (p.Width, p.Height));
        // The bars carry the sky (0, 0, 255) on, a shade darker.
        AssertColor(new RaylibColor(0, 0, 204, 255), p[40, 100], "bar on the left");
        // At this row the green image touches the picture's right edge, yet the bar shows the sky,
        // because the image does not span the picture. The darker shade is 255 × 0.8 = 204.
        AssertColor(new RaylibColor(0, 0, 204, 255), p[260, 100], "bar on the right");
        // The full-size bounds at a tenth plus the 96 pixels of bar: columns 140 to 340 become 14
        // to 34, then 110 up to 130, and rows 410 to 510 become 41 up to 51.
        Assert.Equal((110, 41, 129, 50), p.BoundsOf(Red));
        AssertColor(Green, p[190, 150], "the canvas's lower right quarter");
        AssertColor(Sky, p[110, 150], "the sky beside it");
        AssertColor(Sky, p[100, 10], "the sky at the top");
    }

    [RenderFact]
    public void BarsCarryOnWhatSpansThePictureAndDarkenWithAShadeOverIt()
    {
        var p = Picture.InWindow(300, 192, () =>
        {
            SkyCamera();
            // Ground across the whole picture, from its bottom edge up; a box that does not span it.
            Sprite("Soil", Shape.Rectangle, new Vector2(0, -8), new Vector2(12, 4), Green);
            Sprite("Box", Shape.Rectangle, new Vector2(-3, 5), new Vector2(2, 1), Red);
            var canvas = Canvas("Canvas", 0);
            // Anchored to all four sides, so it covers the whole picture. Black at alpha 128 lets
            // about half of what is below through.
            Image(canvas, "Shade", Vector2.Zero, Vector2.One, new RaylibColor(0, 0, 0, 128));
        });

        // The soil, a shade darker, then halved by the shade; the box's rows show the sky's bar, halved too.
        AssertColor(new RaylibColor(0, 102, 0, 255), p[40, 180], "soil in the left bar");
        AssertColor(new RaylibColor(0, 102, 0, 255), p[260, 180], "soil in the right bar");
        AssertColor(new RaylibColor(0, 0, 102, 255), p[40, 45], "the box's rows in the bar");
        AssertColor(new RaylibColor(0, 0, 127, 255), p[100, 100], "the shaded sky in the picture");
    }

    [RenderFact]
    public void BarsBelowAndAboveCarryOnTheGroundButNotALine()
    {
        // A 120 x 400 window holds the picture 108 x 213 with bars of 93 rows above and below.
        var p = Picture.InWindow(120, 400, () =>
        {
            SkyCamera();
            Sprite("Soil", Shape.Rectangle, new Vector2(0, -8), new Vector2(12, 4), Green);
            Sprite("Line", Shape.Rectangle, new Vector2(0, 10), new Vector2(12, 0.2f), White);
        });

        // The soil reaches down to y = −10, past the picture's lower edge at −9.6, so the bar
        // below takes its colour, darkened from 255 to 204.
        AssertColor(new RaylibColor(0, 204, 0, 255), p[60, 380], "the bar below the soil");
        AssertColor(new RaylibColor(0, 0, 204, 255), p[60, 40], "the bar above the line");
    }

    [RenderFact]
    public void OutlinedTextIsDrawnWholeAtASmallSizeToo()
    {
        var p = Picture.Of(() =>
        {
            SkyCamera();
            var canvas = Canvas("Canvas", 0);
            var o = new GameObject("Label", canvas);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
            var text = o.AddComponent<UIText>();
            text.Text = "I I I";
            text.FontSize = 16;
            text.Color = E(White);
            text.Outline = E(Red);
        });

        // Three bars, each with outline on both sides: seen along the middle row, left to right.
        var row = Enumerable.Range(400, 280).Select(x => p[x, 960]).ToArray();
        // Counts the places where neighbouring pixels switch between red and not red. A glyph with
        // outline on both sides gives four switches, or two if its thin middle blurs into the
        // outline, so three glyphs give at least six.
        var changes = row.Zip(row.Skip(1)).Count(pair => Picture.Near(pair.First, Red) != Picture.Near(pair.Second, Red));
        Assert.True(changes >= 6, $"the outline should frame three glyphs, changed {changes} times");
        // The wider tolerance is for strokes about a pixel wide, whose white is partly mixed with
        // the red beside it. Some of the fill must still show through the outline.
        Assert.Contains(row, c => Picture.Near(c, White, 40));
    }

    /// <summary>
    /// The canvas has no scaler unless the test adds one, and the order only ranks it against other
    /// canvases.
    /// </summary>
    static GameObject Canvas(string name, int order)
    {
        var o = new GameObject(name);
        o.AddComponent<Canvas>().SortingOrder = order;
        return o;
    }

    static UIImage Image(GameObject canvas, string name, Vector2 anchorMin, Vector2 anchorMax, RaylibColor color)
    {
        var o = new GameObject(name, canvas);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        // With no size of its own the rectangle is exactly the area between its anchors, so (0, 0)
        // to (0.5, 0.5) gives the lower left quarter at any picture size.
        rect.SizeDelta = Vector2.Zero;
        var image = o.AddComponent<UIImage>();
        image.Color = E(color);
        return image;
    }
}
