using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A height marker of the scrolling world. The first touch of the balloon since its last labelling makes its
/// height the balloon's current height; a range marker that it meets at or above the marker's range rides
/// along with it until the next labelling.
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

    public int height;
    public GameObject? indicator;
    public bool passed;
    public TextMesh heightText = null!;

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

    /// <summary>A range marker attaches once a checkpoint of its height reaches it; any other collider is the balloon.</summary>
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Tag == "Indicator")
        {
            Attach(other.GameObject);
            return;
        }
        if (passed) return;
        passed = true;
        var game = GameManager.Instance!;
        if (height % 30 == 0) game.canvas.meter.nextCell();
        game.colorPalette.worldColorChange(height - game.currentHeight);
        game.currentHeight = height;
    }

    /// <summary>A new labelling: not yet passed, and a marker carried so far is gone.</summary>
    public void resetPoint()
    {
        passed = false;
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
