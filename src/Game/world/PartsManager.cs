using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// The scrolling world as it is seen: a column of equal segments, index 0 at the top, standing and labelled
/// where the round's column has them. Whenever the rules lift the lowest segment above the top, this list
/// follows, so a few segments make an endless column of rising heights.
/// </summary>
public sealed class PartsManager : Component
{
    static readonly WorldLocal<PartsManager?> instance = new();

    /// <summary>The running world's PartsManager, or none.</summary>
    public static PartsManager? Instance
    {
        get => instance.Value;
        set => instance.Value = value;
    }

    public Round round = null!;
    public LevelManager levelManager = null!;

    /// <summary>The segments by their number as built; <see cref="parts"/> keeps them in the column's order.</summary>
    public List<Part> built = new();

    public List<GameObject> parts = new();

    public HeightColumn column => round.column;

    /// <summary>World units scrolled per second per unit of balloon speed.</summary>
    public float Initialspeed => RoundSettings.Initialspeed;

    /// <summary>The height given to the most recently labelled checkpoint.</summary>
    public int lastCheckPointHeight => column.lastCheckPointHeight;

    /// <summary>After the level is shown, since the labels' tints compare heights with this round's range.</summary>
    protected override int ExecutionOrder => ExecutionOrders.World;

    protected override void Awake() => Instance = this;

    /// <summary>The rules laid the column out as the round was set up: every segment stands and the top one is labelled.</summary>
    protected override void Start() => setParts();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the column as the rules have laid it out.</summary>
    public void setParts()
    {
        foreach (var part in built) part.follow();
        showOrder();
        showPart(column.PartAt(0));
    }

    /// <summary>Segment <paramref name="index"/> was placed and labelled by the rules.</summary>
    public void showPart(int index)
    {
        var part = built[index];
        part.follow();
        showOrder();
        part.showLabels(levelManager.getLevel());
    }

    void showOrder()
    {
        for (var i = 0; i < parts.Count; i++) parts[i] = built[column.PartAt(i)].GameObject;
    }
}
