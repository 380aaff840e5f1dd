using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// The round's level table as the scene sees it: the rules pick the entry and draw the range; this shows the
/// range on the HUD (meter, progress bar, target text).
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>The rules' table this manager shows: the round's own, or a table of its own when alone.</summary>
    public LevelTable Table { get; set; } = new();
    public CanvasUI canvas { get; set; } = null!;

    public int currentLevel => Table.currentLevel;

    public IReadOnlyList<Level> levels => Table.levels;

    /// <summary>After the HUD has laid out its gauges, once the rules have drawn the range.</summary>
    protected override int ExecutionOrder => ExecutionOrders.LevelSetUp;

    protected override void Start() => initLevel();

    /// <summary>Shows the round's level, which the rules set up before the scene's first step.</summary>
    public void initLevel()
    {
        var level = getLevel();
        canvas.meter.setcells(level);
        canvas.progressBar.setRanges(level.minimumRequired, level.maximumRequired);
        canvas.progressBar.setPerfect(level.perfectRanges[0], level.perfectRanges[0] + level.range / 5);
        canvas.setText(TextTag.RoundTarget.With(level.minimumRequired, level.maximumRequired));
    }

    /// <summary>The entry at <see cref="currentLevel"/>; past the end of the table, the last entry.</summary>
    public Level getLevel() => Table.getLevel();
}
