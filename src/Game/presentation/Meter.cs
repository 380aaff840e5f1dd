using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The height meter: a column of cells, cell i standing for height 10 × i, painted with the round's target
/// range and first perfect band; one cell at a time is lit while the balloon rises.
/// </summary>
public sealed class Meter : Component
{
    public Cell cellTemplate = null!;
    readonly List<Cell> cells = new();
    public int cellCount;
    public float cellDistance;
    public int cellIndex;

    /// <summary>
    /// How many cells, from cell 0, the column shows, each taking an equal share of its height: the round's
    /// maximum and a little above it, so an early round's range spreads over the column rather than its foot.
    /// The cells above are shrunk away; the column takes more of them in if the light climbs that far.
    /// </summary>
    public int shownCells;

    /// <summary>
    /// Cells shown above the maximum's, and above the light: enough that the maximum's tag, which reaches half
    /// its height above its cell, stays inside the column even when the column is as crowded as the highest
    /// level makes it.
    /// </summary>
    const int HeadRoom = 6;

    internal IReadOnlyList<Cell> Cells => cells;

    protected override void Start()
    {
        cellIndex = 0;
        Log.Info("Cell distance" + NumberText.Of(cellDistance));
    }

    public void setcells()
    {
        if (cellTemplate.GameObject.IsDestroyed)
            throw new InvalidOperationException("The meter's cell template is gone: the cells are built once per scene load.");
        var level = GameManager.Instance!.levelManager.getLevel();
        shownCells = Math.Clamp(level.maximumRequired / 10 + 1 + HeadRoom, 1, Math.Max(1, cellCount));
        for (var i = 0; i < cellCount; i++)
        {
            var value = 10 * i;
            var cell = GameObject.Instantiate(cellTemplate.GameObject, GameObject).GetComponent<Cell>()!;
            stack(cell, i);
            if (value == level.minimumRequired)
            {
                cell.center.Color = Cell.MinimumColor;
                cell.turnMinimumTag(level.minimumRequired);
            }
            else if (value == level.maximumRequired)
            {
                cell.center.Color = Cell.MaximumColor;
                cell.turnMaximumTag(level.maximumRequired);
            }
            else if (level.perfectRanges[0] < value && value < level.perfectRanges[0] + level.range / 5)
                cell.center.Color = Cell.PerfectColor;
            else
                cell.turnOff();
            cells.Add(cell);
        }
        GameObject.Destroy(cellTemplate.GameObject);
    }

    public void nextCell()
    {
        // Past the top of the column the light stays on the last cell.
        if (cellIndex + 1 >= cells.Count) return;
        if (cellIndex != 0) cells[cellIndex].turnOff();
        cellIndex += 1;
        cells[cellIndex].turnOn();
        if (cellIndex + HeadRoom < shownCells || shownCells == cells.Count) return;
        shownCells = Math.Min(cells.Count, cellIndex + 1 + HeadRoom);
        for (var i = 0; i < cells.Count; i++) stack(cells[i], i);
    }

    /// <summary>
    /// The meter's layout: the shown cells share its height evenly, cell 0 at the bottom, and the others are
    /// shrunk to nothing at its top; across, each keeps the template's placement.
    /// </summary>
    void stack(Cell cell, int index)
    {
        var rect = cell.GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        var shown = index < shownCells;
        var slot = Math.Min(index, shownCells);
        rect.AnchorMin = new(rect.AnchorMin.X, (float)slot / shownCells);
        rect.AnchorMax = new(rect.AnchorMax.X, (float)(shown ? slot + 1 : slot) / shownCells);
        cell.GameObject.LocalScale = shown ? Vector3.One : Vector3.Zero;
    }
}
