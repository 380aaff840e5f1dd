using System.Collections;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Sends the lost runs' scores to the backend, one at a time and oldest first, each from
/// <see cref="UnsentScores"/>, where it stays until the backend has taken it. A score whose sending fails is
/// sent again later: after the backend's "Retry-After"; else after a wait that doubles from
/// <see cref="FirstWaitSeconds"/> up to <see cref="LongestWaitSeconds"/>, or as soon as the backend answers
/// another request; and at every launch once the account is settled. Each score goes with its submission
/// key, so one whose reply was lost after the backend kept it is kept once. A surviving object, so a scene
/// load leaves its sending alone.
/// </summary>
public sealed class ScoreSender : Component
{
    public const string ObjectName = "ScoreSender";
    public const float FirstWaitSeconds = 5;
    public const float LongestWaitSeconds = 300;

    static readonly WorldLocal<ScoreSender?> instance = new();

    LoadingItem? sending;
    Coroutine? wait;
    /// <summary>Whether the wait under way is the backend's own "Retry-After", which no other answer cuts short.</summary>
    bool waitAsked;
    float nextWait = FirstWaitSeconds;
    /// <summary>Whether a sending failed since the last loss (or was failing as it came), so its score is known to wait.</summary>
    bool failedSinceLoss;

    public static ScoreSender Instance => instance.MadeOnFirstUse(ObjectName);

    // Both live as long as the launch, and both are made on first use, with no builder to hand one to the other.
    protected override void Awake() => ServerComponent.Instance.Answered += BackendAnswered;

    /// <summary>Another request was answered while a score waits for its next try: the backend is back, and the score goes now.</summary>
    void BackendAnswered()
    {
        if (wait == null || waitAsked) return;
        StopCoroutine(wait);
        wait = null;
        SendNext();
    }

    /// <summary>The submission of the run lost last in this launch; none before the first loss.</summary>
    public string? LastLoss { get; private set; }

    /// <summary>True while the last lost run's score is kept on the device after a sending failed, until the backend has it.</summary>
    public bool LastLossWaiting => LastLoss != null && failedSinceLoss && UnsentScores.Current.Holds(LastLoss);

    /// <summary>Keeps a lost run's score on the device, then sends it behind any that wait.</summary>
    public void Submit(string mode, int score, string? record, byte[] owner)
    {
        var unsent = new UnsentScore(UnsentScores.NewKey(), mode, score, record, RecordText.OwnerText(owner), DateTimeOffset.UtcNow);
        LastLoss = unsent.Submission;
        failedSinceLoss = wait != null;
        UnsentScores.Current.Add(unsent);
        SendNext();
    }

    /// <summary>Sends what an earlier launch or a failed try left, unless a sending or a wait is under way.</summary>
    public void SendWaiting() => SendNext();

    void SendNext()
    {
        if (sending != null || wait != null) return;
        var scores = UnsentScores.Current;
        var owner = RecordText.OwnerText(RunRecorder.OwnerKey());
        while (scores.Waiting.Count > 0 && scores.Waiting[0].Owner != owner)
        {
            // The backend checks a record against the account that sends it, whose key drew the run's ranges:
            // under the device's account of now, this run would only be rejected.
            var foreign = scores.Waiting[0];
            Log.Info($"The unsent score of {NumberText.Of(foreign.Score)} was played under another account than the device's now; it is not sent.");
            scores.Remove(foreign.Submission);
        }
        if (scores.Waiting.Count == 0) return;
        var next = scores.Waiting[0];
        var item = GameService.submitScore(next.Mode, NumberText.Of(next.Score), response => Sent(next, response), text => Failed(next, text),
            next.Record, next.Submission);
        sending = item;
        // Ours to give up on, not a screen's: a stopped sending would never say how it ended.
        item.stoppable = false;
        Deadline.Watch(this, item, stop: true, () => Failed(next, "timeout"));
    }

    void Sent(UnsentScore score, ServerResponse response)
    {
        if (response.result != "success")
        {
            Failed(score, "the backend's reply does not say the score was taken");
            return;
        }
        sending = null;
        nextWait = FirstWaitSeconds;
        UnsentScores.Current.Remove(score.Submission);
        Log.Info($"The score of {NumberText.Of(score.Score)} was sent.");
        SendNext();
    }

    void Failed(UnsentScore score, string text)
    {
        var item = sending!;
        sending = null;
        // The backend read the request and refused the score itself: sent again, it would be refused again.
        if (item.Status == 400)
        {
            Log.Error($"The backend refused the score of {NumberText.Of(score.Score)} ({text}); it is not sent again.");
            UnsentScores.Current.Remove(score.Submission);
            SendNext();
            return;
        }
        failedSinceLoss = true;
        waitAsked = item.RetryAfter != null;
        var seconds = item.RetryAfter is { } asked ? (float)Math.Clamp(asked.TotalSeconds, 1, 3600) : nextWait;
        nextWait = Math.Min(nextWait * 2, LongestWaitSeconds);
        Log.Info($"The score of {NumberText.Of(score.Score)} was not sent ({text}); it is kept on the device and sent again in {NumberText.Of((int)MathF.Ceiling(seconds))} s.");
        wait = StartCoroutine(SendAfter(seconds));
    }

    IEnumerator SendAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        wait = null;
        SendNext();
    }
}
