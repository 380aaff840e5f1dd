using System.Numerics;

namespace VorpoBalloon.Engine;

/// <summary>
/// The shapes our sprites are drawn with; the art is composed from them. A star has five points, one up; a heart
/// has its point down. A <see cref="Slash"/> is a bar from the box's top-left corner to
/// its bottom-right one, as thick as <c>Roundness</c> of the box's shorter side; a <see cref="Gear"/> has eight
/// teeth round its box's edge; a <see cref="PlaySign"/> is a triangle pointing right across its box.
/// </summary>
public enum Shape { Rectangle, RoundedRectangle, Ellipse, Triangle, Ring, Star, Heart, Gear, Slash, PlaySign }

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Something the host draws in an order of its kind's: higher sorting orders on top, equal ones in the world's
/// object order (depth first from the roots).
/// </summary>
public abstract class Layered : Component
{
    int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            GameObject?.World.RenderLists.OrderChanged();
        }
    }

    /// <summary>The place in the world's object order, set when the world's lists are worked out.</summary>
    internal int ObjectOrder { get; set; }

    /// <summary>Drawing order: by sorting order, then object order (unique, so a sort needs no stability).</summary>
    internal static int Compare(Layered a, Layered b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.ObjectOrder.CompareTo(b.ObjectOrder);
}

/// <summary>Something the host draws in the world as the main camera sees it, in <see cref="Layered"/> order.</summary>
public abstract class Renderer : Layered
{
}

/// <summary>A flat shape in the world, centred on its object, sized in world units at scale 1.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Shape Shape { get; set; } = Shape.Rectangle;
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Corner roundness of a rounded rectangle, 0..1; ring thickness as a fraction of the radius.</summary>
    public float Roundness { get; set; } = 0.3f;
}

/// <summary>Text placed in the world; <see cref="FontSize"/> is the line height in world units at scale 1.</summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Left;
}
