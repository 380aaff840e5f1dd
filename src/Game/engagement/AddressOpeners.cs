using System.ComponentModel;
using System.Diagnostics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Opens a web or store address outside the game.</summary>
public interface IAddressOpener
{
    void Open(string address);
}

/// <summary>Only web addresses leave the game: anything else (a file, a script, a command) is refused with a log line.</summary>
static class OpenableAddress
{
    public static Uri? Of(string address)
    {
        var uri = WebAddress.Parse(address);
        if (uri == null) Log.Error($"Not opening '{address}': only http and https addresses are opened.");
        return uri;
    }
}

/// <summary>
/// Hands an address to the system's browser: the desktop's opener program, started directly with the
/// address as its one argument, never through a shell.
/// </summary>
sealed class SystemBrowser : IAddressOpener
{
    public void Open(string address)
    {
        if (OpenableAddress.Of(address) is not { } uri) return;
        var start = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            Log.Info("Opened in the browser: " + uri.AbsoluteUri);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"The browser could not be started for '{uri.AbsoluteUri}': {e.Message}");
        }
    }

    static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}

/// <summary>For runs that nobody watches (headless, scripted, tests): the address goes to the log.</summary>
sealed class LoggedAddresses : IAddressOpener
{
    public void Open(string address)
    {
        if (OpenableAddress.Of(address) is { } uri) Log.Info("Address to open: " + uri.AbsoluteUri);
    }
}
