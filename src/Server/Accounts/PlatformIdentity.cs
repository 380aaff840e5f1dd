namespace VorpoBalloon.Server.Accounts;

/// <summary>A player's game-services identity: the platform ("google" or "apple") and the platform's user id.</summary>
internal sealed record PlatformIdentity(string Platform, string PlatformId)
{
    public const int MaxIdLength = 128;

    public static bool IsKnownPlatform(string platform) => platform is "google" or "apple";

    public static bool IsValidId(string platformId) =>
        platformId.Length is > 0 and <= MaxIdLength && !platformId.Any(char.IsControl);
}
