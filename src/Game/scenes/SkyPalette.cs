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
        palette.backgroundColor.drawWith(backdrop);
        return palette;
    }
}
