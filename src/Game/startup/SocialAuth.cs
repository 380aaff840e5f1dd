using System.Collections;
using System.Security.Cryptography;
using System.Text;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Signs the player in to the platform's game services and keeps that identity and the backend account
/// together: a device without a token finds its account again through the identity, or goes to
/// "FirstEntry"; a device whose account is not yet tied to the identity ties it, and when the backend
/// refuses, the player chooses between the progress on the server and the local one. Every path that keeps
/// the player out of "FirstEntry" ends in <see cref="loadMenu"/>, once.
/// In sequenced start-up a waiting dialog stays until the sign-in is settled; in parallel start-up a
/// device with a token starts the game at once and the rest goes on beneath it.
/// </summary>
public sealed class SocialAuth : Component
{
    static readonly WorldLocal<SocialAuth?> instance = new();

    public string currentPlatform { get; set; } = "google";
    public string firstEntryScene { get; set; } = Scenes.FirstEntry;
    public bool isInitialized { get; set; }
    bool menuLoaded;
    bool refusalHandled;
    bool waitingForProgress;
    bool questionUp;
    bool firstEntryLoaded;
    /// <summary>The association request last sent; its failure tells what the backend answered, if anything.</summary>
    LoadingItem? association;
    /// <summary>The retrieval request last sent, likewise.</summary>
    LoadingItem? retrieval;

    /// <summary>The running world's sign-in, or none; the splash scene makes it.</summary>
    public static SocialAuth? Instance
    {
        get => instance.Value;
        set => instance.Value = value;
    }

    static IPlatformSignIn platform => PlatformServices.SignIn;
    /// <summary>The launch's parts the sign-in uses, handed in by the splash scene's builder.</summary>
    public VorpoBalloonGame Game { get; set; } = null!;
    public PopUpManager Dialogs { get; set; } = null!;

    bool Sequenced => Game.performInitializationInSequence;

    protected override void Awake()
    {
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
        currentPlatform = OperatingSystem.IsIOS() ? "apple" : "google";
    }

    public void InitSocialLogin()
    {
        if (Sequenced) Dialogs.show(TextTag.DialogUserInfo, false, GameText.Empty, GameText.Empty, null, null);
        if (!isInitialized)
        {
            platform.Activate();
            isInitialized = true;
        }
        if (!Sequenced && AccountReply.HasToken()) loadMenu();
        if (Sequenced && AccountReply.HasToken()) StartCoroutine(PlayAtTheLatest());
        if (platform.IsSignedIn)
        {
            Log.Info("previously authenticated");
            handleAuthenticated();
        }
        else
        {
            platform.SignIn(result);
        }
    }

    public void result(bool success)
    {
        if (success)
        {
            Log.Info("Authenticated");
            handleAuthenticated();
            return;
        }
        Log.Info("Not Authenticated");
        if (!AccountReply.HasToken()) loadFirstEntry();
        else if (Sequenced) loadMenu();
    }

    public void handleAuthenticated()
    {
        var id = platform.UserId;
        if (AccountReply.HasToken() && Preferences.HasKey(PreferenceKeys.PlatformId) && Preferences.GetString(PreferenceKeys.PlatformId) == id)
        {
            if (Sequenced) loadMenu();
        }
        else if (AccountReply.HasToken() && AccountReply.QuestionPending(id))
        {
            // The player closed the game with the question up: the backend still holds the refusal, and a
            // first try now would be read as "use the server's". Only the player's own answer switches.
            Log.Info("asking again: " + Shown(id));
            StartCoroutine(AskOnceTheSceneIsUp());
        }
        else if (AccountReply.HasToken())
        {
            Log.Info("trying to associate: " + Shown(id));
            tryAssociatingSocialAccount(Preferences.HasKey(PreferenceKeys.Name) ? Preferences.GetString(PreferenceKeys.Name) : platform.UserName);
        }
        else
        {
            Log.Info("no player token");
            Retrieve(id, onRetrieveFailure);
        }
    }

    void Retrieve(string id, Action<string> failed)
    {
        Log.Info("Retrieveing account: " + Shown(id));
        var item = GameService.retrieveAccount(currentPlatform, id, response => Retrieved(response, failed), failed);
        item.stoppable = false;
        retrieval = item;
        // A backend that never answers must not keep a new player from their first entry.
        Deadline.Watch(this, item, stop: true, () => failed("timeout"));
    }

    public void tryAssociatingSocialAccount(string nameToSend)
    {
        var item = Associate(nameToSend, "from_backend");
        item.stoppable = false;
    }

    public void onAssociateAccountSuccess(LoginResponse response)
    {
        Log.Info("Associate result: " + response.result);
        if (response.result != "success")
        {
            Log.Info("could not associate account");
            onAssociateAccountFailure("error");
            return;
        }
        AccountReply.Store(response, platform.UserId);
        if (Sequenced) loadMenu();
    }

    public void onAssociateAccountFailure(string text)
    {
        Log.Info("associate failed");
        Log.Info("response:" + text);
        // Only the backend's word that the identity holds progress on another account is a choice to offer.
        if (association is { Status: AccountReply.Conflict })
        {
            AskQuestion();
            return;
        }
        // Both answers would be refused the same way: the device's account is gone, not in conflict.
        if (text == AccountReply.Refused)
        {
            TokenRefused();
            return;
        }
        // No reply, a late one, an error or a reply that cannot be read: the backend has said nothing of
        // another progress, and either answer would fail the same way, over a game that may already be running.
        // The player plays with the stored account; the identity stays untied, so the next launch tries again.
        Log.Info("the account is tied to the identity at the next launch");
        if (Sequenced) loadMenu();
    }

    // In parallel start-up the game scene loads at the next step, and a dialog shown now would go with the
    // splash; the question stands over the game's scene instead, as an answered first try's would.
    IEnumerator AskOnceTheSceneIsUp()
    {
        yield return null;
        AskQuestion();
    }

    void AskQuestion()
    {
        questionUp = true;
        AccountReply.QuestionAsked(platform.UserId);
        Dialogs.hide();
        Dialogs.show(TextTag.DialogConflict, true, TextTag.DialogUseServer, TextTag.DialogUseLocal, useServer, useLocal);
    }

    public void useServer() => Choose("from_backend");

    public void useLocal() => Choose("from_local");

    void Choose(string replace)
    {
        questionUp = false;
        Dialogs.hide();
        Associate(Preferences.HasKey(PreferenceKeys.Name) ? Preferences.GetString(PreferenceKeys.Name) : platform.UserName, replace);
    }

    LoadingItem Associate(string name, string replace)
    {
        var item = GameService.associateAccount(currentPlatform, platform.UserId, name, onAssociateAccountSuccess, onAssociateAccountFailure, replace);
        association = item;
        // The device has an account: in sequenced start-up a backend that never answers only delays the
        // game, and the association settles beneath it when the answer comes.
        if (Sequenced) Deadline.Watch(this, item, stop: false, PlayWithStoredAccount);
        return item;
    }

    public void onRetrieveSuccess(LoginResponse response) => Retrieved(response, onRetrieveFailure);

    void Retrieved(LoginResponse response, Action<string> failed)
    {
        Log.Info("onRetrieveSuccess result: " + response.result);
        if (response.result != "success")
        {
            Log.Info("could not retrieve account");
            failed("error");
            return;
        }
        Log.Info("retrieving account succeeded");
        AccountReply.Store(response, platform.UserId);
        loadMenu();
    }

    public void onRetrieveFailure(string text)
    {
        Log.Info("retrieving account failed");
        loadFirstEntry();
        Log.Info(text);
    }

    /// <summary>
    /// The backend refused the stored token (revoked when the account's newer tokens pushed it out, or never
    /// known): the identity's account is retrieved, and a game already running plays on and takes the new token.
    /// Without an identity, or when the backend says no account holds it, the device counts as one without a
    /// token and the first entry makes a new account. Once a launch, so a backend that refuses every token
    /// cannot send the device round in circles.
    /// </summary>
    public void TokenRefused()
    {
        if (refusalHandled) return;
        refusalHandled = true;
        Log.Info("the stored token was refused");
        if (platform.IsSignedIn)
        {
            Retrieve(platform.UserId, RetrievalAfterRefusalFailed);
            return;
        }
        AccountReply.Forget();
        loadFirstEntry();
    }

    void RetrievalAfterRefusalFailed(string text)
    {
        Log.Info("retrieving account failed");
        Log.Info(text);
        if (retrieval is { Status: AccountReply.NoAccount })
        {
            AccountReply.Forget();
            loadFirstEntry();
            return;
        }
        // Not an answer about the identity (no reply, an error, a refusal of a request that sends no token): the
        // refusal may be the backend's fault as much as the token's, and the account is not given up on that.
        Log.Info("the stored account is kept and looked for again at the next launch");
        if (Sequenced) loadMenu();
    }

    /// <summary>
    /// A device with an account has a game to play: in sequenced start-up a slow or silent backend holds it at the
    /// waiting dialog until <see cref="Deadline.KnownDeviceSeconds"/> after the launch at most, then the game
    /// starts with the stored account and the sign-in settles beneath it when the answers come.
    /// </summary>
    IEnumerator PlayAtTheLatest()
    {
        var left = Deadline.KnownDeviceSeconds - World.Time;
        if (left > 0) yield return new WaitForSeconds((float)left);
        PlayWithStoredAccount();
    }

    /// <summary>Starts the game with the stored account without waiting for the progress; never over the question, nor out of the first entry.</summary>
    void PlayWithStoredAccount()
    {
        if (questionUp || firstEntryLoaded) return;
        if (!menuLoaded) loadMenu(waitForProgress: false);
        else gotPlayerProgress(false);
    }

    /// <summary>Loads the progress record and signals readiness: at once in parallel start-up, after the progress in sequenced.</summary>
    public void loadMenu() => loadMenu(waitForProgress: Sequenced);

    void loadMenu(bool waitForProgress)
    {
        if (menuLoaded) return;
        menuLoaded = true;
        waitingForProgress = waitForProgress;
        var item = Game.loadProgressFromServer(gotPlayerProgress);
        item.stoppable = false;
        if (!waitForProgress) Game.setReady();
        // Readiness waits for the progress, but not for a backend that never answers.
        else Deadline.Watch(this, item, stop: true, () => gotPlayerProgress(false));
    }

    public void gotPlayerProgress(bool success)
    {
        // Only a launch that waits for the progress signals readiness here, and only once.
        if (!waitingForProgress) return;
        waitingForProgress = false;
        Game.setReady();
    }

    public void loadFirstEntry()
    {
        firstEntryLoaded = true;
        World.Scenes.LoadScene(firstEntryScene);
    }

    /// <summary>
    /// The platform id as the log may show it: the id opens the account on the backend, so the log gets a
    /// short fingerprint that tells two ids apart and gives nothing of either away.
    /// </summary>
    internal static string Shown(string id) =>
        "#" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..8];
}
