/*
 * Checks the change check that backs up the save triggers, by altering live player records
 * directly and looking at the progress keys and the stored values. Each test starts a game, lets
 * its first changes settle over a frame or two, changes records in place and steps again. The
 * round trip test copies a whole fixture through the reflection helpers at the end of the class
 * and then starts a second game on the same folder to read it back. Both games stay open until
 * Dispose.
 */
using System.Collections;
using System.Reflection;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>
/// The saved members of the records: every one is kept across a restart by the save triggers alone, with no save
/// asked for, and a value a trigger saved is not saved a second time by the change check.
/// </summary>
public sealed class SavedMembersTests : IDisposable
{
    /// <summary>
    /// Loaded once from the test output folder; it serves both as the source of the values and as
    /// the expected result.
    /// </summary>
    private static readonly string CloudFixture =
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Persistence", "Fixtures", "player-cloud.json"));

    private readonly TempDataFolder _folder = new();
    private readonly List<PersistenceHarness> _games = new();

    /// <summary>
    /// Closes every game a test started before the folder they share is given up.
    /// </summary>
    public void Dispose()
    {
        foreach (var game in _games) game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Passing the same folder to each game is what makes a second start see the first one's store.
    /// </summary>
    private PersistenceHarness Start(Action<HarnessOptions>? configure = null)
    {
        var game = new PersistenceHarness(_folder.Paths, configure);
        _games.Add(game);
        return game;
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
            var (from, to) = (field.GetValue(wanted)!, field.GetValue(live)!);
            foreach (var member in SavedMembersOf(field.FieldType)) CopyInPlace(member, from, to);
        }
        game.Step(2);

        // The next start reads the store while this game still runs: nothing was saved on quitting.
        var next = Start(o => o.StartListener = false);
        var expected = JObject.Parse(CloudFixture);
        var read = JObject.Parse(next.Manager.LoadLocalPlayerDataJSON());
        // The update time is only stamped, never stored.
        expected["playerSaveMetaData"]!["lastUpdateTime"] = read["playerSaveMetaData"]!["lastUpdateTime"]!.DeepClone();
        // Compared as printed JSON, so a difference in a value, a missing member or another
        // property order fails the test.
        Assert.Equal(expected.ToString(), read.ToString());
    }

    [Fact]
    public void A_change_a_trigger_saves_is_not_saved_again_by_the_change_check_and_a_change_no_trigger_saves_is_saved_once()
    {
        var game = Start();
        game.Step();
        game.Signals.Clear();

        // The coin change goes through the mutator and has a trigger of its own. The two changes
        // after it touch plain collections and depend on the change check.
        game.StateMutator.AddCoin(40);
        game.Resolve<PlayerIAPData>().showedOffers.Add("starter");
        game.Resolve<PlayerStateData>().validWatchAds["coins"] = "2026-03-01T10:00:00.0000000Z";
        game.Step(3);

        // Three frames give each key three chances to appear again; the exact list allows it only
        // once.
        Assert.Equal([PlayerStateData.PLAYER_COIN_KEY, PlayerStateData.PLAYER_REWARD_ADS_VALID_TIME, PlayerIAPData.PLAYER_SHOWED_OFFERS],
            game.Keys("progress").ToList());
        Assert.Equal(["starter"], game.ReadStored<List<string>>(PlayerIAPData.PLAYER_SHOWED_OFFERS));
    }

    [Fact]
    public void A_change_of_a_challenge_record_inside_the_saved_list_is_saved()
    {
        var game = Start();
        var challenges = game.Resolve<PlayerPeriodicChallengeDataMutator>();
        challenges.SetFromData([new PlayerPeriodicChallengeData("PC-001")]);
        // Lets the save of the new list happen before the log is cleared, so it is not mistaken
        // for the save under test.
        game.Step(2);
        game.Signals.Clear();

        game.Resolve<PlayerPeriodicChallengeDataContainer>().playerPeriodicChallengeDataList[0].claimRewardList.Add("L3");
        game.Step(2);

        Assert.Equal([PlayerPeriodicChallengeData.PERIODIC_CHALLENGE_KEY], game.Keys("progress").ToList());
        // Read from the store and not from memory, so the inner value L3 must really have been
        // written.
        var stored = game.ReadStored<List<PlayerPeriodicChallengeData>>(PlayerPeriodicChallengeData.PERIODIC_CHALLENGE_KEY);
        Assert.Equal(["L3"], Assert.Single(stored).claimRewardList);
    }

    /// <summary>
    /// Fields of types from other namespaces are left out, as only the records have saved members
    /// to copy.
    /// </summary>
    private static IEnumerable<FieldInfo> RecordFields
        => typeof(PlayerData).GetFields().Where(f => f.FieldType.Namespace == typeof(PlayerData).Namespace);

    private static IEnumerable<PropertyInfo> SavedMembersOf(Type record) => PlayerDataManager.SavedMembers(record).Select(m => m.Member);

    /// <summary>
    /// Picks the way to copy by the target's runtime type, keeping the existing collection or
    /// holder. Dictionary values and list items are shared with the source afterwards, not cloned.
    /// </summary>
    private static void CopyInPlace(PropertyInfo member, object from, object to)
    {
        var (source, target) = (member.GetValue(from), member.GetValue(to));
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
            // Writes through the holder's Value property, so whoever watches the holder sees the
            // change; a new holder would leave them on the old one.
            case not null when member.PropertyType.GetProperty("Value") is { CanWrite: true } value:
                value.SetValue(target, value.GetValue(source));
                break;
            default:
                member.SetValue(to, source);
                break;
        }
    }
}
