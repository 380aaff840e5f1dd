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

    public GameObject player = null!;
    public GameObject minBar = null!;
    public GameObject maxBar = null!;
    public GameObject perfectBar = null!;
    RectTransform rectTrans = null!;
    public float maxWidth;
    public float maxValue;
    /// <summary>The balloon the player marker follows; the scene's builder hands it in.</summary>
    public Balloon balloon = null!;

    protected override void Awake() => rectTrans = rectOf(GameObject);

    protected override void Update(float dt)
    {
        // The balloon is gone a moment after it pops; the marker then stays where it was.
        if (balloon.GameObject.IsDestroyed) return;
        var marker = rectOf(player);
        marker.AnchoredPosition = new(balloon.movementRatio * maxWidth, marker.AnchoredPosition.Y);
    }

    public void setProgressBar(float maxWidth, float maxValue)
    {
        this.maxWidth = maxWidth;
        this.maxValue = FullHeight;
        setWidth(rectTrans, maxWidth);
        rectTrans.Pivot = new(0, 0.5f);
    }

    public void setRanges(float minPosition, float maxPosition)
    {
        placeAt(minBar, maxWidth * minPosition / maxValue);
        placeAt(maxBar, maxWidth * maxPosition / maxValue);
        labelOf(minBar).Text = NumberText.Of(minPosition);
        labelOf(maxBar).Text = NumberText.Of(maxPosition);
    }

    public void setPerfect(float minPosition, float maxPosition)
    {
        placeAt(perfectBar, maxWidth * minPosition / maxValue);
        setWidth(rectOf(perfectBar), (maxPosition - minPosition) * maxWidth / maxValue);
    }

    void placeAt(GameObject marker, float x) => rectOf(marker).AnchoredPosition = new(x, rectOf(player).AnchoredPosition.Y);

    /// <summary>Gives the rectangle this width whatever its anchors span, keeping its height.</summary>
    static void setWidth(RectTransform rect, float width)
    {
        var anchorSpan = rect.Size.X - rect.SizeDelta.X;
        rect.SizeDelta = new(width - anchorSpan, rect.SizeDelta.Y);
    }

    static RectTransform rectOf(GameObject o) => o.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"The progress bar's '{o.Name}' has no rectangle.");

    static UIText labelOf(GameObject marker) => marker.GetComponentInChildren<UIText>()
        ?? throw new InvalidOperationException($"The progress bar's '{marker.Name}' has no text.");
}
