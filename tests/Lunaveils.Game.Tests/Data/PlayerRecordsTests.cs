/*
 * Covers the smaller player records together with the mutators that change them. Each test creates
 * a record, passes it to its mutator, calls the mutator and then reads the record's reactive
 * values directly. Time comes from fake clocks and the older tutorial flags from a recording
 * store, so stamps and store traffic can be compared exactly. NewDayCount supplies the day
 * counting that the quest mutator needs, tied to an analytics record that the test can inspect.
 */
using Lunaveils.Game.Tests.Foundation;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Lunaveils.Game.Tests.Data;

/// <summary>The quest, decoration, tutorial, audio, analytics and save-meta records and their mutators.</summary>
public sealed class PlayerRecordsTests
{
    private static readonly DateTime Now = new(2024, 3, 9, 15, 4, 5, DateTimeKind.Utc);
    private readonly FakeClock _clock = new(Now, 7);

    /// <summary>
    /// Plays the store of older tutorial flags and logs each lookup and save, so tests can check
    /// how often the mutator goes to it.
    /// </summary>
    private sealed class TutorialStore : IMatchThreeTutorialStore
    {
        public Dictionary<string, bool> Older { get; } = new();
        public List<string> Reads { get; } = new();
        public List<Dictionary<string, bool>> Saves { get; } = new();

        public bool IsTutorialClear(string tutorialId)
        {
            Reads.Add(tutorialId);
            // An id that was not put in Older reads as false, meaning not done.
            return Older.GetValueOrDefault(tutorialId);
        }

        /// <summary>
        /// A copy is logged because the caller may go on changing the dictionary it passed. With
        /// the reference alone, earlier log entries would show later contents.
        /// </summary>
        public void SaveMatchThreeTutorialData(Dictionary<string, bool> data) => Saves.Add(new Dictionary<string, bool>(data));
    }

    [Fact]
    public void New_records_start_with_their_initial_values()
    {
        var quest = new PlayerQuestData();
        var meta = new PlayerSaveMetaData(_clock);
        var analytics = new PlayerAnalyticsData();
        var audio = new PlayerAudioSettingData();

        // Day 0 is the day of the first play, so -1 stands apart from every real day and means not
        // shown yet.
        Assert.Equal(-1, quest.lastDayQuestShown.Value);
        Assert.Empty(quest.activeQuest);
        Assert.Empty(quest.finishedQuest);
        Assert.Empty(quest.unseenNewQuest);
        Assert.Equal("", quest.previousQuestId.Value);
        Assert.Equal("", quest.unseenFinishQuest.Value);
        Assert.Empty(new PlayerDecorationData().purchasedDecorations);
        Assert.Empty(new PlayerDecorationData().DecorationsIndexes);
        Assert.Empty(new PlayerTutorialData().tutorialDoneKeys);
        Assert.Empty(new PlayerTutorialData().tutorialMatchThreeDoneKeys);
        Assert.False(audio.isMusicOn.Value);
        Assert.False(audio.isSfxOn.Value);
        Assert.Equal((0, 0, 0, 0), (analytics.sessionCount.Value, analytics.questFinishCount.Value, analytics.playId.Value, analytics.iapCount.Value));
        Assert.Equal(("", "", ""), (analytics.lastLevelPlayedName.Value, analytics.firstPlayDate.Value, analytics.lastWinStreakId.Value));
        Assert.Equal("0.0", meta.appVersion.Value);
        Assert.False(meta.everRateus.Value);
        // The save stamp is already filled on construction from the clock passed in, unlike
        // firstPlayDate, which stays empty until it is needed.
        Assert.Equal("2024-03-09 15:04:05 GMT+00:00", meta.lastUpdateTime.Value);
    }

    [Fact]
    public void Quest_collections_are_shared_when_given_and_copied_when_built_from_lists()
    {
        var data = new PlayerQuestData();
        var mutator = new PlayerQuestDataMutator(data, NewDayCount(out _), _clock);
        var shared = new ObscuredStringReactiveCollection(["A01-D01-01"]);

        // A reactive collection is adopted as it is, so whoever passed it keeps a live handle on
        // the record's data.
        mutator.SetActiveQuest(shared);
        shared.Add("A01-D01-02");
        var list = new List<string> { "x", "x" };
        mutator.SetUnseenNewQuestId(list);
        // Added after the hand-over. The record must still hold just the two x entries, which
        // shows that the list was copied and that duplicates are kept.
        list.Add("y");
        // This overload is given a set, whose contents become the finished quests. A01-D01-01 is
        // active but not finished, so the lookup below is false for it.
        mutator.SetFinishedQuest(new HashSet<string> { "A01-D01-00" });

        Assert.Same(shared, data.activeQuest);
        Assert.Equal(["x", "x"], data.unseenNewQuest);
        Assert.True(mutator.IsQuestFinished("A01-D01-00"));
        Assert.False(mutator.IsQuestFinished("A01-D01-01"));
    }

    [Fact]
    public void Removing_a_quest_removes_only_its_first_occurrence()
    {
        var data = new PlayerQuestData();
        var mutator = new PlayerQuestDataMutator(data, NewDayCount(out _), _clock);
        // The duplicate is deliberate: removing a once from a, b, a leaves b, a, so the first
        // match goes and the order of the rest is kept.
        mutator.SetActiveQuest(new List<string> { "a", "b", "a" });

        mutator.RemoveActiveQuest("a");
        mutator.AddFinishedQuest("a");
        // Adding does not filter duplicates either, so two adds followed by one removal leave one
        // entry.
        mutator.AddFinishedQuest("a");
        mutator.RemoveFinishedQuest("a");

        Assert.Equal(["b", "a"], data.activeQuest);
        Assert.Equal(["a"], data.finishedQuest);
    }

    [Fact]
    public void The_quest_window_day_is_the_whole_days_since_the_first_play()
    {
        var data = new PlayerQuestData();
        var dayCount = NewDayCount(out var analytics);
        var mutator = new PlayerQuestDataMutator(data, dayCount, _clock);

        // The first play date is still empty here. This call stamps it with the current time and
        // then counts zero days from it.
        mutator.SetLastDayQuestShownToCurrentDay();
        Assert.Equal(0, data.lastDayQuestShown.Value);
        Assert.Equal(Now, DateTimeUtility.ParseDateTimeText(analytics.firstPlayDate.Value!));

        // The later mutator reuses the same dayCount and so the same first play date, with a clock
        // that is 3 days and 23 hours ahead. The part day is dropped, giving 3. Since dayCount
        // itself was built over _clock, the current time must come from the mutator's own clock.
        var later = new PlayerQuestDataMutator(data, dayCount, new FakeClock(Now.AddDays(3).AddHours(23), 7));
        later.SetLastDayQuestShownToCurrentDay();
        Assert.Equal(3, data.lastDayQuestShown.Value);
    }

    [Fact]
    public void Purchasing_a_decoration_twice_records_it_once()
    {
        var data = new PlayerDecorationData();
        var mutator = new PlayerDecorationDataMutator(data);

        mutator.PurchaseDecoration("A01-D01-01", 2);
        mutator.PurchaseDecoration("A01-D01-01", 2);

        // The key joins the decoration id and the chosen index with a hyphen, so index 2 gives
        // A01-D01-01-2 and index 3 counts as a separate purchase.
        Assert.Equal(["A01-D01-01-2"], data.purchasedDecorations);
        Assert.True(mutator.IsDecorationPurchased("A01-D01-01", 2));
        Assert.False(mutator.IsDecorationPurchased("A01-D01-01", 3));
    }

    [Fact]
    public void A_decoration_index_never_chosen_is_zero_and_stored()
    {
        var data = new PlayerDecorationData();
        var mutator = new PlayerDecorationDataMutator(data);

        Assert.Equal(0, mutator.GetDecorationIndex("A01-D01-01"));
        // Reading an unknown id is not free of side effects: it adds an entry with 0 to the
        // dictionary, which is then part of the saved data.
        Assert.Equal(0, data.DecorationsIndexes["A01-D01-01"]);
        mutator.SaveDecorationIndex("A01-D01-01", 3);
        Assert.Equal(3, mutator.GetDecorationIndex("A01-D01-01"));

        // Null is accepted and replaced by an empty dictionary, so later reads need no null check.
        mutator.SetPlayerDecorationIndexes(null);
        Assert.Empty(data.DecorationsIndexes);
    }

    [Fact]
    public void Finishing_an_estate_tutorial_already_present_changes_nothing_and_notifies_nobody()
    {
        var data = new PlayerTutorialData();
        var mutator = new PlayerTutorialDataMutator(data, new TutorialStore());
        // The first completion happens before the subscription below, so the counter sees nothing
        // but the repeated call.
        mutator.ClearTutorialEnvironment("intro");
        var adds = 0;
        using var _ = data.tutorialDoneKeys.ObserveAdd().Subscribe(_ => adds++);

        mutator.ClearTutorialEnvironment("intro");

        Assert.Equal(["intro"], data.tutorialDoneKeys);
        Assert.Equal(0, adds);
        Assert.True(mutator.IsTutorialDone("intro"));
        Assert.False(mutator.IsTutorialDone("other"));
    }

    [Fact]
    public void A_match_three_tutorial_is_looked_up_in_the_older_flag_once_then_answered_by_the_dictionary()
    {
        var data = new PlayerTutorialData();
        // Just swap is marked in the older store, so drag shows what happens when both sources
        // know nothing.
        var store = new TutorialStore { Older = { ["swap"] = true } };
        var mutator = new PlayerTutorialDataMutator(data, store);

        Assert.True(mutator.IsMatchThreeTutorialDone("swap"));
        Assert.True(mutator.IsMatchThreeTutorialDone("swap"));
        Assert.False(mutator.IsMatchThreeTutorialDone("drag"));

        // Three questions cause two lookups, because the second question about swap is answered
        // from the record.
        Assert.Equal(["swap", "drag"], store.Reads);
        // A negative answer is stored as well. Without the false entry for drag, the store would
        // be asked again each time.
        Assert.Equal(new Dictionary<string, bool> { ["swap"] = true, ["drag"] = false }, data.tutorialMatchThreeDoneKeys);
        // Each first lookup adds an entry and saves at once, so two new ids give two saves.
        Assert.Equal(2, store.Saves.Count);
    }

    [Fact]
    public void Every_match_three_tutorial_change_saves_the_whole_dictionary_at_once()
    {
        var data = new PlayerTutorialData();
        var store = new TutorialStore();
        var mutator = new PlayerTutorialDataMutator(data, store);
        // Starting from null shows that the mutator still has a dictionary to write to afterwards.
        mutator.SetTutorialMatchThreeData(null);

        mutator.SetMatchThreeTutorialDone("a", false);
        mutator.ClearMatchThreeTutorial("b");

        // Each save holds the full contents at that moment: first a alone, then a and b. Storing
        // false counts as a change and is saved too.
        Assert.Equal([new() { ["a"] = false }, new() { ["a"] = false, ["b"] = true }], store.Saves);
    }

    [Fact]
    public void Audio_switches_set_their_own_flags()
    {
        var data = new PlayerAudioSettingData();
        var mutator = new PlayerAudioSettingDataMutator(data);

        mutator.SetMusicOn(true);
        mutator.SetSFXOn(false);

        Assert.True(data.isMusicOn.Value);
        Assert.False(data.isSfxOn.Value);
    }

    [Fact]
    public void Analytics_counters_set_and_add()
    {
        var data = new PlayerAnalyticsData();
        var mutator = new PlayerAnalyticsDataMutator(data, _clock);

        mutator.SetSessionCount(2);
        mutator.AddSessionCount(1);
        mutator.AddQuestFinishCount(4);
        mutator.SetPlayId(9);
        mutator.AddPlayId(1);
        mutator.SetIAPCount(1);
        mutator.AddIAPCount(1);
        mutator.SetLastLevelPlayedName("Level 12");

        // The expected numbers come from 2 + 1 sessions, 0 + 4 quests, 9 + 1 for the play id and 1
        // + 1 purchases. They differ from each other, so a mix-up between counters would show.
        Assert.Equal((3, 4, 10, 2), (data.sessionCount.Value, data.questFinishCount.Value, data.playId.Value, data.iapCount.Value));
        Assert.Equal("Level 12", data.lastLevelPlayedName.Value);
    }

    /// <summary>
    /// The clock stands at 15:04:05 UTC, and a new id is written as year, month, day, hour, minute,
    /// second. On the twelve-hour clock 15 becomes 03, giving 20240309030405, so times twelve hours
    /// apart on one day produce the same id. An id that already exists is passed through unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "20240309030405")]
    [InlineData(null, "20240309030405")]
    [InlineData("20240101010101", "20240101010101")]
    public void A_win_streak_id_is_kept_or_made_from_the_utc_time_on_the_twelve_hour_clock(string? previous, string expected)
    {
        var data = new PlayerAnalyticsData();

        new PlayerAnalyticsDataMutator(data, _clock).SetLastWinStreakIdFromPreviousWinStreakId(previous);

        Assert.Equal(expected, data.lastWinStreakId.Value);
    }

    [Fact]
    public void Refreshing_the_save_meta_stamps_the_utc_time_and_the_running_version()
    {
        var data = new PlayerSaveMetaData(_clock);
        // A second clock, later than the one that stamped the record on construction, proves that
        // the refresh wrote a new time: 15:04:05 has to become 21:30:00.
        var at = new FakeClock(new DateTime(2024, 3, 9, 21, 30, 0, DateTimeKind.Utc), 7);
        var mutator = new PlayerSaveMetaDataMutator(data, new FixedVersion("1.4.2"), at);

        mutator.RefreshMetaData();
        mutator.SetEverRateUs(true);

        Assert.Equal("2024-03-09 21:30:00 GMT+00:00", data.lastUpdateTime.Value);
        Assert.Equal("1.4.2", data.appVersion.Value);
        Assert.True(data.everRateus.Value);
    }

    [Fact]
    public void The_entry_assembly_version_drops_build_metadata()
    {
        // Without an assembly the result is 0.0, the same text that a new save-meta record starts
        // with.
        Assert.Equal("0.0", EntryAssemblyVersion.Read(null));
        // In a version text, build metadata follows a plus sign, so no plus sign may remain in
        // what is returned.
        Assert.DoesNotContain('+', EntryAssemblyVersion.Read(typeof(PlayerRecordsTests).Assembly));
    }

    private sealed class FixedVersion(string version) : IApplicationVersion
    {
        public string AppVersion => version;
    }

    /// <summary>
    /// Creates a fresh analytics record and day counting over it. The record is handed out because
    /// the first play date is written there, and the quest day test has to read it.
    /// </summary>
    private BookKeepingAnalyticsData NewDayCount(out PlayerAnalyticsData analytics)
    {
        analytics = new PlayerAnalyticsData();
        return AnalyticsBookKeeping.Over(analytics, _clock);
    }
}
