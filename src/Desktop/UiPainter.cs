using System.Numerics;
using VorpoBalloon.Engine;
using static VorpoBalloon.Desktop.ShapePainter;

namespace VorpoBalloon.Desktop;

/// <summary>Draws the canvases over the world, lowest sorting order first, each in its own drawing order.</summary>
sealed class UiPainter(TextPainter text, ShapePainter shapes)
{
    // Filled anew for each canvas, so a frame makes no garbage.
    readonly List<GameObject> drawOrder = new();

    public void Paint(World world)
    {
        var canvases = world.RenderLists.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            drawOrder.Clear();
            canvas.CollectDrawOrder(drawOrder);
            foreach (var o in drawOrder)
            {
                if (o.GetComponent<RectTransform>() is not { } rect) continue;
                if (o.GetComponent<UIImage>() is { IsActiveAndEnabled: true } image) Paint(image, rect);
                if (o.GetComponent<UIText>() is { IsActiveAndEnabled: true } label) Paint(label, rect, canvas);
            }
        }
        drawOrder.Clear();
        PaintFocus(world);
    }

    // The ring around the button the keys or a gamepad would press: a bright band on a dark one, so it reads on
    // the pale sky, the night and a white card alike, a little outside the button so its own colours stay whole.
    const float RingGap = 10f;
    const float RingDark = 22f;
    const float RingBright = 12f;
    static readonly Raylib_cs.Color ringDark = new(20, 24, 48, 255);
    static readonly Raylib_cs.Color ringBright = new(255, 214, 64, 255);

    static void PaintFocus(World world)
    {
        if (world.Input.Buttons.Focused?.GameObject.GetComponent<RectTransform>() is not { } rect) return;
        var r = rect.ScreenRect;
        Ring(r, RingGap + RingDark, RingDark, ringDark);
        Ring(r, RingGap + RingDark - (RingDark - RingBright) / 2, RingBright, ringBright);
    }

    /// <summary>A square band of <paramref name="width"/> whose outer edge lies <paramref name="outside"/> beyond the rectangle.</summary>
    static void Ring(Rect r, float outside, float width, Raylib_cs.Color color)
    {
        var topLeft = ToRaylib(new Vector2(r.X - outside, r.YMax + outside));
        var size = new Vector2(r.Width + 2 * outside, r.Height + 2 * outside);
        Raylib_cs.Raylib.DrawRectangleV(topLeft, new Vector2(size.X, width), color);
        Raylib_cs.Raylib.DrawRectangleV(topLeft + new Vector2(0, size.Y - width), new Vector2(size.X, width), color);
        Raylib_cs.Raylib.DrawRectangleV(topLeft + new Vector2(0, width), new Vector2(width, size.Y - 2 * width), color);
        Raylib_cs.Raylib.DrawRectangleV(topLeft + new Vector2(size.X - width, width), new Vector2(width, size.Y - 2 * width), color);
    }

    /// <summary>
    /// Spreads every canvas image that covers the whole picture (the shade behind a dialog) over
    /// <paramref name="window"/> (game pixels, top-left origin), so the bars beside the picture darken with it.
    /// </summary>
    public void PaintShades(World world, Raylib_cs.Rectangle window)
    {
        var canvases = world.RenderLists.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            drawOrder.Clear();
            canvas.CollectDrawOrder(drawOrder);
            foreach (var o in drawOrder)
            {
                if (o.GetComponent<RectTransform>() is not { } rect || o.GetComponent<UIImage>() is not { IsActiveAndEnabled: true } image) continue;
                var r = rect.ScreenRect;
                if (r.X <= 0 && r.Y <= 0 && r.XMax >= Screen.Width && r.Y + r.Height >= Screen.Height)
                    Raylib_cs.Raylib.DrawRectangleRec(window, ToRaylib(image.Color));
            }
        }
        drawOrder.Clear();
    }

    void Paint(UIImage image, RectTransform rect)
    {
        var r = rect.ScreenRect;
        shapes.Fill(image.Shape, ToRaylib(r.Center), new Vector2(r.Width, r.Height), image.Roundness, ToRaylib(image.Color));
    }

    void Paint(UIText label, RectTransform rect, Canvas canvas)
    {
        var r = rect.ScreenRect;
        var x = label.Align switch
        {
            TextAlign.Left => MathF.Min(r.X, r.XMax),
            TextAlign.Right => MathF.Max(r.X, r.XMax),
            _ => r.Center.X,
        };
        var lineHeight = label.DrawnSize * canvas.ScaleFactor * MathF.Abs(rect.Scale.Y);
        var outline = label.Outline is { } edge ? ToRaylib(edge) : (Raylib_cs.Color?)null;
        text.Draw(label.Text, ToRaylib(new Vector2(x, r.Center.Y)), lineHeight, label.Align, ToRaylib(label.Color), outline);
    }
}
