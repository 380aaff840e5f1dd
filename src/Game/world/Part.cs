using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// One segment of the scrolling world: it moves down while the balloon flies, carries its checkpoints, and
/// when the balloon leaves its trigger area asks for the column to be recycled.
/// </summary>
public sealed class Part : Component
{
    internal static readonly Color MinimumColor = Color.FromRgb255(0, 200, 196);
    internal static readonly Color MaximumColor = Color.FromRgb255(244, 89, 88);
    static readonly Color PlainColor = Color.FromRgb255(255, 255, 255);

    /// <summary>The segment's checkpoints, lowest first: heights are given in this order.</summary>
    public List<CheckPoint> checkPoints = new();

    /// <summary>Before the balloon's step, so that the world moves at the speed the balloon counts its distance with.</summary>
    protected override int ExecutionOrder => ExecutionOrders.World;

    protected override void Update(float dt)
    {
        var balloon = GameManager.Instance!.balloon;
        if (!balloon.launched) return;
        GameObject.Position -= new Vector3(0, PartsManager.Instance!.Initialspeed * balloon.speed * dt, 0);
    }

    /// <summary>The falling balloon of a judged round recycles nothing: play has ended.</summary>
    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (GameManager.Instance!.isPlaying && other.Tag == "Player") PartsManager.Instance!.loopParts();
    }

    /// <summary>Gives every checkpoint the next height in steps of 10, shows it, clears its pass and marker, and tints the range ends.</summary>
    public void resetCheckPoints()
    {
        var game = GameManager.Instance!;
        foreach (var checkPoint in checkPoints)
        {
            game.partsManager.lastCheckPointHeight += WorldBuilder.CheckPointHeightStep;
            checkPoint.height = game.partsManager.lastCheckPointHeight;
            checkPoint.GameObject.SetActive(true);
            checkPoint.resetPoint();
            ChildText(checkPoint, "Height").Text = NumberText.Of(checkPoint.height);
            checkPoint.GameObject.GetComponent<SpriteRenderer>()!.Color = MarkerColor(checkPoint.height, game.levelManager.getLevel());
        }
    }

    /// <summary>Clears the "Score" text of every checkpoint.</summary>
    public void hideCheckPoints()
    {
        foreach (var checkPoint in checkPoints) ChildText(checkPoint, "Score").Text = "";
    }

    static Color MarkerColor(int height, Level level)
    {
        if (height == level.minimumRequired) return MinimumColor;
        if (height == level.maximumRequired) return MaximumColor;
        return PlainColor;
    }

    static TextMesh ChildText(CheckPoint checkPoint, string name) =>
        checkPoint.GameObject.Find(name)?.GetComponent<TextMesh>()
        ?? throw new InvalidOperationException($"Checkpoint '{checkPoint.GameObject.Name}' has no \"{name}\" text.");
}
