/*
 * Checks that a flush tells reports still queued from reports written. The test puts a named pipe,
 * made with libc's mkfifo, where the report file was, so the writer stalls until the test opens
 * the reading end. It flushes once before that, expecting false, and once after, expecting true,
 * then reads the report back from the pipe.
 */
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Engagement;

/// <summary>The report file's flush says whether the reports reached the disk.</summary>
public class ReportFileTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void A_flush_that_runs_out_of_time_says_so_and_a_later_one_finds_everything_written()
    {
        var directory = Path.Combine(Path.GetTempPath(), "vorpo-reports-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            var world = new World();
            world.MakeCurrent();
            var reports = ReportFile.Open(Path.Combine(directory, ReportFile.FileName));
            // A pipe in the file's place: the writer's next open waits until somebody reads it.
            File.Delete(reports.FilePath);
            // C# has no octal literals, hence the conversion: 600 in base 8 lets the owner read
            // and write. mkfifo returns 0 on success.
            Assert.Equal(0, mkfifo(reports.FilePath, Convert.ToUInt32("600", 8)));
            reports.Append(new JsonObject { ["event"] = "first" });

            Assert.False(reports.Flush(TimeSpan.FromMilliseconds(200)));

            using var reader = new StreamReader(new FileStream(reports.FilePath, FileMode.Open, FileAccess.Read));
            Assert.True(reports.Flush(TimeSpan.FromSeconds(30)));
            Assert.Equal("""{"event":"first"}""", reader.ReadLine());
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
