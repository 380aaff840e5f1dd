/*
 * Checks the archive that stores a device's lost runs: what Keep retains, what is read back from a
 * file with any contents, and how a real lost round gets there. Most tests write through one
 * RunArchive and open a second on the same path, so that they check the file and not just the
 * memory. Errors are expected in the log instead of as exceptions, so the constructor collects log
 * lines before a test starts. The last tests use a launched game, whose archive is reached through
 * RunArchive.Current.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Runs;

/// <summary>The device's own runs in runs.json: the last few and the best, bounded, and whatever the file holds.</summary>
public class RunArchiveTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "vorpo-runs-" + Guid.NewGuid().ToString("N"));
    readonly List<string> lines = new();

    public RunArchiveTests()
    {
        Directory.CreateDirectory(folder);
        // The prefix lets a test tell an error from an ordinary line with the same words.
        new World().Log.Written += (level, line) => lines.Add(level == LogLevel.Error ? "ERROR " + line : line);
    }

    public void Dispose() => TempDirectory.Remove(folder);

    string FilePath => Path.Combine(folder, RunArchive.FileName);

    /// <summary>
    /// The number makes each record different, so the order of the kept runs can be checked: 11
    /// gives "1.A11".
    /// </summary>
    static string Record(int n) => "1.A" + NumberText.Of(n);

    /// <summary>
    /// The 32 bytes 1 to 32 are stored as 64 lowercase hex digits, written out below as OwnerHex.
    /// </summary>
    static readonly byte[] Owner = Enumerable.Range(1, 32).Select(b => (byte)b).ToArray();
    const string OwnerHex = "0102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f20";

    [Fact]
    public void It_keeps_the_last_ten_runs_newest_first_and_the_first_run_with_the_best_score()
    {
        var archive = new RunArchive(FilePath);
        // Twelve runs are kept, so runs 0 and 1 drop out of the last ten. Run 1 is still the best:
        // run 3 equals its 50 but does not replace it, so the best has to be stored apart from the
        // recent ones.
        int[] scores = [5, 50, 7, 50, 0, 12, 3, 9, 49, 1, 2, 8];
        for (var i = 0; i < scores.Length; i++) archive.Keep(Record(i), scores[i], "Blue Fox", Owner);

        var reopened = new RunArchive(FilePath);

        foreach (var kept in new[] { archive, reopened })
        {
            Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(Record), kept.Recent.Select(run => run.Record));
            Assert.Equal(scores[2..].Reverse(), kept.Recent.Select(run => run.Score));
            Assert.Equal((Record(1), 50, "Blue Fox", OwnerHex), (kept.Best!.Record, kept.Best.Score, kept.Best.Name, kept.Best.Owner));
        }
        // The file holds times in whole seconds while the first archive still has the finer ones,
        // so these are cut down before the runs are compared.
        Assert.Equal(reopened.Recent, archive.Recent.Select(run => run with { At = TruncatedToSeconds(run.At) }));
        Assert.DoesNotContain(lines, line => line.StartsWith("ERROR "));
    }

    [Fact]
    public void A_device_without_runs_has_none_and_no_file_until_the_first_loss()
    {
        var archive = new RunArchive(FilePath);

        Assert.Empty(archive.Recent);
        Assert.Null(archive.Best);
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// One valid stored run, from which the cases below are made by replacing one field at a time.
    /// An owner of "-" marks a run without an owner key.
    /// </summary>
    const string Good = """{"record":"1.AQID","score":40,"name":"Ann","at":"2026-12-20T10:00:00Z","owner":"-"}""";

    /// <summary>
    /// The number is how many runs must survive reading. Bad entries are dropped one by one and
    /// their valid neighbours stay: a score must be a whole number from 0 that fits an int, a
    /// record must keep to its length limit, and name, time and owner must all be present and well
    /// formed. A repeated "recent" key makes the whole file count as empty, and 25 good runs are
    /// cut to the limit.
    /// </summary>
    public static TheoryData<string, int> Contents => new()
    {
        { "", 0 },
        { "not json at all", 0 },
        { "[1,2,3]", 0 },
        { "{\"recent\":", 0 },
        { "{\"recent\":5,\"best\":\"x\"}", 0 },
        { $"{{\"recent\":[{Good},null,7,\"x\",[],{{}}]}}", 1 },
        { $"{{\"recent\":[{Good.Replace("\"1.AQID\"", "\"not a record\"")},{Good.Replace("\"1.AQID\"", "12")},{Good}]}}", 1 },
        { $"{{\"recent\":[{Good.Replace("40", "-1")},{Good.Replace("40", "\"40\"")},{Good.Replace("40", "4.5")},{Good.Replace("40", "99999999999")},{Good}]}}", 1 },
        { $"{{\"recent\":[{Good.Replace("\"Ann\"", "null")},{Good.Replace("2026-12-20T10:00:00Z", "yesterday")},{Good.Replace(",\"at\":\"2026-12-20T10:00:00Z\"", "")}]}}", 0 },
        { $"{{\"recent\":[{Good.Replace("1.AQID", "1." + new string('A', RunRecord.MaxChars))}]}}", 0 },
        { $"{{\"recent\":[{Good.Replace(",\"owner\":\"-\"", "")},{Good.Replace("\"-\"", "\"abc\"")},{Good.Replace("\"-\"", "\"" + new string('g', 64) + "\"")},{Good.Replace("\"-\"", "\"" + OwnerHex + "\"")}]}}", 1 },
        { $"{{\"recent\":[{string.Join(",", Enumerable.Repeat(Good, 25))}]}}", RunArchive.RecentRuns },
        { $"{{\"recent\":[{Good}],\"recent\":[{Good}]}}", 0 },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Whatever_the_file_holds_only_kept_runs_are_read_and_the_next_loss_rewrites_it(string contents, int readable)
    {
        File.WriteAllText(FilePath, contents);

        var archive = new RunArchive(FilePath);

        Assert.Equal(readable, archive.Recent.Count);
        Assert.All(archive.Recent, run => Assert.Equal(("1.AQID", 40, "Ann"), (run.Record, run.Score, run.Name)));
        Assert.All(archive.Recent, run => Assert.NotNull(RecordText.ReadOwner(run.Owner)));
        archive.Keep("1.BBBB", 3, "Bob", []);
        var reopened = new RunArchive(FilePath);
        Assert.Equal("1.BBBB", reopened.Recent[0].Record);
        // The new run is added to those that were readable, up to the limit: 0 gives 1, 1 gives 2,
        // and a full list stays full.
        Assert.Equal(Math.Min(readable + 1, RunArchive.RecentRuns), reopened.Recent.Count);
    }

    /// <summary>
    /// The best is not worked out again from the recent runs: a 40 is still among them, yet the
    /// next loss with 3 becomes the best.
    /// </summary>
    [Fact]
    public void A_best_run_that_is_no_kept_run_is_forgotten_and_the_next_loss_is_the_best()
    {
        File.WriteAllText(FilePath, $"{{\"recent\":[{Good}],\"best\":{Good.Replace("40", "\"lots\"")}}}");

        var archive = new RunArchive(FilePath);
        Assert.Null(archive.Best);
        archive.Keep("1.BBBB", 3, "Bob", []);

        Assert.Equal(("1.BBBB", 3), (new RunArchive(FilePath).Best!.Record, new RunArchive(FilePath).Best!.Score));
    }

    /// <summary>
    /// An empty text, one without the version prefix, one with nothing after it and one with
    /// padding are all refused before anything is stored, so no file appears either.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("1.")]
    [InlineData("1.AA==")]
    public void A_record_the_game_could_not_have_sent_is_not_kept_and_says_so(string record)
    {
        var archive = new RunArchive(FilePath);

        archive.Keep(record, 10, "Ann", Owner);

        Assert.Empty(archive.Recent);
        Assert.False(File.Exists(FilePath));
        Assert.Contains(lines, line => line.StartsWith("ERROR ") && line.Contains("is not kept"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_the_runs_stay_kept_for_the_launch()
    {
        // An ordinary file stands where the archive's folder would have to be, so writing must
        // fail on every platform.
        var blocked = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocked, "");
        var archive = new RunArchive(Path.Combine(blocked, RunArchive.FileName));

        archive.Keep("1.AAAA", 10, "Ann", Owner);

        Assert.Equal("1.AAAA", Assert.Single(archive.Recent).Record);
        Assert.Contains(lines, line => line.StartsWith("ERROR ") && line.Contains("could not be written"));
    }

    [Fact]
    public void The_file_is_json_a_person_can_read()
    {
        var archive = new RunArchive(FilePath);
        archive.Keep("1.AAAA", 10, "Zoë", Owner);

        var stored = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();

        var run = stored["recent"]![0]!;
        Assert.Equal(("1.AAAA", 10, "Zoë", OwnerHex), ((string?)run["record"], (int?)run["score"], (string?)run["name"], (string?)run["owner"]));
        // AssumeUniversal is needed because the Z is matched as a plain character here and would
        // otherwise not set the time zone.
        Assert.True(DateTimeOffset.TryParseExact((string?)run["at"], "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal, out var at));
        // The stored time is cut to the second, so it is never later than now and the difference
        // does not go below zero.
        Assert.InRange(DateTimeOffset.UtcNow - at, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        Assert.Equal("1.AAAA", (string?)stored["best"]!["record"]);
    }

    [Fact]
    public void A_launch_keeps_its_archive_in_its_data_directory_and_a_world_never_launched_has_none()
    {
        using (var game = new GameFixture())
        {
            var archive = RunArchive.Current!;
            // Reading Current twice must give the same archive, or runs kept through one would be
            // missing from the other.
            Assert.Same(archive, RunArchive.Current);
            archive.Keep("1.AAAA", 1, "Ann", []);
            Assert.True(File.Exists(Path.Combine(game.DataDirectory, RunArchive.FileName)));
        }

        // A world that was never launched (a replay's, say) keeps no archive.
        new World().MakeCurrent();
        Assert.Null(RunArchive.Current);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a-device-token")]
    public void A_lost_run_is_kept_as_the_game_sends_it_with_its_owner_key(string token)
    {
        using var game = new GameFixture(seed: 1);
        // The token and the name are set before the run begins, so that the run belongs to this
        // account from its start.
        Preferences.SetString("playerToken", token);
        Preferences.SetString("name", "Ann");
        game.BeginRunAsAccount();
        string? sent = null;
        var score = -1;
        RunRecorder.Instance.Lost += (lost, record) => (score, sent) = (lost, record);
        // The win scores 10 and the wait passes its countdown; the short second round then loses.
        // Only the loss ends the run, so one entry with a score of 10 is expected for both rounds.
        game.PlayRoundToWin();
        game.StepSeconds(8);
        game.PlayRound(1.0);
        game.StepSeconds(3);
        Assert.NotNull(sent);

        var kept = Assert.Single(new RunArchive(Path.Combine(game.DataDirectory, RunArchive.FileName)).Recent);

        // The owner key is the SHA-256 hash of the token in lowercase hex, so the file does not
        // hold the token itself. Without a token it is "-".
        var owner = token.Length == 0 ? "-" : Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
        Assert.Equal((sent, 10, "Ann", owner), (kept.Record, kept.Score, kept.Name, kept.Owner));
    }

    /// <summary>
    /// Takes off the ticks beyond the last full second and keeps the offset: 12.7 seconds become
    /// 12.
    /// </summary>
    static DateTimeOffset TruncatedToSeconds(DateTimeOffset at) => new(at.Ticks - at.Ticks % TimeSpan.TicksPerSecond, at.Offset);
}
