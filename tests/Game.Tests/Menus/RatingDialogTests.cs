/*
 * Drives the star dialog through the settings panel as a player would and checks what it shows,
 * what it stores and when it goes. OpenDialog covers the usual way in, Dialog finds the live
 * component or gives null once it is closed, and LitStars reads the choice from the colours. The
 * chosen number is kept in Preferences under ReviewStars, which the dialog also reads when it
 * opens.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>The review prompt as the desktop shows it: the settings panel's button, the star dialog and its answer.</summary>
public class RatingDialogTests
{
    static GameFixture OpenDialog()
    {
        var game = new GameFixture();
        game.Step();
        game.Click("SettingsButton");
        game.Click("RateButton");
        game.Step();
        return game;
    }

    static StarRatingDialog? Dialog(GameFixture game) => game.World.FindComponent<StarRatingDialog>();

    /// <summary>
    /// A star counts as lit only when each image within it has the Lit colour, so one that is half
    /// recoloured is not counted. It needs an open dialog.
    /// </summary>
    static int LitStars(GameFixture game) =>
        Dialog(game)!.Stars.Count(s => s.GetComponentsInChildren<UIImage>().All(i => i.Color == StarRatingDialog.Lit));

    [Fact]
    public void The_settings_panels_button_opens_one_dialog_with_five_unlit_stars_and_no_answer_to_send()
    {
        using var game = OpenDialog();
        // The first click came in OpenDialog; this second one must not add another dialog.
        game.Click("RateButton");
        game.Step();

        Assert.Single(game.World.AllObjects(), o => o.GetComponent<StarRatingDialog>() != null);
        Assert.Equal(5, Dialog(game)!.Stars.Count);
        Assert.Equal(0, LitStars(game));
        Assert.False(Dialog(game)!.SendButton.Interactable);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Sending_four_stars_keeps_them_and_closes_the_dialog()
    {
        using (var game = OpenDialog())
        {
            game.Click("RatingStar2");
            // The later choice replaces the earlier one and lights the stars up to it, so the
            // count is 4, not 2 and not 6.
            game.Click("RatingStar4");
            game.Step();
            Assert.Equal(4, LitStars(game));
            game.Click("SendButton");
            game.Step(2);

            Assert.Null(Dialog(game));
            Assert.Equal(4, Preferences.GetInt(PreferenceKeys.ReviewStars));
            Assert.Contains("Review: 4 of 5 Stars", game.Lines);
        }
    }

    [Fact]
    public void Not_now_closes_without_changing_the_answer_kept()
    {
        using var game = new GameFixture();
        // Stored before the dialog is opened, which is why OpenDialog is not used here: the dialog
        // must come up with these two stars lit.
        Preferences.SetInt(PreferenceKeys.ReviewStars, 2);
        game.Step();
        game.Click("SettingsButton");
        game.Click("RateButton");
        game.Step();
        Assert.Equal(2, LitStars(game));

        // Choosing 5 and then leaving shows that a choice is stored on sending and not on the
        // click on a star.
        game.Click("RatingStar5");
        game.Click("LaterButton");
        game.Step();

        Assert.Null(Dialog(game));
        Assert.Equal(2, Preferences.GetInt(PreferenceKeys.ReviewStars));
    }

    [Fact]
    public void The_dialog_takes_the_presses_over_the_hud_beneath_it()
    {
        using var game = OpenDialog();
        var star = game.World.FindObject("RatingStar3")!.GetComponent<RectTransform>()!.ScreenRect;

        // A press at screen coordinates goes through hit testing, where the topmost target wins,
        // so this would fail if the HUD beneath took it.
        game.World.Input.PointerDown(0, star.Center);
        game.World.Input.PointerUp(0, star.Center);
        game.Step(2);

        Assert.Equal(3, LitStars(game));
    }
}
