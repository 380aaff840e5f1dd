using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The scrolling world: a column of equal segments, index 0 at the top. Whenever the balloon leaves a segment
/// the lowest one is lifted above the top and its checkpoints take the next heights, so a few segments make
/// an endless column of rising heights.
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
    public List<GameObject> parts = new();
    /// <summary>World units scrolled per second per unit of balloon speed.</summary>
    public float Initialspeed;
    float partSizeY;
    /// <summary>The height given to the most recently labelled checkpoint.</summary>
    public int lastCheckPointHeight;

    /// <summary>After the level set-up, since labelling the top segment compares heights with this round's range.</summary>
    protected override int ExecutionOrder => ExecutionOrders.World;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        lastCheckPointHeight = 0;
        partSizeY = parts[0].GetComponent<Collider2D>()!.Bounds.Height;
        setParts();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Stacks the segments downward from one segment height above the origin; only the top one is labelled now.</summary>
    public void setParts()
    {
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].Position = new Vector3(0, partSizeY - partSizeY * i, 0);
            if (i == 0) TopPart().resetCheckPoints();
        }
    }

    /// <summary>Lifts the lowest segment to one segment height above the top and labels it with the next heights.</summary>
    public void loopParts()
    {
        var lowest = parts[^1];
        var top = parts[0].Position;
        lowest.Position = new Vector3(top.X, parts[1].Position.Y + 2 * partSizeY, top.Z);
        parts.RemoveAt(parts.Count - 1);
        parts.Insert(0, lowest);
        TopPart().resetCheckPoints();
    }

    Part TopPart() => parts[0].GetComponent<Part>()!;
}
