using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The account a sign-up, retrieval or association reply hands over, read once for all three: a reply
/// without an account, or with a token that cannot travel in a request header, gives none. Such a token
/// is never stored: every later request would be refused before it is sent, and with a token stored
/// nothing would ever sign the device up again.
/// </summary>
static class AccountReply
{
    public static bool read(LoginResponse response, out string token, out string name)
    {
        token = response.data?.token ?? "";
        name = response.data?.user?.name ?? "";
        return token.Length > 0 && token.All(c => c is > ' ' and < '\u007F');
    }

    /// <summary>Stores the account as the device's own, tied to the platform user <paramref name="platformId"/> when there is one.</summary>
    public static void store(string token, string name, string? platformId = null)
    {
        Preferences.SetString("playerToken", token);
        Preferences.SetString("name", name);
        if (platformId != null) Preferences.SetString("Platform_id", platformId);
    }

    /// <summary>True when the device holds an account; an empty token is none.</summary>
    public static bool hasToken() => Preferences.GetString("playerToken").Length > 0;
}
