/*
 * Checks by geometry that the balloon's face art layers correctly, with no picture rendered. Each
 * test boots a GameFixture, finds the Skin object under the balloon and reads the sprites' shapes,
 * sizes, colours and sorting orders. Placement turns a sprite into a centre and half extents,
 * Outline samples points on its edge, and Inside asks whether a point falls within another sprite.
 * Covered joins the three to decide whether an overlay hides a feature. The last test reads the
 * face animation's own settings instead of the art.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>
/// The face's layers on the scene's balloon, checked as geometry: wherever an overlay changes a feature of a
/// face beneath it, opaque shapes of the overlay drawn above that feature cover its whole outline. Shapes of
/// skin colour need no hiding: they do not show.
/// </summary>
public class FaceArtTests
{
    static GameObject Skin(GameFixture game) => game.Balloon.GameObject.FindPath("Body", "BalloonTop", "Skin")!;

    static IEnumerable<SpriteRenderer> Sprites(GameObject layer) => layer.GetComponentsInChildren<SpriteRenderer>();

    /// <summary>
    /// The offset and size are in the sprite's own units, so both are multiplied by the inherited
    /// scale before use. A size of (2, 1) at scale 0.5 gives half extents of (0.5, 0.25).
    /// </summary>
    static (Vector2 centre, Vector2 half) Placement(SpriteRenderer s)
    {
        var scale = new Vector2(s.GameObject.LossyScale.X, s.GameObject.LossyScale.Y);
        var p = s.GameObject.Position;
        return (new Vector2(p.X, p.Y) + s.Offset * scale, s.Size * scale / 2);
    }

    /// <summary>
    /// Ellipses and rings give 36 points, one per ten degrees; other shapes give their four
    /// corners. The points are produced lazily, so each enumeration works them out afresh.
    /// </summary>
    static IEnumerable<Vector2> Outline(SpriteRenderer s)
    {
        var (c, h) = Placement(s);
        if (s.Shape is Shape.Ellipse or Shape.Ring)
            for (var deg = 0; deg < 360; deg += 10)
            {
                var a = deg * MathF.PI / 180;
                yield return c + new Vector2(h.X * MathF.Cos(a), h.Y * MathF.Sin(a));
            }
        else
            foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) })
                yield return c + corner * h;
    }

    static bool Inside(SpriteRenderer cover, Vector2 p)
    {
        var (c, h) = Placement(cover);
        // Dividing by the half extents turns the cover into a unit circle or a square from -1 to
        // 1, so one comparison serves every size. The extra 0.0001 keeps points that lie exactly
        // on the edge inside despite float rounding.
        var d = (p - c) / h;
        return cover.Shape == Shape.Ellipse ? d.LengthSquared() <= 1.0001f : MathF.Abs(d.X) <= 1.0001f && MathF.Abs(d.Y) <= 1.0001f;
    }

    static bool Covered(SpriteRenderer feature, IEnumerable<SpriteRenderer> overlay)
    {
        // The "or" belongs to the shape pattern, so the order and opacity conditions apply to both
        // shapes. A cover must be drawn strictly above the feature; equal sorting orders do not
        // count.
        var covers = overlay.Where(c => c.SortingOrder > feature.SortingOrder && c.Color.A >= 1 && c.Shape is Shape.Ellipse or Shape.Rectangle).ToList();
        // Different points may be hidden by different covers, so several patches can share the
        // work of hiding one feature.
        return Outline(feature).All(p => covers.Any(c => Inside(c, p)));
    }

    static readonly string[] EyeParts = { "Eye", "Pupil", "Glint" };
    static readonly string[] MouthParts = { "Mouth" };

    /// <summary>
    /// Each row holds the overlay, the faces that can lie beneath it, and the name endings of the
    /// parts it must hide.
    /// </summary>
    public static TheoryData<string, string[], string[]> Overlays => new()
    {
        { "LookingLeftFace", new[] { "NormalFace" }, EyeParts },
        { "LookingUpFace", new[] { "NormalFace" }, EyeParts },
        { "HappyFace", new[] { "NormalFace" }, MouthParts },
        { "SadFace", new[] { "NormalFace" }, MouthParts },
        { "ClosedEyes", new[] { "NormalFace", "LookingLeftFace", "LookingUpFace" }, EyeParts },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void An_overlay_hides_the_features_it_changes(string overlay, string[] beneath, string[] parts)
    {
        using var game = new GameFixture();
        var skin = Skin(game);
        var covers = Sprites(skin.Find(overlay)!).ToList();
        var skinColour = skin.Find("Fill")!.GetComponent<SpriteRenderer>()!.Color;

        // Parts match by the end of the name, so a prefixed name such as "LeftPupil" still counts
        // as a "Pupil". Features in the skin's own colour are dropped because they cannot be seen
        // anyway.
        var features = beneath.SelectMany(name => Sprites(skin.Find(name)!))
            .Where(s => s.Color != skinColour && parts.Any(part => s.GameObject.Name.EndsWith(part)))
            .ToList();
        // Without this, a renamed part would leave the list empty and the loop below would pass
        // having checked nothing.
        Assert.NotEmpty(features);
        foreach (var feature in features)
            Assert.True(Covered(feature, covers), $"{overlay} leaves part of {feature.GameObject.Parent!.Name}/{feature.GameObject.Name} showing");
    }

    [Fact]
    public void Skin_coloured_patches_lie_on_the_plain_skin_clear_of_the_shine()
    {
        using var game = new GameFixture();
        var skin = Skin(game);
        var fill = skin.Find("Fill")!.GetComponent<SpriteRenderer>()!;
        var shine = new[] { "Shine", "Spark" }.Select(n => skin.Find(n)!.GetComponent<SpriteRenderer>()!).ToList();
        // Colour equality picks out the patches, so a patch must use exactly the fill's colour to
        // be checked here.
        var patches = Sprites(skin).Where(s => s.SortingOrder > 22 && s.Color == fill.Color).ToList();

        Assert.NotEmpty(patches);
        foreach (var patch in patches)
        {
            Assert.All(Outline(patch), p => Assert.True(Inside(fill, p), $"{patch.GameObject.Name} reaches past the skin"));
            Assert.All(Outline(patch), p => Assert.False(shine.Any(s => Inside(s, p)), $"{patch.GameObject.Name} lies on the shine"));
        }
    }

    [Fact]
    public void The_scene_face_has_every_expression_and_starts_with_the_normal_face_alone()
    {
        using var game = new GameFixture();
        var face = game.Balloon.faceAnimation;

        // Sorting both sides makes the order in the list irrelevant, while a missing or repeated
        // state still fails the comparison.
        Assert.Equal(Enum.GetValues<FaceState>().Order(), face.faces.Select(f => f.state).Order());
        foreach (var entry in face.faces) Assert.Equal(entry.state == FaceState.Normal, entry.face.ActiveSelf);
        Assert.False(face.closedEyes.ActiveSelf);
        Assert.InRange(face.closedEyesTime, 0.05f, 0.4f);
        Assert.InRange(face.maxSecond, 1f, 6f);
    }
}
