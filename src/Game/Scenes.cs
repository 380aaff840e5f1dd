using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The game's scenes by name, each built by its builder.</summary>
static class Scenes
{
    public const string Game = "Game";
    public const string Leaderboard = "Leaderboard";

    public static void Register(World world)
    {
        world.Scenes.Register(Game, GameScene.Build);
        world.Scenes.Register(Leaderboard, LeaderboardScene.Build);
    }
}
