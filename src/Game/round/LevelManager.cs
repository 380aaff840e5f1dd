using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The level table of the scene. Each round it picks the entry the game info points at, draws the round's
/// target range and hands it to the HUD; after a won round it moves the game info on through the table.
/// </summary>
public sealed class LevelManager : Component
{
    public int currentLevel;
    public List<Level> levels = new();

    /// <summary>After the HUD has laid out its progress bar and before the world labels its checkpoints.</summary>
    protected override int ExecutionOrder => ExecutionOrders.LevelSetUp;

    protected override void Start() => initLevel();

    public void initLevel()
    {
        currentLevel = VorpoBalloonGame.levelIndex;
        Log.Info("XXXXXXXXXXXXXXXrepeated out of if:" + NumberText.Of(VorpoBalloonGame.repeated));
        if (VorpoBalloonGame.repeated == -2)
        {
            VorpoBalloonGame.repeated = getLevel().replayability;
            Log.Info("XXXXXXXXXXXXXXXrepeated:" + NumberText.Of(VorpoBalloonGame.repeated));
        }
        var level = getLevel();
        level.setRanges(0);
        var canvas = GameManager.Instance!.canvas;
        if (level.perfectRanges.Count == 0)
            throw new InvalidOperationException($"Level {NumberText.Of(currentLevel)} has no perfect zone; its meter, progress bar and target text cannot be set up.");
        canvas.meter.setcells();
        canvas.progressBar.setRanges(level.minimumRequired, level.maximumRequired);
        canvas.progressBar.setPerfect(level.perfectRanges[0], level.perfectRanges[0] + level.range / 5);
        canvas.setText("Reach a height between \n" + NumberText.Of(level.minimumRequired) + " and " + NumberText.Of(level.maximumRequired));
    }

    /// <summary>The entry at <see cref="currentLevel"/>; past the end of the table, the last entry.</summary>
    public Level getLevel()
    {
        if (currentLevel < levels.Count) return levels[currentLevel];
        currentLevel = levels.Count - 1;
        return levels[currentLevel];
    }

    public void nextDifficulty(int currentHeight)
    {
        VorpoBalloonGame.repeated -= 1;
        if (VorpoBalloonGame.repeated <= 0)
        {
            VorpoBalloonGame.levelIndex += 1;
            if (VorpoBalloonGame.levelIndex >= levels.Count)
            {
                VorpoBalloonGame.repeated = 2;
                return;
            }
            VorpoBalloonGame.repeated = levels[VorpoBalloonGame.levelIndex].replayability;
        }
        getLevel().nextDifficulty(currentHeight);
    }
}
