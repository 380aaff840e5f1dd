using System.Text.Json;
using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// The app controller: one surviving object "Game", made on first use, with what belongs to the whole launch
/// rather than to a scene: the start-up mode, the player's progress record and the remote settings. Readiness
/// is announced with the notification <see cref="Ready"/>, then the game scene opens. Its static game info
/// carries a run of rounds from one load of the "Game" scene to the next; it lives as long as its world and is never stored.
/// </summary>
public sealed class VorpoBalloonGame : Component
{
    /// <summary>Posted once the account flows have settled and the game may talk to the backend as the player.</summary>
    public const string Ready = "VorpoBalloonGame.Ready";
    public const string ObjectName = "Game";

    static readonly WorldLocal<VorpoBalloonGame?> _instance = new();

    static readonly WorldLocal<Run> runs = new(() => new Run());

    /// <summary>The rules of the run being played, with the game info that carries it from round to round.</summary>
    public static Run Run => runs.Value;

    static GameInfo Info => Run.Info;

    /// <summary>The level record last advanced by a won round.</summary>
    public static Level? level => Info.level;

    /// <summary>Position in the level table of the level to play next.</summary>
    public static int levelIndex => Info.levelIndex;

    /// <summary>Won rounds still to play at this level; −2 until taken from the table.</summary>
    public static int repeated => Info.repeated;

    public static int score => Info.score;

    public static int scoreMultiplayer => Info.scoreMultiplayer;

    /// <summary>When set, the next load of "Game" starts a round at once instead of waiting at the menu.</summary>
    public static bool continueGame => Info.continueGame;

    /// <summary>Start-up mode: true waits for the sign-in to settle before the game, false starts a known device at once.</summary>
    public bool performInitializationInSequence { get; set; }

    public UserInfo user { get; set; } = new();

    // The remote settings, written once by the splash; no rule of the game reads them.
    public int showAds { get; set; } = 3;
    public int show_ads_time_seconds { get; set; }
    public int show_ads_non_skippable { get; set; } = 2;
    public int show_ads_skippable { get; set; } = 10;

    /// <summary>The player's progress record, saved and loaded through the backend as JSON.</summary>
    public sealed class UserInfo
    {
        public int changedName;
    }

    static readonly JsonSerializerOptions progressOptions = new() { IncludeFields = true };

    /// <summary>
    /// The launch's game object, made on first use. Having no builder, it reaches the launch's other parts (the
    /// recorder, the score sender, the sign-in) through their front doors when it needs them.
    /// </summary>
    public static VorpoBalloonGame Instance => _instance.MadeOnFirstUse(ObjectName);

    /// <summary>Restores the game info, leaving the run under way; <paramref name="nextStartsAtOnce"/> as for <see cref="Run.Leave"/>.</summary>
    public static void resetGameInfo(bool nextStartsAtOnce = false)
    {
        Run.Leave(nextStartsAtOnce);
        RunRecorder.Instance.GameInfoReset();
    }

    /// <summary>
    /// Tells every observer that the account is settled, sends the scores an earlier launch could not send, then
    /// opens "Game" unless it is the active scene.
    /// </summary>
    public void setReady()
    {
        this.PostNotification(Ready);
        ScoreSender.Instance.SendWaiting();
        if (World.Scenes.ActiveSceneName != "Game") World.Scenes.LoadScene("Game");
    }

    /// <summary>Asks for the progress record; <paramref name="callback"/> hears true once a reply was taken in, false after a failure.</summary>
    public LoadingItem loadProgressFromServer(Action<bool> callback) =>
        GameService.getProgress(response =>
        {
            parseProgress(response.progress);
            callback(true);
        }, text =>
        {
            callback(false);
            // The stored token opens no account any more: the sign-in finds the account again, or a new one
            // (after the callback, so its way to the first entry is the scene that loads).
            if (text == AccountReply.Refused) SocialAuth.Instance?.TokenRefused();
        });

    /// <summary>Sends the progress record; the outcome only goes to the log.</summary>
    public void saveProgressToServer() =>
        GameService.saveProgress(response => Log.Info(response.GetType().Name), Log.Info, JsonSerializer.Serialize(user, progressOptions));

    /// <summary>Takes "changedName" from a progress document; anything else, or no document, changes nothing.</summary>
    void parseProgress(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        try
        {
            using var document = JsonDocument.Parse(data);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("changedName", out var changed)
                && changed.ValueKind == JsonValueKind.Number && changed.TryGetInt32(out var value))
                user.changedName = value;
        }
        catch (JsonException)
        {
            Log.Info("The saved progress is not a JSON document; the progress record stays as it was.");
        }
    }
}
