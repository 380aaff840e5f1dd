using System.Numerics;

namespace VorpoBalloon.Engine;

/// <summary>A screen-space UI root; the UI under it is drawn over the world, higher sorting orders on top.</summary>
public sealed class Canvas : Layered
{
    /// <summary>The canvas's pixel rectangle: the whole screen.</summary>
    public Rect PixelRect => new(0, 0, Screen.Width, Screen.Height);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => GameObject.GetComponent<CanvasScaler>()?.ScaleFactor ?? 1f;

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    /// <summary>The canvas's UI objects in drawing order (later ones are drawn on top).</summary>
    public IEnumerable<GameObject> DrawOrder()
    {
        var objects = new List<GameObject>();
        CollectDrawOrder(objects);
        return objects;
    }

    /// <summary>Adds the canvas's active UI objects to <paramref name="into"/> in drawing order; a host reuses its list every frame.</summary>
    public void CollectDrawOrder(List<GameObject> into)
    {
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    static void Collect(GameObject o, List<GameObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        into.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}

/// <summary>Scales a canvas from a reference resolution, blending width and height matching (0: width, 1: height).</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFactor
    {
        get
        {
            var logW = MathF.Log2(Screen.Width / ReferenceResolution.X);
            var logH = MathF.Log2(Screen.Height / ReferenceResolution.Y);
            return MathF.Pow(2, logW + (logH - logW) * MatchWidthOrHeight);
        }
    }
}

/// <summary>
/// A UI rectangle placed in its parent's rectangle: anchors (fractions of the parent), a pivot (fraction of itself),
/// a position of the pivot from the anchors and a size beyond the anchors' span. Local scale grows it about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors at one point, with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>The width and height in canvas units, before scaling.</summary>
    public Vector2 Size => Resolve().size;

    /// <summary>The rectangle in canvas units, scales applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            var (pivotAt, scale, size) = Resolve();
            var w = size.X * scale.X;
            var h = size.Y * scale.Y;
            return new Rect(pivotAt.X - w * Pivot.X, pivotAt.Y - h * Pivot.Y, w, h);
        }
    }

    /// <summary>The rectangle in screen pixels (lower-left origin).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            var f = Canvas?.ScaleFactor ?? 1f;
            return new Rect(r.X * f, r.Y * f, r.Width * f, r.Height * f);
        }
    }

    /// <summary>The product of the local scales from the canvas down to this rectangle.</summary>
    public Vector2 Scale => Resolve().scale;

    public Canvas? Canvas
    {
        get
        {
            for (var o = GameObject.Parent; o != null; o = o.Parent)
            {
                var canvas = o.GetComponent<Canvas>();
                if (canvas != null) return canvas;
            }
            return GameObject.GetComponent<Canvas>();
        }
    }

    (Vector2 pivotAt, Vector2 scale, Vector2 size) Resolve()
    {
        var parentObject = GameObject.Parent;
        var parentRect = parentObject?.GetComponent<RectTransform>();
        Vector2 parentPivotAt, parentScale, parentSize, parentPivot;
        if (parentRect != null && parentObject!.GetComponent<Canvas>() == null)
        {
            (parentPivotAt, parentScale, parentSize) = parentRect.Resolve();
            parentPivot = parentRect.Pivot;
        }
        else
        {
            var canvas = parentObject?.GetComponent<Canvas>() ?? Canvas;
            parentSize = canvas?.Size ?? new Vector2(Screen.Width, Screen.Height);
            parentPivot = new Vector2(0.5f, 0.5f);
            parentPivotAt = parentSize / 2;
            parentScale = Vector2.One;
        }
        var anchorLow = (AnchorMin - parentPivot) * parentSize;
        var anchorHigh = (AnchorMax - parentPivot) * parentSize;
        var size = anchorHigh - anchorLow + SizeDelta;
        var localPivot = anchorLow + (anchorHigh - anchorLow) * Pivot + AnchoredPosition;
        var local = new Vector2(GameObject.LocalScale.X, GameObject.LocalScale.Y);
        return (parentPivotAt + parentScale * localPivot, parentScale * local, size);
    }
}

/// <summary>A UI text; <see cref="FontSize"/> is the line height in canvas units.</summary>
public sealed class UIText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    /// <summary>The line height the host draws, in canvas units: <see cref="FontSize"/> at the world's text scale.</summary>
    public float DrawnSize => FontSize * World.TextScale;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>An outline drawn around the glyphs for contrast, or none.</summary>
    public Color? Outline { get; set; }
}

/// <summary>A filled UI shape over its rectangle.</summary>
public sealed class UIImage : Component
{
    public Color Color { get; set; } = Color.White;
    public Shape Shape { get; set; } = Shape.Rectangle;
    public float Roundness { get; set; } = 0.3f;
    /// <summary>Takes pointer presses, so what lies beneath gets none.</summary>
    public bool RaycastTarget { get; set; }
}

/// <summary>A button: a press and release over it is a click.</summary>
public sealed class Button : Component
{
    public event Action? Clicked;
    public bool Interactable { get; set; } = true;
    internal bool Held { get; set; }
    public bool IsHeld => Held;

    /// <summary>Clicks the button as a press and release over it would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        World.Input.Clicking(this);
        Clicked?.Invoke();
    }
}

/// <summary>An area that reports presses and releases; it may also take the keyboard's hold key.</summary>
public sealed class PointerArea : Component
{
    public event Action? Pressed;
    public event Action? Released;
    /// <summary>A press held on the area was let go without a release (something came over it): no release follows.</summary>
    public event Action? Dropped;
    public bool AcceptsHoldKey { get; set; }

    internal void Press() => Pressed?.Invoke();
    internal void Release() => Released?.Invoke();
    internal void Drop() => Dropped?.Invoke();
}

/// <summary>A horizontal slider. Its fill is the child path "Fill Area" / "Fill", stretched to the value.</summary>
public sealed class Slider : Component
{
    float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool Interactable { get; set; }
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            var clamped = Math.Clamp(value, MinValue, Math.Max(MinValue, MaxValue));
            var changed = clamped != this.value;
            this.value = clamped;
            UpdateFill();
            if (changed) ValueChanged?.Invoke(clamped);
        }
    }

    public float NormalizedValue => MaxValue <= MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);

    protected internal override void Awake() => UpdateFill();

    internal void DragTo(Vector2 screenPoint)
    {
        var rect = GameObject.GetComponent<RectTransform>()?.ScreenRect;
        if (rect == null || rect.Value.Width <= 0) return;
        var t = Math.Clamp((screenPoint.X - rect.Value.X) / rect.Value.Width, 0f, 1f);
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    void UpdateFill()
    {
        var fill = GameObject?.FindPath("Fill Area", "Fill")?.GetComponent<RectTransform>();
        if (fill == null) return;
        fill.AnchorMin = new Vector2(0, 0);
        fill.AnchorMax = new Vector2(NormalizedValue, 1);
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
    }
}
