/*
 * Checks the colour and value of the HUD's power bar against a table of maximum, value and
 * expected colour, in the loaded scene.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Round;

public class PowerBarTests
{
    static readonly Color Green = Color.FromRgb255(0, 255, 0);
    static readonly Color Yellow = Color.FromRgb255(255, 235, 4);
    static readonly Color Red = Color.FromRgb255(255, 0, 0);

    /// <summary>
    /// With a maximum of 60, yellow sits at 30, so 15 and 45 are halfway blends. With 40, both 29
    /// and 30 are plain yellow, so the ramp does not simply scale with the maximum.
    /// </summary>
    public static TheoryData<float, float, Color> Ramp => new()
    {
        { 60, 0, Green },
        { 60, 15, Color.Lerp(Green, Yellow, 0.5f) },
        { 60, 30, Yellow },
        { 60, 45, Color.Lerp(Yellow, Red, 0.5f) },
        { 60, 60, Red },
        { 60, 75, Red },
        { 40, 29, Yellow },
        { 40, 30, Yellow },
        { 40, 50, Red },
    };

    [Theory]
    [MemberData(nameof(Ramp))]
    public void The_fill_follows_the_green_yellow_red_ramp(float max, float value, Color expected)
    {
        using var game = new GameFixture();
        game.Step();
        game.Hud.setPowerBar(max);
        game.Hud.modifyPowerBar(value);

        var fill = game.Hud.powerBar.GameObject.FindPath("Fill Area", "Fill")!.GetComponent<UIImage>()!;
        Assert.Equal(expected.R, fill.Color.R, 4);
        Assert.Equal(expected.G, fill.Color.G, 4);
        Assert.Equal(expected.B, fill.Color.B, 4);
        // The bar holds its value at the maximum: 75 on a bar of 60 reads 60.
        Assert.Equal(Math.Min(value, max), game.Hud.powerBar.Value);
    }
}
