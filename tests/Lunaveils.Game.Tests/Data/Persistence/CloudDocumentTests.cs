/*
 * Checks that the whole player data can be written as one JSON document, read back, and restored
 * into the live records and the save file. xUnit creates the class anew for each test, so each one
 * works on its own temporary folder and harness. The restore tests hand a copy to the manager,
 * step the harness, and then look at the live records, the store or both, because a restore treats
 * the two differently for some values. The closing tests cover version comparison and the text
 * transforms, which need no manager.
 */
using Lunaveils.Engine.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>The whole player data as the cloud-save document, and the restore of the player data from one.</summary>
public sealed class CloudDocumentTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    private readonly PersistenceHarness _game;

    public CloudDocumentTests()
    {
        _game = new PersistenceHarness(_folder.Paths, o => o.StartListener = false);
    }

    public void Dispose()
    {
        // The harness goes first because its save file lies in the folder that is disposed next.
        _game.Dispose();
        _folder.Dispose();
    }

    private PlayerDataManager Manager => _game.Manager;

    /// <summary>A cloud copy that differs from the local data in every record.</summary>
    private static PlayerData CloudCopy()
    {
        // Values are chosen away from the starting ones, such as level 58 against 1 and coin 9100
        // against 500, so that a value the restore leaves out cannot pass by chance. Each call
        // builds a new object, so a test may alter or hand over its copy freely.
        var data = new PlayerData();
        var state = data.playerStateData;
        state.level.Value = 58;
        state.coin.Value = 9100;
        state.life.Value = 4;
        state.lastLoadoutAds.Value = 1_772_000_100;
        state.playerLoseStreakCount.Value = 6;
        state.unlimitedLifeRemainingTime.Value = 1800;
        state.unlimitedLifeLastUpdate.Value = "2026-02-28T08:00:00.0000000Z";
        state.validWatchAds["coins"] = "2026-02-28T09:00:00.0000000Z";
        data.playerBoosterData.boosterRainbow.Value = 3;
        data.playerBoosterData.systemShovel.Value = 1;
        data.playerBoosterData.shovelUnlocked.Value = true;
        data.playerQuestData.activeQuest.Add("A03-D02-01");
        data.playerQuestData.finishedQuest.Add("A01-D01-01");
        data.playerDecorationData.purchasedDecorations.Add("A01-D01-01-1");
        data.playerDecorationData.DecorationsIndexes["A01-D01-01"] = 1;
        data.playerTutorialData.tutorialDoneKeys.Add("estate-intro");
        data.playerTutorialData.tutorialMatchThreeDoneKeys["swap"] = true;
        data.playerAudioSettingData.isMusicOn.Value = false;
        data.playerAnalyticsData.sessionCount.Value = 44;
        data.playerIAPData.playerIAPType.Value = "whale";
        data.playerIAPData.claimRewardList.Add("reward-1");
        data.playerIAPData.boughtOffers.Add("starter");
        data.playerIAPData.sumIapTransaction = 19.99f;
        data.playerSaveMetaData.appVersion.Value = "1.3.2";
        data.playerSaveMetaData.everRateus.Value = true;
        var challenge = new PlayerPeriodicChallengeData("PC-001");
        challenge.level.Value = 3;
        data.playerPeriodicChallengeDataContainer.playerPeriodicChallengeDataList.Add(challenge);
        return data;
    }

    /// <summary>
    /// Four records are changed through their mutators first, so the round trip carries more than
    /// defaults. Comparing the two texts catches a lost or altered value in any record without
    /// listing the fields.
    /// </summary>
    [Fact]
    public void The_whole_player_data_round_trips_through_its_document()
    {
        _game.StateMutator.SetCoin(777);
        _game.Resolve<PlayerBoosterDataMutator>().SetBoosterAmount(BoosterType.SHOVEL, 2, PlayerBoosterSource.PLAYER, false);
        _game.Resolve<PlayerPeriodicChallengeDataMutator>().SetLevel("PC-001", 2);
        _game.Resolve<PlayerIAPDataMutator>().SetLastTimeShowOffer(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        var text = Manager.LoadLocalPlayerDataJSON();

        var read = Manager.LoadPlayerDataFromJSON(text);

        Assert.Equal(text, Json.Serialize(read, Manager.JsonSerializerSetting));
        Assert.Equal(777, read.playerStateData.coin.Value);
        // Reading must build new records: if it returned the live one, the text comparison would
        // pass without proving anything.
        Assert.NotSame(_game.State, read.playerStateData);
        Assert.Empty(read.MissingRecords);
        // "$type" is the marker Json.NET writes when type names are included; its absence keeps
        // the document independent of .NET class names.
        Assert.DoesNotContain("$type", text);
    }

    [Fact]
    public void The_aggregate_of_the_live_records_holds_the_records_themselves()
    {
        var live = Manager.LoadLocalPlayerDataObject();

        // The coin is set after the aggregate was taken, so 31 can show up in it only if it holds
        // the live record and not a snapshot.
        _game.StateMutator.SetCoin(31);

        Assert.Same(_game.State, live.playerStateData);
        Assert.Equal(31, live.playerStateData.coin.Value);
    }

    [Fact]
    public void Restoring_a_copy_replaces_the_live_data_and_stores_it()
    {
        // The copy passes through JSON text first, so the restore receives what reading a document
        // yields, not the hand-built object.
        var cloud = Manager.LoadPlayerDataFromJSON(Json.Serialize(CloudCopy(), Manager.JsonSerializerSetting));

        Manager.SavePlayerDataFromObject(cloud);
        _game.Step();

        Assert.Equal(58, _game.State.level.Value);
        Assert.Equal(9100, _game.State.coin.Value);
        Assert.Equal(3, _game.Resolve<PlayerBoosterData>().boosterRainbow.Value);
        Assert.True(_game.Resolve<PlayerBoosterData>().shovelUnlocked.Value);
        Assert.Equal(["A03-D02-01"], _game.Resolve<PlayerQuestData>().activeQuest);
        Assert.False(_game.Resolve<PlayerAudioSettingData>().isMusicOn.Value);
        Assert.Equal("whale", _game.Resolve<PlayerIAPData>().playerIAPType.Value);
        Assert.Equal("1.3.2", _game.Resolve<PlayerSaveMetaData>().appVersion.Value);
        // Single() fails unless exactly one entry is there, so this also shows that the restore
        // left no duplicate challenge.
        Assert.Equal(3, _game.Resolve<PlayerPeriodicChallengeDataContainer>().playerPeriodicChallengeDataList.Single().level.Value);

        Assert.Equal(9100, _game.ReadStored<int>(PlayerStateData.PLAYER_COIN_KEY));
        // The key ending in 1 holds the amount of boosterRainbow, which is 3 in the copy.
        Assert.Equal(3, _game.ReadStored<int>("PlayerGameBooster1"));
        Assert.Equal(["A01-D01-01-1"], _game.ReadStored<HashSet<string>>(PlayerDecorationData.PLAYER_PURCHASED_DECORATION_KEY));
        Assert.True(_game.ReadStored<bool>(PlayerSaveMetaData.PLAYER_META_DATA_EVER_RATE_US_KEY));
        Assert.Equal(3, _game.ReadStored<List<PlayerPeriodicChallengeData>>(PlayerPeriodicChallengeData.PERIODIC_CHALLENGE_KEY).Single().level.Value);
    }

    /// <summary>
    /// A restore is not symmetrical: some values reach only the store, others only the live record.
    /// Both sides are pinned here, so moving a value from one group to the other fails the test.
    /// </summary>
    [Fact]
    public void A_restore_stores_and_copies_the_sets_of_values_the_document_rules_give_it()
    {
        Manager.SavePlayerDataFromObject(CloudCopy());
        _game.Step();

        // Stored, but the live values stay.
        Assert.Equal(6, _game.ReadStored<int>(PlayerStateData.PLAYER_LOSE_STREAK_COUNT));
        Assert.Equal(0, _game.State.playerLoseStreakCount.Value);
        Assert.Equal(["starter"], _game.ReadStored<List<string>>(PlayerIAPData.PLAYER_BOUGHT_OFFERS));
        Assert.Empty(_game.Resolve<PlayerIAPData>().boughtOffers);
        // Copied into the live record, but not stored.
        Assert.Equal(1800, _game.State.unlimitedLifeRemainingTime.Value);
        Assert.False(_game.TryReadStored<double>(PlayerStateData.PLAYER_UNLIMITED_LIFE_REMAINING_TIME_KEY, out _));
    }

    [Fact]
    public void A_restore_before_the_player_data_has_loaded_changes_the_live_records_and_writes_nothing()
    {
        // The harness has finished loading by now, so the flag is cleared by hand to imitate a
        // load that failed or is not done. The restore then still updates memory, as coin 9100
        // shows, but must leave the save file without a single key.
        _game.LoadData.playerDataLoadedProperly = false;

        Manager.SavePlayerDataFromObject(CloudCopy());
        _game.Step();

        Assert.Equal(9100, _game.State.coin.Value);
        Assert.Empty(SaveFileSql.Keys(_folder.Paths));
    }

    /// <summary>
    /// Yields 21 cases: ten records, each once removed (null) and once present as a JSON null (the
    /// text "null"), plus one record whose inner list is null. Other replacement text is parsed as
    /// an object whose members overwrite those of the record.
    /// </summary>
    public static TheoryData<string, string?> IncompleteDocuments()
    {
        var data = new TheoryData<string, string?>();
        foreach (var record in new[]
                 {
                     "playerStateData", "playerBoosterData", "playerQuestData", "playerDecorationData", "playerTutorialData",
                     "playerAudioSettingData", "playerAnalyticsData", "playerIAPData", "playerSaveMetaData",
                     "playerPeriodicChallengeDataContainer",
                 })
        {
            data.Add(record, null);
            data.Add(record, "null");
        }
        data.Add("playerQuestData", """{"activeQuest":null}""");
        return data;
    }

    [Theory]
    [MemberData(nameof(IncompleteDocuments))]
    public void A_document_lacking_a_record_or_holding_an_empty_member_is_refused_before_anything_is_written(string record, string? replacement)
    {
        var document = JObject.Parse(Json.Serialize(CloudCopy(), Manager.JsonSerializerSetting));
        if (replacement is null) document.Remove(record);
        else if (replacement == "null") document[record] = JValue.CreateNull();
        else
        {
            // Only the named members are overwritten. The rest of the record keeps its values from
            // the copy, so the null activeQuest is the document's one flaw.
            foreach (var (name, value) in JObject.Parse(replacement)) ((JObject)document[record]!)[name] = value;
        }
        // Reading accepts the incomplete document; the refusal comes only when the result is
        // handed to the restore.
        var read = Manager.LoadPlayerDataFromJSON(document.ToString());
        _game.Log.ExpectError($"The player data lacks {record}");

        var refusal = Assert.Throws<InvalidPlayerDataException>(() => Manager.SavePlayerDataFromObject(read));
        _game.Step();

        // Exactly one missing item may be reported. The prefix check leaves room for a member name
        // after the record name, as in the activeQuest case.
        Assert.StartsWith(record, refusal.Missing.Single());
        // 500 and 1 are the starting values, against 9100 and 58 in the copy, so the check for
        // missing parts must run before the first live value changes.
        Assert.Equal(500, _game.State.coin.Value);
        Assert.Equal(1, _game.State.level.Value);
        Assert.Empty(SaveFileSql.Keys(_folder.Paths));
    }

    [Fact]
    public void A_document_without_the_save_metadata_reads_as_the_initial_application_version()
    {
        // Only the state record is given, yet the metadata can be read without a null check: a
        // missing record still answers with version "0.0".
        var read = Manager.LoadPlayerDataFromJSON("""{"playerStateData":{"coin":{"Value":5}}}""");

        Assert.Equal("0.0", read.playerSaveMetaData.appVersion.Value);
        Assert.Equal(5, read.playerStateData.coin.Value);
    }

    /// <summary>
    /// The result describes the first, local version. "1.2" is older than "1.2.0" because a missing
    /// third number ranks below 0. "1.10.0" is newer than "1.9.0" because 10 and 9 compare as
    /// numbers, where text order would reverse them. A trailing letter does not count, and two
    /// texts without a version are equal.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", ResultCompare.OLDER)]
    [InlineData("garbage", "also garbage", ResultCompare.SAME)]
    [InlineData("2.0", "1.9.9", ResultCompare.NEWER)]
    [InlineData("1.4.2b", "1.4.2", ResultCompare.SAME)]
    [InlineData("1.10.0", "1.9.0", ResultCompare.NEWER)]
    public void Application_versions_compare_by_their_numbers(string local, string cloud, ResultCompare expected)
    {
        var localData = new PlayerData();
        localData.playerSaveMetaData.appVersion.Value = local;
        var cloudData = new PlayerData();
        cloudData.playerSaveMetaData.appVersion.Value = cloud;

        Assert.Equal(expected, PlayerDataUtility.PlayerData_CompareAppVersion(localData, cloudData));
    }

    /// <summary>
    /// The accented and Japanese characters would be damaged by a transform that handles only
    /// ASCII.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Value\":\"Zoë – 日本\"}")]
    public void The_text_transforms_give_back_the_text_they_were_given(string text)
    {
        Assert.Equal(text, DataEncoder.DecodeData(DataEncoder.EncodeData(text)));
        Assert.Equal(text, DataEncrypter.DecryptData(DataEncrypter.EncryptData(text)));
        // The "!" lies outside the Base64 alphabet, so bad input must surface as an exception and
        // not as garbled text.
        Assert.Throws<FormatException>(() => DataEncoder.DecodeData("not base64!"));
    }
}
