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

    /// <summary>Done once the backend at <see cref="BackendUrl"/> listens: a service still starting makes requests wait, not fail.</summary>
    public Task BackendReady { get; init; } = Task.CompletedTask;
}
