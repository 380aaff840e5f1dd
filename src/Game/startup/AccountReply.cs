using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The device's account as the preferences keep it. The backend's operations hand on an account reply only
/// with a token that can be stored and sent again, so what reaches here is kept as it is.
/// </summary>
static class AccountReply
{
    /// <summary>The failure text of a request whose token the backend refused (revoked, or unknown to it).</summary>
    public const string Refused = "401 Unauthorized";

    /// <summary>The status of the backend's refusal to tie an identity that holds progress on another account.</summary>
    public const int Conflict = 409;

    /// <summary>The status of the backend's word that no account holds an identity.</summary>
    public const int NoAccount = 404;

    /// <summary>Forgets the device's account, whose token the backend refused: the device counts as one without a token.</summary>
    public static void Forget()
    {
        Preferences.DeleteKey(PreferenceKeys.PlayerToken);
        Preferences.DeleteKey(PreferenceKeys.PlatformId);
    }

    /// <summary>Posted (no sender) when the device's token changes to another one: what the backend keeps per account follows it.</summary>
    public const string Changed = "AccountReply.Changed";

    /// <summary>Keeps the reply's account as the device's own, tied to the platform user <paramref name="platformId"/> when there is one.</summary>
    public static void Store(LoginResponse response, string? platformId = null)
    {
        var before = Preferences.GetString(PreferenceKeys.PlayerToken);
        Preferences.SetString(PreferenceKeys.PlayerToken, response.data!.token!);
        if (before != response.data.token) NotificationCenter.instance.PostNotification(Changed);
        Preferences.SetString(PreferenceKeys.Name, response.data.user?.name ?? "");
        if (platformId == null) return;
        Preferences.SetString(PreferenceKeys.PlatformId, platformId);
        // Tied at last: whatever question was waiting has been settled.
        Preferences.DeleteKey(PreferenceKeys.PendingQuestion);
    }

    /// <summary>The "server or local?" question about <paramref name="platformId"/> is up: until it is answered, every launch asks it again.</summary>
    public static void QuestionAsked(string platformId) => Preferences.SetString(PreferenceKeys.PendingQuestion, SocialAuth.Shown(platformId));

    /// <summary>Whether the question about <paramref name="platformId"/> was shown and never answered.</summary>
    public static bool QuestionPending(string platformId) => Preferences.GetString(PreferenceKeys.PendingQuestion) == SocialAuth.Shown(platformId);

    /// <summary>True when the device holds an account; an empty token is none.</summary>
    public static bool HasToken() => Preferences.GetString(PreferenceKeys.PlayerToken).Length > 0;
}
