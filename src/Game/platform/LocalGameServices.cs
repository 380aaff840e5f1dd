using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The desktop's stand-in for game services: an identity of the computer's user, kept in a directory of its
/// own outside the game's data, so a player who loses or resets the game's data finds the account again.
/// The first sign-in makes the identity: an id of 128 random bits and the user's full name (else the login
/// name). Once it exists, every launch is signed in from the start. The file is the secret that opens the
/// account on the backend: it is created readable by its owner only, and an unreadable one is left as it
/// is (and signs nobody in) rather than replaced, since replacing it would lose the account for good.
/// </summary>
public sealed class LocalGameServices(string directory) : IPlatformSignIn
{
    public const string FileName = "identity.json";

    (string id, string name)? identity;
    bool unreadableReported;

    public string FilePath => Path.Combine(directory, FileName);

    public void Activate()
    {
        KeepToOwner();
        identity = Read();
    }

    public bool IsSignedIn => identity != null;
    public string UserName => identity?.name ?? "";
    public string UserId => identity?.id ?? "";

    public void SignIn(Action<bool> completion)
    {
        identity ??= Read() ?? Create();
        completion(identity != null);
    }

    (string id, string name)? Read()
    {
        if (!File.Exists(FilePath)) return null;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new JsonException("not a JSON object");
            var id = (string?)root["userId"];
            var name = (string?)root["userName"] ?? "";
            // The id travels in a form field, the name is shown: neither may hold a line break or the like.
            if (string.IsNullOrEmpty(id) || id.Any(char.IsControl) || name.Any(char.IsControl))
                throw new JsonException("no usable \"userId\" and \"userName\"");
            return (id, name);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Activation, the sign-in and its attempt to make an identity each read the file again, so a file
            // mended meanwhile is taken; the fault itself is one line a launch, not one per look.
            if (!unreadableReported)
                Log.Error($"Game-services identity '{FilePath}' is unreadable ({e.Message}); nobody is signed in. It was left as it is: it holds the key to an account.");
            unreadableReported = true;
            return null;
        }
    }

    /// <summary>
    /// At every start: an identity file that others may read or write (a copy, a backup restored, a change of
    /// mode by hand) is made its owner's only again, as it was created.
    /// </summary>
    void KeepToOwner()
    {
        if (OperatingSystem.IsWindows() || !File.Exists(FilePath)) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            var mode = File.GetUnixFileMode(FilePath);
            if ((mode & ~ownerOnly) == 0) return;
            File.SetUnixFileMode(FilePath, mode & ownerOnly);
            Log.Info($"Game-services identity '{FilePath}' was open to others; it is its owner's only again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game-services identity '{FilePath}' is open to others and could not be made its owner's only ({e.Message}).");
        }
    }

    (string id, string name)? Create()
    {
        var made = (id: Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), name: ComputerUser.FullName());
        var text = new JsonObject { ["userId"] = made.id, ["userName"] = made.name }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(directory);
            else Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // CreateNew: a second launch that made its identity first is never overwritten.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(FilePath, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(text);
            Log.Info("Game services: signed in as a new player of this computer.");
            return made;
        }
        catch (IOException) when (File.Exists(FilePath))
        {
            return Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game-services identity cannot be written to '{FilePath}' ({e.Message}); the sign-in failed.");
            return null;
        }
    }
}

/// <summary>The computer's user as a platform would name them: the full name of the account, else the login name.</summary>
static class ComputerUser
{
    const string PasswordFile = "/etc/passwd";

    public static string FullName()
    {
        var login = Environment.UserName;
        try
        {
            if (File.Exists(PasswordFile)) return NameFrom(login, File.ReadLines(PasswordFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return login;
    }

    /// <summary>The first part of the comment (GECOS) field of <paramref name="login"/>'s line, else the login name.</summary>
    internal static string NameFrom(string login, IEnumerable<string> passwordLines)
    {
        foreach (var line in passwordLines)
        {
            var fields = line.Split(':');
            if (fields.Length < 5 || fields[0] != login) continue;
            var full = new string(fields[4].Split(',')[0].Where(c => !char.IsControl(c)).ToArray()).Trim();
            return full.Length > 0 ? full : login;
        }
        return login;
    }
}
