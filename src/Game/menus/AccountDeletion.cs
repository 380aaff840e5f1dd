using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The settings panel's "Delete my account": a question first, then the backend deletes the account with all
/// it keeps of it, and the device starts afresh, as on its first launch: without the account, its name, its
/// best score or its kept runs, back through the start-up flow to a new first entry. A request that fails
/// keeps everything as it was and says so. A device without an account, or one whose token the backend no
/// longer knows, has nothing left there and starts afresh at once.
/// </summary>
static class AccountDeletion
{
    static PopUpManager Dialogs => DialogBuilder.Manager();

    /// <summary>Closes the panel and asks; nothing is sent unless the player confirms.</summary>
    public static void Ask(CanvasUI hud)
    {
        hud.closeSetting();
        Dialogs.ShowDestructive(TextTag.DeleteAccountQuestion, TextTag.DeleteAccountYes, TextTag.PromptCancel, Confirmed, Dialogs.hide);
    }

    static void Confirmed()
    {
        Dialogs.hide();
        if (!AccountReply.HasToken())
        {
            StartAfresh();
            return;
        }
        Dialogs.show(TextTag.DeleteAccountWaiting, false, GameText.Empty, GameText.Empty, null, null);
        var item = GameService.DeleteAccount(_ => StartAfresh(), ShowFailed);
        item.stoppable = false;
    }

    static void ShowFailed(string reason)
    {
        // A refused token names an account the backend no longer has: there is nothing left to delete.
        if (reason == AccountReply.Refused)
        {
            StartAfresh();
            return;
        }
        Log.Info("The account could not be deleted: " + reason);
        Dialogs.hide();
        Dialogs.showPrompt(TextTag.DeleteAccountFailed, TextTag.PromptOk, Dialogs.hide);
    }

    static void StartAfresh()
    {
        Log.Info("The account is deleted; the device starts afresh.");
        AccountReply.Forget();
        Preferences.DeleteKey(PreferenceKeys.Name);
        Preferences.DeleteKey(PreferenceKeys.PendingQuestion);
        Preferences.DeleteKey(PreferenceKeys.HighScore);
        RunArchive.Current?.Forget();
        UnsentScores.Current.Forget();
        VorpoBalloonGame.resetGameInfo();
        Dialogs.hide();
        // The sign-in of this launch has settled; the splash makes a new one, as a first launch would.
        if (SocialAuth.Instance is { } signIn)
        {
            GameObject.Destroy(signIn.GameObject);
            SocialAuth.Instance = null;
        }
        World.Running.Scenes.LoadScene(Scenes.Splash);
    }
}
