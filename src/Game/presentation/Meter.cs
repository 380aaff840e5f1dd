using System.Globalization;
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
    }

    /// <summary>The meter's layout: the cells share its height evenly, cell 0 at the bottom; across, each keeps the template's placement.</summary>
    void stack(Cell cell, int index)
    {
        var rect = cell.GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        rect.AnchorMin = new(rect.AnchorMin.X, (float)index / cellCount);
        rect.AnchorMax = new(rect.AnchorMax.X, (float)(index + 1) / cellCount);
    }
}
