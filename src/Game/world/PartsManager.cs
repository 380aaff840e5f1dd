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

    public Round round { get; set; } = null!;
    public LevelManager levelManager { get; set; } = null!;

    /// <summary>The segments by their number as built; <see cref="parts"/> keeps them in the column's order.</summary>
    public List<Part> Built { get; set; } = new();

    public List<GameObject> parts { get; set; } = new();

    public HeightColumn Column => round.Column;

    /// <summary>World units scrolled per second per unit of balloon speed.</summary>
    public float Initialspeed => RoundSettings.Initialspeed;

    /// <summary>The height given to the most recently labelled checkpoint.</summary>
    public int lastCheckPointHeight => Column.lastCheckPointHeight;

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
        foreach (var part in Built) part.Follow();
        ShowOrder();
        ShowPart(Column.PartAt(0));
    }

    /// <summary>Segment <paramref name="index"/> was placed and labelled by the rules.</summary>
    public void ShowPart(int index)
    {
        var part = Built[index];
        part.Follow();
        ShowOrder();
        part.ShowLabels(levelManager.getLevel());
    }

    void ShowOrder()
    {
        for (var i = 0; i < parts.Count; i++) parts[i] = Built[Column.PartAt(i)].GameObject;
    }
}
