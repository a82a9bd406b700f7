/*
 * Checks the store's rules on types: which ones it accepts, and what happens when a value is read
 * as another kind than it was saved as. A wrong kind gives ValueKindMismatchException, distinct
 * from corruption, and an unsupported type gives NotSupportedException. Record types are storable
 * only through codecs registered with the store, so some tests register ChallengeRecord and others
 * leave it out on purpose.
 */
using Lunaveils.Engine.Storage;

namespace Lunaveils.Engine.Tests.Storage;

public sealed class SaveStoreKindTests : IDisposable
{
    private const string Key = "k";
    private readonly TempDataFolder _folder = new();

    /// <summary>
    /// Each pair saves one type and loads another under the same key. The dictionary case is empty,
    /// so there are no elements to give it away and only the stored kind can reveal the mismatch.
    /// </summary>
    private static readonly Dictionary<string, (Action<ISaveStore> Save, Action<ISaveStore> Load)> WrongKind = new()
    {
        ["int read as string"] = (s => s.Save(Key, 1), s => s.Load<string>(Key)),
        ["float read as double"] = (s => s.Save(Key, 1f), s => s.Load<double>(Key)),
        ["list read as set"] = (s => s.Save(Key, new List<string> { "a" }), s => s.Load<HashSet<string>>(Key)),
        ["list of int read as list of string"] = (s => s.Save(Key, new List<int> { 1 }), s => s.Load<List<string>>(Key)),
        ["dict to int read as dict to double"] = (s => s.Save(Key, new Dictionary<string, int>()), s => s.Load<Dictionary<string, double>>(Key)),
        ["record read as list of record"] = (s => s.Save(Key, new ChallengeRecord()), s => s.Load<List<ChallengeRecord>>(Key)),
    };

    public static TheoryData<string> WrongKindNames => [.. WrongKind.Keys];

    [Theory]
    [MemberData(nameof(WrongKindNames))]
    public void ReadingAsAnotherKindIsAMismatchNotCorruption(string name)
    {
        var (save, load) = WrongKind[name];
        using var store = SaveStore.Open(_folder.Paths, ChallengeRecord.Register(new RecordCodecs()));
        save(store);

        var error = Assert.Throws<ValueKindMismatchException>(() => load(store));
        Assert.Equal(Key, error.Key);
        // The exception carries both kinds, and they have to differ for the report to make sense.
        Assert.NotEqual(error.StoredKind, error.RequestedKind);
    }

    [Fact]
    public void RecordSavedByAStoreThatKnowsItIsAMismatchForOneThatDoesNot()
    {
        using (var store = SaveStore.Open(_folder.Paths, ChallengeRecord.Register(new RecordCodecs())))
            store.Save(Key, new ChallengeRecord());

        // Opened without codecs on the same file, so it meets a record kind for which it has no
        // registration.
        using var bare = SaveStore.Open(_folder.Paths);
        Assert.False(bare.Records.CanStore<ChallengeRecord>());
        // Asking for the unregistered type is refused as unsupported; asking for an int is a
        // mismatch, so the stored record is not mistaken for corrupt data.
        Assert.Throws<NotSupportedException>(() => bare.Load<ChallengeRecord>(Key));
        Assert.Throws<ValueKindMismatchException>(() => bare.Load<int>(Key));
    }

    [Fact]
    public void TypesTheStoreCannotKeepAreRefusedBeforeAnythingIsWritten()
    {
        using var store = SaveStore.Open(_folder.Paths);
        Assert.Throws<NotSupportedException>(() => store.Save(Key, new List<float> { 1f }));
        Assert.Throws<NotSupportedException>(() => store.Save(Key, 1m));
        // The key is absent, yet the result is not KeyNotFoundException: the type is checked
        // before the key is looked up.
        Assert.Throws<NotSupportedException>(() => store.Load<long>(Key));
        Assert.False(store.Exists(Key));
    }

    [Fact]
    public void NullValuesAreRefused()
    {
        using var store = SaveStore.Open(_folder.Paths);
        using var batch = store.BeginBatch();
        Assert.Throws<ArgumentException>(() => store.Save<string>(Key, null!));
        Assert.Throws<ArgumentException>(() => store.Save(Key, new List<string> { "a", null! }));
        // The batch refuses a null inside a collection at Save, not at Commit, and the refused
        // write is not counted.
        Assert.Throws<ArgumentException>(() => batch.Save(Key, new Dictionary<string, string> { ["a"] = null! }));
        Assert.Equal(0, batch.Count);
        Assert.False(store.Exists(Key));
    }

    [Fact]
    public void RecordRegistrationRejectsClashesAndBadNames()
    {
        var codecs = ChallengeRecord.Register(new RecordCodecs());
        // Registering the record also makes lists of it storable.
        Assert.True(codecs.CanStore<List<ChallengeRecord>>());
        Assert.Throws<InvalidOperationException>(() => ChallengeRecord.Register(codecs));
        // Version is not registered yet, so the clash here is over the name "Challenge" alone.
        Assert.Throws<InvalidOperationException>(() => codecs.Register<Version>("Challenge", (_, _) => { }, _ => new Version()));
        // The name is free, but string is a type the store already handles itself.
        Assert.Throws<InvalidOperationException>(() => codecs.Register<string>("Text", (_, _) => { }, _ => ""));
        Assert.Throws<ArgumentException>(() => codecs.Register<Version>("has space", (_, _) => { }, _ => new Version()));
        Assert.Throws<ArgumentException>(() => codecs.Register<Version>("", (_, _) => { }, _ => new Version()));
    }

    public void Dispose() => _folder.Dispose();
}
