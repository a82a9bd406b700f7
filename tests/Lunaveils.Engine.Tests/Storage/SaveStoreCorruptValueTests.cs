/*
 * Checks how the save store reports a row whose bytes do not decode as the kind it claims. Each
 * case first saves a good value, overwrites the row by raw SQL and expects a CorruptValueException
 * with the right reason and key. The other key must stay readable, and deleting and saving the bad
 * key must bring it back into use.
 */
using Lunaveils.Engine.Storage;

namespace Lunaveils.Engine.Tests.Storage;

public sealed class SaveStoreCorruptValueTests : IDisposable
{
    private const string Victim = "PlayerGameCoin";
    private const string Neighbour = "GameLevel";
    private readonly TempDataFolder _folder = new();

    /// <summary>
    /// Kind and Value overwrite the row's two columns, Load reads it as the matching type, and
    /// Reason is the expected verdict.
    /// </summary>
    private sealed record Garbage(string Kind, object Value, Action<ISaveStore> Load, CorruptValueReason Reason);

    /// <summary>
    /// Takes ints so that the cases can use plain literals; each must lie within 0 to 255, as the
    /// cast keeps just the low byte.
    /// </summary>
    private static byte[] Bytes(params int[] values) => values.Select(v => (byte)v).ToArray();

    /// <summary>
    /// EndOfData means the bytes run out before the value is complete; InvalidData means that they
    /// are present but not allowed. Counts and lengths are four bytes, lowest first: 10, 0, 0, 0
    /// promises ten bytes of text, but only 65 and 66 follow. FF FF FF 7F is a count of 2147483647
    /// with no elements behind it, while four FF bytes are -1. In the dictionary case, count 2 is
    /// followed by "a" (length 1, byte 97) with true, then "a" again with false.
    /// </summary>
    private static readonly Dictionary<string, Garbage> Cases = new()
    {
        ["int cut short"] = new("int", Bytes(1, 0), s => s.Load<int>(Victim), CorruptValueReason.EndOfData),
        ["empty double"] = new("double", Bytes(), s => s.Load<double>(Victim), CorruptValueReason.EndOfData),
        ["string shorter than its length"] = new("string", Bytes(10, 0, 0, 0, 65, 66), s => s.Load<string>(Victim), CorruptValueReason.EndOfData),
        ["list count past the end"] = new("list<int>", Bytes(3, 0, 0, 0, 1, 0, 0, 0), s => s.Load<List<int>>(Victim), CorruptValueReason.EndOfData),
        ["huge count"] = new("list<string>", Bytes(0xFF, 0xFF, 0xFF, 0x7F), s => s.Load<List<string>>(Victim), CorruptValueReason.EndOfData),
        ["record cut after two fields"] = new("record:Challenge", Bytes(1, 0, 0, 0, 65, 7, 0, 0, 0), s => s.Load<ChallengeRecord>(Victim), CorruptValueReason.EndOfData),
        ["bool byte 2"] = new("bool", Bytes(2), s => s.Load<bool>(Victim), CorruptValueReason.InvalidData),
        ["text not UTF-8"] = new("string", Bytes(2, 0, 0, 0, 0xC3, 0x28), s => s.Load<string>(Victim), CorruptValueReason.InvalidData),
        ["negative count"] = new("set<string>", Bytes(0xFF, 0xFF, 0xFF, 0xFF), s => s.Load<HashSet<string>>(Victim), CorruptValueReason.InvalidData),
        ["bytes after the value"] = new("int", Bytes(1, 0, 0, 0, 9), s => s.Load<int>(Victim), CorruptValueReason.InvalidData),
        ["date-time kind 3"] = new("datetime", Bytes(0, 0, 0, 0, 0, 0, 0, 0, 3), s => s.Load<DateTime>(Victim), CorruptValueReason.InvalidData),
        ["negative ticks"] = new("datetime", Bytes(0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0), s => s.Load<DateTime>(Victim), CorruptValueReason.InvalidData),
        ["set with an element twice"] = new("set<int>", Bytes(2, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0), s => s.Load<HashSet<int>>(Victim), CorruptValueReason.InvalidData),
        ["dictionary with a key twice"] = new("dict<string,bool>", Bytes(2, 0, 0, 0, 1, 0, 0, 0, 97, 1, 1, 0, 0, 0, 97, 0), s => s.Load<Dictionary<string, bool>>(Victim), CorruptValueReason.InvalidData),
        ["unknown kind"] = new("garbage", Bytes(1, 0, 0, 0), s => s.Load<int>(Victim), CorruptValueReason.InvalidData),
        ["value stored as text"] = new("int", "abcd", s => s.Load<int>(Victim), CorruptValueReason.InvalidData),
    };

    /// <summary>
    /// Only the names go to xUnit as test data; the test looks up the case itself, because its
    /// delegates are not serializable data.
    /// </summary>
    public static TheoryData<string> Names => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void GarbageRowIsCorruptWithItsReasonAndOtherKeysStayReadable(string name)
    {
        var garbage = Cases[name];
        // The codec is registered because one case reads a ChallengeRecord.
        using var store = SaveStore.Open(_folder.Paths, ChallengeRecord.Register(new RecordCodecs()));
        store.Save(Neighbour, 12);
        // The row must exist first, as the UPDATE below changes nothing when no key matches.
        store.Save(Victim, 1000);
        RawSql.Execute(_folder.Paths.SaveFile, "UPDATE save_values SET kind = $kind, value = $value WHERE key = $key;",
            ("$kind", garbage.Kind), ("$value", garbage.Value), ("$key", Victim));

        var error = Assert.Throws<CorruptValueException>(() => garbage.Load(store));
        Assert.Equal(garbage.Reason, error.Reason);
        Assert.Equal(Victim, error.Key);

        // Exists still reports the row, although its value cannot be decoded.
        Assert.True(store.Exists(Victim));
        Assert.Equal(12, store.Load<int>(Neighbour));

        // The recovery the game makes: drop the bad value and write a good one.
        Assert.True(store.Delete(Victim));
        store.Save(Victim, 1000);
        Assert.Equal(1000, store.Load<int>(Victim));
    }

    [Fact]
    public void CorruptValueIsNotTakenForAnAbsentOne()
    {
        using var store = SaveStore.Open(_folder.Paths);
        store.Save(Victim, 1000);
        // The kind stays int, but one byte is left where an int needs four.
        RawSql.Execute(_folder.Paths.SaveFile, "UPDATE save_values SET value = x'01';");

        // A default stands in for an absent key only; returning 5 here would hide the loss of the
        // stored 1000.
        Assert.Throws<CorruptValueException>(() => store.Load(Victim, 5));
        Assert.Throws<CorruptValueException>(() => store.TryLoad<int>(Victim, out _));
    }

    public void Dispose() => _folder.Dispose();
}
