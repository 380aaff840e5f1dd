using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The HUD's two gauges: the height meter at the right edge, above the world's range flags, and the progress bar
/// at the top. The target is marked in the colours of the world's range lines and flags (turquoise for the
/// minimum, red for the maximum, yellow for the perfect band), so it reads as one thing wherever it is shown.
/// Both sit on a dark face inside a light rim, which stands out from the daylight, the night and a cloud alike.
/// </summary>
static class GaugeBuilder
{
    /// <summary>Cells for heights 0 to 1290: above the highest maximum a level can draw, and far more than the multiples of 30 a flight passes.</summary>
    const int CellCount = 130;
    /// <summary>The column's height; the meter shares it among the cells it shows (<see cref="Meter.ShownCells"/>).</summary>
    const float MeterHeight = 640;
    const float CellWidth = 48;
    const float BarHeight = 26;
    const float LabelSize = 46;
    /// <summary>The meter's tags are narrower than the bar's plates, to keep clear of the messages in the middle; four digits still fit.</summary>
    public const float TagSize = 48;

    static readonly Color Face = Palette.Ink;
    static readonly Color CellBack = Color.FromRgb255(16, 24, 50);
    /// <summary>A cell at rest, outside the target: muted, so the range, the band and the light stand out.</summary>
    internal static readonly Color CellPlain = Color.FromRgb255(92, 112, 158);
    static readonly Color CellGloss = Color.FromRgb255(255, 255, 255, 70);
    static readonly Color Track = Color.FromRgb255(92, 112, 158);

    public static Color MinimumMark => Part.MinimumColor;
    public static Color MaximumMark => Part.MaximumColor;

    static Vector2 V(float x, float y) => new(x, y);

    public static ProgressBar BuildProgressBar(GameObject container)
    {
        var bar = Make.Rect(container, "ProgressBar", V(0, 0.5f), V(35, 0), V(850, BarHeight), V(0, 0.5f)).GameObject;
        Make.Image(Make.Stretched(bar, "Rim", -14).GameObject, Palette.Rim, Shape.RoundedRectangle, 1f);
        Make.Image(Make.Stretched(bar, "Background", -9).GameObject, Face, Shape.RoundedRectangle, 1f);
        Make.Image(Make.Stretched(bar, "Track", 2).GameObject, Track, Shape.RoundedRectangle, 1f);

        var progress = bar.AddComponent<ProgressBar>();
        var perfect = Make.Rect(bar, "PerfectBar", V(0, 0.5f), V(0, 0), V(0, BarHeight - 4), V(0, 0.5f)).GameObject;
        Make.Image(perfect, Cell.PerfectColor);
        progress.perfectBar = perfect;
        progress.minBar = Marker(bar, "MinBar", MinimumMark, TextAlign.Right);
        progress.maxBar = Marker(bar, "MaxBar", MaximumMark, TextAlign.Left);
        progress.player = PlayerIcon(bar);
        return progress;
    }

    /// <summary>
    /// An upright line across the bar, with its height on a plate of its colour below it, away from the other
    /// marker. The plate is not shown: the meter's tags and the world's flags already give the target's numbers,
    /// and a third pair under the bar only crowded the top of the screen.
    /// </summary>
    static GameObject Marker(GameObject bar, string name, Color color, TextAlign side)
    {
        var marker = Make.Rect(bar, name, V(0, 0.5f), V(0, 0), V(12, 56)).GameObject;
        Make.Image(Make.Stretched(marker, "Edge", -3).GameObject, Palette.Rim, Shape.RoundedRectangle, 1f);
        Make.Image(Make.Stretched(marker, "Line").GameObject, color, Shape.RoundedRectangle, 1f);
        var left = side == TextAlign.Right;
        var plate = Make.Rect(marker, "Plate", V(0.5f, 0), V(left ? 8 : -8, -8), V(132, 58), V(left ? 1 : 0, 1)).GameObject;
        Make.Image(plate, color, Shape.RoundedRectangle, 0.6f);
        Make.Text(Make.Stretched(plate, "Text").GameObject, "", LabelSize, Palette.White, TextAlign.Center, Palette.Ink);
        plate.SetActive(false);
        return marker;
    }

    static GameObject PlayerIcon(GameObject bar)
    {
        var player = Make.Rect(bar, "Player", V(0, 0.5f), V(0, 0), V(48, 62)).GameObject;
        Make.Image(Make.Rect(player, "Knot", V(0.5f, 0), V(0, 6), V(16, 14)).GameObject, Palette.Knot, Shape.Triangle);
        Make.Image(Make.Rect(player, "Edge", V(0.5f, 0.58f), V(0, 0), V(54, 60)).GameObject, Palette.White, Shape.Ellipse);
        Make.Image(Make.Rect(player, "Skin", V(0.5f, 0.58f), V(0, 0), V(46, 52)).GameObject, Palette.BalloonRed, Shape.Ellipse);
        Make.Image(Make.Rect(player, "Shine", V(0.32f, 0.75f), V(0, 0), V(10, 14)).GameObject, Palette.White, Shape.Ellipse);
        return player;
    }

    /// <summary>
    /// The column stands at the right edge above the range flags, clear of the height labels on the left and of
    /// the buttons in the middle, with its tags on its left; its top keeps clear of the progress bar.
    /// </summary>
    public static Meter BuildMeter(GameObject safeArea)
    {
        var meterObject = Make.Rect(safeArea, "Meter", V(1, 0), V(-24, 880), V(CellWidth, MeterHeight), V(1, 0)).GameObject;
        var rail = Make.Rect(meterObject, "Rail", V(0, 0.5f), V(-14, 0), V(CellWidth + 28, MeterHeight + 28), V(0, 0.5f));
        Make.Image(rail.GameObject, Palette.Rim, Shape.RoundedRectangle, 0.5f);
        Make.Image(Make.Stretched(rail.GameObject, "Face", 5).GameObject, Face, Shape.RoundedRectangle, 0.5f);

        var meter = meterObject.AddComponent<Meter>();
        meter.cellTemplate = CellTemplate(meterObject);
        meter.cellCount = CellCount;
        meter.cellDistance = MeterHeight / CellCount;
        return meter;
    }

    /// <summary>A cell spanning the column's height; the meter narrows every copy to its own band.</summary>
    static Cell CellTemplate(GameObject meter)
    {
        var o = new GameObject("Cell", meter);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = V(0, 0);
        rect.AnchorMax = V(0, 1);
        rect.Pivot = V(0, 0.5f);
        rect.SizeDelta = V(CellWidth, -Meter.CellGap);

        var cell = o.AddComponent<Cell>();
        cell.back = Make.Stretched(o, "Back").GameObject;
        Make.Image(cell.back, CellBack, Shape.RoundedRectangle, 0.3f);
        var center = Make.Stretched(o, "Center", 1).GameObject;
        cell.center = Make.Image(center, CellPlain, Shape.RoundedRectangle, 0.3f);
        cell.front = Make.Rect(o, "Front", V(0.5f, 1), V(0, -2), V(CellWidth - 14, 3), V(0.5f, 1)).GameObject;
        Make.Image(cell.front, CellGloss);
        cell.offColor = CellPlain;
        cell.onColor = CellPlain;
        cell.minimumTag = Tag(o, "MinimumTag");
        cell.maximumTag = Tag(o, "MaximumTag");
        return cell;
    }

    /// <summary>
    /// The place of a label to the left of the column: hidden, and empty until the meter tags the cell
    /// (<see cref="TagArt"/>). Of the many cells every round copies, two at most show a tag.
    /// </summary>
    static GameObject Tag(GameObject cell, string name)
    {
        var tag = Make.Rect(cell, name, V(0, 0.5f), V(-12, 0), V(140, 64), V(1, 0.5f)).GameObject;
        tag.SetActive(false);
        return tag;
    }

    /// <summary>A tag's label in its <paramref name="color"/>, tied to its cell by a short line; returns its text.</summary>
    internal static UIText TagArt(GameObject tag, Color color)
    {
        Make.Image(Make.Rect(tag, "Link", V(1, 0.5f), V(14, 0), V(24, 6), V(1, 0.5f)).GameObject, color);
        Make.Image(Make.Rect(tag, "Edge", V(1, 0.5f), V(-5, 0), V(136, 68), V(1, 0.5f)).GameObject, Palette.Rim, Shape.RoundedRectangle, 0.6f);
        var box = Make.Rect(tag, "Box", V(1, 0.5f), V(-8, 0), V(130, 62), V(1, 0.5f)).GameObject;
        Make.Image(box, color, Shape.RoundedRectangle, 0.6f);
        return Make.Text(Make.Stretched(box, "Text").GameObject, "", TagSize, Palette.White, TextAlign.Center, Palette.Ink);
    }
}
