namespace VorpoBalloon.Host;

/// <summary>
/// The folder of this computer's user that the game's own folders go in when the command line names none.
/// Outside Windows it follows the XDG rules: $XDG_CONFIG_HOME, else $HOME/.config, made as the game's folders
/// are made when it is missing yet. A relative or empty setting counts as none (the XDG rules say so), and
/// none at all is none: the game never takes the folder it was started from in their place.
/// </summary>
static class ConfigFolder
{
    /// <param name="environment">Reads a variable of the process's environment, none when unset.</param>
    /// <returns>The folder, a full path; none when the environment names no usable one.</returns>
    public static string? Find(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
            return FullPath(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify));
        if (FullPath(environment("XDG_CONFIG_HOME")) is { } config) return config;
        return FullPath(environment("HOME")) is { } home ? Path.Combine(home, ".config") : null;
    }

    static string? FullPath(string? path) => path != null && Path.IsPathFullyQualified(path) ? path : null;
}
