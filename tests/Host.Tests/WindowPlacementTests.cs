/*
 * Checks how a window's place and size are saved to a folder, read back against the monitors now
 * present, and fitted into a work area when first opened. Load tests go through a real file,
 * written either by Save or as raw JSON by Write, and then look at the size and the optional
 * position that come back. Fit tests need no file and compare whole rectangles. xUnit creates a
 * new instance for each case, so each has its own folder, which Dispose removes.
 */
namespace VorpoBalloon.Host.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "vorpo-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The monitors stand side by side and span x from 0 to 3200; the second is both narrower and
    /// shorter than the first.
    /// </summary>
    static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    public void Dispose() => TempDirectory.Remove(folder);

    /// <summary>
    /// Bypasses Save, so a test can store broken JSON or values out of range. The folder must be
    /// created first, since nothing else has done so.
    /// </summary>
    void Write(string json)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, WindowPlacement.FileName), json);
    }

    [Fact]
    public void APlacementComesBackAsItWasSaved()
    {
        new WindowPlacement(2100, 40, 600, 900).Save(folder);

        Assert.Equal((600, 900, (2100, 40)), WindowPlacement.Load(folder, TwoMonitors));
    }

    [Fact]
    public void ASecondSaveReplacesTheFirstAndLeavesNoPartialFile()
    {
        new WindowPlacement(10, 10, 600, 900).Save(folder);
        new WindowPlacement(20, 30, 700, 800).Save(folder);

        Assert.Equal((700, 800, (20, 30)), WindowPlacement.Load(folder, TwoMonitors));
        // Only the final file name may remain, so anything Save writes on the way must be gone
        // when it returns.
        Assert.Equal([WindowPlacement.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The cases fail in different ways: no JSON at all, JSON cut short, a valid null, the wrong
    /// shape, text for a number, and a number too large for an int. Each must give null rather than
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"X\": \"left\", \"Y\": 0, \"Width\": 600, \"Height\": 900}")]
    [InlineData("{\"X\": 1e40, \"Y\": 0, \"Width\": 600, \"Height\": 900}")]
    [InlineData("\u0000\u00ff garbage")]
    public void ACorruptFileIsIgnored(string json)
    {
        Write(json);

        Assert.Null(WindowPlacement.Load(folder, TwoMonitors));
    }

    [Fact]
    public void NoFileAndNoMonitorsGiveNothing()
    {
        Assert.Null(WindowPlacement.Load(folder, TwoMonitors));
        new WindowPlacement(0, 0, 600, 900).Save(folder);
        Assert.Null(WindowPlacement.Load(folder, []));
    }

    /// <summary>
    /// The window is 600 wide, so at x -500 a strip of 100 pixels stays visible and is enough,
    /// while at -580 only 20 remain. At y -400 the lower part still shows, but the top edge is out
    /// of reach.
    /// </summary>
    [Theory]
    // On a monitor, or hanging off it with enough of the top edge left to grab: kept.
    [InlineData(100, 100, true)]
    [InlineData(1900, 500, true)]
    [InlineData(-500, 0, true)]
    [InlineData(3100, 0, true)]
    // Gone with a monitor that was unplugged, above every monitor, or too little of the edge left.
    [InlineData(5000, 100, false)]
    [InlineData(100, -400, false)]
    [InlineData(100, 1070, false)]
    [InlineData(-580, 100, false)]
    [InlineData(3150, 100, false)]
    public void APositionOffEveryMonitorIsDroppedButTheSizeKept(int x, int y, bool kept)
    {
        Write($"{{\"X\": {x}, \"Y\": {y}, \"Width\": 600, \"Height\": 900}}");

        var (width, height, position) = WindowPlacement.Load(folder, TwoMonitors)!.Value;

        Assert.Equal((600, 900), (width, height));
        Assert.Equal(kept ? (x, y) : null, position);
    }

    /// <summary>
    /// Width and height are limited separately, without keeping the shape: 600 by 200 becomes 600
    /// by 480. The position 100, 100 lies on the first monitor, so its 1920 by 1080 is the upper
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 270, 480)]
    [InlineData(0, 0, 270, 480)]
    [InlineData(-50, -50, 270, 480)]
    [InlineData(600, 200, 600, 480)]
    // Larger than the monitor it is on: no larger than that monitor.
    [InlineData(5000, 5000, 1920, 1080)]
    public void ASizeIsKeptBetweenTheMinimumAndTheMonitors(int width, int height, int expectedWidth, int expectedHeight)
    {
        Write($"{{\"X\": 100, \"Y\": 100, \"Width\": {width}, \"Height\": {height}}}");

        var placement = WindowPlacement.Load(folder, TwoMonitors)!.Value;

        Assert.Equal((expectedWidth, expectedHeight), (placement.Width, placement.Height));
    }

    [Fact]
    public void ADataDirectoryThatCannotBeWrittenOnlyForgets()
    {
        Directory.CreateDirectory(folder);
        // A plain file stands where a parent directory is needed, so creating the data folder
        // below it must fail. Save has to swallow that failure, and Load then finds nothing.
        var notADirectory = Path.Combine(folder, "file");
        File.WriteAllText(notADirectory, "");

        new WindowPlacement(0, 0, 600, 900).Save(Path.Combine(notADirectory, "data"));

        Assert.Null(WindowPlacement.Load(Path.Combine(notADirectory, "data"), TwoMonitors));
    }
    /// <summary>
    /// The room is the work area less 32 pixels at the top for the title bar. For 1080 by 1920 on a
    /// 1920 by 1080 area, the height shrinks to 1048 and the width to 589.5, cut to 589; half of
    /// the remaining 1331 gives x 665.
    /// </summary>
    [Theory]
    // A size that fits opens as asked, centred below its title bar.
    [InlineData(0, 0, 1280, 1024, 540, 960, 370, 48, 540, 960)]
    // The window that opened 290 px off a 1280-wide screen.
    [InlineData(0, 0, 1280, 1024, 1200, 700, 40, 178, 1200, 700)]
    // Too wide, too high, or both: shrunk to the room keeping its shape.
    [InlineData(0, 0, 1280, 1024, 2560, 1400, 0, 178, 1280, 700)]
    [InlineData(0, 0, 1920, 1080, 1080, 1920, 665, 32, 589, 1048)]
    [InlineData(0, 0, 1280, 1024, 3000, 3000, 144, 32, 992, 992)]
    // A panel at the top of a second monitor: the room starts below it.
    [InlineData(1920, 40, 1280, 984, 600, 1200, 2322, 72, 476, 952)]
    public void AWindowAskedForIsFittedIntoTheWorkAreaKeepingItsShape(int x, int y, int w, int h, int width, int height, int ex, int ey, int ew, int eh)
    {
        var workArea = new ScreenRect(x, y, w, h);

        var fitted = WindowPlacement.Fit(workArea, width, height);

        Assert.Equal(new ScreenRect(ex, ey, ew, eh), fitted);
        Assert.True(fitted.X >= x && fitted.X + fitted.Width <= x + w, $"{fitted} leaves {workArea} sideways");
        // The fitted rectangle excludes the title bar, so the bar's height is taken off Y before
        // comparing with the top of the area.
        Assert.True(fitted.Y - WindowPlacement.TitleBar >= y && fitted.Y + fitted.Height <= y + h, $"{fitted} leaves {workArea} up or down");
        // Compared to two decimals only, because cutting to whole pixels shifts the ratio
        // slightly.
        Assert.Equal((double)width / height, (double)fitted.Width / fitted.Height, 2);
    }

    /// <summary>
    /// The minimum of 270 by 480 wins over the 240 by 400 area. Centring would give x -15 and put
    /// the title bar above the screen, so the window starts at the left edge below its bar and
    /// overhangs right and bottom.
    /// </summary>
    [Fact]
    public void OnAMonitorSmallerThanTheSmallestWindowItOpensAtTheMinimumWhereItsTitleBarCanBeReached() =>
        Assert.Equal(new ScreenRect(0, 32, 270, 480), WindowPlacement.Fit(new ScreenRect(0, 0, 240, 400), 540, 960));
}
