using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The sky behind the world: a backdrop fixed to the camera, painted by the colour palette, which climbs from
/// daylight blue through dusk and night into space over a normal flight.
/// </summary>
static class SkyPalette
{
    /// <summary>A new blend every 180 height units, each over 120: the last colour is reached at 840.</summary>
    const int ScoreLimit = 180;
    const int ChangeRange = 120;
    const int BackdropOrder = -1000;
    const int StarOrder = BackdropOrder + 1;
    const int StarCount = 90;

    static readonly Color[] StarTints =
    {
        Palette.White, Color.FromRgb255(210, 228, 255), Color.FromRgb255(255, 244, 214), Color.FromRgb255(255, 255, 255, 200),
    };

    static readonly Color[] Sky =
    {
        Palette.Sky,
        Color.FromRgb255(64, 140, 230),
        Color.FromRgb255(104, 84, 186),
        Color.FromRgb255(30, 34, 92),
        Color.FromRgb255(8, 8, 22),
    };

    /// <summary>
    /// The backdrop is the material's drawn surface: it lies under every sprite, whatever scenery the world adds,
    /// while the camera's clear colour, set too, fills a window wider than the backdrop.
    /// </summary>
    public static ColorPalette Build(GameObject camera)
    {
        var palette = new GameObject("ColorPalette").AddComponent<ColorPalette>();
        palette.scoreLimit = ScoreLimit;
        palette.changeRange = ChangeRange;
        palette.colors = Sky.Select(c => new ColorSample { backgroundColor = c }).ToList();
        var backdrop = Make.Sprite(camera, "Backdrop", Shape.Rectangle, 0, 0, 64, 24, Sky[0], BackdropOrder);
        palette.backgroundColor.DrawWith(backdrop);
        return palette;
    }

    /// <summary>
    /// The far sky: stars scattered over a field a little taller than the view, fixed to the camera, a small
    /// moon among them, and what thins them and the clouds and the balloon's jet with height. The stars are
    /// placed by a generator of their own, so the round's random numbers stay as they are.
    /// </summary>
    public static Atmosphere BuildAtmosphere(GameObject camera, List<SpriteRenderer> clouds, ParticleSystem airJet)
    {
        var atmosphere = new GameObject("Atmosphere").AddComponent<Atmosphere>();
        atmosphere.Clouds = clouds;
        atmosphere.AirJet = airJet;
        var field = Make.Object("Starfield", camera, 0, 0);
        atmosphere.Starfield = field;
        var place = new Random(1969);
        for (var i = 0; i < StarCount; i++)
        {
            var x = ((float)place.NextDouble() - 0.5f) * (Utils.DesignWidth + 0.4f);
            var y = ((float)place.NextDouble() - 0.5f) * 24f;
            var bright = i % 9 == 0;
            var size = bright ? 0.3f : 0.05f + 0.09f * (float)place.NextDouble();
            var tint = StarTints[i % StarTints.Length];
            atmosphere.stars.Add(Make.Sprite(field, "Star" + i, bright ? Shape.Star : Shape.Ellipse, x, y, size, size, tint, StarOrder));
        }
        var moon = Make.Object("Moon", field, -2.9f, 6.2f);
        atmosphere.Planets.Add(Make.Sprite(moon, "Glow", Shape.Ellipse, 0, 0, 2.3f, 2.3f, Color.FromRgb255(200, 214, 255, 40), StarOrder));
        atmosphere.Planets.Add(Make.Sprite(moon, "Face", Shape.Ellipse, 0, 0, 1.6f, 1.6f, Color.FromRgb255(226, 230, 242), StarOrder));
        atmosphere.Planets.Add(Make.Sprite(moon, "Shadow", Shape.Ellipse, 0.28f, -0.12f, 1.3f, 1.4f, Color.FromRgb255(196, 202, 222), StarOrder));
        foreach (var (cx, cy, d) in new[] { (-0.35f, 0.3f, 0.32f), (0.2f, -0.35f, 0.24f), (0.35f, 0.35f, 0.16f) })
            atmosphere.Planets.Add(Make.Sprite(moon, "Crater", Shape.Ellipse, cx, cy, d, d, Color.FromRgb255(176, 184, 208), StarOrder));
        field.SetActive(false);
        return atmosphere;
    }
}
