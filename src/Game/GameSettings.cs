namespace VorpoBalloon.Game;

/// <summary>How this launch of the game is set up by its host.</summary>
public sealed class GameSettings
{
    /// <summary>Where preferences and other local files live.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>A seed for the game's random numbers, for reproducible runs; none draws a fresh one.</summary>
    public int? Seed { get; init; }

    /// <summary>The backend service's base URL without a trailing slash; none plays without a backend.</summary>
    public string? BackendUrl { get; init; }

    /// <summary>
    /// Where the game-services identity of this computer's user lives, outside <see cref="DataDirectory"/>;
    /// none for a computer without game services, where every sign-in fails.
    /// </summary>
    public string? PlatformDirectory { get; init; }
}
