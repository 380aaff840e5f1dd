using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The device's account as the preferences keep it. The backend's operations hand on an account reply only
/// with a token that can be stored and sent again, so what reaches here is kept as it is.
/// </summary>
static class AccountReply
{
    /// <summary>Keeps the reply's account as the device's own, tied to the platform user <paramref name="platformId"/> when there is one.</summary>
    public static void store(LoginResponse response, string? platformId = null)
    {
        Preferences.SetString(PreferenceKeys.PlayerToken, response.data!.token!);
        Preferences.SetString(PreferenceKeys.Name, response.data.user?.name ?? "");
        if (platformId != null) Preferences.SetString(PreferenceKeys.PlatformId, platformId);
    }

    /// <summary>True when the device holds an account; an empty token is none.</summary>
    public static bool hasToken() => Preferences.GetString(PreferenceKeys.PlayerToken).Length > 0;
}
