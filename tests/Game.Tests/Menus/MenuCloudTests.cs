using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>The clouds behind the screens around a round: the round's own puffy clouds, whole, and clear of everything a player reads or taps.</summary>
public sealed class MenuCloudTests
{
    /// <summary>The sky a cloud keeps between itself and a title, a tab, a button, the card or another cloud.</summary>
    const float Clearance = 16;
    /// <summary>How far inside the screen's edges a cloud stays, so none looks cut off.</summary>
    const float EdgeMargin = 10;

    static GameFixture Screen(string scene)
    {
        var game = new GameFixture();
        game.Step();
        game.World.Scenes.LoadSceneNow(scene);
        game.Step(2);
        return game;
    }

    static IEnumerable<GameObject> Descendants(GameObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));

    static Rect RectOf(GameObject o) => o.GetComponent<RectTransform>()!.CanvasRect;

    /// <summary>The scene's own canvas, the one its clouds are on.</summary>
    static GameObject SceneCanvas(GameFixture game) =>
        game.World.AllObjects().Single(o => o.Name == "Canvas" && o.Parent == null && o.ActiveInHierarchy && o.Find("Cloud0") != null);

    static List<GameObject> Clouds(GameObject canvas) => canvas.Children.Where(c => c.Name.StartsWith("Cloud")).ToList();

    /// <summary>
    /// Where a drawn thing shows: an image fills its rectangle, a label only the width its longest line takes,
    /// placed as it is aligned.
    /// </summary>
    static Rect Drawn(GameObject o)
    {
        var rect = RectOf(o);
        if (o.GetComponent<UIText>() is not { } text) return rect;
        var width = Math.Min(rect.Width, text.Text.Split('\n').Max(line => TextFit.Width(line, text.FontSize)));
        var x = text.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.XMax - width,
            _ => rect.Center.X - width / 2,
        };
        return new Rect(x, rect.Y, width, rect.Height);
    }

    static Rect Grown(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    [Theory]
    [InlineData(Scenes.Splash, "en-GB")]
    [InlineData(Scenes.Splash, "fr-FR")]
    [InlineData("FirstEntry", "en-GB")]
    [InlineData("FirstEntry", "fr-FR")]
    [InlineData("FirstEntry", "es-ES")]
    [InlineData("FirstEntry", "de-DE")]
    [InlineData(Scenes.Leaderboard, "en-GB")]
    [InlineData(Scenes.Leaderboard, "fr-FR")]
    [InlineData(Scenes.Leaderboard, "es-ES")]
    [InlineData(Scenes.Leaderboard, "de-DE")]
    public void Every_cloud_is_whole_on_the_screen_and_clear_of_the_titles_buttons_card_and_other_clouds(string scene, string culture)
    {
        using var _ = new UiCulture(culture);
        using var game = Screen(scene);
        var canvas = SceneCanvas(game);
        var clouds = Clouds(canvas);
        Assert.NotEmpty(clouds);
        var screen = RectOf(canvas);
        var inside = new Rect(screen.X + EdgeMargin, screen.Y + EdgeMargin, screen.Width - 2 * EdgeMargin, screen.Height - 2 * EdgeMargin);

        var drawn = Descendants(canvas)
            .Where(o => o.ActiveInHierarchy && !clouds.Contains(o) && !clouds.Any(c => Descendants(c).Contains(o)))
            .Where(o => o.GetComponent<UIImage>() != null || o.GetComponent<UIText>() is { Text.Length: > 0 })
            .ToList();
        Assert.Contains(drawn, o => o.Name == "Title");

        foreach (var cloud in clouds)
        {
            var at = RectOf(cloud);
            Assert.True(inside.Contains(new Vector2(at.X, at.Y)) && inside.Contains(new Vector2(at.XMax, at.YMax)),
                $"{cloud.Name} at {at} reaches past the screen's edge");
            foreach (var o in drawn)
                Assert.False(Grown(at, Clearance).Overlaps(Drawn(o)), $"{cloud.Name} at {at} touches {o.Parent?.Name}/{o.Name} at {Drawn(o)}");
            foreach (var other in clouds.Where(c => c != cloud))
                Assert.False(Grown(at, Clearance).Overlaps(RectOf(other)), $"{cloud.Name} touches {other.Name}");
        }
    }

    /// <summary>Each puff's rectangle as fractions of the cloud's whole extent, with its colour, in drawing order.</summary>
    static List<(string name, Vector4 place, Color color)> Shape(IEnumerable<(string name, Rect rect, Color color)> puffs)
    {
        var list = puffs.ToList();
        var left = list.Min(p => p.rect.X);
        var bottom = list.Min(p => p.rect.Y);
        var width = list.Max(p => p.rect.XMax) - left;
        var height = list.Max(p => p.rect.YMax) - bottom;
        return list.Select(p => (p.name, new Vector4((p.rect.X - left) / width, (p.rect.Y - bottom) / height, p.rect.Width / width, p.rect.Height / height), p.color)).ToList();
    }

    [Theory]
    [InlineData(Scenes.Splash)]
    [InlineData("FirstEntry")]
    [InlineData(Scenes.Leaderboard)]
    public void A_screens_clouds_are_drawn_as_the_rounds_clouds_filling_their_place_exactly(string scene)
    {
        using var game = new GameFixture();
        game.Step();
        var inRound = game.World.AllObjects().First(o => o.Name == "Cloud");
        var roundShape = Shape(inRound.Children.Select(p =>
        {
            var sprite = p.GetComponent<SpriteRenderer>()!;
            Assert.Equal(Engine.Shape.Ellipse, sprite.Shape);
            var size = sprite.Size * new Vector2(p.LossyScale.X, p.LossyScale.Y);
            return (p.Name, new Rect(p.Position.X - size.X / 2, p.Position.Y - size.Y / 2, size.X, size.Y), sprite.Color);
        }));
        Assert.True(roundShape.Count > 1);

        game.World.Scenes.LoadSceneNow(scene);
        game.Step(2);
        foreach (var cloud in Clouds(SceneCanvas(game)))
        {
            var puffs = cloud.Children.Select(p =>
            {
                var image = p.GetComponent<UIImage>()!;
                Assert.Equal(Engine.Shape.Ellipse, image.Shape);
                return (p.Name, RectOf(p), image.Color);
            }).ToList();
            var shape = Shape(puffs);
            Assert.Equal(roundShape.Select(p => (p.name, p.color)), shape.Select(p => (p.name, p.color)));
            for (var i = 0; i < shape.Count; i++)
                Assert.True(Vector4.Distance(roundShape[i].place, shape[i].place) < 1e-3f, $"{cloud.Name}/{shape[i].name} is at {shape[i].place}, the round's at {roundShape[i].place}");

            // The cloud's rectangle is just what its puffs cover: what the placement keeps clear is what shows.
            var at = RectOf(cloud);
            Assert.Equal(at.X, puffs.Min(p => p.Item2.X), 2);
            Assert.Equal(at.Y, puffs.Min(p => p.Item2.Y), 2);
            Assert.Equal(at.XMax, puffs.Max(p => p.Item2.XMax), 2);
            Assert.Equal(at.YMax, puffs.Max(p => p.Item2.YMax), 2);
        }
    }
}
