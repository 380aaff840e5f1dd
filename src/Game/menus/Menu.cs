using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The menu panel's buttons: leaving a run for home or the leaderboard starts a fresh run next time.</summary>
public sealed class Menu : Component
{
    public void home()
    {
        VorpoBalloonGame.resetGameInfo();
        World.Scenes.LoadScene(Scenes.Game);
    }

    public void leaderboard()
    {
        VorpoBalloonGame.resetGameInfo();
        World.Scenes.LoadScene(Scenes.Leaderboard);
    }
}
