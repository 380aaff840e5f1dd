using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Starts the game inside a world: preferences, random numbers, the scenes, and the first scene.</summary>
public static class GameApp
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;
    public const string FirstScene = "Game";

    public static void Boot(World world, GameSettings settings)
    {
        Preferences.Open(settings.DataDirectory);
        if (settings.Seed is { } seed) RandomSource.Seed(seed);
        else RandomSource.Unseeded();
        GameService.path = settings.BackendUrl;
        GameService.ready = settings.BackendReady;
        AnonymousSignUp.runIfNeeded();
        LanguagePack.registerPacks();
        Scenes.Register(world);
        world.Scenes.LoadSceneNow(FirstScene);
    }
}
