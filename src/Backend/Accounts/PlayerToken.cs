using System.Security.Cryptography;
using System.Text;

namespace VorpoBalloon.Server.Accounts;

/// <summary>
/// A bearer token as handed to a player once. Only <see cref="Hash"/> is ever stored, so a copy
/// of the database does not let anyone act as a player.
/// </summary>
internal sealed record PlayerToken(string Text, byte[] Hash)
{
    private const int RandomBytes = 32;

    public static PlayerToken Create()
    {
        var text = Base64Url(RandomNumberGenerator.GetBytes(RandomBytes));
        return new PlayerToken(text, HashOf(text));
    }

    public static byte[] HashOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
