using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The game's scenes by name, each built by its builder.</summary>
public static class Scenes
{
    /// <summary>The first scene of a launch: configuration, then the sign-in that decides where the player goes.</summary>
    public const string Splash = "Splash";

    /// <summary>A first scene that goes straight to "Game", for quick play and scripted rounds.</summary>
    public const string DemoSplash = "DemoSplash";

    public const string Game = "Game";
    public const string FirstEntry = "FirstEntry";
    public const string Leaderboard = "Leaderboard";

    /// <param name="performInitializationInSequence">The splash's start-up mode (sequenced or parallel).</param>
    public static void Register(World world, bool performInitializationInSequence = false)
    {
        world.Scenes.Register(Splash, () => SplashScene.Build(performInitializationInSequence));
        world.Scenes.Register(DemoSplash, SplashScene.BuildDemo);
        world.Scenes.Register(Game, GameScene.Build);
        world.Scenes.Register(FirstEntry, FirstEntryScene.Build);
        world.Scenes.Register(Leaderboard, LeaderboardScene.Build);
    }
}
