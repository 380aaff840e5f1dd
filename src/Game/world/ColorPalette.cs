using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>One colour of the sky palette.</summary>
public sealed class ColorSample
{
    public Color backgroundColor { get; set; }
}

/// <summary>
/// Our stand-in for the background's material: a colour shared by the sprites drawn with it, so setting the
/// colour repaints every one of them.
/// </summary>
public sealed class BackgroundMaterial
{
    readonly List<SpriteRenderer> renderers = new();
    Color current;

    public Color Color
    {
        get => current;
        set
        {
            current = value;
            foreach (var renderer in renderers) renderer.Color = value;
        }
    }

    public void DrawWith(SpriteRenderer renderer)
    {
        renderers.Add(renderer);
        renderer.Color = current;
    }
}

/// <summary>
/// The sky's colour as the balloon climbs: every <see cref="scoreLimit"/> height units a blend to the next
/// colour runs over <see cref="changeRange"/> units, painted on the background and the camera's clear colour.
/// </summary>
public sealed class ColorPalette : Component
{
    // Coding
    public BackgroundMaterial backgroundColor { get; set; } = new();

    // General
    public int scoreLimit { get; set; }
    public int changeRange { get; set; }
    float scoreCounter;

    // Colors
    public List<ColorSample> colors { get; set; } = new();
    int currentColor;
    int nextColor;

    protected override void Start()
    {
        Paint(colors[0].backgroundColor);
        currentColor = 0;
        nextColor = 0;
        scoreCounter = -scoreLimit;
    }

    public void worldColorChange(float addedValue)
    {
        scoreCounter += addedValue;
        if (colors.Count < 2) return;
        if (scoreCounter >= scoreLimit) scoreCounter = 0;
        if (scoreCounter <= changeRange)
        {
            if (currentColor != colors.Count - 1) nextColor = currentColor + 1;
            Paint(Color.Lerp(colors[currentColor].backgroundColor, colors[nextColor].backgroundColor, scoreCounter / changeRange));
        }
        else currentColor = nextColor;
    }

    public Color getBackgroundColor() => colors[currentColor].backgroundColor;

    void Paint(Color color)
    {
        backgroundColor.Color = color;
        var camera = Camera.Main ?? throw new InvalidOperationException("The sky palette finds no main camera to colour.");
        camera.BackgroundColor = color;
    }
}
