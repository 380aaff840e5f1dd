using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The app controller. Its static game info carries a run of rounds from one load of the "Game" scene
/// to the next; it lives as long as its world and is never stored.
/// </summary>
public sealed class VorpoBalloonGame
{
    /// <summary>Posted once the account flows have settled and the game may talk to the backend as the player.</summary>
    public const string Ready = "VorpoBalloonGame.Ready";

    sealed class GameInfo
    {
        public Level? level;
        public int levelIndex;
        public int repeated = -2;
        public int score;
        public int scoreMultiplayer = 1;
        public bool continueGame;
    }

    static readonly WorldLocal<GameInfo> info = new(() => new GameInfo());

    /// <summary>The level record last advanced by a won round.</summary>
    public static Level? level
    {
        get => info.Value.level;
        set => info.Value.level = value;
    }

    /// <summary>Position in the level table of the level to play next.</summary>
    public static int levelIndex
    {
        get => info.Value.levelIndex;
        set => info.Value.levelIndex = value;
    }

    /// <summary>Won rounds still to play at this level; −2 until taken from the table.</summary>
    public static int repeated
    {
        get => info.Value.repeated;
        set => info.Value.repeated = value;
    }

    public static int score
    {
        get => info.Value.score;
        set => info.Value.score = value;
    }

    public static int scoreMultiplayer
    {
        get => info.Value.scoreMultiplayer;
        set => info.Value.scoreMultiplayer = value;
    }

    /// <summary>When set, the next load of "Game" starts a round at once instead of waiting at the menu.</summary>
    public static bool continueGame
    {
        get => info.Value.continueGame;
        set => info.Value.continueGame = value;
    }

    public static void resetGameInfo() => info.Value = new GameInfo();
}
