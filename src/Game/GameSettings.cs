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
    /// The scene the launch begins with: the splash and its start-up flow, or <see cref="Scenes.DemoSplash"/>
    /// straight to the game with the stored account.
    /// </summary>
    public string FirstScene { get; init; } = Scenes.Splash;

    /// <summary>The splash's start-up mode: true settles the sign-in before the game starts, false starts a known device at once.</summary>
    public bool PerformInitializationInSequence { get; init; }
}
