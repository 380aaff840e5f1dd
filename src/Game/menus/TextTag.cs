namespace VorpoBalloon.Game;

/// <summary>
/// A text the code writes (a dialog, a status, a note, a round's message), named by its tag in the language
/// packs, with the number of places ({0}, {1}) its texts have. Every one the code can show is declared here,
/// and nowhere else, so that each pack can be held to all of them.
/// </summary>
public sealed class TextTag
{
    public static readonly TextTag DialogLoading = new("dialogLoading");
    public static readonly TextTag DialogRetryMessage = new("dialogRetryMessage");
    public static readonly TextTag DialogRetry = new("dialogRetry");
    public static readonly TextTag DialogConflict = new("dialogConflict");
    public static readonly TextTag DialogServer = new("dialogServer");
    public static readonly TextTag DialogLocal = new("dialogLocal");
    public static readonly TextTag DialogUserInfo = new("dialogUserInfo");
    public static readonly TextTag DialogUseServer = new("dialogUseServer");
    public static readonly TextTag DialogUseLocal = new("dialogUseLocal");
    public static readonly TextTag PromptName = new("promptName");
    public static readonly TextTag PromptOk = new("promptOk");
    public static readonly TextTag PromptCancel = new("promptCancel");
    public static readonly TextTag NameEmpty = new("nameEmpty", 1);
    public static readonly TextTag NameInvisible = new("nameInvisible");
    public static readonly TextTag NameTooLong = new("nameTooLong", 2);
    public static readonly TextTag RoundTarget = new("roundTarget", 2);
    public static readonly TextTag Retry = new("retry");
    public static readonly TextTag TapToRestart = new("tapToRestart");
    public static readonly TextTag PerfectWin = new("perfectWin", 1);
    public static readonly TextTag GoodJob = new("goodJob", 1);
    public static readonly TextTag DeleteAccountQuestion = new("deleteAccountQuestion");
    public static readonly TextTag DeleteAccountYes = new("deleteAccountYes");
    public static readonly TextTag DeleteAccountWaiting = new("deleteAccountWaiting");
    public static readonly TextTag DeleteAccountFailed = new("deleteAccountFailed");
    public static readonly TextTag WatchPause = new("watchPause");
    public static readonly TextTag WatchPlay = new("watchPlay");
    public static readonly TextTag WatchCopy = new("watchCopy");
    public static readonly TextTag WatchCopied = new("watchCopied");
    public static readonly TextTag WatchRunOf = new("watchRunOf");
    public static readonly TextTag WatchCopiedRun = new("watchCopiedRun");
    public static readonly TextTag WatchRound = new("watchRound", 2);
    /// <summary>A run's score, on the watch screen's bar and on the card a run ends on.</summary>
    public static readonly TextTag Score = new("watchScore", 1);
    public static readonly TextTag WatchOtherScore = new("watchOtherScore", 2);
    public static readonly TextTag WatchNotKept = new("watchNotKept");
    public static readonly TextTag WatchOutdated = new("watchOutdated");
    public static readonly TextTag WatchNotTheScore = new("watchNotTheScore", 1);
    /// <summary>Why a run cannot be watched, in the rules' own words, which are not translated.</summary>
    public static readonly TextTag WatchCannot = new("watchCannot", 1);
    public static readonly TextTag WatchLoading = new("watchLoading");
    public static readonly TextTag WatchNoRun = new("watchNoRun");
    /// <summary>The run could not be loaded, with the failure as the transfer reported it.</summary>
    public static readonly TextTag WatchNotLoaded = new("watchNotLoaded", 1);
    public static readonly TextTag InReview = new("inReview");
    public static readonly TextTag AboutRank = new("aboutRank", 1);
    public static readonly TextTag RunBest = new("runBest", 1);
    public static readonly TextTag DailyStreak = new("dailyStreak", 1);
    public static readonly TextTag DailyFailed = new("dailyFailed");
    public static readonly TextTag DailyBest = new("dailyBest", 1);
    public static readonly TextTag DailyNotPlayed = new("dailyNotPlayed");
    /// <summary>The reminder of today's daily run while it is still to play.</summary>
    public static readonly TextTag DailyReminderTitle = new("dailyReminderTitle");
    public static readonly TextTag DailyReminderBody = new("dailyReminderBody");
    /// <summary>The reminder ladder: a title and a body for each of its steps.</summary>
    public static readonly TextTag Reminder1Title = new("reminder1Title");
    public static readonly TextTag Reminder1Body = new("reminder1Body");
    public static readonly TextTag Reminder4Title = new("reminder4Title");
    public static readonly TextTag Reminder4Body = new("reminder4Body");
    public static readonly TextTag Reminder7Title = new("reminder7Title");
    public static readonly TextTag Reminder7Body = new("reminder7Body");
    public static readonly TextTag Reminder14Title = new("reminder14Title");
    public static readonly TextTag Reminder14Body = new("reminder14Body");
    public static readonly TextTag Reminder30Title = new("reminder30Title");
    public static readonly TextTag Reminder30Body = new("reminder30Body");
    public static readonly TextTag Reminder60Title = new("reminder60Title");
    public static readonly TextTag Reminder60Body = new("reminder60Body");

    public string Name { get; }

    /// <summary>How many places its texts have: each is filled when it is shown.</summary>
    public int Places { get; }

    TextTag(string name, int places = 0)
    {
        Name = name;
        Places = places;
    }

    /// <summary>The text with its places filled by numbers, as <see cref="NumberText"/> writes them.</summary>
    public GameText With(int first) => With(NumberText.Of(first));

    public GameText With(int first, int second) => With(NumberText.Of(first), NumberText.Of(second));

    /// <summary>The text with its places filled by words the game does not translate (a rank written for the language, a reason).</summary>
    public GameText With(string first) => new(this, 1, first, null);

    public GameText With(string first, string second) => new(this, 2, first, second);

    /// <summary>The text, which has no places, in the player's language.</summary>
    public string Shown() => ((GameText)this).Shown();

    public static implicit operator GameText(TextTag tag) => new(tag, 0, null, null);

    public override string ToString() => Name;
}
