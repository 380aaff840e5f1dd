using System.Numerics;

namespace VorpoBalloon.Game.Tests.Round;

/// <summary>
/// In the round the whole window takes the hold, as a touch screen does: a press in a landscape window's bars
/// beside the picture (outside the game's screen) pumps and its release launches, and at the end of a lost
/// round the same press restarts.
/// </summary>
public sealed class HoldSurfaceTests : IDisposable
{
    readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(-300, 900)]
    [InlineData(1500, 400)]
    [InlineData(1200, 1500)]
    public void A_hold_in_the_bars_beside_the_picture_pumps_and_launches(float x, float y)
    {
        fx.PlayRound(0.1);
        var at = new Vector2(x, y);

        fx.World.Input.PointerDown(0, at);
        fx.StepSeconds(1.5);
        Assert.True(fx.Balloon.speed > 8);
        fx.World.Input.PointerUp(0, at);
        fx.Step();

        Assert.True(fx.Balloon.launched);
    }
}
