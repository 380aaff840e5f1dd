/*
 * Plays whole launches of the game against one embedded backend and checks which account each
 * launch ends up with. The constructor starts the service; a test then opens one AccountFixture
 * per launch, signs in, brings in replies with Deliver, and reads the scene, the dialog, the
 * preferences and the backend's profile. The directories tell devices apart: the same data
 * directory is the same device started again, a fresh one is a reset or second device, and the
 * shared platform directory carries the identity across them. Preferences and GameService are
 * reached statically, so launches follow one another and each is read while it is open.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Startup;

/// <summary>A player's launches against the real service on loopback: first entry, the next launch, and a reset device.</summary>
public sealed class AccountJourneyTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this directory is named before the
    /// service is started in it.
    /// </summary>
    readonly string serviceDirectory = AccountFixture.Temp("vorpo-service-");
    /// <summary>
    /// Shared by the launches made through Launch, which is what lets a device with an empty data
    /// directory still be recognised as the same player.
    /// </summary>
    readonly string platformDirectory = AccountFixture.Temp("vorpo-services-");
    readonly EmbeddedBackend service;
    readonly List<string> directories = new();

    public AccountJourneyTests() => service = StartedBackend.In(serviceDirectory);

    public void Dispose()
    {
        // The service stops before its directory is removed. The launches are locals of the tests,
        // so they are already closed by now.
        service.Dispose();
        foreach (var d in directories.Append(serviceDirectory).Append(platformDirectory))
            TempDirectory.Remove(d);
    }

    /// <summary>A data directory of the player's, kept from launch to launch until the test ends.</summary>
    string Data()
    {
        var directory = AccountFixture.Temp("vorpo-account-");
        directories.Add(directory);
        return directory;
    }

    AccountFixture Launch(string dataDirectory, bool sequenced = false) =>
        new(service.BaseUrl, sequenced, platformDirectory, dataDirectory: dataDirectory);

    /// <summary>The backend's own view of the account the device's token opens.</summary>
    static UserData Profile(AccountFixture fx)
    {
        // The call only starts the request; the reply comes in during Deliver, so Record is read
        // after it. No fixture is passed to getPlayerProfile, so fx has to be the launch now open.
        var profile = new Outcome<PlayerInfo>();
        GameService.getPlayerProfile(profile.Success, profile.Failure);
        fx.Deliver();
        return profile.Record.data!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_player_names_themself_plays_again_and_finds_the_account_after_losing_the_data(bool sequenced)
    {
        var data = Data();
        string player;
        using (var first = Launch(data, sequenced))
        {
            first.SignIn();
            first.Deliver();
            Assert.Equal("FirstEntry", first.Scene);
            // The first delivery leads to the scene; this one brings the reply to the sign-up that
            // the scene itself sends, after which the name field is filled.
            first.Deliver();
            Assert.Equal(first.Services.UserName, first.FirstEntry.inputName.Text);

            first.Click(FirstEntryScene.ChangeNameButton);
            first.Type("Élodie");
            first.Key(TextKey.Enter);
            first.Deliver();

            Assert.Equal("Game", first.Scene);
            var profile = Profile(first);
            Assert.Equal("Élodie", profile.name);
            player = profile.id!;
            // A typed name is saved as a name only and does not tie the account, which leaves the
            // association for the next launch to make.
            Assert.False(Preferences.HasKey("Platform_id"));
        }

        using (var next = Launch(data, sequenced))
        {
            next.SignIn();
            next.Deliver();
            Assert.Equal("Game", next.Scene);
            // The device still holds its token, so nothing has to be looked up through the
            // identity; the launch goes straight to tying the account it has.
            Assert.DoesNotContain(next.Lines, l => l.Contains("retrieving"));
            Assert.Contains(next.Lines, l => l.StartsWith("trying to associate: "));
            Assert.Equal(next.Services.UserId, Preferences.GetString("Platform_id"));
            Assert.Equal(("Élodie", player), (Profile(next).name, Profile(next).id));
        }

        // A new data directory holds no token and no name. Only the platform directory is the
        // same, so the identity is the one way back to the account.
        using var reset = Launch(Data(), sequenced);
        reset.SignIn();
        reset.Deliver();

        Assert.Equal("Game", reset.Scene);
        Assert.Contains("retrieving account succeeded", reset.Lines);
        Assert.Equal("Élodie", Preferences.GetString("name"));
        Assert.Equal(("Élodie", player), (Profile(reset).name, Profile(reset).id));
    }

    [Fact]
    public void A_signed_in_player_who_saves_ties_the_new_account_at_once_and_a_reset_device_finds_it()
    {
        var data = Data();
        string player;
        using (var first = Launch(data))
        {
            first.SignIn();
            first.Deliver();
            first.Deliver();
            // Pressing Save with the platform's name left in the field sends an association
            // instead of a name, so Platform_id is stored in this first launch and not in the
            // next.
            first.Click(FirstEntryScene.SaveButton);
            first.Deliver();
            Assert.Equal("Game", first.Scene);
            player = Profile(first).id!;
            Assert.Equal(first.Services.UserId, Preferences.GetString("Platform_id"));
        }

        using var reset = Launch(Data());
        reset.SignIn();
        reset.Deliver();
        Assert.Equal("Game", reset.Scene);
        Assert.Equal(player, Profile(reset).id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_devices_of_one_player_meet_at_the_question_and_using_the_server_joins_them(bool sequenced)
    {
        // The first device ties its account to the identity; a second device signed up without game services,
        // then signs in: its account is not the identity's.
        var (second, first, secondId) = TwoAccounts();
        // Guards the setup: with one shared account there would be no conflict, and the question
        // below could not be expected.
        Assert.NotEqual(first, secondId);

        using var again = Launch(second, sequenced);
        again.SignIn();
        again.Deliver();
        // In sequence, the launch waits on the splash scene for the answer; otherwise the game has
        // already opened and the question lies over it.
        Assert.Equal(sequenced ? "Splash" : "Game", again.Scene);
        Assert.StartsWith("You have another progress on the server.", again.Dialog);
        // However long the player takes to choose.
        again.StepSeconds(Deadline.KnownDeviceSeconds + 1);
        Assert.StartsWith("You have another progress on the server.", again.Dialog);

        again.Click("YesButton");
        again.Deliver();

        Assert.Null(again.Dialog);
        Assert.Equal(first, Profile(again).id);
        Assert.Equal(again.Services.UserId, Preferences.GetString("Platform_id"));
    }

    /// <summary>Two devices' accounts, the first tied to the identity; the second device's data directory, and both accounts' ids.</summary>
    (string second, string firstId, string secondId) TwoAccounts()
    {
        string firstId;
        // The block closes the first device before the second one opens.
        using (var a = Launch(Data()))
        {
            a.SignIn();
            a.Deliver();
            a.Deliver();
            a.Click(FirstEntryScene.SaveButton);
            a.Deliver();
            firstId = Profile(a).id!;
        }
        var second = Data();
        // Without the platform there is no identity to find the first account by, so this device
        // signs up for one of its own and leaves it untied.
        using var b = new AccountFixture(service.BaseUrl, platform: false, dataDirectory: second);
        b.SignIn();
        b.Deliver();
        b.Deliver();
        // Save is not pressed: the account exists as soon as the scene's sign-up is answered, and
        // its token stays in the data directory for a later launch.
        Assert.Equal("FirstEntry", b.Scene);
        return (second, firstId, Profile(b).id!);
    }

    [Theory]
    [InlineData(false, "YesButton")]
    [InlineData(true, "YesButton")]
    [InlineData(false, "NoButton")]
    public void A_question_left_unanswered_by_a_closed_window_is_asked_again_and_only_the_answer_switches(bool sequenced, string answer)
    {
        var (second, firstId, secondId) = TwoAccounts();
        // Leaving this block with the dialog still open plays the part of the closed window; no
        // button is pressed.
        using (var closed = Launch(second, sequenced))
        {
            closed.SignIn();
            closed.Deliver();
            Assert.StartsWith("You have another progress on the server.", closed.Dialog);
        }

        using var again = Launch(second, sequenced);
        again.SignIn();
        again.Deliver();
        Assert.StartsWith("You have another progress on the server.", again.Dialog);
        // An open question changes nothing yet: the device's token still opens the second account.
        Assert.Equal(secondId, Profile(again).id);
        Assert.Contains(again.Lines, l => l.StartsWith("asking again: #"));

        again.Click(answer);
        again.Deliver();
        again.Deliver();

        Assert.Null(again.Dialog);
        Assert.Equal("Game", again.Scene);
        // Yes takes the server's account, the first device's; No keeps the second device's own.
        // Either way the identity is tied afterwards.
        Assert.Equal(answer == "YesButton" ? firstId : secondId, Profile(again).id);
        Assert.Equal(again.Services.UserId, Preferences.GetString("Platform_id"));
        // The mark that made this launch ask again is gone once the answer has settled.
        Assert.False(Preferences.HasKey("pendingQuestion"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_token_is_replaced_through_the_identity_with_the_same_account(bool sequenced)
    {
        var data = Data();
        string id;
        using (var first = Launch(data))
        {
            first.SignIn();
            first.Deliver();
            first.Deliver();
            first.Click(FirstEntryScene.SaveButton);
            first.Deliver();
            id = Profile(first).id!;
        }

        // The stored token is overwritten after the fixture is open and before SignIn, so the
        // launch starts with the refused one.
        using var again = Launch(data, sequenced);
        // A token the service does not know (or revoked): every request with it gets "401 Unauthorized".
        Preferences.SetString("playerToken", "tok-unknown-to-the-service");
        again.SignIn();
        again.Deliver();
        again.Deliver();

        Assert.Contains("the stored token was refused", again.Lines);
        Assert.Null(again.Dialog);
        Assert.Equal("Game", again.Scene);
        // The token differs while the id below is the same: the device got a new key to the old
        // account, not a new account.
        Assert.NotEqual("tok-unknown-to-the-service", Preferences.GetString("playerToken"));
        Assert.Equal(id, Profile(again).id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_an_identity_a_refused_token_sends_the_device_to_the_first_entry_for_a_new_account(bool sequenced)
    {
        // Built directly because Launch offers no way to leave the platform out. With no identity,
        // the refused token cannot be exchanged for the old account.
        using var device = new AccountFixture(service.BaseUrl, sequenced, platform: false, dataDirectory: Data());
        Preferences.SetString("playerToken", "tok-unknown-to-the-service");
        Preferences.SetString("name", "Ana");
        device.SignIn();
        device.Deliver();
        device.Deliver();

        Assert.Equal("FirstEntry", device.Scene);
        Assert.Null(device.Dialog);
        Assert.True(Preferences.GetString("playerToken") is { Length: > 0 } token && token != "tok-unknown-to-the-service");
        // Reading a profile shows that the service accepts the new token.
        Assert.NotNull(Profile(device).id);
    }

    [Fact]
    public void After_use_server_the_account_switched_to_has_the_devices_push_id()
    {
        var (second, firstId, _) = TwoAccounts();
        using var again = Launch(second);
        again.SignIn();
        again.Deliver();
        // Registration takes a number of frames; only after them is there a push id for the next
        // delivery to carry to the backend.
        again.Step(PushStandIn.RegistrationFrames);
        again.Deliver();
        var pushId = PlatformServices.Push.GetSubscriptionState().UserId;
        Assert.False(string.IsNullOrEmpty(pushId));
        // The id reaches the second account first, so finding it on the first account below shows
        // that it was sent again after the switch.
        Assert.Equal(pushId, Profile(again).onesignal_id);

        again.Click("YesButton");
        again.Deliver();
        again.Deliver();

        // Read once, so that the id and the push id compared below come from the same reply.
        var switched = Profile(again);
        Assert.Equal(firstId, switched.id);
        Assert.Equal(pushId, switched.onesignal_id);
    }
}
