using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The colours of our art, in one place so the scenes agree.</summary>
static class Palette
{
    public static readonly Color White = Color.FromRgb255(255, 255, 255);
    public static readonly Color Ink = Color.FromRgb255(28, 40, 74);
    public static readonly Color Sky = Color.FromRgb255(126, 200, 250);
    public static readonly Color BalloonRed = Color.FromRgb255(238, 66, 86);
    public static readonly Color BalloonShade = Color.FromRgb255(196, 40, 66);
    public static readonly Color Knot = Color.FromRgb255(210, 48, 70);
    public static readonly Color PumpBlue = Color.FromRgb255(62, 118, 220);
    public static readonly Color PumpDark = Color.FromRgb255(38, 70, 150);
    public static readonly Color Metal = Color.FromRgb255(190, 198, 212);
    public static readonly Color Hose = Color.FromRgb255(60, 60, 72);
    public static readonly Color Grass = Color.FromRgb255(112, 202, 92);
    public static readonly Color GrassDark = Color.FromRgb255(78, 168, 70);
    public static readonly Color Soil = Color.FromRgb255(150, 104, 70);
    public static readonly Color Cloud = Color.FromRgb255(255, 255, 255, 230);
    public static readonly Color ButtonGreen = Color.FromRgb255(72, 190, 110);
    public static readonly Color ButtonBlue = Color.FromRgb255(70, 140, 230);
    /// <summary>Also the HUD's round buttons: none of the sky's colours, from daylight to space, comes near it.</summary>
    public static readonly Color ButtonOrange = Color.FromRgb255(250, 150, 50);
    public static readonly Color Panel = Color.FromRgb255(20, 34, 70, 200);
    /// <summary>The white of the cards that dialogs, panels and forms sit on.</summary>
    public static readonly Color Card = Color.FromRgb255(250, 250, 255);
    /// <summary>Secondary text on a card: hints, placeholders, a message under a title.</summary>
    public static readonly Color MutedText = Color.FromRgb255(110, 120, 150);
    /// <summary>A button that cannot be pressed yet.</summary>
    public static readonly Color ButtonDisabled = Color.FromRgb255(176, 184, 202);
    /// <summary>The pale blue of a text field or a list row on a card.</summary>
    public static readonly Color Field = Color.FromRgb255(236, 244, 252);
    /// <summary>The light rim round a round button and a gauge, which keeps it apart from a dark sky or a cloud.</summary>
    public static readonly Color Rim = Color.FromRgb255(255, 255, 255, 235);
    /// <summary>The soft shadow under a round button.</summary>
    public static readonly Color Shadow = Color.FromRgb255(20, 28, 60, 90);
    public static readonly Color Heart = Color.FromRgb255(240, 70, 90);
    /// <summary>A button whose press cannot be undone.</summary>
    public static readonly Color Destructive = Color.FromRgb255(212, 44, 60);
    /// <summary>A way out that changes nothing (cancel), beside a button that does.</summary>
    public static readonly Color Neutral = Color.FromRgb255(128, 138, 164);
    /// <summary>The medals behind the ranks of a finished day's first three; the rank's ink reads on each.</summary>
    public static readonly Color Gold = Color.FromRgb255(255, 206, 70);
    public static readonly Color Silver = Color.FromRgb255(206, 214, 228);
    public static readonly Color Bronze = Color.FromRgb255(226, 156, 100);
}
