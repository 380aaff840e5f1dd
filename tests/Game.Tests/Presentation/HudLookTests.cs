/*
 * Checks that the HUD's colours can be told apart and agree with each other. One test measures the
 * round buttons against the sky's palette and the blends between neighbouring palette colours. The
 * other gathers the minimum and maximum colours from the world's flags, the meter's tags and the
 * progress bar, and compares each with the colours held by Part. Both read a game that has been
 * stepped once, through the Game helper.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

public class HudLookTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose of it, which the tests do with a using
    /// declaration.
    /// </summary>
    static GameFixture Game()
    {
        var game = new GameFixture();
        game.Step();
        return game;
    }

    /// <summary>How far apart two colours are, channel by channel, on the 0 to 255 scale.</summary>
    static float Distance(Color a, Color b) =>
        255 * MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    static Color FaceOf(GameObject button) => button.FindPath("Face")!.GetComponent<UIImage>()!.Color;

    [Theory]
    [InlineData("SettingsButton")]
    [InlineData("MuteButton")]
    public void The_round_buttons_stand_apart_from_every_colour_the_sky_takes(string name)
    {
        using var game = Game();
        var face = FaceOf(game.World.FindObject(name)!);
        var sky = game.Game.colorPalette.colors.Select(c => c.backgroundColor).ToList();
        // The loop below works on neighbouring pairs, so with fewer than two colours it would
        // check nothing and still pass.
        Assert.True(sky.Count > 1);
        // Between two of the sky's colours too: the blend passes through every shade on the way.
        for (var i = 0; i + 1 < sky.Count; i++)
            for (var t = 0f; t <= 1f; t += 0.1f)
            {
                var shade = Color.Lerp(sky[i], sky[i + 1], t);
                // On this scale black and white are about 442 apart, so 120 asks for a little over
                // a quarter of the widest possible distance.
                Assert.True(Distance(face, shade) > 120, $"{name} is {Distance(face, shade)} from the sky's {shade}");
            }
    }

    [Fact]
    public void The_target_is_marked_in_one_pair_of_colours_on_the_lines_the_flags_the_meter_and_the_bar()
    {
        using var game = Game();
        var level = game.Game.levelManager.getLevel();
        Color Flag(RangeIndicator marker) => marker.GameObject.FindPath("Flag")!.GetComponent<SpriteRenderer>()!.Color;
        Color Tag(GameObject tag) => tag.FindPath("Box")!.GetComponent<UIImage>()!.Color;
        Color BarMarker(GameObject marker) => marker.FindPath("Line")!.GetComponent<UIImage>()!.Color;

        // A cell stands for ten units of height, so a minimum of 300 is found at index 30. The
        // tags are read from these cells because they belong to the level's own range.
        var minimumCell = game.Hud.meter.Cells[level.minimumRequired / 10];
        var maximumCell = game.Hud.meter.Cells[level.maximumRequired / 10];
        var minimum = new[] { Flag(game.Game.minimumIndicator), Tag(minimumCell.minimumTag), BarMarker(game.Hud.progressBar.minBar) };
        var maximum = new[] { Flag(game.Game.maximumIndicator), Tag(maximumCell.maximumTag), BarMarker(game.Hud.progressBar.maxBar) };

        // The colours the range's checkpoint lines are tinted with.
        Assert.All(minimum, c => Assert.Equal(Part.MinimumColor, c));
        Assert.All(maximum, c => Assert.Equal(Part.MaximumColor, c));
    }
}
