/*
 * Runs the game's start-up against a test back-end and a data folder on disk, and checks which
 * account, save and messages the player ends up with. A typical test makes a first RoadWorld on a
 * folder, disposes it, damages a file or stops the back-end, then opens a second RoadWorld on that
 * folder. The folder and the back-end's store are what carry state from one start to the next.
 * Event listeners and watches go on after a world is made and before RunToPlay, since they miss
 * whatever happens earlier. Conditions are polled through road.Until, and the cloud side is read
 * straight from the back-end's store.
 */
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.Tests.Web;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Lunaveils.Engine.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// The player's account over real data folders on the start-up road: a folder moved elsewhere, a credential
/// damaged on disk, a back-end that lost the account, a back-end that comes up late.
/// </summary>
[LongRunning]
public sealed class AccountRecoveryRoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases do not share folders
    /// even though they use the same names below this root.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("lunaveils-recovery-road-").FullName;

    /// <summary>
    /// Only builds the path and creates nothing, so a start on a fresh name begins without a played
    /// folder.
    /// </summary>
    private string Folder(string name) => Path.Combine(_root, name);

    private static string? PrimaryUserId(RoadWorld road) => OVAuth.Instance(road.World)!.PrimaryUserId;

    /// <summary>
    /// Returns a live list that the handler keeps appending to. Call it before RunToPlay, or a
    /// replacement made during the start-up goes unseen and an "empty" assertion proves nothing.
    /// </summary>
    private static List<(string Gamer, bool Relinked)> ListenToReplacements(RoadWorld road)
    {
        var replaced = new List<(string, bool)>();
        road.Resolve<CotcLoginEvents>().OnAccountReplaced += (gamer, relinked) => replaced.Add((gamer.GamerId, relinked));
        return replaced;
    }

    /// <summary>The player's level and coins in the cloud copy of an account; none while it holds no save.</summary>
    private static (int Level, int Coin)? CloudProgress(TestBackend backend, string id)
    {
        // Blocks on the result because the callers poll this from synchronous Until conditions. It
        // reads the store directly, not over the network.
        var stored = backend.Store.GetValueAsync(id, "private", CloudSaveService.CLOUD_SAVE_JSON_KEY, CancellationToken.None).Result;
        // The adapter stores the document's text as a JSON text value.
        if (stored is null || JsonConvert.DeserializeObject<string>(stored.Json) is not { } value || !value.StartsWith('"')) return null;
        // The save is wrapped twice: the condition above peels the outer JSON text, and this line
        // peels the inner one before parsing the object. A placeholder such as "Empty value" has
        // no inner quote after the first peel, so it has already returned null.
        var state = JObject.Parse(JsonConvert.DeserializeObject<string>(value)!)["playerStateData"]!;
        return ((int)state["level"]!["Value"]!, (int)state["coin"]!["Value"]!);
    }

    /// <summary>A first start that logs in, with progress of the player's own.</summary>
    private static string FirstStart(TestBackend backend, string folder, int level, int coin)
    {
        // The world is disposed when the method returns, so callers can copy or damage the folder
        // with no running game on it.
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, folder);
        // Progress is set before the start-up runs, so the first log-in already finds it in place.
        road.Resolve<PlayerStateDataMutator>().SetLevel(level);
        road.Resolve<PlayerStateDataMutator>().SetCoin(coin);
        LoginRoadTests.RunToPlay(road);
        var id = PrimaryUserId(road)!;
        // Guards the tests that compare against this id: without a finished log-in here, their
        // later comparisons would say nothing about an account.
        Assert.NotEqual("", id);
        return id;
    }

    [Fact]
    public async Task A_data_folder_copied_to_another_path_starts_on_the_same_account()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var id = FirstStart(backend, Folder("home"), level: 7, coin: 4321);
        // Differs from the first folder in both name and depth, so the account can only be found
        // again if nothing in the folder depends on its old path.
        var copy = Folder(Path.Combine("backup", "restored", "elsewhere"));
        CopyFolder(Folder("home"), copy);

        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, copy);
        var replaced = ListenToReplacements(road);
        LoginRoadTests.RunToPlay(road);

        Assert.Equal(id, PrimaryUserId(road));
        Assert.Empty(replaced);
        Assert.Equal(4321, road.Resolve<PlayerStateData>().coin.Value);
    }

    /// <summary>
    /// The flag says whether the start should leave a damaged copy beside the credential: true
    /// where a file exists but its content was spoilt, false where the file is gone or is intact
    /// but unknown to the back-end.
    /// </summary>
    public static TheoryData<string, bool> Losses => new()
    {
        { "truncated", true },
        { "a byte flipped", true },
        { "emptied", true },
        { "deleted", false },
        { "the back-end's database replaced", false },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public async Task An_account_lost_on_the_way_is_replaced_by_a_new_one_that_gets_the_local_save_and_the_player_is_told_once(string loss, bool copyKept)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var folder = Folder("home");
        var lostId = FirstStart(backend, folder, level: 7, coin: 4321);
        var credential = Path.Combine(folder, ProtectedGamerSecretStore.FileName);
        // The back-end that the later starts and cloud checks use; it differs from backend only in
        // the replaced-database case.
        var playsOn = backend;
        switch (loss)
        {
            case "truncated":
                // Keeps the first 25 bytes. The slice throws on a shorter file, and the case only
                // tests a truncation while the credential is longer than that.
                File.WriteAllBytes(credential, File.ReadAllBytes(credential)[..25]);
                break;
            case "a byte flipped":
                var bytes = File.ReadAllBytes(credential);
                // XOR with 0x40 changes one bit of the middle byte and leaves the length alone, so
                // the loss cannot be noticed by size.
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(credential, bytes);
                break;
            case "emptied":
                // The file still exists with zero bytes, which is expected to leave a damaged
                // copy, unlike the deleted file below.
                File.WriteAllBytes(credential, []);
                break;
            case "deleted":
                File.Delete(credential);
                break;
            // Reached by any row without a case of its own, so a new or misspelt row name would
            // silently run as a replaced database.
            default:
                // The same address, a database that never knew the account.
                await backend.StopAsync();
                // The old server has to be stopped first so that its port is free. Reusing the
                // port keeps the address the same, so only the database differs.
                playsOn = await TestBackend.StartAsync(TestStorage.Sqlite, o => o with { Port = backend.Address.Port });
                break;
        }
        // Disposes the second back-end when there is one. It is null otherwise, which await using
        // accepts, so the first is not disposed twice.
        await using var _ = playsOn == backend ? null : playsOn;

        string newId;
        using (var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(playsOn.Address) }, folder))
        {
            var replaced = ListenToReplacements(road);
            var notices = NoticeWatch.On(road);
            LoginRoadTests.RunToPlay(road);

            newId = PrimaryUserId(road)!;
            Assert.NotEqual("", newId);
            Assert.NotEqual(lostId, newId);
            // Exactly one replacement, with relinked false: the player got a new account instead
            // of getting an old one back through the social network.
            Assert.Equal([(newId, false)], replaced);
            road.Until(() => CloudProgress(playsOn, newId) is not null);
            Assert.Equal((7, 4321), CloudProgress(playsOn, newId));
            // Told on the banner, in the player's language, and only once.
            var shownFor = road.World.Time.UnscaledTime;
            // shownFor is the moment the wait starts, not a duration. Waiting for more than two
            // banner hold times gives a second notice, queued behind the first, time to appear and
            // fail the Single below.
            road.Until(() => road.World.Time.UnscaledTime > shownFor + 2 * LocalNotificationToast.HoldSeconds);
            var notice = Assert.Single(notices.Shown);
            Assert.Equal(road.Resolve<Orvani.Lunaveils.Foundation.LocalizationWrapper>().GetTranslation(CloudLoginFollowUp.ReplacedTerm), notice);
            // The assertion above compares two results of the same translation; this one pins the
            // actual wording, so an unresolved term cannot pass.
            Assert.StartsWith("Your cloud account could not be opened on this device", notice);
            Assert.Equal(7, road.Resolve<PlayerStateData>().level.Value);
        }
        // Counted after the world is disposed. The first three rows expect one copy, the other two
        // expect none.
        Assert.Equal(copyKept ? 1 : 0, Directory.GetFileSystemEntries(folder, ProtectedGamerSecretStore.DamagedCopyPrefix + "*").Length);

        // The next start resumes the new account as any other.
        using var again = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(playsOn.Address) }, folder);
        // A second replacement here would mean that the new account's credential had not been kept
        // by the previous start.
        var none = ListenToReplacements(again);
        LoginRoadTests.RunToPlay(again);
        Assert.Equal(newId, PrimaryUserId(again));
        Assert.Empty(none);
    }

    /// <summary>
    /// The text steers the test: "linked" is compared whole, and the ending "older install" makes
    /// the credential be rewritten first. The damage is done to the preferences file, not to the
    /// credential.
    /// </summary>
    public static TheoryData<string, Damage> PreferencesLosses => new()
    {
        { "anonymous", Damage.Garbage },
        { "anonymous, with the credential of an older install", Damage.Truncated },
        { "linked", Damage.Folder },
    };

    [Theory]
    [MemberData(nameof(PreferencesLosses))]
    public async Task A_played_folder_whose_preferences_are_damaged_starts_on_the_same_account_and_the_player_is_told_only_the_settings_were_reset(
        string player, Damage damage)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var folder = Folder("home");
        var linked = player == "linked";
        // Makes a new world on the same folder at each call; the previous one must be disposed
        // before the next is made.
        RoadWorld Road() => new(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = linked }, folder);
        var id = linked ? LinkedFirstStart(backend, folder) : FirstStart(backend, folder, level: 7, coin: 4321);
        if (player.EndsWith("older install", StringComparison.Ordinal))
        {
            // As an older install left it: the secret alone in the credential, the account's id only in the
            // preferences. The damage comes after a start of this version.
            var store = new ProtectedGamerSecretStore(folder, new global::Lunaveils.Engine.Logging.Logger(new MemoryLogSink()));
            // Reads the credential back, keeps only its secret and overwrites the file with that,
            // so the id has to come from the preferences, which are still whole at this point.
            store.Write(GamerCredential.FromText(store.Read())!.Secret);
            // Scoped to this block, so the world is gone before the preferences are damaged below.
            using var updated = Road();
            LoginRoadTests.RunToPlay(updated);
            Assert.Equal(id, PrimaryUserId(updated));
        }
        var damaged = DamagedFolder.Apply(Path.Combine(folder, StoragePaths.PreferencesFileName), damage);

        using (var road = Road())
        {
            var replaced = ListenToReplacements(road);
            var notices = NoticeWatch.On(road);
            LoginRoadTests.RunToPlay(road);
            road.Settle();

            Assert.Equal(id, PrimaryUserId(road));
            Assert.Equal(linked, OVAuth.Instance(road.World)!.IsFacebookLoggedIn);
            Assert.Empty(replaced);
            // The splash says what started afresh, which is not the account.
            Assert.Contains(road.SplashUI.stateStack, s => s.Name == EnumState.Splash_Modal);
            // The two text checks tell the messages apart: the settings must be named as reset,
            // while any mention of the sign-in would wrongly suggest that the account was
            // affected.
            var told = road.Find<Orvani.Lunaveils.App.SplashModalWindowViewController>().textMessage!.Value;
            Assert.Contains("your settings (language", told, StringComparison.Ordinal);
            Assert.DoesNotContain("sign-in", told, StringComparison.Ordinal);
            var shownFor = road.World.Time.UnscaledTime;
            road.Until(() => road.World.Time.UnscaledTime > shownFor + 2 * LocalNotificationToast.HoldSeconds);
            // Checked only after two hold times, because an empty list right after the start could
            // just mean that a notice had not come up yet.
            Assert.Empty(notices.Shown);
        }
        var copy = Assert.Single(DamagedFolder.CopiesOf(folder, StoragePaths.PreferencesFileName));
        // A null from Apply means there are no bytes to compare; otherwise the copy set aside must
        // hold exactly the damaged content.
        if (damaged is not null) Assert.Equal(damaged, File.ReadAllBytes(copy));

        // The fresh preferences hold the account again.
        using var again = Road();
        LoginRoadTests.RunToPlay(again);
        Assert.Equal(id, PrimaryUserId(again));
    }

    [Fact]
    public async Task A_back_end_that_comes_up_ten_seconds_late_logs_the_player_in_and_the_online_services_have_their_turn()
    {
        // The game is pointed at a port where nothing listens, and the back-end is started on that
        // same port later, so the address the game retries stays valid.
        var port = RawHttpServer.ClosedPort();
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(new Uri($"http://127.0.0.1:{port}/")) }, Folder("home"));
        road.Resolve<PlayerStateDataMutator>().SetLevel(16);
        road.Resolve<PlayerStateDataMutator>().SetCoin(1000);
        // Reaches play without any back-end, so the start-up must not wait for the log-in.
        LoginRoadTests.RunToPlay(road);
        Assert.Equal("", PrimaryUserId(road));
        road.Until(() => road.World.Time.UnscaledTime >= 10f);
        Assert.Equal("", PrimaryUserId(road));

        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, o => o with { Port = port });
        // The test asks for no log-in itself: the id has to come from the game's own retries. The
        // pattern turns down both null and an empty text.
        road.Until(() => PrimaryUserId(road) is { Length: > 0 });
        var id = PrimaryUserId(road)!;

        // The day's reward and deal, and the log-in's version record, as the start-up would have had them.
        road.Until(() => road.Resolve<BookKeepingDailyDealData>().IsDailyDealValid);
        // 1000 coins were set before the start; the 50 on top are the day's reward, which arrives
        // only with the late log-in.
        Assert.Equal(1050, road.Resolve<PlayerStateData>().coin.Value);
        Assert.NotNull(await backend.Store.GetValueAsync(id, "private", CloudSaveService.CLOUD_SAVE_LOGIN_VERSION_KEY, CancellationToken.None));
        Assert.True(road.PlayReady);
    }

    /// <summary>The revision of the gamer's cloud save; each upload that reaches the back-end moves it.</summary>
    private static long? CloudRevision(TestBackend backend, string id)
        => backend.Store.GetValueAsync(id, "private", CloudSaveService.CLOUD_SAVE_JSON_KEY, CancellationToken.None).Result?.Revision;

    /// <summary>What happened while the back-end was away.</summary>
    public enum WhileAway
    {
        /// <summary>
        /// The save's revision must stay as it was, with level 7 and 4321 coins still in the cloud.
        /// </summary>
        Nothing,
        /// <summary>
        /// Level 9 and 5 more coins offline: the cloud must go from (7, 4321) to (9, 4326) in a
        /// single upload.
        /// </summary>
        PlayedHere,
        /// <summary>
        /// The same offline play, but the cloud copy is at level 30, so neither copy may overwrite
        /// the other unasked.
        /// </summary>
        PlayedHereAndFurtherOnElsewhere,
    }

    [Theory]
    [InlineData(WhileAway.PlayedHere)]
    [InlineData(WhileAway.Nothing)]
    [InlineData(WhileAway.PlayedHereAndFurtherOnElsewhere)]
    public async Task After_a_late_log_in_progress_made_offline_reaches_the_cloud_unless_the_cloud_is_further_on_and_a_start_with_nothing_to_upload_uploads_nothing(
        WhileAway meanwhile)
    {
        // One day on the server for both starts: the day's reward is the first start's, and no coins come with the late log-in.
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, clock: new ServerClock(RoadWorld.Start));
        var folder = Folder("home");
        string id;
        using (var first = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, folder))
        {
            LoginRoadTests.RunToPlay(first);
            id = PrimaryUserId(first)!;
            // The level goes first because it is the coin change that asks for the upload; the
            // other way round the upload could leave with the old level.
            first.Resolve<PlayerStateDataMutator>().SetLevel(7);
            first.Resolve<PlayerStateDataMutator>().SetCoin(4321);
            // CloudProgress gives null while there is no save, which compares unequal to the pair,
            // so the wait simply goes on.
            first.Until(() => CloudProgress(backend, id) == (7, 4321));
            first.Settle();
        }
        if (meanwhile == WhileAway.PlayedHereAndFurtherOnElsewhere)
        {
            // Another device of the account reached level 30.
            var stored = await backend.Store.GetValueAsync(id, "private", CloudSaveService.CLOUD_SAVE_JSON_KEY, CancellationToken.None);
            // Peels the two JSON text layers, as CloudProgress does; the write below puts both
            // back, or the game could not read the save.
            var document = JObject.Parse(JsonConvert.DeserializeObject<string>(JsonConvert.DeserializeObject<string>(stored!.Json)!)!);
            // Only the level is changed, which is why the cloud is later expected to hold (30,
            // 4321), with the old coins.
            document["playerStateData"]!["level"]!["Value"] = 30;
            var text = document.ToString(Formatting.None);
            await backend.Store.SetValueAsync(id, "private", CloudSaveService.CLOUD_SAVE_JSON_KEY,
                JsonConvert.SerializeObject(JsonConvert.SerializeObject(text)), CancellationToken.None);
        }
        await backend.StopAsync();

        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, folder);
        var served = false;
        // Subscribed before the start-up so that the signal cannot be missed; the test uses it to
        // know that the late log-in has been dealt with.
        road.Resolve<CloudLoginFollowUp>().LateLogInServed += () => served = true;
        LoginRoadTests.RunToPlay(road);
        Assert.Equal("", PrimaryUserId(road));
        if (meanwhile != WhileAway.Nothing)
        {
            // The coin change asks for an upload, which goes nowhere while the back-end is away.
            road.Resolve<PlayerStateDataMutator>().SetLevel(9);
            road.Resolve<PlayerStateDataMutator>().AddCoin(5);
        }
        road.Settle();
        // Taken after the edit for the other device, which is a write of its own, and before the
        // back-end returns. The store can be read while the server is stopped.
        var before = CloudRevision(backend, id);

        await backend.StartAgainAsync();
        // Without this wait, the case that expects no upload would pass merely because the log-in
        // had not happened yet.
        road.Until(() => served);
        Assert.Equal(id, PrimaryUserId(road));
        switch (meanwhile)
        {
            case WhileAway.PlayedHere:
                road.Until(() => CloudProgress(backend, id) == (9, 4326));
                // One more than before, so the offline changes went up once and not in several
                // uploads.
                Assert.Equal(before + 1, CloudRevision(backend, id));
                break;
            case WhileAway.Nothing:
                road.Settle();
                // An upload still under way would not show in the revision yet, so it must be over
                // before the revision is compared.
                road.Until(() => !road.Resolve<CloudSaveService>().IsUploading);
                Assert.Equal(before, CloudRevision(backend, id));
                Assert.Equal((7, 4321), CloudProgress(backend, id));
                break;
            default:
                // Held: the player chooses between the two copies.
                road.Until(() => road.SplashUI.activeState.Name == EnumState.Cloud_Save_Synchronization);
                Assert.Equal(before, CloudRevision(backend, id));
                Assert.Equal((30, 4321), CloudProgress(backend, id));
                break;
        }
        // Level 9 also holds in the case where the cloud is at 30: the cloud copy is not taken
        // over before the player chooses.
        Assert.Equal(meanwhile == WhileAway.Nothing ? 7 : 9, road.Resolve<PlayerStateData>().level.Value);
    }

    [Fact]
    public async Task A_linked_player_whose_back_end_comes_up_late_gets_the_splash_menu_s_cloud_save_check()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var folder = Folder("home");
        RoadWorld Road() => new(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, folder);
        using (var first = Road())
        {
            // The session the link signs in to is kept in the data folder: the next start is signed in without asking.
            first.World.ProjectContext.SignInAs("alice");
            LoginRoadTests.RunToPlay(first);
            var linked = false;
            // Only a successful result sets the flag, so a refused link leaves the wait below
            // unmet instead of passing for a link.
            OVAuth.Instance(first.World)!.LoginWithFacebook(r => linked = r is { IsSuccess: true });
            first.Until(() => linked);
            var state = first.Resolve<PlayerStateDataMutator>();
            state.SetLevel(14);
            // The coin change uploads the save; the level after it stays on this device.
            state.SetCoin(2750);
            first.Until(() => CloudProgress(backend, PrimaryUserId(first)!) == (14, 2750));
            // Lowered after the upload is confirmed, which leaves 14 in the cloud and 3 here;
            // without a difference there would be nothing for the check to ask about.
            state.SetLevel(3);
            first.Settle();
        }
        await backend.StopAsync();

        using var road = Road();
        LoginRoadTests.RunToPlay(road);
        road.Settle();
        // With the back-end away the player stays on the plain main menu, so the synchronization
        // window awaited below can only come from the late log-in.
        Assert.Equal(EnumState.Splash_MainMenu, road.SplashUI.activeState.Name);
        Assert.False(OVAuth.Instance(road.World)!.IsFacebookLoggedIn);

        await backend.StartAgainAsync();
        road.Until(() => road.SplashUI.activeState.Name == EnumState.Cloud_Save_Synchronization);

        Assert.True(OVAuth.Instance(road.World)!.IsFacebookLoggedIn);
        // The cloud save is loaded beside the live state and not into it: 14 is offered while the
        // player still has level 3.
        Assert.Equal(14, road.Resolve<BookKeepingLoadData>().cloudPlayerData!.playerStateData.level.Value);
        Assert.Equal(3, road.Resolve<PlayerStateData>().level.Value);
    }

    /// <summary>
    /// Reads the UI model of whichever scene is active, which is needed in the estate, where
    /// SplashUI is not the one to look at.
    /// </summary>
    private static EnumState SceneUI(RoadWorld road) => road.World.Scenes.ActiveScene!.Context!.Resolve<UIModel>().activeState.Name;

    /// <summary>
    /// Changes one bit of the middle byte and keeps the length. An empty file would throw, as it
    /// has no byte to change.
    /// </summary>
    private static void Flip(string file)
    {
        var bytes = File.ReadAllBytes(file);
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Has the same file name as the account's credential but lies in its own subfolder, so a test
    /// can damage either one and leave the other whole.
    /// </summary>
    private static string SessionFile(string folder) => Path.Combine(folder, CloudBackendInstaller.SocialSessionFolder, ProtectedGamerSecretStore.FileName);

    /// <summary>
    /// A first start that links "alice" through the splash's sign-in window, whose progress (level 14, 2750 coins)
    /// goes to the linked account's cloud save; the level then drops to 3 on this device only, so the cloud copy and
    /// the local one differ.
    /// </summary>
    private static string LinkedFirstStart(TestBackend backend, string folder)
    {
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, folder);
        LoginRoadTests.RunToPlay(road);
        road.Tap(road.Menu.facebookButton!);
        SignInWindowRoad.CreateAccount(road, "alice");
        road.Until(() => road.SplashUI.activeState.Name == EnumState.MainMenu_Reward);
        // Linking brings up a reward window, which has to be dismissed before the menu can be used
        // again.
        road.Tap(road.Find<RewardWindowView>().buttonTapToContinue!);
        road.Settle();
        // Read after the link, so it is the id of the account that "alice" signs in to.
        var id = PrimaryUserId(road)!;
        var state = road.Resolve<PlayerStateDataMutator>();
        state.SetLevel(14);
        // The coin change uploads the save; the level after it stays on this device.
        state.SetCoin(2750);
        road.Until(() => CloudProgress(backend, id) == (14, 2750));
        state.SetLevel(3);
        road.Settle();
        // Later steps damage this file, so a session that was not kept should fail here, where the
        // cause is plain.
        Assert.True(File.Exists(SessionFile(folder)));
        return id;
    }

    /// <summary>
    /// First whether the kept session is damaged, then the player's answer: null where no question
    /// is expected, true for signing in, false for closing the window.
    /// </summary>
    public static TheoryData<bool, bool?> LinkedLosses => new()
    {
        // The kept session signs the player in again without a word.
        { false, null },
        // Without one, the splash menu asks, once: signed in, the linked account comes back; cancelled, a new one takes the local save.
        { true, true },
        { true, false },
    };

    [Theory]
    [MemberData(nameof(LinkedLosses))]
    public async Task A_linked_player_whose_credential_is_lost_comes_back_through_the_social_network_asked_at_most_once_on_the_splash_menu(
        bool sessionDamaged, bool? signsIn)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var folder = Folder("home");
        var linkedId = LinkedFirstStart(backend, folder);
        var credential = Path.Combine(folder, ProtectedGamerSecretStore.FileName);
        // The credential is lost in each row; what varies is whether the social session can stand
        // in for it.
        File.WriteAllBytes(credential, File.ReadAllBytes(credential)[..25]);
        if (sessionDamaged) Flip(SessionFile(folder));

        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, folder);
        road.Log.AllowError(FacebookService.LoginCanceled);
        var replaced = ListenToReplacements(road);
        var notices = NoticeWatch.On(road);
        var asked = SignInWatch.On(road);
        var texts = road.Resolve<Orvani.Lunaveils.Foundation.LocalizationWrapper>();
        LoginRoadTests.RunToPlay(road);

        if (signsIn is { } answer)
        {
            // Offline until the player answers, which the menu asks as soon as it has entered.
            Assert.Equal("", PrimaryUserId(road));
            var window = SignInWindowRoad.WaitForWindow(road);
            Assert.Equal(texts.GetTranslation(SocialAccountViews.SignInAgainInfoTerm), window.textInfo!.GetComponent<Text>()!.Value);
            if (answer) SignInWindowRoad.SignIn(road, "alice");
            else
            {
                road.Tap(window.buttonClose!);
                SignInWindowRoad.Wait(road, () => SignInWindowRoad.Shown(road) is null, "the sign-in window stayed");
            }
        }
        road.Until(() => replaced.Count > 0);
        var id = PrimaryUserId(road)!;
        // No question counts as relinked, because the kept session signs in by itself: null and
        // true give true, and only a cancelled window gives false.
        var relinked = signsIn ?? true;
        Assert.Equal([(id, relinked)], replaced);
        // Holds both ways: a relinked player must have the old id, and one who cancelled must have
        // a different one.
        Assert.Equal(relinked, id == linkedId);
        Assert.Equal(relinked, OVAuth.Instance(road.World)!.IsFacebookLoggedIn);
        if (relinked)
        {
            // The linked account's cloud save is weighed against this device's, as on any start of a linked player.
            road.Until(() => road.SplashUI.activeState.Name == EnumState.Cloud_Save_Synchronization);
            Assert.Equal(14, road.Resolve<BookKeepingLoadData>().cloudPlayerData!.playerStateData.level.Value);
        }
        else
        {
            road.Until(() => CloudProgress(backend, id) is not null);
            // This device's save goes to the new account: level 3, set after the last upload, with
            // the 2750 coins.
            Assert.Equal((3, 2750), CloudProgress(backend, id));
        }
        Assert.Equal(3, road.Resolve<PlayerStateData>().level.Value);
        var shownFor = road.World.Time.UnscaledTime;
        road.Until(() => road.World.Time.UnscaledTime > shownFor + 2 * LocalNotificationToast.HoldSeconds);
        Assert.Equal([texts.GetTranslation(relinked ? CloudLoginFollowUp.RelinkedTerm : CloudLoginFollowUp.ReplacedTerm)], notices.Shown);
        // Counts openings from before the start-up, so a window that opened and closed again
        // unnoticed would still show here.
        Assert.Equal(sessionDamaged ? 1 : 0, asked.Openings);
        Assert.False(road.Resolve<LinkedAccountSignIn>().IsWaiting);
        if (sessionDamaged)
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SessionFile(folder))!, ProtectedGamerSecretStore.DamagedCopyPrefix + "*"));
        // The rest concerns only the player who cancelled and now plays on a new account.
        if (relinked) return;

        // Linking later finds the linked account again, and its cloud save is weighed against this device's.
        road.Until(() => road.Menu.facebookButton!.GameObject.ActiveSelf);
        road.Tap(road.Menu.facebookButton!);
        // This time the player chose to link, so the window shows the ordinary sign-in text and
        // not the "sign in again" one seen earlier.
        Assert.Equal(texts.GetTranslation(SocialAccountViews.SignInInfoTerm), SignInWindowRoad.WaitForWindow(road).textInfo!.GetComponent<Text>()!.Value);
        SignInWindowRoad.SignIn(road, "alice");
        road.Until(() => road.SplashUI.activeState.Name == EnumState.Cloud_Save_Synchronization);
        Assert.Equal(linkedId, PrimaryUserId(road));
        Assert.Equal(14, road.Resolve<BookKeepingLoadData>().cloudPlayerData!.playerStateData.level.Value);
        Assert.Equal(3, road.Resolve<PlayerStateData>().level.Value);
    }

    [Fact]
    public async Task A_linked_player_whose_session_the_back_end_let_lapse_while_it_was_away_is_asked_to_sign_in_in_the_estate()
    {
        // Shared with the back-end so that the test can move the server's time on its own, apart
        // from the game's clock.
        var clock = new ServerClock(RoadWorld.Start);
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, clock: clock);
        var folder = Folder("home");
        var linkedId = LinkedFirstStart(backend, folder);
        var credential = Path.Combine(folder, ProtectedGamerSecretStore.FileName);
        // With the account's credential empty, only the social session or the player can bring the
        // account back.
        File.WriteAllBytes(credential, []);
        await backend.StopAsync();

        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, folder);
        var replaced = ListenToReplacements(road);
        var notices = NoticeWatch.On(road);
        var asked = SignInWatch.On(road);
        LoginRoadTests.RunToPlay(road);
        road.Settle();
        Assert.Equal("", PrimaryUserId(road));
        // An unreachable back-end says nothing about the session, so the player must not be asked
        // yet.
        Assert.Equal(0, asked.Openings);
        road.Tap(road.Menu.playButton!);
        // Waits until the estate is idle: its scene is active, its own UI is at the main menu and
        // no tips are in the way of the window.
        road.Until(() => road.Active == Productions.ENVIRONMENT && SceneUI(road) == EnumState.MainMenu && road.TryFind<Orvani.Lunaveils.App.BasicTips>() is null);

        // The back-end comes back long after the session's life: the kept session is void, only the player can sign in.
        clock.Now += backend.Options.StubTokenLifetime + TimeSpan.FromDays(1);
        await backend.StartAgainAsync();
        // The log-in's next try comes on the game's clock.
        road.Until(() => SignInWindowRoad.Shown(road) is not null);
        var window = SignInWindowRoad.WaitForWindow(road);
        // The window has to open where the player is, without sending them back to the splash
        // scene.
        Assert.Equal(Productions.ENVIRONMENT, road.Active);
        Assert.Equal(road.Resolve<Orvani.Lunaveils.Foundation.LocalizationWrapper>().GetTranslation(SocialAccountViews.SignInAgainInfoTerm),
            window.textInfo!.GetComponent<Text>()!.Value);
        SignInWindowRoad.SignIn(road, "alice");

        road.Until(() => replaced.Count > 0);
        Assert.Equal([(linkedId, true)], replaced);
        Assert.Equal(linkedId, PrimaryUserId(road));
        Assert.True(OVAuth.Instance(road.World)!.IsFacebookLoggedIn);
        road.Until(() => SceneUI(road) == EnumState.MainMenu);
        var shownFor = road.World.Time.UnscaledTime;
        road.Until(() => road.World.Time.UnscaledTime > shownFor + 2 * LocalNotificationToast.HoldSeconds);
        Assert.Single(notices.Shown);
        Assert.Equal(1, asked.Openings);
        Assert.Equal(3, road.Resolve<PlayerStateData>().level.Value);
    }

    /// <summary>
    /// The flag tells whether the social network should still be signed in after the change.
    /// </summary>
    public static TheoryData<string, bool> SessionChanges => new()
    {
        { "the data folder copied elsewhere", true },
        { "truncated", false },
        { "a byte flipped", false },
        { "emptied", false },
        { "its key deleted", false },
    };

    [Theory]
    [MemberData(nameof(SessionChanges))]
    public async Task The_kept_social_session_survives_a_moved_data_folder_and_a_damaged_one_is_kept_aside_and_reads_as_signed_out(string change, bool signedIn)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var folder = Folder("home");
        var linkedId = LinkedFirstStart(backend, folder);
        var session = SessionFile(folder);
        switch (change)
        {
            case "the data folder copied elsewhere":
                var copy = Folder(Path.Combine("backup", "restored"));
                CopyFolder(folder, copy);
                // Both variables move to the copy, since the later checks read the session's
                // folder and must not look at the untouched first one.
                folder = copy;
                session = SessionFile(copy);
                break;
            case "truncated":
                File.WriteAllBytes(session, File.ReadAllBytes(session)[..25]);
                break;
            case "a byte flipped":
                Flip(session);
                break;
            case "emptied":
                File.WriteAllBytes(session, []);
                break;
            default:
                // The session file itself stays whole here but can no longer be read without its
                // key, so it should end up the same way as a damaged one.
                File.Delete(Path.Combine(Path.GetDirectoryName(session)!, ProtectedGamerSecretStore.KeyFileName));
                break;
        }
        // Taken after the change and before the start, as the copy set aside must match the
        // damaged bytes and not the earlier good ones.
        var kept = File.ReadAllBytes(session);

        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, folder);
        road.Log.AllowError(FacebookService.LoginCanceled);
        LoginRoadTests.RunToPlay(road);
        var ready = false;
        // The session's state is only worth reading once the network's service has initialised. An
        // error is rethrown, so a failed start is not taken for a signed-out one.
        using (road.Resolve<FacebookService>().InitStream().SubscribeOnce(_ => ready = true, e => throw e)) road.Until(() => ready);

        // The account itself resumes, linked, either way; only the social network's session is lost with its file.
        Assert.Equal(linkedId, PrimaryUserId(road));
        Assert.True(OVAuth.Instance(road.World)!.IsFacebookLoggedIn);
        var network = road.Resolve<ISocialNetworkSdk>();
        Assert.Equal(signedIn, network.IsLoggedIn);
        Assert.Equal(signedIn ? "alice" : null, ((ISocialAccountNetwork)network).SignedInName);
        var aside = Directory.GetFiles(Path.GetDirectoryName(session)!, ProtectedGamerSecretStore.DamagedCopyPrefix + "*");
        if (signedIn) Assert.Empty(aside);
        else Assert.Equal(kept, File.ReadAllBytes(Assert.Single(aside)));
    }

    /// <summary>How many times a sign-in window has opened, in any scene; it looks at every frame.</summary>
    private sealed class SignInWatch : global::Lunaveils.Engine.Core.Component
    {
        /// <summary>
        /// Whether a window was up at the previous frame; comparing with it turns a state into a
        /// count of openings.
        /// </summary>
        private bool _shown;

        public int Openings { get; private set; }

        /// <summary>
        /// Lives in the persistent scene so that it goes on counting when the game changes scenes.
        /// </summary>
        public static SignInWatch On(RoadWorld road) => road.World.Scenes.PersistentScene.CreateObject("Sign-in Watch").AddComponent<SignInWatch>();

        protected override void Update()
        {
            var shown = World.FindAll<UIModel>().Any(m => m.activeState.Name == EnumState.Social_SignIn);
            // Counts only the change from hidden to shown: frames of no, yes, yes, no, yes give 2.
            if (shown && !_shown) Openings++;
            _shown = shown;
        }
    }

    /// <summary>The texts of the account notices the banner has shown, each showing once; it looks at every frame.</summary>
    private sealed class NoticeWatch : global::Lunaveils.Engine.Core.Component
    {
        private LocalNotificationToast? _toast;
        private PendingNotification? _showing;

        public List<string> Shown { get; } = new();

        public static NoticeWatch On(RoadWorld road) => road.World.Scenes.PersistentScene.CreateObject("Notice Watch").AddComponent<NoticeWatch>();

        protected override void Update()
        {
            // The banner may not exist yet in the first frames, so the search repeats until it is
            // found and the result is then kept.
            _toast ??= World.FindFirst<LocalNotificationToast>();
            var now = _toast?.Showing;
            // Compares the notification object and not its text, so one notice held for many
            // frames is added once, while two notices with equal wording are added twice.
            if (now is { Id: CloudLoginFollowUp.AccountNoticeId } && !ReferenceEquals(now, _showing)) Shown.Add(_toast!.BodyText);
            // Updated for other notifications and for none as well, so a notice that leaves and
            // later returns counts as a new showing.
            _showing = now;
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Also creates missing parent folders. The target must be new, as File.Copy throws on an
        // existing file, and must lie outside the source, or the recursion would keep finding its
        // own output.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from)) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    /// <summary>
    /// xUnit calls this after the test method, when the worlds and back-ends held in its using
    /// declarations are already disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);
}
