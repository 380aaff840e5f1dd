using System.Globalization;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A run kept on the device: its record as sent, its score, whose it is, when it was lost (UTC), and the owner
/// key its ranges were drawn with (the device's account's at that run), as <see cref="RecordText.OwnerText"/> writes it.
/// </summary>
public sealed record KeptRun(string Record, int Score, string Name, DateTimeOffset At, string Owner);

/// <summary>
/// The device's own runs, kept in runs.json in the data directory so that a player can watch them again: the
/// last <see cref="RecentRuns"/> lost runs, newest first, and the best one ever (the earlier of two equal scores).
/// The file is bounded by the number of runs and the record's own limit. A file that cannot be read is logged
/// and starts empty, and an entry that is not a kept run is left out; either way the next loss rewrites the file.
/// </summary>
public sealed class RunArchive
{
    public const string FileName = "runs.json";
    public const int RecentRuns = 10;
    const string What = "Run archive";

    static readonly WorldLocal<RunArchive?> current = new();

    readonly string path;
    readonly List<KeptRun> recent = new();

    /// <summary>The archive kept at <paramref name="path"/>, read at once.</summary>
    public RunArchive(string path)
    {
        this.path = path;
        var stored = JsonFile.Read(path, What, () => new JsonObject());
        if (stored["recent"] is JsonArray runs)
        {
            foreach (var node in runs)
            {
                if (recent.Count == RecentRuns) break;
                if (Read(node) is { } run) recent.Add(run);
            }
        }
        Best = Read(stored["best"]);
    }

    /// <summary>
    /// The running launch's archive, in its data directory; none in a world that only plays rounds (a replay),
    /// which keeps no files.
    /// </summary>
    public static RunArchive? Current =>
        GameApp.Settings is { } settings ? current.Value ??= new RunArchive(Path.Combine(settings.DataDirectory, FileName)) : null;

    /// <summary>The last lost runs, newest first.</summary>
    public IReadOnlyList<KeptRun> Recent => recent;

    /// <summary>The run with the highest score ever kept; none before the first.</summary>
    public KeptRun? Best { get; private set; }

    /// <summary>Keeps a lost run and writes the file. A record the game could not have sent is not kept (logged).</summary>
    public void Keep(string record, int score, string name, byte[] owner)
    {
        if (!RecordText.IsWellFormed(record) || score < 0)
        {
            Log.Error($"{What}: a run of score {NumberText.Of(score)} with a record of {NumberText.Of(record.Length)} characters that is no run record is not kept.");
            return;
        }
        var run = new KeptRun(record, score, name, DateTimeOffset.UtcNow, RecordText.OwnerText(owner));
        recent.Insert(0, run);
        if (recent.Count > RecentRuns) recent.RemoveAt(RecentRuns);
        if (Best == null || score > Best.Score) Best = run;
        Write();
    }

    /// <summary>Forgets every kept run and writes the empty archive, as for a player who starts afresh.</summary>
    public void Forget()
    {
        recent.Clear();
        Best = null;
        Write();
    }

    void Write()
    {
        var runs = new JsonArray();
        foreach (var run in recent) runs.Add(Node(run));
        var stored = new JsonObject { ["recent"] = runs };
        if (Best != null) stored["best"] = Node(Best);
        JsonFile.Write(path, stored, What, "the runs kept last stay as they were.");
    }

    static JsonObject Node(KeptRun run) => new()
    {
        ["record"] = run.Record,
        ["score"] = run.Score,
        ["name"] = run.Name,
        ["at"] = run.At.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        ["owner"] = run.Owner,
    };

    /// <summary>
    /// A kept run, or none when the node is not one: a record of the wrong shape, a score below 0, no name, no
    /// time, or no owner key (without which its ranges cannot be drawn again).
    /// </summary>
    static KeptRun? Read(JsonNode? node)
    {
        if (node is not JsonObject run) return null;
        try
        {
            var record = (string?)run["record"];
            var score = (int?)run["score"];
            var name = (string?)run["name"];
            var at = (string?)run["at"];
            var owner = (string?)run["owner"];
            if (record == null || !RecordText.IsWellFormed(record) || score is not >= 0 || name == null || at == null
                || owner == null || RecordText.ReadOwner(owner) == null
                || !DateTimeOffset.TryParseExact(at, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal, out var when))
                return null;
            return new KeptRun(record, score.Value, name, when, owner);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            // A member of another kind than a kept run's, such as a score that is text or a fraction.
            return null;
        }
    }
}
