using System.Globalization;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A lost run's score on its way to the backend: the key that makes a second sending of it the same
/// submission, its game mode and score, its record (none for a run not recorded whole), the owner key its
/// ranges were drawn with (as <see cref="RecordText.OwnerText"/> writes it) and when it was lost (UTC).
/// </summary>
public sealed record UnsentScore(string Submission, string Mode, int Score, string? Record, string Owner, DateTimeOffset At);

/// <summary>
/// The scores the backend has not yet taken, oldest first, kept in unsent-scores.json in the data directory
/// from the loss until the backend takes them, so that neither a lost connection nor the end of the game
/// loses a run. A person can read the file; a file that cannot be read is logged, kept aside as
/// unsent-scores.json.unreadable and starts empty, and an entry that is not an unsent score is left out
/// (logged), as the next change rewrites the file.
/// </summary>
public sealed class UnsentScores
{
    public const string FileName = "unsent-scores.json";
    const string What = "Unsent scores";
    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    static readonly WorldLocal<UnsentScores?> current = new();

    readonly string? path;
    readonly List<UnsentScore> waiting = new();

    /// <summary>The scores kept at <paramref name="path"/>, read at once; without a path they are kept for the launch only.</summary>
    public UnsentScores(string? path)
    {
        this.path = path;
        if (path == null) return;
        var unreadable = false;
        var file = JsonFile.Read(path, What, () =>
        {
            unreadable = File.Exists(path);
            return new JsonObject();
        });
        // Scores a person may still recover by hand are not lost with the file the next change replaces.
        if (unreadable) KeepAside(path);
        if (file["scores"] is not JsonArray stored) return;
        foreach (var node in stored)
        {
            if (Read(node) is { } score) waiting.Add(score);
            else Log.Error($"{What} '{path}': an entry that is no unsent score is left out.");
        }
    }

    static void KeepAside(string path)
    {
        var aside = path + ".unreadable";
        try
        {
            File.Copy(path, aside, overwrite: true);
            Log.Error($"{What}: the unreadable file is kept as '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{What}: the unreadable file could not be kept as '{aside}' ({e.Message}).");
        }
    }

    /// <summary>The running launch's unsent scores, in its data directory; a world without one keeps them in memory.</summary>
    public static UnsentScores Current => current.Value ??=
        new UnsentScores(GameApp.Settings is { } settings ? Path.Combine(settings.DataDirectory, FileName) : null);

    /// <summary>The scores still to send, oldest first.</summary>
    public IReadOnlyList<UnsentScore> Waiting => waiting;

    public bool Holds(string submission) => waiting.Exists(s => s.Submission == submission);

    /// <summary>Keeps <paramref name="score"/> behind the others and writes the file at once.</summary>
    public void Add(UnsentScore score)
    {
        waiting.Add(score);
        Write();
    }

    /// <summary>The backend took the score of <paramref name="submission"/>, or it can never be sent: it goes from the file.</summary>
    public void Remove(string submission)
    {
        if (waiting.RemoveAll(s => s.Submission == submission) > 0) Write();
    }

    /// <summary>Forgets every unsent score and writes the empty file, as for a player whose account is gone.</summary>
    public void Forget()
    {
        waiting.Clear();
        Write();
    }

    void Write()
    {
        if (path == null) return;
        var scores = new JsonArray();
        foreach (var score in waiting) scores.Add(Node(score));
        JsonFile.Write(path, new JsonObject { ["scores"] = scores }, What, "the scores not yet sent are kept for this launch only.");
    }

    static JsonObject Node(UnsentScore score) => new()
    {
        ["submission"] = score.Submission,
        ["mode"] = score.Mode,
        ["score"] = score.Score,
        ["record"] = score.Record,
        ["owner"] = score.Owner,
        ["at"] = score.At.ToString(TimeFormat, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// An unsent score, or none when the node is not one: no key of the backend's shape, no mode, a score
    /// below 1 (a run of 0 is never sent), a record of the wrong shape, no owner key or no time.
    /// </summary>
    static UnsentScore? Read(JsonNode? node)
    {
        if (node is not JsonObject score) return null;
        try
        {
            var submission = (string?)score["submission"];
            var mode = (string?)score["mode"];
            var value = (int?)score["score"];
            var record = (string?)score["record"];
            var owner = (string?)score["owner"];
            var at = (string?)score["at"];
            if (submission == null || !IsKey(submission) || string.IsNullOrEmpty(mode) || value is not > 0
                || (record != null && !RecordText.IsWellFormed(record))
                || owner == null || RecordText.ReadOwner(owner) == null
                || !DateTimeOffset.TryParseExact(at, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
                return null;
            return new UnsentScore(submission, mode, value.Value, record, owner, when);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            // A member of another kind than an unsent score's, such as a score that is text.
            return null;
        }
    }

    /// <summary>A new submission key: 32 hex digits, which the backend takes as they stand.</summary>
    public static string NewKey() => Guid.NewGuid().ToString("N");

    static bool IsKey(string text) => text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
