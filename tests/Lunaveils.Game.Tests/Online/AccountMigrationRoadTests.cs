using Newtonsoft.Json;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The start-up of a resumed social-network account that has no log-in version record migrates its cloud save.</summary>
public sealed class AccountMigrationRoadTests
{
    /// <summary>The device's save in the cloud (as the adapter stores it), its placeholder, or a value that is no text.</summary>
    public enum CloudCopy
    {
        Save,
        Placeholder,
        Unreadable,
        TooLargeToWriteBack,
    }

    [Theory]
    [InlineData(CloudCopy.Save)]
    [InlineData(CloudCopy.Placeholder)]
    [InlineData(CloudCopy.Unreadable)]
    [InlineData(CloudCopy.TooLargeToWriteBack)]
    public async Task The_start_up_logs_out_and_in_again_keeps_the_cloud_save_and_records_the_log_in_version_only_once_it_is_safe(CloudCopy copy)
    {
        // Small enough that the save cannot be written back, large enough for the log-in version record.
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite,
            copy == CloudCopy.TooLargeToWriteBack ? o => o with { MaxValueBytes = 1024 } : null);
        using var call = new BackendCaller(backend.Address);
        var folder = Directory.CreateTempSubdirectory("lunaveils-migration-").FullName;
        try
        {
            // An account of the social identity that no log-in of this game has recorded yet.
            var (accountId, _) = await call.NetworkLogin("erin");
            string? Stored(string key) => backend.Store.GetValueAsync(accountId, "private", key, CancellationToken.None).Result?.Json;

            RoadWorld Device()
            {
                var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, folder);
                road.World.ProjectContext.SignInAs("erin");
                return road;
            }

            static string Secret(RoadWorld road) => ((CotcAuth)OVAuth.Instance(road.World)!._primaryAuth!).Service!.currentGamer!.GamerSecret;
            string save, secret;
            using (var device = Device())
            {
                LoginRoadTests.RunToPlay(device);
                var answered = false;
                OVAuth.Instance(device.World)!.LoginWithFacebook(_ => answered = true);
                device.Until(() => answered);
                Assert.Equal(accountId, OVAuth.Instance(device.World)!.PrimaryUserId);
                secret = Secret(device);
                save = JsonConvert.SerializeObject(JsonConvert.SerializeObject(device.Resolve<PlayerDataManager>().LoadLocalPlayerDataJSON()));
            }
            var planted = copy switch
            {
                CloudCopy.Placeholder => "\"Empty value\"",
                CloudCopy.Unreadable => """{"not":"a text"}""",
                _ => save,
            };
            await backend.Store.SetValueAsync(accountId, "private", CloudSaveService.CLOUD_SAVE_JSON_KEY, planted, CancellationToken.None);
            Assert.Null(Stored(CloudSaveService.CLOUD_SAVE_LOGIN_VERSION_KEY));

            using var again = Device();
            switch (copy)
            {
                case CloudCopy.Save or CloudCopy.Placeholder:
                    LoginRoadTests.RunToPlay(again);
                    again.Until(() => Stored(CloudSaveService.CLOUD_SAVE_LOGIN_VERSION_KEY) is not null);
                    // A new session of the same account: the device logged out and in again.
                    Assert.False(secret == Secret(again), "the session was not renewed");
                    Assert.True(OVAuth.Instance(again.World)!.IsFacebookLoggedIn);
                    break;
                case CloudCopy.Unreadable:
                    // Nothing is done, so the next start tries again; the conflict check then says the cloud is out of reach.
                    LoginRoadTests.RunToPlay(again);
                    again.Settle();
                    Assert.True(secret == Secret(again), "the session was renewed");
                    Assert.Null(Stored(CloudSaveService.CLOUD_SAVE_LOGIN_VERSION_KEY));
                    break;
                default:
                    // The write back is refused: the migration fails and is not recorded as done.
                    again.Open();
                    again.Until(() => again.Loaded.Contains(Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.SPLASH)
                                      && again.Recorder.Lines.Contains(nameof(Orvani.Lunaveils.Foundation.InitialLoadSignal.CheckLoginSystemSignal) + " error"));
                    again.Settle();
                    Assert.False(secret == Secret(again), "the session was not renewed");
                    Assert.Null(Stored(CloudSaveService.CLOUD_SAVE_LOGIN_VERSION_KEY));
                    break;
            }
            Assert.Equal(accountId, OVAuth.Instance(again.World)!.PrimaryUserId);
            // The placeholder of an account without a save is never written back as if it were one.
            Assert.Equal(planted, Stored(CloudSaveService.CLOUD_SAVE_JSON_KEY));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
