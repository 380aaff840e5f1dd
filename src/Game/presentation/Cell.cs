using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>One cell of the height meter: a centre that is painted or lit, and the tags of the target range.</summary>
public sealed class Cell : Component
{
    public static readonly Color MinimumColor = Color.FromRgb255(91, 214, 94);
    // The red channel is above the top of the scale on purpose; drawing shows it as full red.
    public static readonly Color MaximumColor = Color.FromRgb255(289, 117, 130);
    public static readonly Color PerfectColor = Color.FromRgb255(255, 238, 102);
    public static readonly Color LitColor = Color.FromRgb255(255, 133, 0);

    public GameObject front { get; set; } = null!;
    public UIImage center { get; set; } = null!;
    public GameObject back { get; set; } = null!;
    public Color onColor { get; set; }
    public Color offColor { get; set; }
    public GameObject minimumTag { get; set; } = null!;
    public GameObject maximumTag { get; set; } = null!;

    // The meter paints a copy before its first frame, so what the centre shows now is its resting colour.
    protected override void Start()
    {
        onColor = center.Color;
        offColor = center.Color;
    }

    public void turnOff() => center.Color = offColor;

    public void turnOn() => center.Color = LitColor;

    public void turnMinimumTag(int range) => ShowTag(minimumTag, GaugeBuilder.MinimumMark, range);

    public void turnMaximumTag(int range) => ShowTag(maximumTag, GaugeBuilder.MaximumMark, range);

    // A tag is drawn the first time it is shown, while still hidden, so its parts wake with their values set.
    void ShowTag(GameObject tag, Color color, int range)
    {
        var label = tag.GetComponentInChildren<UIText>() ?? GaugeBuilder.TagArt(tag, color);
        tag.SetActive(true);
        label.Text = NumberText.Of(range);
        // At a larger text size a four-digit height is drawn smaller, down to the smallest readable size, to stay on its tag.
        TextFit.Fit(label, GaugeBuilder.TagSize);
        offColor = center.Color;
    }
}
