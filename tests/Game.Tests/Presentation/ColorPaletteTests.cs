/*
 * Checks how ColorPalette turns climbed height into a sky colour. The nested Sky builds a small
 * scene with chosen colours and ranges, Climb() feeds it height, and AssertColor() requires the
 * camera, the palette and the backdrop to agree. The last test runs the same calls on the palette
 * of the real game scene.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

public class ColorPaletteTests
{
    static readonly Color Red = new(1, 0, 0);
    static readonly Color Green = new(0, 1, 0);
    static readonly Color Blue = new(0, 0, 1);

    sealed class Sky
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world is there when the game
        /// objects are created without being given one.
        /// </summary>
        readonly World world = new();

        public Sky(int scoreLimit, int changeRange, params Color[] colors)
        {
            var camera = new GameObject("Main Camera").AddComponent<Camera>();
            Camera = camera;
            Backdrop = new GameObject("Backdrop").AddComponent<SpriteRenderer>();
            Palette = new GameObject("ColorPalette").AddComponent<ColorPalette>();
            // The limits, colours and backdrop are set before the first step, so the palette never
            // runs a step without them.
            Palette.scoreLimit = scoreLimit;
            Palette.changeRange = changeRange;
            Palette.colors = colors.Select(c => new ColorSample { backgroundColor = c }).ToList();
            Palette.backgroundColor.DrawWith(Backdrop);
            world.Step(1 / 60f);
        }

        public Camera Camera { get; }
        public SpriteRenderer Backdrop { get; }
        public ColorPalette Palette { get; }

        /// <summary>Climbs in checkpoint steps of 10.</summary>
        public void Climb(int units)
        {
            // The division drops a remainder, so only multiples of 10 climb the full amount; 45
            // would climb 40.
            for (var i = 0; i < units / 10; i++) Palette.worldColorChange(10);
        }
    }

    /// <summary>
    /// Compares to four decimals, since blending leaves rounding differences. Alpha is not
    /// compared.
    /// </summary>
    static void AssertColor(Color expected, Sky sky)
    {
        foreach (var actual in new[] { sky.Camera.BackgroundColor, sky.Palette.backgroundColor.Color, sky.Backdrop.Color })
        {
            Assert.Equal(expected.R, actual.R, 4);
            Assert.Equal(expected.G, actual.G, 4);
            Assert.Equal(expected.B, actual.B, 4);
        }
    }

    /// <summary>
    /// With a cycle of 100 and a change range of 40, a climb of 110 is 10/40 = 0.25 into the first
    /// blend, which ends at 140. Green then holds until 200, and the second blend ends at 240. Blue
    /// is the last colour, so it stays however far the climb goes on.
    /// </summary>
    public static TheoryData<int, Color> ThreeColourClimb => new()
    {
        { 0, Red },
        { 50, Red },
        { 100, Red },
        { 110, Color.Lerp(Red, Green, 0.25f) },
        { 120, Color.Lerp(Red, Green, 0.5f) },
        { 140, Green },
        { 190, Green },
        { 200, Green },
        { 220, Color.Lerp(Green, Blue, 0.5f) },
        { 240, Blue },
        { 300, Blue },
        { 1000, Blue },
    };

    [Theory]
    [MemberData(nameof(ThreeColourClimb))]
    public void Blends_begin_every_cycle_and_run_over_the_change_range(int climb, Color expected)
    {
        var sky = new Sky(100, 40, Red, Green, Blue);
        sky.Climb(climb);
        AssertColor(expected, sky);
    }

    [Fact]
    public void The_colour_blended_from_moves_on_once_a_blend_is_over()
    {
        var sky = new Sky(100, 40, Red, Green, Blue);
        sky.Climb(140);
        // At 140 the sky already shows green, but the getter returns the colour blended from,
        // which moves on only with the next gain.
        Assert.Equal(Red, sky.Palette.getBackgroundColor());
        sky.Climb(10);
        Assert.Equal(Green, sky.Palette.getBackgroundColor());
        // This brings the climb to 250, just past the end of the second blend at 240.
        sky.Climb(100);
        Assert.Equal(Blue, sky.Palette.getBackgroundColor());
    }

    [Fact]
    public void One_colour_never_changes()
    {
        var sky = new Sky(100, 40, Green);
        AssertColor(Green, sky);
        sky.Climb(2000);
        AssertColor(Green, sky);
        Assert.Equal(Green, sky.Palette.getBackgroundColor());
    }

    [Fact]
    public void A_gain_past_the_cycle_length_restarts_the_blend_at_its_beginning()
    {
        var sky = new Sky(100, 40, Red, Green, Blue);
        // A single gain of 250 starts one blend at zero: the 150 beyond the limit is not carried
        // into it, nor are two cycles counted. The next 20 then give 20/40 = 0.5.
        sky.Palette.worldColorChange(250);
        AssertColor(Red, sky);
        sky.Palette.worldColorChange(20);
        AssertColor(Color.Lerp(Red, Green, 0.5f), sky);
    }

    [Fact]
    public void The_scene_sky_changes_within_a_normal_round_and_reaches_its_last_colour()
    {
        using var game = new GameFixture();
        game.Step();
        var palette = game.Game.colorPalette;
        var camera = Camera.Main!;
        var first = palette.colors[0].backgroundColor;
        Assert.Equal(first, camera.BackgroundColor);

        // Calls the palette directly in checkpoint steps of 10, so the colours are tested without
        // depending on a flight.
        for (var climbed = 0; climbed < 300; climbed += 10) palette.worldColorChange(10);
        Assert.NotEqual(first, camera.BackgroundColor);

        for (var climbed = 300; climbed < 1200; climbed += 10) palette.worldColorChange(10);
        // Both colours have to be equal without tolerance, so the last blend must end on the
        // stored colour itself.
        Assert.Equal(palette.colors[^1].backgroundColor, camera.BackgroundColor);
        var backdrop = camera.GameObject.Find("Backdrop")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(camera.BackgroundColor, backdrop.Color);
    }
}
