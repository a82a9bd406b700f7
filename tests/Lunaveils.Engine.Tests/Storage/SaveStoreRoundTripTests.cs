/*
 * Checks that each supported type comes back from the save store unchanged after the store is
 * closed and reopened, and covers replacing, deleting and missing keys. The cases sit in a
 * dictionary of save and check delegates, which lets one theory run values of many types. The
 * remaining tests work on a store directly, and each test has a temporary folder of its own.
 */
using Lunaveils.Engine.Storage;

namespace Lunaveils.Engine.Tests.Storage;

public sealed class SaveStoreRoundTripTests : IDisposable
{
    private const string Key = "value";
    private readonly TempDataFolder _folder = new();

    /// <summary>
    /// Hides the value's type behind two delegates, so cases of different types fit into one
    /// dictionary.
    /// </summary>
    private sealed record Case(Action<ISaveStore> Save, Action<ISaveStore> Check);

    /// <summary>
    /// Captures the value in both delegates, so Check compares the loaded value with the very one
    /// that was saved. Without a check of its own, a case uses Assert.Equal.
    /// </summary>
    private static Case Of<T>(T value, Action<T, T>? check = null)
        => new(store => store.Save(Key, value), store => (check ?? ((e, a) => Assert.Equal(e, a)))(value, store.Load<T>(Key)));

    /// <summary>
    /// DateTime equality compares ticks and ignores Kind, so a UTC value that came back as local
    /// would pass a plain Assert.Equal.
    /// </summary>
    private static void SameDateTime(DateTime expected, DateTime actual)
    {
        Assert.Equal(expected.Ticks, actual.Ticks);
        Assert.Equal(expected.Kind, actual.Kind);
    }

    /// <summary>
    /// Compares content only, since a set promises no order.
    /// </summary>
    private static void SameSet<T>(HashSet<T> expected, HashSet<T> actual) => Assert.True(expected.SetEquals(actual));

    /// <summary>
    /// The negative Life and the fractional time stamp would expose a lost sign or a time cut to
    /// whole seconds.
    /// </summary>
    private static ChallengeRecord Challenge(string id, params string[] claims)
        => new() { Id = id, Level = 7, Life = -1, LifeLastChanged = 1_700_000_000.25, Claims = [.. claims] };

    /// <summary>
    /// The values sit at the edges of their types: the smallest int, the smallest positive double,
    /// NaN, the latest date. The 7 extra ticks are 700 nanoseconds, which a format with
    /// milliseconds would lose. The string list repeats "b" to show that order and duplicates are
    /// kept, and "q1" and "Q1" must remain two elements. Assert.Equal treats NaN as equal to NaN,
    /// so those cases need no check of their own.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["int"] = Of(int.MinValue),
        ["bool true"] = Of(true),
        ["bool false"] = Of(false),
        ["float"] = Of(0.1f),
        ["float NaN"] = Of(float.NaN),
        ["double"] = Of(double.Epsilon),
        ["string"] = Of("héllo, 世界 🌙 'quoted' \"too\""),
        ["empty string"] = Of(""),
        ["datetime local"] = Of(new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Local).AddTicks(7), SameDateTime),
        ["datetime utc max"] = Of(DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc), SameDateTime),
        ["datetime zero"] = Of(default(DateTime), SameDateTime),
        ["list of string"] = Of(new List<string> { "b", "a", "", "b" }),
        ["empty list of string"] = Of(new List<string>()),
        ["list of int"] = Of(new List<int> { 3, -1, int.MaxValue }),
        ["set of string"] = Of(new HashSet<string> { "q1", "q2", "Q1" }, SameSet),
        ["set of int"] = Of(new HashSet<int> { 5, 0, -5 }, SameSet),
        ["dict string to bool"] = Of(new Dictionary<string, bool> { ["t1"] = true, ["t2"] = false }),
        ["dict string to int"] = Of(new Dictionary<string, int> { ["quest-1"] = 2, [""] = -1 }),
        ["dict string to double"] = Of(new Dictionary<string, double> { ["ads"] = 1.5e9, ["nan"] = double.NaN }),
        ["dict string to string"] = Of(new Dictionary<string, string> { ["offer"] = "2026-01-01T00:00:00Z", ["e"] = "" }),
        ["record"] = Of(Challenge("weekly-12", "r1", "r2"), ChallengeRecord.AssertSame),
        ["record with no claims"] = Of(Challenge(""), ChallengeRecord.AssertSame),
        ["list of record"] = Of(new List<ChallengeRecord> { Challenge("a", "x"), Challenge("b") }, (e, a) =>
        {
            // Compared first, because the loop runs over the expected items and would not notice
            // extra ones in the loaded list.
            Assert.Equal(e.Count, a.Count);
            for (var i = 0; i < e.Count; i++) ChallengeRecord.AssertSame(e[i], a[i]);
        }),
    };

    public static TheoryData<string> Kinds => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ValueSurvivesRestart(string kind)
    {
        var @case = Cases[kind];
        // Closed before the check, so the value has to come from the file.
        using (var store = SaveStore.Open(_folder.Paths, ChallengeRecord.Register(new RecordCodecs())))
        {
            @case.Save(store);
            store.Save("neighbour", 42);
        }

        // Codecs belong to a store instance and are not read from the file, so the reopened store
        // needs its own registration.
        using var reopened = SaveStore.Open(_folder.Paths, ChallengeRecord.Register(new RecordCodecs()));
        Assert.True(reopened.Exists(Key));
        @case.Check(reopened);
        Assert.Equal(42, reopened.Load<int>("neighbour"));
    }

    [Fact]
    public void SavingAgainReplacesTheValueAndMayChangeItsKind()
    {
        using var store = SaveStore.Open(_folder.Paths);
        store.Save(Key, 1);
        store.Save(Key, 2);
        Assert.Equal(2, store.Load<int>(Key));

        // The kind is replaced along with the value, so the former int key now loads as a string.
        store.Save(Key, "two");
        Assert.Equal("two", store.Load<string>(Key));
    }

    [Fact]
    public void AbsentKeyIsNotFoundOrGivesTheDefault()
    {
        using var store = SaveStore.Open(_folder.Paths);
        Assert.False(store.Exists("missing"));
        Assert.Throws<KeyNotFoundException>(() => store.Load<int>("missing"));
        Assert.Equal(-1, store.Load("missing", -1));
        Assert.False(store.TryLoad<string>("missing", out _));
        // Neither the load with a default nor TryLoad may create the key.
        Assert.False(store.Exists("missing"));
    }

    [Fact]
    public void KeysFromOutsideAreStoredAsTheyAre()
    {
        // The quote and the DROP TABLE text would change the statement if the key were pasted into
        // the SQL. It must act as plain data, and reading "other" at the end shows that the table
        // is still there.
        const string hostile = "AN_DAY_COUNT-x'); DROP TABLE save_values; --";
        using var store = SaveStore.Open(_folder.Paths);
        store.Save(hostile, 3);
        store.Save("other", 4);

        Assert.Equal(3, store.Load<int>(hostile));
        Assert.True(store.Delete(hostile));
        Assert.False(store.Exists(hostile));
        Assert.Equal(4, store.Load<int>("other"));
    }

    [Fact]
    public void DeleteRemovesOneKeyAndDeleteAllEveryKey()
    {
        using var store = SaveStore.Open(_folder.Paths);
        store.Save("a", 1);
        store.Save("b", 2);
        store.Save("c", 3);

        Assert.True(store.Delete("a"));
        // False because the first call already removed the row.
        Assert.False(store.Delete("a"));
        Assert.False(store.Exists("a"));
        Assert.True(store.Exists("b"));

        store.DeleteAll();
        Assert.False(store.Exists("b"));
        Assert.False(store.Exists("c"));
    }

    [Fact]
    public void A_store_opened_ahead_keeps_what_is_saved_and_one_disposed_at_once_throws_nothing()
    {
        using (var store = SaveStore.Open(_folder.Paths))
        {
            store.OpenAhead();
            // Saves straight after OpenAhead without waiting for it, so the first use has to cope
            // with an opening still in progress.
            store.Save(Key, 7);
        }
        using (var reopened = SaveStore.Open(_folder.Paths)) Assert.Equal(7, reopened.Load<int>(Key));

        var early = SaveStore.Open(_folder.Paths);
        early.OpenAhead();
        // Disposed with no use in between, when the opening may not have finished; this must not
        // throw, and the 7 saved earlier must still be readable.
        early.Dispose();
        using var again = SaveStore.Open(_folder.Paths);
        Assert.Equal(7, again.Load<int>(Key));
    }

    public void Dispose() => _folder.Dispose();
}
