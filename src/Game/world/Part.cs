using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// One segment of the scrolling world as it is seen: it stands where the round's column has it and carries its
/// checkpoints' lines and labels.
/// </summary>
public sealed class Part : Component
{
    internal static readonly Color MinimumColor = Color.FromRgb255(0, 200, 196);
    internal static readonly Color MaximumColor = Color.FromRgb255(244, 89, 88);
    static readonly Color PlainColor = Color.FromRgb255(255, 255, 255);

    public PartsManager Manager { get; set; } = null!;

    /// <summary>This segment's number in the column, as built.</summary>
    public int Index { get; set; }

    /// <summary>The segment's checkpoints, lowest first: heights are given in this order.</summary>
    public List<CheckPoint> checkPoints { get; set; } = new();

    /// <summary>Before anything else of the world is shown, after the rules have moved the column.</summary>
    protected override int ExecutionOrder => ExecutionOrders.World;

    protected override void Update(float dt) => Follow();

    /// <summary>Stands where the column has this segment.</summary>
    public void Follow()
    {
        var position = GameObject.Position;
        GameObject.Position = new Vector3(position.X, Manager.Column.PartY(Index), position.Z);
    }

    /// <summary>Shows what the column's labelling gave: each line shown, its marker gone, its height written and the range ends tinted.</summary>
    public void ShowLabels(Level level)
    {
        foreach (var checkPoint in checkPoints)
        {
            checkPoint.GameObject.SetActive(true);
            checkPoint.resetPoint();
            ChildText(checkPoint, "Height").Text = NumberText.Of(checkPoint.height);
            checkPoint.GameObject.GetComponent<SpriteRenderer>()!.Color = MarkerColor(checkPoint.height, level);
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
