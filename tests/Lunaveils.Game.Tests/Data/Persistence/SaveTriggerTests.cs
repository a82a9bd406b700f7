/*
 * Runs a game harness over a temporary folder and checks which progress keys the save triggers
 * write and how many cloud uploads they ask for. A typical test takes a game from Started, changes
 * a value or fires a signal, and reads the keys of one frame through SavedNextFrame. The signal
 * log and the upload list keep their entries until cleared, so a test first clears what it does
 * not want counted. Key lists are compared in order and with repeats. The tests near the end write
 * into the live records without a mutator and look at what reached the store.
 */
using System.Collections;
using System.Reflection;
using Lunaveils.Engine.Scenes;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Online;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>
/// The save triggers: what each change and game event saves and uploads, and that every saved member is kept by
/// them alone, with no save asked for.
/// </summary>
public sealed class SaveTriggerTests : IDisposable
{
    /// <summary>
    /// Expected lists are compared in order, so the order here is the order in which the quest
    /// record's keys must be saved.
    /// </summary>
    private static readonly string[] QuestKeys =
    [
        "PlayerGameQuestActive", "PlayerGameQuestFinished", "PlayerGameQuestPreviousQuest", "PlayerGameQuestLastDayQuestShown",
        "PlayerUnseenLastFinishQuest", "PlayerUnseenNewQuest",
    ];

    /// <summary>
    /// The order matters here too: a watched ad and a lost challenge life both expect these three
    /// in this sequence.
    /// </summary>
    private static readonly string[] AdsKeys = ["PlayerRewardAdsTime", "PlayerAdsWatchTryCount", "PlayerAdsWatchLastChanged"];

    /// <summary>
    /// Read once for the class from the test output folder. If the file is not copied there, the
    /// static initializer throws and no test of the class can run.
    /// </summary>
    private static readonly string CloudFixture =
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Persistence", "Fixtures", "player-cloud.json"));

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder. Games
    /// started within one case share it, which lets a second game read what the first one stored.
    /// </summary>
    private readonly TempDataFolder _folder = new();
    private readonly List<PersistenceHarness> _games = new();

    /// <summary>
    /// The games go first because they work on files in the folder, which must outlast them.
    /// </summary>
    public void Dispose()
    {
        foreach (var game in _games) game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Registers the game for Dispose, so a test never disposes one itself. No frame has run yet
    /// when it returns.
    /// </summary>
    private PersistenceHarness Start(Action<HarnessOptions>? configure = null)
    {
        var game = new PersistenceHarness(_folder.Paths, configure);
        _games.Add(game);
        return game;
    }

    /// <summary>A started game after its first frame, with the signals and uploads of the start cleared.</summary>
    private PersistenceHarness Started()
    {
        var game = Start();
        // The uploads of the start are made by the end of the first frame, so the lists are
        // cleared only after it. Clearing earlier would leave start uploads in the counts of the
        // tests.
        game.Step();
        game.Signals.Clear();
        game.Cloud.Uploads.Clear();
        return game;
    }

    /// <summary>
    /// Clears the signals, runs exactly one frame and returns the progress keys in the order they
    /// were signalled, repeats included. A key signalled before the call is lost, so a match also
    /// proves that the save waited for the frame. Uploads are not cleared and go on adding up.
    /// </summary>
    private static List<string> SavedNextFrame(PersistenceHarness game)
    {
        game.Signals.Clear();
        game.Step();
        return game.Keys("progress").ToList();
    }

    [Theory]
    [InlineData(true, false, new[] { "PlayerIsFirstTime" })]
    [InlineData(false, true, new[] { "PlayerIsEverSignOutGoogleServicesKey" })]
    [InlineData(false, false, new string[0])]
    public void Starting_saves_no_loaded_value_except_the_two_flags_that_are_true(bool firstTime, bool signedOut, string[] saved)
    {
        // The store is filled before the game starts, because the game loads its values from it on
        // starting.
        SaveFileSql.Seed(_folder.Paths, s =>
        {
            s.Save(PlayerStateData.PLAYER_COIN_KEY, 900);
            s.Save(PlayerStateData.PLAYER_IS_FIRST_TIME, firstTime);
            s.Save(PlayerStateData.PLAYER_IS_EVER_SIGN_OUT_GOOGLE_SERVICES_KEY, signedOut);
        });

        var game = Start();

        // The 900 coins are loaded but must not be written back. Only a flag loaded as true shows
        // up, so the third case, with both false, expects no key at all.
        Assert.Equal(saved, SavedNextFrame(game));
        Assert.Equal(7, game.Cloud.Uploads.Count);
        Assert.All(game.Cloud.Uploads, u => Assert.Equal("CloudSave", u.Key));
    }

    [Fact]
    public void Nothing_is_watched_before_the_triggers_start()
    {
        // With the listener off, the coin change below must cause neither a save nor an upload,
        // although the same change does both in a started game.
        var game = Start(o => o.StartListener = false);

        game.StateMutator.AddCoin(5);

        Assert.Empty(SavedNextFrame(game));
        Assert.Empty(game.Cloud.Uploads);
    }

    [Fact]
    public void A_coin_change_saves_the_coins_and_uploads_once_at_the_next_frame()
    {
        var game = Started();

        game.StateMutator.AddCoin(40);
        // The upload is put off to the next frame, so nothing may be there straight after the
        // change.
        Assert.Empty(game.Cloud.Uploads);

        Assert.Equal([PlayerStateData.PLAYER_COIN_KEY], SavedNextFrame(game));
        var upload = Assert.Single(game.Cloud.Uploads);
        // A new game holds 500 coins, so 500 + 40 = 540. Reading the amount from the uploaded text
        // shows that the upload was built after the change.
        Assert.Equal(540, game.Manager.LoadPlayerDataFromJSON(upload.Value).playerStateData.coin.Value);
        // Three more frames without a change must not repeat the upload.
        game.Step(3);
        Assert.Single(game.Cloud.Uploads);
    }

    [Theory]
    [InlineData(PlayerBoosterSource.SYSTEM, 0)]
    [InlineData(PlayerBoosterSource.PLAYER, 1)]
    public void A_booster_change_saves_both_amounts_of_its_kind_and_only_the_player_amount_uploads(PlayerBoosterSource source, int uploads)
    {
        var game = Started();

        game.Resolve<PlayerBoosterDataMutator>().AddBoosterAmount(BoosterType.RAINBOW, 2, source);

        // The unlock key is expected twice, once after each amount. The keys are the same for both
        // sources; only the upload count tells them apart.
        Assert.Equal(["PlayerGameBooster1", "PlayerGameBoosterUnlock1", "PlayerGameSystemBooster1", "PlayerGameBoosterUnlock1"],
            SavedNextFrame(game));
        Assert.Equal(uploads, game.Cloud.Uploads.Count);
    }

    [Theory]
    [InlineData(MatchThreeSignal.EndPlaySignal.EndPlaySource.WIN, 1)]
    [InlineData(MatchThreeSignal.EndPlaySignal.EndPlaySource.LOSE, 0)]
    [InlineData(MatchThreeSignal.EndPlaySignal.EndPlaySource.QUIT, 0)]
    public void A_level_end_uploads_and_only_a_win_sends_the_level_as_score(MatchThreeSignal.EndPlaySignal.EndPlaySource source, int scores)
    {
        var game = Started();
        // The new level is a change of its own. The frame and the clearing below take its effects
        // out of the way, so the single upload counted later belongs to the level end.
        game.StateMutator.SetLevel(12);
        game.Step();
        game.Cloud.Uploads.Clear();

        game.Project.Signals.Fire(new MatchThreeSignal.EndPlaySignal(source));

        // No frame is run after the signal, so the upload and the score must be made while it is
        // being fired.
        Assert.Single(game.Cloud.Uploads);
        // Repeating 12 once gives [12] for a win; repeating it zero times gives an empty list for
        // a loss or a quit.
        Assert.Equal(Enumerable.Repeat(12, scores), game.Social.Scores);
    }

    [Theory]
    [InlineData("04-Environment", 79)]
    [InlineData("03-Loading", 0)]
    public void A_loaded_scene_other_than_the_loading_scene_saves_the_whole_player_data(string scene, int saved)
    {
        var game = Started();
        // A scene must be registered before it can be loaded by name; this one builds nothing, as
        // only its loading counts.
        game.World.Scenes.Register(new DelegateSceneDefinition(scene, _ => { }));

        game.World.Scenes.LoadScene(scene);
        game.Step(2);

        // Keys are read directly because SavedNextFrame would clear them first. The count covers
        // both frames, so 79 also means that the whole save was made only once.
        Assert.Equal(saved, game.Keys("progress").Count());
    }

    [Fact]
    public void A_pause_and_the_resume_after_it_each_save_the_whole_player_data()
    {
        var game = Started();

        game.Project.Signals.Fire(new GlobalSignal.OnApplicationPauseSignal(true));
        // The pause and the resume are counted apart, as SavedNextFrame clears the log each time.
        // Adding a saved key to the player data changes this number, here and in the scene test.
        Assert.Equal(79, SavedNextFrame(game).Count);
        game.Project.Signals.Fire(new GlobalSignal.OnApplicationPauseSignal(false));
        Assert.Equal(79, SavedNextFrame(game).Count);
    }

    [Fact]
    public void Adding_a_quest_saves_the_active_and_new_quests_and_removing_one_saves_the_stars_and_the_quest_record()
    {
        var game = Started();

        game.Quests.Add("A01-D01-02");
        Assert.Equal(["PlayerGameQuestActive", "PlayerUnseenNewQuest"], SavedNextFrame(game));

        game.Quests.Remove("A01-D01-02");
        // Removing writes seven keys: the stars first, then the six of the whole quest record.
        // Adding wrote only the two that it touches.
        Assert.Equal(["PlayerGameStar", .. QuestKeys], SavedNextFrame(game));
    }

    /// <summary>
    /// Each row holds a signal, the keys it must save in order, and the number of uploads. A
    /// finished quest, for example, expects 6 quest keys and 5 more, 11 in all, with no upload. An
    /// empty list means that the event only uploads.
    /// </summary>
    public static TheoryData<object, string[], int> SignalSaves() => new()
    {
        { new GlobalSignal.QuestFinishedSignal(), [.. QuestKeys, "PlayerGameCoin", "PurchasedDecorations", "DecorationsIndexes", "PlayerGameStar", "AreaProgressIndex"], 0 },
        { new EnvironmentSignal.ChangeDecorationSignal(), ["PlayerGameCoin", "PurchasedDecorations", "DecorationsIndexes", "PlayerGameStar", .. QuestKeys], 1 },
        { new GlobalSignal.ClaimAnnouncementRewardSignal(), ["PlayerClaimReward"], 0 },
        { new GlobalSignal.IncentAdsShowSignal(50), AdsKeys, 0 },
        { new PeriodicChallengeSignal.LifeChangedSignal("PC-001"), ["PeriodicChallengeData", .. AdsKeys], 0 },
        { new PeriodicChallengeSignal.LevelChangedSignal("PC-001"), ["PeriodicChallengeData"], 0 },
        { new GlobalSignal.GetRewardSignal(), [], 1 },
        { new GlobalSignal.EncounterIAPSignal(), [], 1 },
    };

    [Theory]
    [MemberData(nameof(SignalSaves))]
    public void Each_game_event_saves_what_it_changes(object signal, string[] saved, int uploads)
    {
        var game = Started();

        // The rows hold their signals as plain objects, so they cannot go through the generic Fire
        // directly.
        FireBoxed(game, signal);

        Assert.Equal(saved, SavedNextFrame(game));
        Assert.Equal(uploads, game.Cloud.Uploads.Count);
    }

    [Fact]
    public void A_purchase_saves_the_state_purchase_booster_and_analytics_records_and_uploads()
    {
        var game = Started();

        game.Project.Signals.Fire(new IAPSuccessSignal(new IAPPrizeData()));

        // The sum is 65 keys, fewer than the 79 of a whole save, so a purchase must not fall back
        // to saving everything.
        Assert.Equal(22 + 12 + 24 + 7, SavedNextFrame(game).Count);
        Assert.Single(game.Cloud.Uploads);
    }

    [Fact]
    public void A_gain_of_the_players_own_lives_saves_only_the_lives()
    {
        var game = Started();
        // Setting the lives is itself a change, so a frame is run to get its saves out before the
        // gain is measured.
        game.StateMutator.SetLife(2);
        game.Step();

        game.StateMutator.AddLife(1);

        Assert.Equal([PlayerStateData.PLAYER_LIFE_KEY], SavedNextFrame(game));
    }

    [Fact]
    public void A_collection_the_record_is_given_later_is_followed()
    {
        var game = Started();
        // The record gets another collection than the one it had at the start. The two frames let
        // the triggers take it up and finish the saves this causes.
        game.Resolve<PlayerQuestDataMutator>().SetUnseenNewQuestId(["A01-D02-01"]);
        game.Step(2);

        game.Resolve<PlayerQuestData>().unseenNewQuest.Add("A01-D02-02");

        // The last key appears twice: once as the end of the quest record and once on its own. A
        // trigger still tied to the first collection would miss the addition.
        Assert.Equal([.. QuestKeys, "PlayerUnseenNewQuest"], SavedNextFrame(game));
    }

    [Fact]
    public void Nothing_is_uploaded_while_the_player_data_has_not_loaded_properly()
    {
        var game = Started();
        // Switched off only after the start. The coin change and the win below would each upload
        // otherwise, as the tests above show.
        game.LoadData.playerDataLoadedProperly = false;

        game.StateMutator.AddCoin(5);
        game.Project.Signals.Fire(new MatchThreeSignal.EndPlaySignal(MatchThreeSignal.EndPlaySignal.EndPlaySource.WIN));
        game.Step(2);

        Assert.Empty(game.Cloud.Uploads);
    }

    [Fact]
    public void An_upload_refused_while_another_runs_is_made_once_more_when_that_one_has_ended()
    {
        var game = Started();
        // The cloud double records an upload even when it refuses it, so the counts below are
        // attempts, not successes.
        game.Cloud.RefuseWith = ICloudSaveService.UploadRunningError;
        game.Cloud.IsUploading = true;

        game.Project.Signals.Fire(new GlobalSignal.GetRewardSignal());
        game.Project.Signals.Fire(new GlobalSignal.EncounterIAPSignal());
        game.Step(3);
        // Still two after three frames: while the other upload runs, the refused ones are not
        // tried again.
        Assert.Equal(2, game.Cloud.Uploads.Count);

        game.Cloud.RefuseWith = null;
        game.Cloud.IsUploading = false;
        game.Step(3);

        // One more attempt stands for both refused requests, 2 + 1 = 3, and the further frames add
        // none.
        Assert.Equal(3, game.Cloud.Uploads.Count);
    }

    [Fact]
    public void After_stopping_no_change_is_saved_but_the_upload_watches_go_on()
    {
        var game = Started();

        // Stopping the listener ends the saves for both the coin change and the pause. The one
        // upload expected below comes from the coin change, whose watch is still running.
        game.Listener.Dispose();
        game.StateMutator.AddCoin(5);
        game.Project.Signals.Fire(new GlobalSignal.OnApplicationPauseSignal(true));

        Assert.Empty(SavedNextFrame(game));
        Assert.Single(game.Cloud.Uploads);
    }

    [Fact]
    public void The_offline_cloud_save_refuses_every_upload_as_not_logged_in_and_never_answers_a_conflict_check()
    {
        var cloud = new OfflineCloudSaveService();
        CloudSaveResult? result = null;
        var answered = false;

        cloud.SaveToCloud("CloudSave", "{}", r => result = r);
        cloud.CheckDataConflict(_ => answered = true);

        // The answer is checked straight after the call, so the refusal must be given before
        // SaveToCloud returns.
        Assert.Equal(CloudSaveResult.Refused("CloudSave", "Not logged in"), result);
        Assert.False(answered);
        Assert.False(cloud.IsUploading);
    }

    /// <summary>
    /// Fire is generic over the signal type. Called with a variable of type object it would be
    /// bound to object and miss the subscribers of the real type, so the method is closed over the
    /// runtime type by reflection. Single throws if the bus ever gets a second Fire with one
    /// parameter.
    /// </summary>
    private static void FireBoxed(PersistenceHarness game, object signal)
    {
        var fire = typeof(Lunaveils.Engine.DI.SignalBus).GetMethods()
            .Single(m => m.Name == "Fire" && m.GetParameters().Length == 1)
            .MakeGenericMethod(signal.GetType());
        fire.Invoke(game.Project.Signals, [signal]);
    }

    [Fact]
    public void Every_saved_member_changed_in_place_is_stored_by_the_triggers_and_read_back_by_the_next_start()
    {
        var game = Start();
        game.Step();
        var wanted = game.Manager.LoadPlayerDataFromJSON(CloudFixture);

        // Straight into the live records, collections changed in place: no mutator, no save, no signal.
        var live = game.Manager.LoadLocalPlayerDataObject();
        foreach (var field in RecordFields)
        {
            // The two records are matched field by field: values come from the fixture and go into
            // the objects that the running game watches.
            var (from, to) = (field.GetValue(wanted)!, field.GetValue(live)!);
            foreach (var member in SavedMembersOf(field.FieldType)) CopyInPlace(member, from, to);
        }
        game.Step(2);

        // The next start reads the store while this game still runs: nothing was saved on quitting.
        var next = Start(o => o.StartListener = false);
        // Both sides are parsed and printed again, so the fixture's white space does not matter,
        // but property order and every value do. A saved member missing from the fixture makes the
        // comparison fail.
        var expected = JObject.Parse(CloudFixture);
        var read = JObject.Parse(next.Manager.LoadLocalPlayerDataJSON());
        // The update time is only stamped, never stored.
        expected["playerSaveMetaData"]!["lastUpdateTime"] = read["playerSaveMetaData"]!["lastUpdateTime"]!.DeepClone();
        Assert.Equal(expected.ToString(), read.ToString());
    }

    [Fact]
    public void A_change_a_trigger_saves_is_not_saved_again_by_the_change_check_and_a_change_no_trigger_saves_is_saved_once()
    {
        var game = Start();
        game.Step();
        game.Signals.Clear();

        game.StateMutator.AddCoin(40);
        game.Resolve<PlayerIAPData>().showedOffers.Add("starter");
        game.Resolve<PlayerStateData>().validWatchAds["coins"] = "2026-03-01T10:00:00.0000000Z";
        game.Step(3);

        // The coins are written by their own trigger and appear once in three frames, so the
        // change check did not write them again. The offers were changed before the ad times yet
        // come after them, so the order is not that of the changes.
        Assert.Equal([PlayerStateData.PLAYER_COIN_KEY, PlayerStateData.PLAYER_REWARD_ADS_VALID_TIME, PlayerIAPData.PLAYER_SHOWED_OFFERS],
            game.Keys("progress").ToList());
        Assert.Equal(["starter"], game.ReadStored<List<string>>(PlayerIAPData.PLAYER_SHOWED_OFFERS));
    }

    [Fact]
    public void A_change_of_a_challenge_record_inside_the_saved_list_is_saved()
    {
        var game = Start();
        var challenges = game.Resolve<PlayerPeriodicChallengeDataMutator>();
        // Giving the list its record is a change too. Its save is run and cleared here, so the key
        // seen later can only come from the inner change.
        challenges.SetFromData([new PlayerPeriodicChallengeData("PC-001")]);
        game.Step(2);
        game.Signals.Clear();

        // Neither the list nor the record in it is replaced, so the change is found only if the
        // check looks into the content of each record.
        game.Resolve<PlayerPeriodicChallengeDataContainer>().playerPeriodicChallengeDataList[0].claimRewardList.Add("L3");
        game.Step(2);

        Assert.Equal([PlayerPeriodicChallengeData.PERIODIC_CHALLENGE_KEY], game.Keys("progress").ToList());
        var stored = game.ReadStored<List<PlayerPeriodicChallengeData>>(PlayerPeriodicChallengeData.PERIODIC_CHALLENGE_KEY);
        Assert.Equal(["L3"], Assert.Single(stored).claimRewardList);
    }

    /// <summary>
    /// Takes the public fields of PlayerData whose type lives in the same namespace, so a record
    /// added there is covered without touching the tests.
    /// </summary>
    private static IEnumerable<FieldInfo> RecordFields
        => typeof(PlayerData).GetFields().Where(f => f.FieldType.Namespace == typeof(PlayerData).Namespace);

    /// <summary>
    /// Asks the manager itself which members it saves, so the tests cannot drift from its list.
    /// </summary>
    private static IEnumerable<PropertyInfo> SavedMembersOf(Type record) => PlayerDataManager.SavedMembers(record).Select(m => m.Member);

    /// <summary>
    /// Changes the target without replacing its collections or value holders, so only the triggers'
    /// own watching can notice. Source and target must be different objects, since clearing a
    /// shared collection would empty the source as well.
    /// </summary>
    private static void CopyInPlace(PropertyInfo member, object from, object to)
    {
        var (source, target) = (member.GetValue(from), member.GetValue(to));
        // The order of the cases matters: a List<string> fits both the first case and IList and
        // takes the first. A null target matches no collection case and ends in the default.
        switch (target)
        {
            case ICollection<string> texts:
                texts.Clear();
                foreach (var text in (IEnumerable<string>)source!) texts.Add(text);
                break;
            case IDictionary dictionary:
                dictionary.Clear();
                foreach (DictionaryEntry entry in (IDictionary)source!) dictionary[entry.Key] = entry.Value;
                break;
            case IList list:
                list.Clear();
                foreach (var item in (IList)source!) list.Add(item);
                break;
            // Meant for members whose type has a writable Value: the holder stays and only its
            // content changes. A Nullable<T> has a read-only Value, so it goes on to the default
            // and is assigned whole.
            case not null when member.PropertyType.GetProperty("Value") is { CanWrite: true } value:
                value.SetValue(target, value.GetValue(source));
                break;
            default:
                member.SetValue(to, source);
                break;
        }
    }
}
