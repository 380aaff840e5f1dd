/*
 * Exercises the game-services sign-in that keeps its identity in a file, against real files under
 * a temporary directory. xUnit makes a new instance of this class for each test case, so the
 * directory, the captured log lines and the world are not shared between cases. Services() plays
 * one launch, and calling it again on the same directory plays a later one. SignIn() turns the
 * callback answer into a return value, and the tests then compare the service's state, the file
 * and the log. The last theory needs no files, as it feeds account lines straight to
 * ComputerUser.NameFrom.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;
using VorpoBalloon.Game.Tests.Startup;

namespace VorpoBalloon.Game.Tests.Platform;

public sealed class LocalGameServicesTests : IDisposable
{
    readonly string directory = Path.Combine(Path.GetTempPath(), "vorpo-services-" + Guid.NewGuid().ToString("N"));
    readonly List<string> lines = new();
    /// <summary>
    /// The services are handed only a directory, yet their log lines are looked for in this world's
    /// log, so the world has to exist before a service is made.
    /// </summary>
    readonly World world = new();

    /// <summary>
    /// The prefix puts the level into the text, so one StartsWith check proves both the wording and
    /// that it was logged as an error.
    /// </summary>
    public LocalGameServicesTests() => world.Log.Written += (level, line) => lines.Add(level == LogLevel.Error ? "ERROR " + line : line);

    public void Dispose()
    {
        TempDirectory.Remove(directory);
    }

    /// <summary>
    /// Activates as a launch does, without signing in, so whatever IsSignedIn says afterwards comes
    /// from the file already on disk.
    /// </summary>
    LocalGameServices Services()
    {
        var services = new LocalGameServices(directory);
        services.Activate();
        return services;
    }

    /// <summary>
    /// The answer has to arrive before SignIn returns: heard is still null otherwise, and a
    /// callback that comes late counts as one that never came.
    /// </summary>
    static bool SignIn(IPlatformSignIn services)
    {
        bool? heard = null;
        services.SignIn(ok => heard = ok);
        return heard ?? throw new InvalidOperationException("The sign-in never answered.");
    }

    [Fact]
    public void Nobody_is_signed_in_until_the_first_sign_in_makes_an_identity_of_128_random_bits()
    {
        var services = Services();
        Assert.False(services.IsSignedIn);
        Assert.Equal("", services.UserId);

        Assert.True(SignIn(services));

        Assert.True(services.IsSignedIn);
        // 32 hexadecimal digits of 4 bits each make the 128 bits.
        Assert.Matches("^[0-9a-f]{32}$", services.UserId);
        Assert.NotEqual("", services.UserName);
        // The identity must stay out of the log, including the lines written while it was being
        // made.
        Assert.DoesNotContain(lines, l => l.Contains(services.UserId));
    }

    [Fact]
    public void A_later_launch_is_signed_in_from_the_start_as_the_same_player()
    {
        var first = Services();
        SignIn(first);

        var later = Services();

        Assert.True(later.IsSignedIn);
        Assert.Equal((first.UserId, first.UserName), (later.UserId, later.UserName));
        // Signing in when already signed in has to succeed and keep the identity; making a new one
        // here would turn the player into somebody else.
        Assert.True(SignIn(later));
        Assert.Equal(first.UserId, later.UserId);
    }

    [Fact]
    public void Two_identities_are_never_the_same()
    {
        // Separate directories are needed, since two services on one directory would share the
        // file and so the identity.
        var a = new LocalGameServices(Path.Combine(directory, "a"));
        var b = new LocalGameServices(Path.Combine(directory, "b"));
        SignIn(a);
        SignIn(b);
        Assert.NotEqual(a.UserId, b.UserId);
    }

    [Fact]
    public void The_identity_is_readable_by_its_owner_only()
    {
        // Unix modes are what this checks; a Windows run must fail here, not pass without looking.
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("File modes are checked on Unix only.");
        var services = Services();
        SignIn(services);

        // Owner read and write is mode 0600; the directory is 0700, because a directory needs the
        // execute bit to be entered.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(services.FilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(directory));
    }

    [Theory]
    [InlineData(UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [InlineData(UnixFileMode.GroupWrite | UnixFileMode.OtherWrite | UnixFileMode.UserExecute)]
    public void An_identity_left_open_to_others_is_its_owners_only_again_at_the_next_start(UnixFileMode opened)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("File modes are checked on Unix only.");
        var first = Services();
        SignIn(first);
        // The cases give modes 0644 and 0722. The second also sets the owner's execute bit, so the
        // exact comparison with 0600 below fails if only group and other bits are cleared.
        File.SetUnixFileMode(first.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | opened);

        var next = Services();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(next.FilePath));
        Assert.True(next.IsSignedIn);
        Assert.Equal(first.UserId, next.UserId);
    }

    /// <summary>
    /// The cases are text that is no JSON, JSON that is no object, and an id that is missing,
    /// empty, broken over two lines or a number. The raw string keeps its backslash, so the \n
    /// turns into a line break only when the JSON is parsed.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"userName":"Ana"}""")]
    [InlineData("""{"userId":"","userName":"Ana"}""")]
    [InlineData("""{"userId":"ab\ncd","userName":"Ana"}""")]
    [InlineData("""{"userId":7,"userName":"Ana"}""")]
    public void An_unreadable_identity_signs_nobody_in_and_is_left_as_it_is(string text)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, LocalGameServices.FileName);
        File.WriteAllText(path, text);

        var services = Services();

        Assert.False(services.IsSignedIn);
        Assert.False(SignIn(services));
        Assert.False(SignIn(services));
        Assert.False(services.IsSignedIn);
        // A sign-in must not write a new identity over the damaged file, or the old one could no
        // longer be mended by hand.
        Assert.Equal(text, File.ReadAllText(path));
        // One start and two failed sign-ins together may log the error only once.
        Assert.Single(lines, l => l.StartsWith("ERROR Game-services identity") && l.Contains("unreadable"));
    }

    [Fact]
    public void A_launch_reports_an_unreadable_identity_once_and_leaves_it_as_it_is()
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, LocalGameServices.FileName);
        File.WriteAllText(path, "{broken");
        // The backend answers the anonymous request, so the launch can reach its first scene
        // although the game services sign nobody in.
        using var backend = new ScriptedBackend { Reply = new Replies().On("/api/v1/anonymous", Replies.Account("tok-1", "Witty Owl")).Answer };
        using var launch = new AccountFixture(backend.BaseUrl, platformDirectory: directory);

        launch.SignIn();
        launch.Deliver();

        Assert.Equal("FirstEntry", launch.Scene);
        Assert.False(launch.Services.IsSignedIn);
        Assert.Single(launch.Errors, l => l.Contains("unreadable"));
        Assert.Equal("{broken", File.ReadAllText(path));
    }

    [Fact]
    public void A_mended_identity_is_taken_at_the_next_sign_in()
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, LocalGameServices.FileName);
        File.WriteAllText(path, "{broken");
        var services = Services();
        Assert.False(SignIn(services));

        // The same service instance is kept, so this passes only if a failed read is not
        // remembered and the file is read again at the next sign-in.
        File.WriteAllText(path, """{"userId":"0123456789abcdef0123456789abcdef","userName":"Ana"}""");

        Assert.True(SignIn(services));
        Assert.Equal(("0123456789abcdef0123456789abcdef", "Ana"), (services.UserId, services.UserName));
    }

    [Fact]
    public void A_file_where_the_directory_should_be_fails_the_sign_in_with_a_clear_line()
    {
        Directory.CreateDirectory(directory);
        // An ordinary file takes the path the service wants as its directory, so nothing can be
        // created beneath it. The sign-in has to answer false and log, not throw.
        File.WriteAllText(Path.Combine(directory, "services"), "");
        var services = new LocalGameServices(Path.Combine(directory, "services"));

        Assert.False(SignIn(services));
        Assert.Contains(lines, l => l.StartsWith("ERROR Game-services identity cannot be written"));
    }

    [Fact]
    public void Without_game_services_every_sign_in_fails()
    {
        var none = new NoGameServices();
        none.Activate();
        Assert.False(none.IsSignedIn);
        Assert.False(SignIn(none));
        Assert.Equal(("", ""), (none.UserName, none.UserId));
    }

    /// <summary>
    /// The name is the fifth colon-separated field up to its first comma. An empty field, a
    /// malformed line or no matching line gives the login instead. The login must match whole, so
    /// "ana" does not take Anabel's line. Outer spaces and control characters go, which turns "
    /// Ana\tB  " into "AnaB".
    /// </summary>
    [Theory]
    [InlineData("ana", "ana:x:1000:1000:Ana Lúcia Ferreira,,,:/home/ana:/bin/bash", "Ana Lúcia Ferreira")]
    [InlineData("ana", "ana:x:1000:1000:,,,:/home/ana:/bin/bash", "ana")]
    [InlineData("ana", "ana:x:1000:1000::/home/ana:/bin/bash", "ana")]
    [InlineData("ana", "anabel:x:1001:1001:Anabel:/home/anabel:/bin/sh", "ana")]
    [InlineData("ana", "broken line", "ana")]
    [InlineData("ana", "ana:x:1000:1000:  Ana\tB  :/home/ana:/bin/bash", "AnaB")]
    public void The_name_is_the_users_full_name_else_the_login_name(string login, string line, string name) =>
        Assert.Equal(name, ComputerUser.NameFrom(login, ["root:x:0:0:root:/root:/bin/bash", line]));
}
