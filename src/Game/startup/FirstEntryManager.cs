using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The "FirstEntry" scene, where a device without a player token gets one: an anonymous account from the
/// backend, a display name the player keeps or changes, and, for a player signed in to the platform's game
/// services, the account tied to that identity. Every failed request offers a way on: the choice between the
/// server's and the local progress when the backend says the identity holds another account's, RETRY for
/// anything else; a rejected token on association starts a new account.
/// </summary>
public sealed class FirstEntryManager : Component
{
    /// <summary>The name as typed; it shows shaped, so right-to-left names read as they should.</summary>
    public RightToLeftText inputName { get; set; } = null!;
    public Button saveButton { get; set; } = null!;

    /// <summary>What Save does: name the account, or tie it to the platform user. One at a time, however many sign-ups ran.</summary>
    Action? saveAction;
    string failedName = "";
    string associateName = "";
    /// <summary>The association request last sent and how it asked to settle a conflict, for a retry of the same.</summary>
    LoadingItem? association;
    string associateReplace = "";

    /// <summary>
    /// The launch's parts this scene uses, handed in by its builder. The scene laid out alone has no dialogs or
    /// sign-in, and says so only when a step needs them.
    /// </summary>
    public PopUpManager? PopUps { get; set; }
    public SocialAuth? SignIn { get; set; }
    public VorpoBalloonGame Game { get; set; } = null!;

    PopUpManager Dialogs => PopUps ?? throw new InvalidOperationException("There is no pop-up manager.");
    SocialAuth SocialAuth => SignIn ?? throw new InvalidOperationException("There is no platform sign-in.");

    static IPlatformSignIn platform => PlatformServices.SignIn;

    protected override void Start()
    {
        saveButton.Clicked += () => saveAction?.Invoke();
        if (AccountReply.HasToken()) return;
        Dialogs.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);
        SignUp();
    }

    void SignUp()
    {
        var item = GameService.anonymousLogin(anonymousLoginSuccess, anonymousLoginFailure);
        Deadline.Watch(this, item, stop: true, () => anonymousLoginFailure("timeout"));
    }

    public void anonymousLoginSuccess(LoginResponse response)
    {
        Dialogs.hide();
        AccountReply.Store(response);
        inputName.Text = Preferences.GetString(PreferenceKeys.Name);
        if (platform.IsSignedIn)
        {
            inputName.Text = platform.UserName;
            saveAction = tryAssociate;
        }
        else
        {
            saveAction = saveName;
        }
    }

    public void anonymousLoginFailure(string text)
    {
        Log.Info("anonymous sign-up failed: " + text);
        Dialogs.hide();
        Dialogs.showPrompt(TextTag.DialogRetryMessage, TextTag.DialogRetry, retryAnonymousLogin);
    }

    public void retryAnonymousLogin()
    {
        Dialogs.hide();
        Dialogs.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);
        SignUp();
    }

    public void changeNameClicked() =>
        PlatformServices.Prompt.Show(TextTag.PromptName, GameText.Empty, GameText.Empty, [TextTag.PromptOk, TextTag.PromptCancel], HandleSingleFieldPromptCompletion, PlayerName.Problem);

    public void HandleSingleFieldPromptCompletion(TextTag buttonPressed, string inputText)
    {
        if (buttonPressed != TextTag.PromptOk) return;
        // The backend keeps the name trimmed; stored the same way, an unchanged name is seen as unchanged.
        inputName.Text = inputText.Trim();
        saveName();
    }

    public void saveName()
    {
        var name = inputName.Text;
        if (name.Length == 0) return;
        // The backend already holds this name, so there is nothing to send; the player keeps it and plays.
        // Without this, a player who is not signed in to game services could only leave by inventing a name.
        if (name == Preferences.GetString(PreferenceKeys.Name))
        {
            Game.setReady();
            return;
        }
        Preferences.SetString(PreferenceKeys.Name, name);
        Dialogs.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);
        SetName(name);
    }

    void SetName(string name)
    {
        failedName = name;
        var item = GameService.setPlayerName(name, changeNameSuccess, changeNameFailure);
        Deadline.Watch(this, item, stop: true, () => changeNameFailure("timeout"));
    }

    public void changeNameSuccess(PlayerInfo response)
    {
        Dialogs.hide();
        Game.setReady();
    }

    public void changeNameFailure(string text)
    {
        Log.Info("name change failed: " + text);
        Dialogs.hide();
        Dialogs.showPrompt(TextTag.DialogRetryMessage, TextTag.DialogRetry, retryChangeNameFailure);
    }

    public void retryChangeNameFailure()
    {
        Dialogs.hide();
        Dialogs.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);
        SetName(failedName);
    }

    public void tryAssociate()
    {
        associateName = inputName.Text;
        Preferences.SetString(PreferenceKeys.Name, associateName);
        Dialogs.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);
        Associate("from_backend");
    }

    void Associate(string replace)
    {
        associateReplace = replace;
        association = GameService.associateAccount(SocialAuth.currentPlatform, platform.UserId, associateName,
            onAssociateAccountSuccess, onAssociateAccountFailure, replace);
        Deadline.Watch(this, association, stop: true, () => onAssociateAccountFailure("timeout"));
    }

    public void onAssociateAccountSuccess(LoginResponse response)
    {
        Dialogs.hide();
        if (response.result != "success")
        {
            Log.Info("could not associate account");
            onAssociateAccountFailure("error");
            return;
        }
        AccountReply.Store(response, platform.UserId);
        Log.Info("associate succeeded");
        SocialAuth.loadMenu();
    }

    public void onAssociateAccountFailure(string text)
    {
        Dialogs.hide();
        Log.Info("associate failed");
        Log.Info("response:" + text);
        if (association is { Status: AccountReply.Conflict })
        {
            AccountReply.QuestionAsked(platform.UserId);
            Dialogs.show(TextTag.DialogConflict, true, TextTag.DialogServer, TextTag.DialogLocal, useServer, useLocal);
            return;
        }
        if (text == AccountReply.Refused)
        {
            Dialogs.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);
            SignUp();
            return;
        }
        // No reply, an error or a reply that cannot be read: the backend has said nothing about another
        // progress, and a choice would only fail again, so the player tries the same again.
        Dialogs.showPrompt(TextTag.DialogRetryMessage, TextTag.DialogRetry, RetryAssociation);
    }

    public void RetryAssociation() => Choose(associateReplace);

    public void useServer() => Choose("from_backend");

    public void useLocal() => Choose("from_local");

    void Choose(string replace)
    {
        Dialogs.hide();
        Dialogs.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);
        Associate(replace);
    }
}
