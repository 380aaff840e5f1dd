/*
 * Runs the game client without a display against a live service, clicks through account deletion
 * and then checks both sides. The test first gives a player a score and progress through the API,
 * then hands the token to the game through Preferences. Frames are run by hand, so nothing in the
 * game moves on between calls to RunFrames.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using VorpoBalloon.Host;

namespace VorpoBalloon.Server.Tests;

/// <summary>The game's "Delete my account", clicked in the real game, headless, against the service on each store.</summary>
public abstract class InGameDeletionTests(StoreKind store)
{
    [SkippableFact]
    public async Task TheSettingsPanelDeletesTheAccountOnTheServiceAndTheDeviceSignsUpAfresh()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.RenamedAsync("Leaving");
        await Replies.SuccessAsync(await ScoreTests.SubmitAsync(service, player, "40", "single_player"));
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/progress", player.Token, ("progress", "{\"level\":4}")));
        var folder = Directory.CreateTempSubdirectory("vorpo-deletion-");
        try
        {
            var runner = new GameRunner(new GameSettings
            {
                DataDirectory = folder.FullName,
                Seed = 1,
                BackendUrl = service.Http.BaseAddress!.OriginalString.TrimEnd('/'),
                FirstScene = Scenes.Game,
            });
            var world = runner.World;
            // Written before the first frame runs, so that the game acts as the player created
            // above.
            Preferences.SetString("playerToken", player.Token);
            Preferences.SetString("name", player.Name);
            runner.RunFrames(5);

            // The order matters: each button is looked up only after the click before it has had
            // three frames to take effect. A button that cannot be found ends the test with a null
            // reference.
            foreach (var button in new[] { "SettingsButton", "DeleteAccountButton", "YesButton" })
            {
                world.Input.Click(world.FindObject(button)!.GetComponent<Button>()!);
                runner.RunFrames(3);
            }

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // Waits for both the scene and a non-empty token that differs from the old one, since
            // the scene alone could appear before the new sign-up has been stored. On timeout the
            // loop just ends, and the assertions below report the failure.
            while (!(world.Scenes.ActiveSceneName == Scenes.FirstEntry && Preferences.GetString("playerToken") is { Length: > 0 } token && token != player.Token)
                && DateTime.UtcNow < deadline)
            {
                runner.RunFrames(1);
                // Gives the network calls real time to finish between frames.
                await Task.Delay(1);
            }

            Assert.Equal(Scenes.FirstEntry, world.Scenes.ActiveSceneName);
            await Replies.UnauthorizedAsync(await service.PostAsync("/api/v1/user/profile", player.Token));
            Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM accounts WHERE name = 'Leaving';"));
            Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM scores;"));

            // The device's new account is a fresh one, with nothing of the old.
            var fresh = Preferences.GetString("playerToken");
            Assert.Equal("", (await Replies.SuccessAsync(await service.GetAsync("/api/v1/user/progress", fresh))).GetProperty("progress").GetString());
            // Exactly one account must remain: the old one deleted and the new one created once.
            Assert.Equal(1L, await service.QueryAsync("SELECT count(*) FROM accounts;"));
            Assert.False(Preferences.HasKey("Higscore"));
        }
        finally
        {
            // In the finally block so that the folder is removed even when an assertion fails.
            TempDirectory.Remove(folder.FullName);
        }
    }
}

public sealed class InGameDeletionTestsOnSqlite() : InGameDeletionTests(StoreKind.Sqlite);

public sealed class InGameDeletionTestsOnPostgres() : InGameDeletionTests(StoreKind.Postgres);
