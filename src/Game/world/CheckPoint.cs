using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A height marker of the scrolling world as it is seen: a line across the screen with its height at the left.
/// Its height and whether the balloon has passed it are the round's column's; a range marker that it meets at
/// or above the marker's range rides along with it until the next labelling.
/// </summary>
public sealed class CheckPoint : Component
{
    /// <summary>Marks a <see cref="cachedScale"/> that has not been computed yet.</summary>
    const float NotComputed = float.MinValue;
    const int LabelSortingOrder = 11;
    const float LabelInset = 0.1f;

    static readonly WorldLocal<float> stretch = new(() => NotComputed);

    /// <summary>
    /// The horizontal stretch that makes the marker line span the screen, shared by every checkpoint. It is
    /// computed by the first checkpoint set up in the world and kept across scene loads.
    /// </summary>
    public static float cachedScale
    {
        get => stretch.Value;
        set => stretch.Value = value;
    }

    public Part Part { get; set; } = null!;

    /// <summary>This checkpoint's place in its segment, lowest first.</summary>
    public int Index { get; set; }
    public GameObject? indicator { get; set; }
    public TextMesh heightText { get; set; } = null!;

    public int height => Part.Manager.Column.Height(Part.Index, Index);

    public bool passed => Part.Manager.Column.Passed(Part.Index, Index);

    /// <summary>Stretches the line across the screen, with the label taken off first so that it keeps its shape, then put back at the left edge.</summary>
    protected override void Start()
    {
        heightText = GameObject.GetComponentInChildren<TextMesh>()
            ?? throw new InvalidOperationException($"Checkpoint '{GameObject.Name}' has no height label.");
        heightText.SortingOrder = LabelSortingOrder;
        var label = heightText.GameObject;
        label.SetParent(null);
        Utils.MoveToX(GameObject, Utils.getXZeroInWorld());
        if (cachedScale == NotComputed) cachedScale = Utils.StretchToRightEdge(GameObject.Position.X);
        var scale = GameObject.LocalScale;
        GameObject.LocalScale = new Vector3(cachedScale, scale.Y, scale.Z);
        label.SetParent(GameObject);
        Utils.MoveToX(label, GameObject.Position.X + LabelInset);
    }

    /// <summary>A range marker attaches once a checkpoint of its height reaches it; the balloon's touch is the rules' to count.</summary>
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Tag == "Indicator") Attach(other.GameObject);
    }

    /// <summary>A new labelling: a marker carried so far is gone.</summary>
    public void resetPoint()
    {
        if (indicator == null) return;
        GameObject.Destroy(indicator);
        indicator = null;
    }

    void Attach(GameObject marker)
    {
        var range = marker.GetComponent<RangeIndicator>()
            ?? throw new InvalidOperationException($"'{marker.Name}' is tagged \"Indicator\" but is no range marker.");
        if (height < range.range) return;
        marker.SetParent(GameObject);
        var local = marker.LocalPosition;
        marker.LocalPosition = new Vector3(local.X, 0, local.Z);
        indicator = marker;
    }
}
