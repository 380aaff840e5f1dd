using System.Security.Cryptography;
using System.Text;

namespace VorpoBalloon.Server.Accounts;

/// <summary>
/// A player's game-services identity: the platform ("google" or "apple") and the platform's user
/// id. Whoever presents an id is taken to own it, so the id is a secret like a token: only
/// <see cref="IdHash"/> is ever stored, and a copy of the database names no one's id.
/// </summary>
internal sealed record PlatformIdentity(string Platform, string PlatformId)
{
    public const int MaxIdLength = 128;

    public byte[] IdHash => SHA256.HashData(Encoding.UTF8.GetBytes(PlatformId));

    /// <summary>The identity as a rate-limit subject, without the id in the clear.</summary>
    public string Key => Platform + ":" + Convert.ToHexString(IdHash);

    public static bool IsKnownPlatform(string platform) => platform is "google" or "apple";

    public static bool IsValidId(string platformId) =>
        platformId.Length is > 0 and <= MaxIdLength && !platformId.Any(char.IsControl);
}
