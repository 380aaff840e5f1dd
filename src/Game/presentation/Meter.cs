using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// The height meter: a column of cells, cell i standing for height 10 × i, painted with the round's target
/// range and first perfect band; one cell at a time is lit while the balloon rises.
/// </summary>
public sealed class Meter : Component
{
    public Cell cellTemplate { get; set; } = null!;
    readonly List<Cell> cells = new();
    public int cellCount { get; set; }
    public float cellDistance { get; set; }
    public int cellIndex { get; set; }

    /// <summary>
    /// How many cells, from cell 0, the column shows, each taking an equal share of its height: the round's
    /// maximum and a little above it, so an early round's range spreads over the column rather than its foot.
    /// The cells above are shrunk away; the column takes more of them in if the light climbs that far.
    /// </summary>
    public int ShownCells { get; set; }

    /// <summary>
    /// Cells shown above the maximum's, and above the light: enough that the maximum's tag, which reaches half
    /// its height above its cell, stays inside the column even when the column is as crowded as the highest
    /// level makes it.
    /// </summary>
    const int HeadRoom = 6;

    /// <summary>
    /// The least share of the column, in its own units, of a cell the player must make out: the target's, the
    /// band's and the light's. At 540 x 960 its centre is then 4 pixels tall, and the range's two tags, eight
    /// cells apart at the narrowest, cannot meet. A column too crowded to give every cell that much squeezes
    /// the cells below the target, away from the light.
    /// </summary>
    public const float ReadableShare = 12f;
    /// <summary>The gap between two cells, at most; a squeezed cell's is smaller.</summary>
    internal const float CellGap = 2f;

    /// <summary>The first cell of the part the column keeps readable: the one just below the minimum's.</summary>
    int targetFrom;

    internal IReadOnlyList<Cell> Cells => cells;

    protected override void Start()
    {
        cellIndex = 0;
        if (Log.TakesDebug) Log.Debug("Cell distance" + NumberText.Of(cellDistance));
    }

    /// <summary>Builds the column's cells for <paramref name="level"/>, the round's level that the level manager shows.</summary>
    public void setcells(Level level) =>
        setcells(level.minimumRequired, level.maximumRequired, level.perfectRanges[0], level.perfectRanges[0] + level.range / 5);

    /// <summary>Builds the cells for a range and the perfect band strictly between <paramref name="perfectFrom"/> and <paramref name="perfectTo"/>.</summary>
    public void setcells(int minimumRequired, int maximumRequired, int perfectFrom, int perfectTo)
    {
        if (cellTemplate.GameObject.IsDestroyed)
            throw new InvalidOperationException("The meter's cell template is gone: the cells are built once per scene load.");
        ShownCells = Math.Clamp(maximumRequired / 10 + 1 + HeadRoom, 1, Math.Max(1, cellCount));
        targetFrom = Math.Max(0, minimumRequired / 10 - 1);
        for (var i = 0; i < cellCount; i++)
        {
            var value = 10 * i;
            var cell = GameObject.Instantiate(cellTemplate.GameObject, GameObject).GetComponent<Cell>()!;
            if (value == minimumRequired)
            {
                cell.center.Color = Cell.MinimumColor;
                cell.turnMinimumTag(minimumRequired);
            }
            else if (value == maximumRequired)
            {
                cell.center.Color = Cell.MaximumColor;
                cell.turnMaximumTag(maximumRequired);
            }
            else if (perfectFrom < value && value < perfectTo)
                cell.center.Color = Cell.PerfectColor;
            else
                cell.turnOff();
            cells.Add(cell);
        }
        StackAll();
        GameObject.Destroy(cellTemplate.GameObject);
    }

    public void nextCell()
    {
        // Past the top of the column the light stays on the last cell.
        if (cellIndex + 1 >= cells.Count) return;
        if (cellIndex != 0) cells[cellIndex].turnOff();
        cellIndex += 1;
        cells[cellIndex].turnOn();
        if (cellIndex + HeadRoom >= ShownCells && ShownCells < cells.Count) ShownCells = Math.Min(cells.Count, cellIndex + 1 + HeadRoom);
        // The light's cell keeps its readable share as it climbs through the squeezed part.
        StackAll();
    }

    bool Readable(int index) => index >= targetFrom || Math.Abs(index - cellIndex) <= 1 && cellIndex > 0;

    /// <summary>
    /// The meter's layout: the shown cells share its height, cell 0 at the bottom, evenly while each gets at
    /// least <see cref="ReadableShare"/>; otherwise the readable cells get that and the others share the
    /// rest. The cells above are shrunk to nothing at its top; across, each keeps the template's placement.
    /// </summary>
    void StackAll()
    {
        var height = GameObject.GetComponent<RectTransform>()?.Size.Y ?? 0;
        var shown = Math.Min(ShownCells, cells.Count);
        if (height <= 0 || shown == 0) return;
        var even = height / shown;
        var squeezed = even;
        var wide = even;
        if (even < ReadableShare)
        {
            var readableCount = 0;
            for (var i = 0; i < shown; i++) if (Readable(i)) readableCount++;
            wide = ReadableShare;
            squeezed = readableCount == shown ? 0 : MathF.Max(0, height - readableCount * wide) / (shown - readableCount);
        }
        var at = 0f;
        for (var i = 0; i < cells.Count; i++)
        {
            var rect = cells[i].GameObject.GetComponent<RectTransform>();
            if (rect == null) continue;
            var share = i >= shown ? 0 : Readable(i) ? wide : squeezed;
            rect.AnchorMin = new(rect.AnchorMin.X, at / height);
            at = MathF.Min(height, at + share);
            rect.AnchorMax = new(rect.AnchorMax.X, at / height);
            rect.SizeDelta = new(rect.SizeDelta.X, -MathF.Min(CellGap, share * 0.25f));
            cells[i].GameObject.LocalScale = share > 0 ? Vector3.One : Vector3.Zero;
            // A squeezed cell is too thin for its gloss, which would stripe the column.
            cells[i].front.SetActive(share >= ReadableShare * 0.75f);
        }
    }
}
