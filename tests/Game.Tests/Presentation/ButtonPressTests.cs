/*
 * Feeds raw pointer events to the menu buttons and watches their scale, which shrinks under a
 * press and returns after it. Events take effect only when the world steps, so each one is
 * followed by enough steps for the movement to finish.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

public class ButtonPressTests
{
    static GameFixture Game()
    {
        var game = new GameFixture();
        game.Step();
        return game;
    }

    static Vector2 Centre(GameObject button) => button.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Theory]
    [InlineData("StartButton")]
    [InlineData("SettingsButton")]
    [InlineData("LeaderboardButton")]
    public void A_held_button_sinks_and_springs_back_to_its_size_when_let_go(string name)
    {
        using var game = Game();
        var button = game.World.FindObject(name)!;
        var rest = button.LocalScale;
        var at = Centre(button);

        game.World.Input.PointerDown(0, at);
        game.StepSeconds(0.3);
        // Measured against the scale at rest, so a button whose own scale is not 1 is covered as
        // well.
        Assert.Equal(rest.X * ButtonPress.PressedScale, button.LocalScale.X, 3);
        Assert.Equal(rest.Y * ButtonPress.PressedScale, button.LocalScale.Y, 3);
        // Sunk about its middle: the press still lands on it.
        Assert.Equal(at, Centre(button));

        // Let go outside it: no click, but the button still comes back.
        game.World.Input.PointerUp(0, new Vector2(1, 1));
        game.StepSeconds(0.3);
        Assert.Equal(rest, button.LocalScale);
        Assert.True(game.World.FindObject("StartButton")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_click_within_one_frame_dips_the_button_once_and_it_comes_back()
    {
        using var game = Game();
        var button = game.World.FindObject("SettingsButton")!;
        var at = Centre(button);

        game.World.Input.PointerDown(0, at);
        // Both events are queued before any step. The dip must still show although the pointer is
        // already up when the first frame runs.
        game.World.Input.PointerUp(0, at);
        // The press lands in one step and its release in the next.
        game.Step();
        game.Step();
        Assert.True(game.Hud.settingPanel.ActiveSelf);
        // Any shrinking will do: two frames need not be enough to reach the full pressed scale.
        Assert.True(button.LocalScale.X < 1, "the click was not seen");

        game.StepSeconds(0.4);
        Assert.Equal(Vector3.One, button.LocalScale);
        Assert.Empty(game.Errors);
    }
}
