using System.Text.Json;

namespace VorpoBalloon.Host;

/// <summary>A rectangle of the desktop in screen coordinates (top-left origin): a monitor, a window.</summary>
readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Overlaps(ScreenRect other, int atLeastWide, int atLeastHigh) =>
        Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X) >= atLeastWide
        && Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y) >= atLeastHigh;
}

/// <summary>
/// Where the window was and how big, kept between launches in "window.json" in the data directory. What is
/// read back is checked against the monitors there are now: a corrupt file is ignored, a size is kept
/// between the minimum and the monitor's, and a position whose top edge (where a title bar is grabbed) is
/// on no monitor is dropped, so the window never opens out of reach.
/// </summary>
sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    public const int MinimumWidth = 270;
    public const int MinimumHeight = 480;
    // How much of the window's top edge must be on a monitor for a position to be kept.
    const int GrabWidth = 100;
    const int GrabHeight = 30;

    /// <returns>The remembered placement fitted to <paramref name="monitors"/>, its position none when off
    /// every monitor; none at all when there is no file or it cannot be read.</returns>
    public static (int Width, int Height, (int X, int Y)? Position)? Load(string dataDirectory, IReadOnlyList<ScreenRect> monitors)
    {
        WindowPlacement? stored;
        try
        {
            stored = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(Path.Combine(dataDirectory, FileName)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
        if (stored == null || monitors.Count == 0) return null;
        var window = new ScreenRect(stored.X, stored.Y, stored.Width, stored.Height);
        var home = monitors.FirstOrDefault(m => m.Overlaps(TopEdge(window), GrabWidth, GrabHeight));
        var onScreen = home != default;
        if (!onScreen) home = monitors[0];
        var width = Math.Clamp(stored.Width, MinimumWidth, Math.Max(MinimumWidth, home.Width));
        var height = Math.Clamp(stored.Height, MinimumHeight, Math.Max(MinimumHeight, home.Height));
        return (width, height, onScreen ? (stored.X, stored.Y) : null);
    }

    /// <summary>Room left above a window for the title bar that a window manager adds over the game's own area.</summary>
    public const int TitleBar = 32;

    /// <summary>
    /// A window of <paramref name="width"/> x <paramref name="height"/> asked for on a monitor whose usable area
    /// (panels left out) is <paramref name="workArea"/>: as asked where it fits with its title bar, else shrunk
    /// keeping its shape (never below the minimum), and centred there, so all of it opens on the screen.
    /// </summary>
    public static ScreenRect Fit(ScreenRect workArea, int width, int height)
    {
        var room = workArea with { Y = workArea.Y + TitleBar, Height = Math.Max(0, workArea.Height - TitleBar) };
        var scale = Math.Min(1.0, Math.Min((double)room.Width / width, (double)room.Height / height));
        var fittedWidth = Math.Max(MinimumWidth, (int)Math.Floor(width * scale));
        var fittedHeight = Math.Max(MinimumHeight, (int)Math.Floor(height * scale));
        // A monitor smaller than the smallest window: its top-left corner, where the title bar can be reached.
        var x = room.X + Math.Max(0, (room.Width - fittedWidth) / 2);
        var y = room.Y + Math.Max(0, (room.Height - fittedHeight) / 2);
        return new ScreenRect(x, y, fittedWidth, fittedHeight);
    }

    static ScreenRect TopEdge(ScreenRect window) => window with { Height = Math.Min(window.Height, GrabHeight) };

    /// <summary>Writes the placement; a data directory that cannot be written only forgets it.</summary>
    public void Save(string dataDirectory)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var path = Path.Combine(dataDirectory, FileName);
            // Written beside and moved over, so a crash mid-write leaves the old file, not half a new one.
            var partial = path + ".tmp";
            File.WriteAllText(partial, JsonSerializer.Serialize(this));
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
