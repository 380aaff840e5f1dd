namespace VorpoBalloon.Game;

/// <summary>
/// The app controller. Its static game info carries a run of rounds from one load of the "Game" scene
/// to the next; it lives for the process and is never stored.
/// </summary>
public sealed class VorpoBalloonGame
{
    /// <summary>Posted once the account flows have settled and the game may talk to the backend as the player.</summary>
    public const string Ready = "VorpoBalloonGame.Ready";

    /// <summary>The level record last advanced by a won round.</summary>
    public static Level? level;

    /// <summary>Position in the level table of the level to play next.</summary>
    public static int levelIndex;

    /// <summary>Won rounds still to play at this level; −2 until taken from the table.</summary>
    public static int repeated = -2;

    public static int score;

    public static int scoreMultiplayer = 1;

    /// <summary>When set, the next load of "Game" starts a round at once instead of waiting at the menu.</summary>
    public static bool continueGame;

    public static void resetGameInfo()
    {
        level = null;
        levelIndex = 0;
        repeated = -2;
        score = 0;
        scoreMultiplayer = 1;
        continueGame = false;
    }
}
