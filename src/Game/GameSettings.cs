namespace VorpoBalloon.Game;

/// <summary>How this launch of the game is set up by its host.</summary>
public sealed class GameSettings
{
    /// <summary>The publisher's other games, when the host names no other page.</summary>
    public const string DefaultMoreGamesUrl = "https://play.google.com/store/apps/developer?id=Vorpo";

    /// <summary>The game's application id at the push-notification service, when the host names no other.</summary>
    public const string DefaultPushAppId = "5b6e0a9c-3f1d-4e27-9c84-2d7a1f0b6e13";

    /// <summary>Where preferences and other local files live.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>A seed for the game's random numbers, for reproducible runs; none draws a fresh one.</summary>
    public int? Seed { get; init; }

    /// <summary>The backend service's base URL without a trailing slash; none plays without a backend.</summary>
    public string? BackendUrl { get; init; }

    /// <summary>Done once the backend at <see cref="BackendUrl"/> listens: a service still starting makes requests wait, not fail.</summary>
    public Task BackendReady { get; init; } = Task.CompletedTask;

    /// <summary>The page that the more-games button opens: an http or https address.</summary>
    public string MoreGamesUrl { get; init; } = DefaultMoreGamesUrl;

    /// <summary>The push-notification service's id of this game: a UUID of 36 characters.</summary>
    public string PushAppId { get; init; } = DefaultPushAppId;

    /// <summary>
    /// Addresses open in the system's browser. Off, as in headless and scripted runs, they are written to the
    /// log instead, so no run that nobody watches opens a browser.
    /// </summary>
    public bool OpensAddresses { get; init; }
    /// <summary>
    /// Where the game-services identity of this computer's user lives, outside <see cref="DataDirectory"/>;
    /// none for a computer without game services, where every sign-in fails.
    /// </summary>
    public string? PlatformDirectory { get; init; }

    /// <summary>
    /// The scene the launch begins with: the splash and its start-up flow, or <see cref="Scenes.DemoSplash"/>
    /// straight to the game with the stored account.
    /// </summary>
    public string FirstScene { get; init; } = Scenes.Splash;

    /// <summary>A run record to watch as the launch begins (the host's --watch); none plays as usual.</summary>
    public string? WatchRecord { get; init; }

    /// <summary>The owner key <see cref="WatchRecord"/> was played with; none takes it as one of the runs this device keeps.</summary>
    public byte[]? WatchOwner { get; init; }

    /// <summary>The score <see cref="WatchRecord"/> must play to, as its copy gave it; none checks nothing.</summary>
    public int? WatchScore { get; init; }

    /// <summary>The splash's start-up mode: true settles the sign-in before the game starts, false starts a known device at once.</summary>
    public bool PerformInitializationInSequence { get; init; }
}
