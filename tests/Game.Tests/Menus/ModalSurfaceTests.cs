/*
 * Opens each kind of surface over a running round and checks what the hold key, a pointer press
 * and Escape do while it is up and after it has gone. Open, Close and IsUp translate a surface's
 * name into the calls or clicks that belong to it, so one test body serves them all. A new surface
 * needs a case in all three, and a place in both data lists. Tests read the outcome from the
 * balloon's speed and launched flag, and most also check that the game logged no errors.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>
/// Every surface that stands over a round (a dialog, the star dialog, the name prompt, the settings panel) is
/// modal: while it is up neither the hold key nor a press anywhere on it reaches the balloon, and once it is
/// gone the hold key pumps again.
/// </summary>
public sealed class ModalSurfaceTests : IDisposable
{
    readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    public static TheoryData<string> Surfaces => new() { "Dialog", "StarDialog", "Prompt", "SettingsPanel" };

    /// <summary>
    /// A round's screen must be showing, because the settings panel is opened through its button
    /// there. The step at the end lets the surface take effect before the test sends input.
    /// </summary>
    void Open(string surface)
    {
        switch (surface)
        {
            // This dialog has empty button texts and no callbacks, so Close takes it down in code
            // where the other surfaces have a button to click.
            case "Dialog": DialogBuilder.Manager().show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null); break;
            case "StarDialog": new StarRatingPrompt().RequestReview(); break;
            case "Prompt": new InGamePrompt().Show(TextTag.PromptName, GameText.Empty, GameText.Empty, [TextTag.PromptOk, TextTag.PromptCancel], (_, _) => { }); break;
            case "SettingsPanel": fx.Click("SettingsButton"); break;
        }
        fx.Step();
    }

    void Close(string surface)
    {
        switch (surface)
        {
            case "Dialog": DialogBuilder.Manager().hide(); break;
            case "StarDialog": fx.Click("LaterButton"); break;
            case "Prompt": fx.Click(InGamePrompt.CancelButton); break;
            case "SettingsPanel": fx.Click("CloseButton"); break;
        }
        fx.Step(2);
    }

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void The_hold_key_does_not_pump_the_balloon_while_a_surface_is_up_and_does_again_once_it_is_gone(string surface)
    {
        fx.PlayRound(0.1);
        // The balloon is at rest before the surface opens, so a speed above zero later can come
        // just from the press under test.
        Assert.Equal(0, fx.Balloon.speed);
        Open(surface);

        fx.Press();
        fx.StepSeconds(0.5);
        Assert.Equal(0, fx.Balloon.speed);
        // The key is let go while the surface is still up, so the press after closing is a new
        // hold and not the old one carried on.
        fx.Release();
        fx.Step();

        Close(surface);
        fx.Press();
        fx.StepSeconds(0.5);
        Assert.True(fx.Balloon.speed > 0, $"the hold key pumps again once the {surface} is gone");
        Assert.Empty(fx.Errors);
    }

    /// <summary>
    /// Pairs each surface with a hold by key (true) and by pointer (false), which makes eight
    /// cases.
    /// </summary>
    public static TheoryData<string, bool> SurfacesAndHolds()
    {
        var data = new TheoryData<string, bool>();
        foreach (var surface in new[] { "Dialog", "StarDialog", "Prompt", "SettingsPanel" })
        {
            data.Add(surface, true);
            data.Add(surface, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SurfacesAndHolds))]
    public void A_hold_begun_before_a_surface_came_up_ends_there_without_a_launch(string surface, bool withKey)
    {
        fx.PlayRound(0.1);
        var pointerAt = new Vector2(540, 1400);
        if (withKey) fx.Press();
        else fx.World.Input.PointerDown(0, pointerAt);
        fx.StepSeconds(1.5);
        // Proves that the hold was really pumping, so the zero speed further down is the surface's
        // doing.
        Assert.True(fx.Balloon.speed > 8, "the hold pumps before the surface comes up");

        Open(surface);
        fx.StepSeconds(1);
        // The key or pointer is still down here: the surface itself has to end the hold, without
        // waiting for the release.
        Assert.Equal(0, fx.Balloon.speed);
        Assert.False(fx.Game.pump.isAnimating);
        if (withKey) fx.Release();
        else fx.World.Input.PointerUp(0, pointerAt);
        // The release comes while the surface is up and must not count as the end of a pump, which
        // would launch the balloon.
        fx.Step(2);
        Assert.False(fx.Balloon.launched);

        Close(surface);
        // Closing must neither take up the old hold again nor make up for the launch that was held
        // back.
        fx.StepSeconds(0.5);
        Assert.Equal(0, fx.Balloon.speed);
        Assert.False(fx.Balloon.launched);
        // The new hold lasts 1.5 seconds like the first, so the missing launch before cannot be
        // put down to too short a hold.
        fx.Press();
        fx.StepSeconds(1.5);
        fx.Release();
        fx.Step();
        Assert.True(fx.Balloon.launched, "a new hold once the surface is gone pumps and launches");
        Assert.Empty(fx.Errors);
    }

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_press_on_the_backdrop_or_the_card_does_not_pump_the_balloon(string surface)
    {
        fx.PlayRound(0.1);
        Assert.Equal(0, fx.Balloon.speed);
        Open(surface);

        // Three points lie towards the edges, on the backdrop, and the last in the middle, where a
        // card stands. Each press is lifted before the next, so no two overlap.
        foreach (var at in new[] { new Vector2(540, 100), new Vector2(540, 1850), new Vector2(30, 960), new Vector2(540, 960) })
        {
            fx.World.Input.PointerDown(0, at);
            fx.StepSeconds(0.3);
            fx.World.Input.PointerUp(0, at);
            fx.Step();
            Assert.Equal(0, fx.Balloon.speed);
        }
    }

    /// <summary>
    /// The star dialog and the prompt are recognised by one of their buttons. An object that is
    /// missing, inactive or destroyed does not match the pattern and counts as not up.
    /// </summary>
    bool IsUp(string surface) => surface switch
    {
        "Dialog" => DialogBuilder.Manager().IsShown,
        "StarDialog" => fx.World.FindObject("LaterButton") is { ActiveInHierarchy: true, IsDestroyed: false },
        "Prompt" => fx.World.FindObject(InGamePrompt.CancelButton) is { ActiveInHierarchy: true, IsDestroyed: false },
        _ => fx.World.FindObject("CloseButton") is { ActiveInHierarchy: true },
    };

    void Escape()
    {
        fx.World.Input.Text.PressKey(TextKey.Escape);
        fx.Step(2);
    }

    [Theory]
    [InlineData("StarDialog", false)]
    [InlineData("Prompt", false)]
    [InlineData("SettingsPanel", false)]
    // A waiting notice or a question that must be answered stays.
    [InlineData("Dialog", true)]
    public void Escape_closes_a_surface_unless_it_must_be_answered(string surface, bool stays)
    {
        fx.PlayRound(0.1);
        Open(surface);
        Assert.True(IsUp(surface));

        Escape();

        Assert.Equal(stays, IsUp(surface));
        Assert.Empty(fx.Errors);
    }

    [Theory]
    [InlineData("StarDialog")]
    [InlineData("Prompt")]
    [InlineData("Dialog")]
    public void Escape_reaches_only_the_topmost_of_stacked_surfaces(string over)
    {
        fx.PlayRound(0.1);
        Open("SettingsPanel");
        Open(over);

        Escape();
        Assert.True(IsUp("SettingsPanel"), $"the settings panel beneath the {over} stays");

        // Escape leaves this dialog standing, so it is hidden in code before the second Escape can
        // reach the panel. The other two surfaces are closed by the first Escape, and the second
        // closes the panel.
        if (over == "Dialog") DialogBuilder.Manager().hide();
        Escape();
        Assert.False(IsUp(over));
        Assert.False(IsUp("SettingsPanel"));
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void Escape_over_the_round_itself_changes_nothing()
    {
        fx.PlayRound(0.1);

        Escape();

        Assert.Equal(Scenes.Game, fx.World.Scenes.ActiveSceneName);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void Escape_on_the_leaderboard_goes_back_to_the_game()
    {
        fx.World.Scenes.LoadScene(Scenes.Leaderboard);
        fx.Step(2);
        Assert.Equal(Scenes.Leaderboard, fx.World.Scenes.ActiveSceneName);

        Escape();

        Assert.Equal(Scenes.Game, fx.World.Scenes.ActiveSceneName);
    }
}
