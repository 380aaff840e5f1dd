using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The horizontal progress bar: markers for the round's minimum, maximum and first perfect band placed in
/// proportion to their heights from the bar's left edge, and a player marker that slides with the balloon.
/// </summary>
public sealed class ProgressBar : Component
{
    /// <summary>The height at the bar's right end, whatever the HUD asks for.</summary>
    internal const float FullHeight = 1280;

    public GameObject player { get; set; } = null!;
    public GameObject minBar { get; set; } = null!;
    public GameObject maxBar { get; set; } = null!;
    public GameObject perfectBar { get; set; } = null!;
    RectTransform rectTrans = null!;
    public float maxWidth { get; set; }
    public float maxValue { get; set; }
    /// <summary>The balloon the player marker follows; the scene's builder hands it in.</summary>
    public Balloon balloon { get; set; } = null!;

    protected override void Awake() => rectTrans = RectOf(GameObject);

    protected override void Update(float dt)
    {
        // The balloon is gone a moment after it pops; the marker then stays where it was.
        if (balloon.GameObject.IsDestroyed) return;
        var marker = RectOf(player);
        marker.AnchoredPosition = new(balloon.movementRatio * maxWidth, marker.AnchoredPosition.Y);
    }

    public void setProgressBar(float maxWidth, float maxValue)
    {
        this.maxWidth = maxWidth;
        this.maxValue = FullHeight;
        SetWidth(rectTrans, maxWidth);
        rectTrans.Pivot = new(0, 0.5f);
    }

    public void setRanges(float minPosition, float maxPosition)
    {
        PlaceAt(minBar, maxWidth * minPosition / maxValue);
        PlaceAt(maxBar, maxWidth * maxPosition / maxValue);
        LabelOf(minBar).Text = NumberText.Of(minPosition);
        LabelOf(maxBar).Text = NumberText.Of(maxPosition);
    }

    public void setPerfect(float minPosition, float maxPosition)
    {
        PlaceAt(perfectBar, maxWidth * minPosition / maxValue);
        SetWidth(RectOf(perfectBar), (maxPosition - minPosition) * maxWidth / maxValue);
    }

    void PlaceAt(GameObject marker, float x) => RectOf(marker).AnchoredPosition = new(x, RectOf(player).AnchoredPosition.Y);

    /// <summary>Gives the rectangle this width whatever its anchors span, keeping its height.</summary>
    static void SetWidth(RectTransform rect, float width)
    {
        var anchorSpan = rect.Size.X - rect.SizeDelta.X;
        rect.SizeDelta = new(width - anchorSpan, rect.SizeDelta.Y);
    }

    static RectTransform RectOf(GameObject o) => o.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"The progress bar's '{o.Name}' has no rectangle.");

    static UIText LabelOf(GameObject marker) => marker.GetComponentInChildren<UIText>()
        ?? throw new InvalidOperationException($"The progress bar's '{marker.Name}' has no text.");
}
