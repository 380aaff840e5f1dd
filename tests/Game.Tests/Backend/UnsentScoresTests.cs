/*
 * Checks how UnsentScores stores waiting scores in its JSON file and reads them back. A test fills
 * the file through one instance or writes it by hand, then opens a new instance on the same path,
 * which plays the next launch. The constructor makes a World current and gathers its log in lines,
 * with errors marked "ERROR ", so tests can also check what was reported. The directory is only
 * named here and not created, so adding the first score has to create it.
 */
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Backend;

/// <summary>unsent-scores.json: what it keeps of each score, in order, and what it makes of a file it cannot take.</summary>
public sealed class UnsentScoresTests : IDisposable
{
    const string Record = "1.AAA-_z";
    /// <summary>
    /// Sixty-four characters is a form of owner that is read back, as is "-"; the entry with the
    /// owner "abc" below is refused.
    /// </summary>
    static readonly string Owner = new('a', 64);
    readonly string directory = Path.Combine(Path.GetTempPath(), "vorpo-unsent-" + Guid.NewGuid().ToString("N"));
    readonly List<string> lines = new();
    readonly World world = new();

    public UnsentScoresTests()
    {
        world.Log.Written += (level, line) => lines.Add(level == LogLevel.Error ? "ERROR " + line : line);
        world.MakeCurrent();
    }

    string FilePath => Path.Combine(directory, UnsentScores.FileName);

    public void Dispose() => TempDirectory.Remove(directory);

    /// <summary>
    /// Each call takes a new key, so two scores of the same value remain separate entries. The
    /// fixed time has a zero offset and is stored with a "Z".
    /// </summary>
    static UnsentScore Score(int value, string? record = Record) =>
        new(UnsentScores.NewKey(), "single_player", value, record, Owner, new DateTimeOffset(2027, 1, 3, 10, 0, 0, TimeSpan.Zero));

    [Fact]
    public void Scores_are_kept_in_their_order_and_read_back_as_they_were_by_the_next_launch()
    {
        var kept = new UnsentScores(FilePath);
        var first = Score(10);
        var second = Score(30, record: null);
        var third = Score(20);
        kept.Add(first);
        kept.Add(second);
        kept.Add(third);
        // Removal goes by the submission key. Taking out the middle one of 10, 30, 20 leaves 10,
        // 20, the order of adding and not of value.
        kept.Remove(second.Submission);

        Assert.Equal([first, third], new UnsentScores(FilePath).Waiting);
        // A person reading the file sees each score as the game would send it.
        var stored = (JsonArray)JsonNode.Parse(File.ReadAllText(FilePath))!["scores"]!;
        Assert.Equal(((string)stored[0]!["submission"]!, (int)stored[0]!["score"]!, (string)stored[0]!["record"]!, (string)stored[0]!["at"]!),
            (first.Submission, 10, Record, "2027-01-03T10:00:00Z"));
        // Ordinary use writes nothing to the log.
        Assert.Empty(lines);
    }

    [Fact]
    public void A_score_played_without_an_account_keeps_its_empty_owner()
    {
        var kept = new UnsentScores(FilePath);
        kept.Add(Score(10) with { Owner = RecordText.NoAccount });

        Assert.Equal(RecordText.NoAccount, Assert.Single(new UnsentScores(FilePath).Waiting).Owner);
    }

    /// <summary>
    /// Not JSON, JSON of the wrong shape, a repeated "scores" name, and a file cut off in the
    /// middle. Each makes the file as a whole unreadable, unlike the single bad entries further
    /// down.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("""{"scores": [], "scores": []}""")]
    [InlineData("{\"scores\": [{\"submission\": \"k1\"")]
    public void An_unreadable_file_is_kept_aside_and_the_next_score_rewrites_it(string text)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(FilePath, text);

        var kept = new UnsentScores(FilePath);
        Assert.Empty(kept.Waiting);
        var score = Score(10);
        kept.Add(score);

        Assert.Equal([score], new UnsentScores(FilePath).Waiting);
        // The old text is kept under the added ending, so rewriting the file loses nothing a
        // person might still recover.
        Assert.Equal(text, File.ReadAllText(FilePath + ".unreadable"));
    }

    /// <summary>
    /// Each entry breaks one rule: no submission, a blank in it, an empty mode, a score of zero, a
    /// score as text, a fraction, a malformed record, a malformed owner, a time that is no date,
    /// and a value that is no object.
    /// </summary>
    public static TheoryData<string> NotScores => new()
    {
        """{"mode":"single_player","score":10,"record":"1.AAA","owner":"-","at":"2027-01-03T10:00:00Z"}""",
        """{"submission":"a b","mode":"single_player","score":10,"record":"1.AAA","owner":"-","at":"2027-01-03T10:00:00Z"}""",
        """{"submission":"k1","mode":"","score":10,"record":"1.AAA","owner":"-","at":"2027-01-03T10:00:00Z"}""",
        """{"submission":"k1","mode":"single_player","score":0,"record":"1.AAA","owner":"-","at":"2027-01-03T10:00:00Z"}""",
        """{"submission":"k1","mode":"single_player","score":"10","record":"1.AAA","owner":"-","at":"2027-01-03T10:00:00Z"}""",
        """{"submission":"k1","mode":"single_player","score":10.5,"record":"1.AAA","owner":"-","at":"2027-01-03T10:00:00Z"}""",
        """{"submission":"k1","mode":"single_player","score":10,"record":"no record","owner":"-","at":"2027-01-03T10:00:00Z"}""",
        """{"submission":"k1","mode":"single_player","score":10,"record":"1.AAA","owner":"abc","at":"2027-01-03T10:00:00Z"}""",
        """{"submission":"k1","mode":"single_player","score":10,"record":"1.AAA","owner":"-","at":"yesterday"}""",
        "7",
    };

    [Theory]
    [MemberData(nameof(NotScores))]
    public void An_entry_that_is_no_unsent_score_is_left_out_and_the_others_are_kept(string entry)
    {
        Directory.CreateDirectory(directory);
        var good = """{"submission":"k2","mode":"single_player","score":20,"record":null,"owner":"-","at":"2027-01-03T10:00:00Z"}""";
        // With two dollar signs, single braces are plain text and only double ones are filled in.
        // The bad entry comes first, so reading has to go on past it to reach the good one.
        File.WriteAllText(FilePath, $$"""{"scores":[{{entry}}, {{good}}]}""");

        var kept = new UnsentScores(FilePath);

        Assert.Equal("k2", Assert.Single(kept.Waiting).Submission);
        // Leaving an entry out loses a score, so it must be logged as an error.
        Assert.Contains(lines, l => l.StartsWith("ERROR ") && l.Contains("left out"));
    }
}
