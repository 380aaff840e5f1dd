using System.Numerics;

namespace VorpoBalloon.Engine;

/// <summary>
/// A vertical scroll view: its content rectangle, hanging from the top of the viewport, slides up and down
/// under a pointer drag. A content no taller than the viewport stays at the top.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform Content { get; set; } = null!;
    public RectTransform Viewport { get; set; } = null!;

    float Overflow => MathF.Max(0, Content.Size.Y - Viewport.Size.Y);

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => Overflow <= 0 ? 1 : 1 - Content.AnchoredPosition.Y / Overflow;
        set => Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, (1 - Math.Clamp(value, 0, 1)) * Overflow);
    }

    /// <summary>Moves the content with the pointer, by a movement in screen pixels (y up).</summary>
    internal void DragBy(float pixels)
    {
        var scale = (Viewport.Canvas?.ScaleFactor ?? 1f) * Viewport.Scale.Y;
        if (scale == 0) return;
        var y = Math.Clamp(Content.AnchoredPosition.Y + pixels / scale, 0, Overflow);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, y);
    }
}
