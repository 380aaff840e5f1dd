using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Gives a device without a player token an anonymous account at launch, so a lost run's score reaches
/// the board. A first-entry scene that lets the player pick a name will take this over.
/// </summary>
public static class AnonymousSignUp
{
    public static void runIfNeeded()
    {
        if (string.IsNullOrEmpty(GameService.path) || Preferences.GetString(PreferenceKeys.PlayerToken).Length > 0) return;
        GameService.anonymousLogin(signedUp, failure => Log.Info("Anonymous sign-up failed: " + failure));
    }

    static void signedUp(LoginResponse response)
    {
        var token = response.data?.token;
        if (string.IsNullOrEmpty(token))
        {
            Log.Info("Anonymous sign-up gave no player token.");
            return;
        }
        Preferences.SetString(PreferenceKeys.PlayerToken, token);
        var name = response.data?.user?.name;
        // Silent on success, so two runs of the same script keep the same log whether or not they sign up.
        if (name != null) Preferences.SetString(PreferenceKeys.Name, name);
        NotificationCenter.instance.PostNotification(VorpoBalloonGame.Ready);
    }
}
