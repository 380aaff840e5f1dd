/*
 * Plays account deletion by clicking the game's own buttons, once with the backend answering and
 * once with it stopped in mid-test. Both tests sign the device up, leave some player data on it,
 * open the question through OpenAndAsk, read the dialog through Shown and answer it. ProfileStatus
 * asks the service directly whether it still accepts a token, so the outcome is judged on the
 * service as well as on the device. The backend keeps its data in dataDirectory, while the game
 * fixture makes and removes a directory of its own.
 */
using System.Net;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>The settings panel's "Delete my account", played against the real backend service inside the test's process.</summary>
public sealed class AccountDeletionTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test case a directory of its own, so no account
    /// carries over from one case to the next.
    /// </summary>
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vorpo-deletion-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after the test method has returned, when the backend and game it declared
    /// are already disposed. An IOException is swallowed, so a file still held or a directory never
    /// created does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("en-GB", "Delete your account?", "Delete", "Cancel")]
    [InlineData("fr-FR", "Supprimer votre compte ?", "Supprimer", "Annuler")]
    public void The_question_comes_first_and_only_a_yes_deletes_the_account_on_the_service_and_starts_the_device_afresh(
        string culture, string question, string yes, string no)
    {
        // Set before the game boots and, being declared first, restored last, so the whole game
        // runs in this one language.
        using var language = new UiCulture(culture);
        using var backend = StartedBackend.In(dataDirectory);
        using var game = new GameFixture(seed: 1, backendUrl: backend.BaseUrl);
        Startup.Accounts.SignUp(game.World);
        // Kept in a local because the device holds another token by the end; the old one is needed
        // to ask the service about the deleted account.
        var token = Preferences.GetString(PreferenceKeys.PlayerToken);
        // The data left here falls in two groups: the high score, the archived run and the unsent
        // score belong to the player and must go, while the music volume is a setting of the
        // device and must survive.
        Preferences.SetString(PreferenceKeys.HighScore, "120");
        Preferences.SetString(PreferenceKeys.MusicVolume, "0.25");
        RunArchive.Current!.Keep("1.BBBB", 3, "Leaving", []);
        UnsentScores.Current.Add(new UnsentScore(UnsentScores.NewKey(), "single_player", 3, "1.BBBB", RecordText.OwnerText(RunRecorder.OwnerKey()), DateTimeOffset.UtcNow));
        game.Step(2);

        OpenAndAsk(game);
        var dialog = Shown();
        // Splitting on white space and joining with single spaces makes the comparison independent
        // of where the dialog breaks its lines. StartsWith leaves the rest of the message
        // unchecked.
        Assert.StartsWith(question, string.Join(' ', dialog.status.Text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal((yes, no), (dialog.yesText.Text, dialog.noText.Text));
        game.Click("NoButton");
        game.Step(2);
        Assert.False(PopUpManager.Instance!.IsShown);
        // After a "no", a 200 for the token shows that the account is still there.
        Assert.Equal(HttpStatusCode.OK, ProfileStatus(backend, token));

        OpenAndAsk(game);
        game.Click("YesButton");
        // The end needs both the first-entry scene and a token, since a new sign-up follows the
        // deletion. Frames run far faster than real HTTP, so the loop waits for transfers while
        // any are loading; the limit of 2000 frames turns a stuck deletion into a failed assertion
        // instead of a hang.
        for (var frame = 0; frame < 2000 && !(game.World.Scenes.ActiveSceneName == Scenes.FirstEntry && AccountReply.HasToken()); frame++)
        {
            if (ServerComponent.Instance.loadingItems.Count > 0) InFlight.WaitForTransfers();
            game.Step();
        }

        Assert.Equal(Scenes.FirstEntry, game.World.Scenes.ActiveSceneName);
        Assert.Equal(HttpStatusCode.Unauthorized, ProfileStatus(backend, token));
        Assert.NotEqual(token, Preferences.GetString(PreferenceKeys.PlayerToken));
        Assert.False(Preferences.HasKey(PreferenceKeys.HighScore));
        Assert.Equal("0.25", Preferences.GetString(PreferenceKeys.MusicVolume));
        Assert.Empty(RunArchive.Current!.Recent);
        // A new archive and a new score list are read from the files, which proves the data is
        // gone from disk and not just from the running game's memory.
        Assert.Null(new RunArchive(Path.Combine(game.DataDirectory, RunArchive.FileName)).Best);
        Assert.Empty(new UnsentScores(Path.Combine(game.DataDirectory, UnsentScores.FileName)).Waiting);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_service_that_cannot_be_reached_deletes_nothing_and_the_player_is_told()
    {
        // Not a using declaration, because the service must be up for the sign-up and is stopped
        // by hand before the deletion is asked for.
        var backend = StartedBackend.In(dataDirectory);
        using var game = new GameFixture(seed: 1, backendUrl: backend.BaseUrl);
        Startup.Accounts.SignUp(game.World);
        var token = Preferences.GetString(PreferenceKeys.PlayerToken);
        Preferences.SetString(PreferenceKeys.HighScore, "120");
        game.Step(2);
        backend.Dispose();

        OpenAndAsk(game);
        game.Click("YesButton");
        game.Step(2);
        InFlight.Deliver(game.World);
        game.Step(2);

        Assert.StartsWith("Your account could not be deleted.", string.Join(' ', Shown().status.Text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(token, Preferences.GetString(PreferenceKeys.PlayerToken));
        Assert.Equal("120", Preferences.GetString(PreferenceKeys.HighScore));
        // The same button name now answers the failure message: it closes the dialog, and the game
        // stays in its scene.
        game.Click("YesButton");
        game.Step(2);
        Assert.False(PopUpManager.Instance!.IsShown);
        Assert.Equal(Scenes.Game, game.World.Scenes.ActiveSceneName);
    }

    /// <summary>The dialog shown now (not the template it is copied from).</summary>
    static PopupProps Shown() => PopUpManager.Instance!.currentPopup!.GetComponent<PopupProps>()!;

    /// <summary>
    /// Needs the game scene with its settings button reachable. Click only queues a tap for the
    /// next step, hence the steps after each one. It ends with the question open and the settings
    /// panel closed beneath it.
    /// </summary>
    static void OpenAndAsk(GameFixture game)
    {
        game.Click("SettingsButton");
        game.Step(2);
        game.Click("DeleteAccountButton");
        game.Step(2);
        Assert.True(PopUpManager.Instance!.IsShown);
        Assert.False(game.Hud.settingPanel.ActiveSelf);
    }

    /// <summary>
    /// Uses an HTTP client of its own, outside the game's requests and frames, and takes the token
    /// as an argument, so a token the device no longer holds can still be tried.
    /// </summary>
    static HttpStatusCode ProfileStatus(EmbeddedBackend backend, string token)
    {
        using var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/user/profile")
        {
            Content = new FormUrlEncodedContent([new("time", "1")]),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = http.Send(request);
        return response.StatusCode;
    }
}
