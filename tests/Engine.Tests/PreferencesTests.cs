/*
 * Runs the static Preferences store against a real directory: typed values, reopening, unreadable
 * files, failed writes and Unix file modes. Each test first calls Open or InMemory, because the
 * store is shared static state and would otherwise still hold what an earlier test left. Calling
 * Open again is how a test forces values to come from disk instead of memory. The directory name
 * is unique to the test instance, and Dispose removes whatever was made there.
 */
using System.Globalization;
using System.Runtime.Versioning;

namespace VorpoBalloon.Engine.Tests;

public sealed class PreferencesTests : EngineTest, IDisposable
{
    const string OwnerOnlyIsUnix = "Owner-only file modes are Unix modes; Windows keeps rights in access lists.";
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no two share a directory.
    /// Only the name is made here; nothing exists on disk yet.
    /// </summary>
    readonly string directory = Path.Combine(Path.GetTempPath(), "vorpo-prefs-" + Guid.NewGuid().ToString("N"));

    string FilePath => Path.Combine(directory, "preferences.json");

    public void Dispose()
    {
        // The check is needed because the in-memory test never creates the directory and another
        // test deletes it; Directory.Delete throws on a missing path.
        if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void Values_of_each_type_are_written_at_once_and_read_back_after_reopening()
    {
        Preferences.Open(directory);
        Preferences.SetString("token", "abc \"quoted\" \n ünïcødé");
        // The lowest int, and below it the smallest normal float, sit at the edge of their ranges,
        // where a lossy text form would show.
        Preferences.SetInt("best", -2147483648);
        Preferences.SetFloat("volume", 0.1f);
        Preferences.SetFloat("tiny", 1.17549435E-38f);
        // No save call comes before this: setting a value is enough to write the file.
        Assert.True(File.Exists(FilePath));

        // Switching to memory empties the store, so the values read after the next Open can only
        // come from the file.
        Preferences.InMemory();
        Assert.False(Preferences.HasKey("token"));
        Preferences.Open(directory);

        Assert.Equal("abc \"quoted\" \n ünïcødé", Preferences.GetString("token"));
        Assert.Equal(-2147483648, Preferences.GetInt("best"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.Equal(1.17549435E-38f, Preferences.GetFloat("tiny"));
        Assert.Equal(Path.Combine(directory, "preferences.json"), Preferences.FilePath);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Numbers_survive_a_reopen_under_a_culture_with_a_decimal_comma()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma for decimals and a point for grouping, so "0.75" parsed under
            // this culture would give 75. The stored text must not depend on the culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Preferences.Open(directory);
            Preferences.SetFloat("volume", 0.75f);
            Preferences.SetInt("coins", 1234567);
            Preferences.Open(directory);

            Assert.Equal(0.75f, Preferences.GetFloat("volume"));
            Assert.Equal(1234567, Preferences.GetInt("coins"));
        }
        finally
        {
            // Put back even when an assertion fails, or the German culture could leak into later
            // tests.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_value_of_one_type_does_not_read_as_another()
    {
        Preferences.Open(directory);
        // The text "5" would parse as a number, so the default must come back because of the
        // stored type, not because of a failed parse. An int is not widened to a float either.
        Preferences.SetString("text", "5");
        Preferences.SetInt("int", 5);
        Preferences.SetFloat("float", 5f);

        Assert.Equal(-1, Preferences.GetInt("text", -1));
        Assert.Equal(-1f, Preferences.GetFloat("text", -1f));
        Assert.Equal("none", Preferences.GetString("int", "none"));
        Assert.Equal(-1f, Preferences.GetFloat("int", -1f));
        Assert.Equal(-1, Preferences.GetInt("float", -1));
        Assert.Equal("none", Preferences.GetString("float", "none"));
        Assert.Equal(-1, Preferences.GetInt("missing", -1));
    }

    [Fact]
    public void Setting_a_key_with_another_type_replaces_it_and_deleting_persists()
    {
        Preferences.Open(directory);
        Preferences.SetInt("k", 3);
        Preferences.SetString("k", "three");
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        // Deleting a key that was never set must pass quietly.
        Preferences.DeleteKey("never there");

        Preferences.Open(directory);

        Assert.Equal("three", Preferences.GetString("k"));
        // The old int 3 is gone, and with no default given a type mismatch reads as 0.
        Assert.Equal(0, Preferences.GetInt("k"));
        Assert.False(Preferences.HasKey("gone"));
    }

    [Fact]
    public void In_memory_preferences_work_and_touch_no_disk()
    {
        Preferences.InMemory();
        Preferences.SetInt("k", 3);

        Assert.Equal(3, Preferences.GetInt("k"));
        Assert.Null(Preferences.FilePath);
        Assert.False(Directory.Exists(directory));
    }

    /// <summary>
    /// The rows go from text that is not JSON, through a wrong root or a malformed entry, to a
    /// duplicate key and a missing last brace. One bad entry rejects the whole file. With the
    /// duplicate, neither 3 nor 4 wins: "best" is absent afterwards.
    /// </summary>
    [Theory]
    [InlineData("this is { not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("{\"best\": 3}")]
    [InlineData("{\"best\": null}")]
    [InlineData("{\"best\": {\"value\": \"3\"}}")]
    [InlineData("{\"best\": {\"type\": \"Integer\"}}")]
    [InlineData("{\"best\": {\"type\": \"Colour\", \"value\": \"3\"}}")]
    [InlineData("{\"best\": {\"type\": \"Integer\", \"value\": 3}}")]
    [InlineData("{\"best\": {\"type\": [], \"value\": \"3\"}}")]
    [InlineData("{\"best\": {\"type\": \"Integer\", \"value\": \"3\"}, \"best\": {\"type\": \"Integer\", \"value\": \"4\"}}")]
    [InlineData("{\"best\": {\"type\": \"Integer\", \"value\": \"3\"}")]
    public void A_corrupt_file_is_logged_kept_aside_and_replaced_by_empty_preferences(string content)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(FilePath, content);

        Preferences.Open(directory);

        Assert.False(Preferences.HasKey("best"));
        Assert.Single(Errors);
        Assert.Contains("preferences.json", Errors[0]);
        // The rejected content stays readable beside the file, so starting empty does not destroy
        // the user's data.
        Assert.Equal(content, File.ReadAllText(FilePath + ".unreadable"));

        Preferences.SetInt("best", 9);
        Preferences.Open(directory);
        Assert.Equal(9, Preferences.GetInt("best"));
        // Still the one error from the first Open: the file written since then reads back without
        // complaint.
        Assert.Single(Errors);
    }

    [Fact]
    public void A_directory_where_the_file_should_be_is_logged_set_aside_and_saving_works_again()
    {
        // Takes the file's own path for a directory, so the path exists but can be neither read
        // nor written as a file.
        Directory.CreateDirectory(FilePath);

        Preferences.Open(directory);
        Assert.Single(Errors);
        Assert.Contains("preferences.json", Errors[0]);
        // The obstacle is renamed rather than deleted, which frees the path for the saves below.
        Assert.True(Directory.Exists(FilePath + ".unreadable"));

        Preferences.SetString("token", "t");
        Preferences.Open(directory);

        Assert.Equal("t", Preferences.GetString("token"));
        Assert.True(File.Exists(FilePath));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_directory_that_cannot_be_created_leaves_the_preferences_in_memory()
    {
        Directory.CreateDirectory(directory);
        var blocked = Path.Combine(directory, "blocked");
        // A plain file holds the path that Open wants as its directory. Open must fall back to
        // memory, shown by a null FilePath, and leave that file as it was.
        File.WriteAllText(blocked, "a file, not a directory");

        Preferences.Open(blocked);
        Preferences.SetInt("k", 1);

        Assert.Single(Errors);
        Assert.Null(Preferences.FilePath);
        Assert.Equal(1, Preferences.GetInt("k"));
        Assert.Equal("a file, not a directory", File.ReadAllText(blocked));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void The_file_is_readable_by_its_owner_only()
    {
        // Reported as skipped on Windows instead of passing without having checked anything.
        Skip.If(OperatingSystem.IsWindows(), OwnerOnlyIsUnix);
        Preferences.Open(directory);
        Preferences.SetString("token", "secret");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    /// <summary>
    /// One row leaves the preferences file itself too open, the other a stale neighbour ending in
    /// ".tmp". Whichever existed, its wide mode must not end up on the file that holds the token.
    /// </summary>
    [SkippableTheory]
    [InlineData("preferences.json")]
    [InlineData("preferences.json.tmp")]
    [UnsupportedOSPlatform("windows")]
    public void A_file_left_readable_by_others_becomes_owner_only_on_the_next_write(string leftOver)
    {
        Skip.If(OperatingSystem.IsWindows(), OwnerOnlyIsUnix);
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, leftOver);
        File.WriteAllText(path, "{}");
        // Set explicitly because the mode of a newly written file depends on the process umask.
        // This is 0644; the test expects 0600 after the write.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Preferences.Open(directory);
        Preferences.SetString("token", "secret");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Equal("secret", Preferences.GetString("token"));
    }

    [Fact]
    public void A_directory_removed_after_opening_logs_the_failed_write_and_keeps_the_value()
    {
        Preferences.Open(directory);
        // Without the recursive flag this works only on an empty directory, so it also requires
        // that Open alone writes no file.
        Directory.Delete(directory);

        Preferences.SetInt("best", 4);

        // A failed write costs one log line, not an exception, and the value stays usable in
        // memory.
        Assert.Single(Errors);
        Assert.Equal(4, Preferences.GetInt("best"));
    }
}
