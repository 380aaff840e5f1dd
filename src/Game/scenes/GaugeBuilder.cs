using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The HUD's two gauges: the height meter down the left edge and the progress bar at the top.</summary>
static class GaugeBuilder
{
    /// <summary>Cells for heights 0 to 1290: above the highest maximum a level can draw, and far more than the multiples of 30 a flight passes.</summary>
    const int CellCount = 130;
    // The column stands at the right edge above the range flags, clear of the height labels on the left.
    const float MeterHeight = 660;
    const float CellWidth = 44;
    const float CellGap = 1f;
    const float BarHeight = 24;

    static readonly Color Rail = Color.FromRgb255(20, 34, 70, 150);
    static readonly Color CellBack = Color.FromRgb255(60, 80, 122, 230);
    static readonly Color CellPlain = Color.FromRgb255(196, 214, 238);
    static readonly Color CellGloss = Color.FromRgb255(255, 255, 255, 90);
    static readonly Color Track = Color.FromRgb255(255, 255, 255, 70);

    static Vector2 V(float x, float y) => new(x, y);

    public static ProgressBar BuildProgressBar(GameObject container)
    {
        var bar = Make.Rect(container, "ProgressBar", V(0, 0.5f), V(35, 0), V(850, BarHeight), V(0, 0.5f)).GameObject;
        Make.Image(Make.Stretched(bar, "Background", -6).GameObject, Palette.Panel, Shape.RoundedRectangle, 1f);
        Make.Image(Make.Stretched(bar, "Track", 4).GameObject, Track, Shape.RoundedRectangle, 1f);

        var progress = bar.AddComponent<ProgressBar>();
        var perfect = Make.Rect(bar, "PerfectBar", V(0, 0.5f), V(0, 0), V(0, BarHeight), V(0, 0.5f)).GameObject;
        Make.Image(perfect, Cell.PerfectColor);
        progress.perfectBar = perfect;
        progress.minBar = Marker(bar, "MinBar", Cell.MinimumColor, TextAlign.Right);
        progress.maxBar = Marker(bar, "MaxBar", Cell.MaximumColor, TextAlign.Left);
        progress.player = PlayerIcon(bar);
        return progress;
    }

    /// <summary>An upright line across the bar with its height written beside its top, away from the other marker.</summary>
    static GameObject Marker(GameObject bar, string name, Color color, TextAlign side)
    {
        var marker = Make.Rect(bar, name, V(0, 0.5f), V(0, 0), V(10, 50)).GameObject;
        Make.Image(marker, color, Shape.RoundedRectangle, 1f);
        var left = side == TextAlign.Right;
        var label = Make.Rect(marker, "Text", V(0.5f, 1), V(left ? -6 : 6, -4), V(160, 40), V(left ? 1 : 0, 0));
        Make.Text(label.GameObject, "", 36, Palette.White, side, Palette.Ink);
        return marker;
    }

    static GameObject PlayerIcon(GameObject bar)
    {
        var player = Make.Rect(bar, "Player", V(0, 0.5f), V(0, 0), V(44, 56)).GameObject;
        Make.Image(Make.Rect(player, "Knot", V(0.5f, 0), V(0, 5), V(14, 12)).GameObject, Palette.Knot, Shape.Triangle);
        Make.Image(Make.Rect(player, "Skin", V(0.5f, 0.58f), V(0, 0), V(42, 48)).GameObject, Palette.BalloonRed, Shape.Ellipse);
        Make.Image(Make.Rect(player, "Shine", V(0.32f, 0.75f), V(0, 0), V(10, 14)).GameObject, Palette.White, Shape.Ellipse);
        return player;
    }

    public static Meter BuildMeter(GameObject safeArea)
    {
        var meterObject = Make.Rect(safeArea, "Meter", V(1, 0), V(-26, 900), V(CellWidth, MeterHeight), V(1, 0)).GameObject;
        var rail = Make.Rect(meterObject, "Rail", V(0, 0.5f), V(-6, 0), V(CellWidth + 12, MeterHeight + 12), V(0, 0.5f));
        Make.Image(rail.GameObject, Rail, Shape.RoundedRectangle, 0.4f);

        var meter = meterObject.AddComponent<Meter>();
        meter.cellTemplate = CellTemplate(meterObject);
        meter.cellCount = CellCount;
        meter.cellDistance = MeterHeight / CellCount;
        return meter;
    }

    /// <summary>A thin cell spanning the column's height; the meter narrows every copy to its own band.</summary>
    static Cell CellTemplate(GameObject meter)
    {
        var o = new GameObject("Cell", meter);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = V(0, 0);
        rect.AnchorMax = V(0, 1);
        rect.Pivot = V(0, 0.5f);
        rect.SizeDelta = V(CellWidth, -CellGap);

        var cell = o.AddComponent<Cell>();
        cell.back = Make.Stretched(o, "Back").GameObject;
        Make.Image(cell.back, CellBack);
        var center = Make.Stretched(o, "Center", 1).GameObject;
        cell.center = Make.Image(center, CellPlain);
        cell.front = Make.Rect(o, "Front", V(0.5f, 1), V(0, -1), V(CellWidth - 4, 2), V(0.5f, 1)).GameObject;
        Make.Image(cell.front, CellGloss);
        cell.offColor = CellPlain;
        cell.onColor = CellPlain;
        cell.minimumTag = Tag(o, "MinimumTag", Cell.MinimumColor);
        cell.maximumTag = Tag(o, "MaximumTag", Cell.MaximumColor);
        return cell;
    }

    /// <summary>A label to the left of the cell, tied to it by a short line; hidden until the meter tags the cell.</summary>
    static GameObject Tag(GameObject cell, string name, Color color)
    {
        var tag = Make.Rect(cell, name, V(0, 0.5f), V(-6, 0), V(104, 52), V(1, 0.5f)).GameObject;
        Make.Image(Make.Rect(tag, "Link", V(1, 0.5f), V(0, 0), V(12, 4), V(1, 0.5f)).GameObject, color);
        var box = Make.Rect(tag, "Box", V(1, 0.5f), V(-8, 0), V(96, 52), V(1, 0.5f)).GameObject;
        Make.Image(box, color, Shape.RoundedRectangle, 0.6f);
        Make.Text(Make.Stretched(box, "Text").GameObject, "", 42, Palette.White, TextAlign.Center, Palette.Ink);
        tag.SetActive(false);
        return tag;
    }
}
