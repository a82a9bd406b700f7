using Lunaveils.Engine.DI;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// Two devices on one linked account with diverging progress: the second one's splash offers both copies in
/// the synchronisation window, and the player keeps one through the real windows.
/// </summary>
public sealed class CloudConflictWindowsTests
{
    private const int CloudLevel = 14;
    private const int CloudCoins = 2750;

    /// <summary>The second device, restarted after it switched to the account the first device plays further on.</summary>
    private sealed class Devices : IAsyncDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-conflict-").FullName;
        public TestBackend Backend = null!;
        public RoadWorld Second = null!;
        public string AccountId = "";
        public string CloudDocument = "";

        public static async Task<Devices> StartAsync()
        {
            var devices = new Devices { Backend = await TestBackend.StartAsync(TestStorage.Sqlite) };
            using (var first = devices.Road())
            {
                LoginRoadTests.RunToPlay(first);
                Link(first);
                devices.AccountId = OVAuth.Instance(first.World)!.PrimaryUserId!;
                var state = first.Resolve<PlayerStateDataMutator>();
                state.SetLevel(CloudLevel);
                // The coin change uploads the save.
                state.SetCoin(CloudCoins);
                devices.CloudDocument = first.Resolve<PlayerDataManager>().LoadLocalPlayerDataJSON();
                Wait(first, () => devices.StoredLevel() == CloudLevel);
            }
            using (var switching = devices.Road(devices._folder))
            {
                LoginRoadTests.RunToPlay(switching);
                Link(switching);
                Assert.Equal(devices.AccountId, OVAuth.Instance(switching.World)!.PrimaryUserId);
            }
            // The restarted device is credited coins during its start-up, before the check (as the day's reward is):
            // that upload must not overwrite the further-on cloud copy unseen.
            var second = devices.Second = devices.Road(devices._folder);
            second.Open();
            second.Until(() => second.Loaded.Contains(Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.SPLASH)
                               && second.Recorder.Lines.Contains(nameof(Orvani.Lunaveils.Foundation.InitialLoadSignal.CheckLoginSystemSignal) + " end"));
            second.Resolve<PlayerStateDataMutator>().AddCoin(25);
            second.Until(() => second.PlayReady);
            devices.WaitForWindow();
            return devices;
        }

        // Every device is the same player's: the social network signs in as the same identity, as the start-up's friend fetch needs.
        public RoadWorld Road(string? folder = null) => Device(Backend, folder);

        public static RoadWorld Device(TestBackend backend, string? folder = null)
        {
            var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, folder);
            road.World.ProjectContext.SignInAs("alice");
            return road;
        }

        public static void Link(RoadWorld road)
        {
            road.World.ProjectContext.SignInAs("alice");
            var answered = false;
            OVAuth.Instance(road.World)!.LoginWithFacebook(r =>
            {
                Assert.True(r is { IsSuccess: true });
                answered = true;
            });
            Wait(road, () => answered);
        }

        public static void Wait(RoadWorld road, Func<bool> condition)
            => road.Host.Until(condition);

        public void Wait(Func<bool> condition) => Second.Until(condition);

        public int? StoredLevel() => Backend.StoredLevel(AccountId);

        public UIModel UI => Second.SplashUI;
        public SynchronizationWindowView Sync => Second.Find<SynchronizationWindowView>();
        public ConfirmLoadView Confirm => Second.Find<ConfirmLoadView>();
        public PlayerStateData Local => Second.Resolve<PlayerStateData>();
        public int Reloads => Second.Recorder.Lines.Count(l => l == "loading start");

        public void WaitForWindow()
        {
            Wait(() => UI.activeState.Name == EnumState.Cloud_Save_Synchronization);
            Second.Settle();
        }

        /// <summary>Puts the first device's save back in the cloud and runs the start-up again, which checks once more.</summary>
        public async Task ConflictAgainAsync()
        {
            await Backend.Store.SetValueAsync(AccountId, "private", CloudSaveService.CLOUD_SAVE_JSON_KEY,
                JsonConvert.SerializeObject(JsonConvert.SerializeObject(JObject.Parse(CloudDocument).ToString(Formatting.None))), CancellationToken.None);
            Second.World.Scenes.GetScene(Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.SPLASH)!.Context!.Resolve<SignalBus>().Fire(new GlobalSignal.InitialReloadSingal());
            WaitForWindow();
        }

        public void Type(string text)
        {
            Second.Tap(Confirm.inputField!);
            Second.Host.Type(text);
            Second.Host.Step();
        }

        public async ValueTask DisposeAsync()
        {
            Second.Dispose();
            await Backend.DisposeAsync();
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_window_shows_both_copies_and_only_the_typed_confirmation_word_restores_the_cloud_copy_and_reruns_the_start_up()
    {
        await using var devices = await Devices.StartAsync();
        var sync = devices.Sync;
        Assert.Equal([CloudLevel.ToString(), CloudCoins.ToString()], new[] { sync.textCloudLevel!.Value, sync.textCloudCoin!.Value });
        Assert.Equal([devices.Local.level.Value.ToString(), devices.Local.coin.Value.ToString()], new[] { sync.textLocalLevel!.Value, sync.textLocalCoin!.Value });
        Assert.NotEqual(CloudLevel, devices.Local.level.Value);

        // Load cloud asks first; cancel goes back to the choice.
        devices.Second.Tap(sync.buttonCloudLoad!);
        devices.Second.Settle();
        Assert.Equal([EnumState.Cloud_Save_Confirm_Load], devices.UI.modalStack.Select(s => s.Name));
        devices.Second.Tap(devices.Confirm.buttonCancel!);
        devices.Second.Settle();
        Assert.Empty(devices.UI.modalStack);
        Assert.Equal(EnumState.Cloud_Save_Synchronization, devices.UI.activeState.Name);

        // A blank after the word is refused; a second OK after the refusal does nothing.
        devices.Second.Tap(sync.buttonCloudLoad!);
        devices.Second.Settle();
        devices.Type("zor ");
        Assert.Equal("ZOR ", devices.Confirm.inputField!.Text);
        devices.Second.Tap(devices.Confirm.buttonOK!);
        devices.Second.Settle();
        Assert.Equal(EnumState.Modal, devices.UI.activeState.Name);
        Assert.Equal(devices.Second.Resolve<Orvani.Lunaveils.Foundation.LocalizationWrapper>().GetTranslation(ModalViewController.MessageTermPrefix + ConfirmLoadViewController.ConfirmFailedModalId),
            devices.Second.Find<ModalViewController>().message!.Value);
        devices.Confirm.inputField!.Text = "ZOR";
        devices.Second.Tap(devices.Confirm.buttonOK!);
        Assert.NotEqual(CloudLevel, devices.Local.level.Value);
        devices.Second.Host.PressBack();
        devices.Second.Settle();
        Assert.Equal(EnumState.Cloud_Save_Synchronization, devices.UI.activeState.Name);

        // Shown again, the window takes the word as the player types it in small letters.
        devices.Second.Tap(sync.buttonCloudLoad!);
        devices.Second.Settle();
        Assert.Equal("", devices.Confirm.inputField!.Text);
        var reloads = devices.Reloads;
        devices.Type("zor");
        Assert.Equal("ZOR", devices.Confirm.inputField!.Text);
        devices.Second.Tap(devices.Confirm.buttonOK!);

        devices.Wait(() => devices.Reloads == reloads + 1 && devices.Second.PlayReady);
        Assert.Equal(CloudLevel, devices.Local.level.Value);
        // Restored, the save is at the daily reward's level: the day's first reward is claimed on top of the cloud's coins.
        Assert.Equal(CloudCoins + global::Lunaveils.Server.Cloud.DailyBatches.Calendar[0][0].Amount, devices.Local.coin.Value);
        Assert.Equal(EnumState.Splash_MainMenu, devices.UI.activeState.Name);
        Assert.Null(devices.Second.Resolve<BookKeepingLoadData>().cloudPlayerData);
        // The restored save is kept on the device and the cloud keeps it too.
        Assert.Equal(CloudLevel, devices.Second.Resolve<PlayerDataManager>().LoadPlayerDataFromJSON(devices.Second.Resolve<PlayerDataManager>().LoadLocalPlayerDataJSON()).playerStateData.level.Value);
        Assert.Equal(CloudLevel, devices.StoredLevel());
    }


    [Fact]
    public async Task Keeping_the_local_copy_by_its_button_by_closing_or_by_the_back_key_uploads_it_over_the_cloud_copy()
    {
        await using var devices = await Devices.StartAsync();
        var localLevel = devices.Local.level.Value;
        foreach (var way in new[] { "keep button", "close button", "back key" })
        {
            if (devices.StoredLevel() != CloudLevel) await devices.ConflictAgainAsync();
            Assert.Equal(CloudLevel.ToString(), devices.Sync.textCloudLevel!.Value);
            switch (way)
            {
                case "keep button": devices.Second.Tap(devices.Sync.buttonLocalLoad!); break;
                case "close button": devices.Second.Tap(devices.Sync.buttonClose!); break;
                default: devices.Second.Host.PressBack(); break;
            }
            devices.Wait(() => devices.StoredLevel() == localLevel);
            devices.Second.Settle();
            Assert.True(EnumState.Splash_MainMenu == devices.UI.activeState.Name, way);
            Assert.Equal(localLevel, devices.Local.level.Value);
            Assert.Null(devices.Second.Resolve<BookKeepingLoadData>().cloudPlayerData);
        }
    }

    [Fact]
    public async Task While_the_window_waits_for_the_choice_a_coin_change_uploads_nothing_and_only_the_choice_replaces_the_cloud_copy()
    {
        await using var devices = await Devices.StartAsync();
        var cloud = devices.Second.Resolve<CloudSaveService>();

        devices.Second.Resolve<PlayerStateDataMutator>().AddCoin(10);
        // The coins are watched once a frame; an upload started would be in flight until the back-end answers.
        devices.Second.Host.Step(5);
        devices.Wait(() => !cloud.IsUploading);

        Assert.Equal(CloudLevel, devices.StoredLevel());
        Assert.Equal(EnumState.Cloud_Save_Synchronization, devices.UI.activeState.Name);
        devices.Second.Tap(devices.Sync.buttonLocalLoad!);
        devices.Wait(() => devices.StoredLevel() == devices.Local.level.Value);
        // Chosen, the uploads go on.
        devices.Second.Resolve<PlayerStateDataMutator>().SetLevel(devices.Local.level.Value + 1);
        devices.Second.Resolve<PlayerStateDataMutator>().AddCoin(10);
        devices.Wait(() => devices.StoredLevel() == devices.Local.level.Value);
    }

    [Fact]
    public async Task Two_devices_playing_at_once_never_overwrite_each_other_and_the_one_refused_asks_the_player_at_its_next_start()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var folder = Directory.CreateTempSubdirectory("lunaveils-two-devices-").FullName;
        try
        {
            using var first = Devices.Device(backend, folder);
            LoginRoadTests.RunToPlay(first);
            Devices.Link(first);
            var account = OVAuth.Instance(first.World)!.PrimaryUserId!;
            first.Resolve<PlayerStateDataMutator>().SetLevel(3);
            first.Resolve<PlayerStateDataMutator>().AddCoin(5);
            Devices.Wait(first, () => backend.StoredLevel(account) == 3);
            // The second device, with more coins of its own, links to the same account and plays on from there.
            using var second = Devices.Device(backend);
            LoginRoadTests.RunToPlay(second);
            second.Resolve<PlayerStateDataMutator>().AddCoin(50);
            Devices.Link(second);
            second.Resolve<PlayerStateDataMutator>().SetLevel(5);
            second.Resolve<PlayerStateDataMutator>().AddCoin(5);
            Devices.Wait(second, () => backend.StoredLevel(account) == 5);

            // The first device plays on, far ahead: the copy it wrote was replaced since, so it holds its uploads.
            first.Resolve<PlayerStateDataMutator>().SetLevel(36);
            first.Resolve<PlayerStateDataMutator>().AddCoin(5);
            Devices.Wait(first, () => first.Resolve<ICloudSaveService>().IsConflictCheckDue || backend.StoredLevel(account) != 5);
            Assert.Equal(5, backend.StoredLevel(account));
            first.Resolve<PlayerStateDataMutator>().AddCoin(5);
            first.Host.Step(30);
            Devices.Wait(first, () => !first.Resolve<CloudSaveService>().IsUploading);
            Assert.Equal(5, backend.StoredLevel(account));
            // The second device is not held back by it.
            second.Resolve<PlayerStateDataMutator>().SetLevel(6);
            second.Resolve<PlayerStateDataMutator>().AddCoin(5);
            Devices.Wait(second, () => backend.StoredLevel(account) == 6);

            // Started again, the first device shows both copies, although its own is further on.
            first.Dispose();
            using var again = Devices.Device(backend, folder);
            LoginRoadTests.RunToPlay(again);
            Devices.Wait(again, () => again.SplashUI.activeState.Name == EnumState.Cloud_Save_Synchronization);
            again.Settle();
            Assert.Equal(["6", "36"], new[] { again.Find<SynchronizationWindowView>().textCloudLevel!.Value, again.Find<SynchronizationWindowView>().textLocalLevel!.Value });
            Assert.Equal(6, backend.StoredLevel(account));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
