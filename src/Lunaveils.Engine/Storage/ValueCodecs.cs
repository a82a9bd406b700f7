/*
 * Turns typed values into bytes and back, with one codec for each kind of value. Scalar codecs
 * pass the value to delegates; collection codecs hold the codecs of their elements and call them
 * in turn, so the bytes and the kind names nest alike. Scalars and collections carry no field
 * markers, so reading must take exactly what writing put down, in the same order. Bad data
 * surfaces as a ValueFormatException, and a null collection, text or record is refused on writing.
 * The codecs track no progress themselves: the position lives in the reader they are handed.
 */
namespace Lunaveils.Engine.Storage;

/// <summary>How one kind of value is laid out in a stored value; <see cref="Kind"/> is what the kind column holds.</summary>
internal abstract class ValueCodec
{
    protected ValueCodec(string kind, int minimumSize)
    {
        Kind = kind;
        MinimumSize = minimumSize;
    }

    public string Kind { get; }
    public abstract Type ValueType { get; }

    /// <summary>Fewest bytes one value takes; lets a garbage count fail before anything is allocated.</summary>
    public int MinimumSize { get; }
}

/// <summary>
/// The untyped base lets codecs of different value types sit in one sequence, as BuiltInCodecs.All
/// returns them; this layer adds the typed calls.
/// </summary>
internal abstract class ValueCodec<T>(string kind, int minimumSize) : ValueCodec(kind, minimumSize)
{
    public override Type ValueType => typeof(T);
    public abstract void Write(ValueWriter writer, T value);
    public abstract T Read(ValueReader reader);
}

/// <summary>
/// The size is exact for fixed-width kinds, but for a string it is only the 4-byte length, which is
/// all an empty text takes.
/// </summary>
internal sealed class ScalarCodec<T>(string kind, int size, Action<ValueWriter, T> write, Func<ValueReader, T> read)
    : ValueCodec<T>(kind, size)
{
    public override void Write(ValueWriter writer, T value) => write(writer, value);
    public override T Read(ValueReader reader) => read(reader);
}

/// <summary>A count, then the elements in the collection's own order.</summary>
internal abstract class CollectionCodec<TCollection, TItem>(string kind, ValueCodec<TItem> item) : ValueCodec<TCollection>(kind, 4)
    where TCollection : ICollection<TItem>
{
    public override void Write(ValueWriter writer, TCollection value)
    {
        ArgumentNullException.ThrowIfNull(value, "a stored collection");
        // The count goes first because nothing marks the end of the elements. A list of three ints
        // takes 4 + 3 * 4 = 16 bytes.
        writer.WriteInt32(value.Count);
        foreach (var element in value) item.Write(writer, element);
    }

    public override TCollection Read(ValueReader reader)
    {
        // With 8 bytes left, a count of 3 in a list<int> needs 12 and fails here, before Create
        // receives it as a capacity.
        var count = reader.ReadCount(item.MinimumSize);
        var collection = Create(count);
        for (var i = 0; i < count; i++) Add(collection, item.Read(reader));
        return collection;
    }

    protected abstract TCollection Create(int count);
    protected abstract void Add(TCollection collection, TItem element);
}

internal sealed class ListCodec<TItem>(ValueCodec<TItem> item) : CollectionCodec<List<TItem>, TItem>($"list<{item.Kind}>", item)
{
    protected override List<TItem> Create(int count) => new(count);
    protected override void Add(List<TItem> collection, TItem element) => collection.Add(element);
}

internal sealed class SetCodec<TItem>(ValueCodec<TItem> item) : CollectionCodec<HashSet<TItem>, TItem>($"set<{item.Kind}>", item)
{
    protected override HashSet<TItem> Create(int count) => new(count);

    protected override void Add(HashSet<TItem> collection, TItem element)
    {
        // A written HashSet cannot repeat an element, so a repeat means bad bytes; ignoring it
        // would return fewer elements than the count promised.
        if (!collection.Add(element)) throw ValueReader.Invalid("the same element twice in a set");
    }
}

internal sealed class DictionaryCodec<TValue>(ValueCodec<string> key, ValueCodec<TValue> value)
    : ValueCodec<Dictionary<string, TValue>>($"dict<string,{value.Kind}>", 4)
{
    public override void Write(ValueWriter writer, Dictionary<string, TValue> map)
    {
        ArgumentNullException.ThrowIfNull(map, "a stored dictionary");
        writer.WriteInt32(map.Count);
        foreach (var (k, v) in map)
        {
            key.Write(writer, k);
            value.Write(writer, v);
        }
    }

    public override Dictionary<string, TValue> Read(ValueReader reader)
    {
        // An entry takes at least its key's and its value's minimum: 4 + 1 = 5 bytes in a
        // dict<string,bool>, so a count of 10 with 40 bytes left is refused.
        var count = reader.ReadCount(key.MinimumSize + value.MinimumSize);
        var map = new Dictionary<string, TValue>(count);
        for (var i = 0; i < count; i++)
        {
            var k = key.Read(reader);
            // The value is read as an argument, before TryAdd looks for the key. Assigning through
            // the indexer instead would silently keep the last of two equal keys.
            if (!map.TryAdd(k, value.Read(reader))) throw ValueReader.Invalid("the same key twice in a dictionary");
        }
        return map;
    }
}

/// <summary>
/// The minimum size is 0 because the write delegate alone decides how many bytes a record takes.
/// </summary>
internal sealed class RecordCodec<T>(string name, RecordCodecs registry, Action<RecordWriter, T> write, Func<RecordReader, T> read)
    : ValueCodec<T>(RecordCodecs.RecordKindPrefix + name, 0)
{
    public override void Write(ValueWriter writer, T value)
    {
        ArgumentNullException.ThrowIfNull(value, "a stored record");
        write(new RecordWriter(registry, writer), value);
    }

    /// <summary>
    /// A null from the delegate raises InvalidOperationException, not ValueFormatException, which
    /// keeps a mistake in the reading code apart from corrupt stored bytes.
    /// </summary>
    public override T Read(ValueReader reader)
        => read(new RecordReader(registry, reader))
           ?? throw new InvalidOperationException($"The reader of record kind {Kind} returned null.");
}

internal static class BuiltInCodecs
{
    public static readonly ValueCodec<int> Int = new ScalarCodec<int>("int", 4, (w, v) => w.WriteInt32(v), r => r.ReadInt32());

    /// <summary>
    /// Only 0 and 1 are ever written, so another byte is reported as corrupt rather than taken as
    /// true.
    /// </summary>
    public static readonly ValueCodec<bool> Bool = new ScalarCodec<bool>("bool", 1, (w, v) => w.WriteByte(v ? (byte)1 : (byte)0),
        r => r.ReadByte() switch
        {
            0 => false,
            1 => true,
            var b => throw ValueReader.Invalid($"boolean byte {b}"),
        });

    public static readonly ValueCodec<float> Float = new ScalarCodec<float>("float", 4, (w, v) => w.WriteSingle(v), r => r.ReadSingle());
    public static readonly ValueCodec<double> Double = new ScalarCodec<double>("double", 8, (w, v) => w.WriteDouble(v), r => r.ReadDouble());
    public static readonly ValueCodec<string> String = new ScalarCodec<string>("string", 4, (w, v) => w.WriteString(v), r => r.ReadString());

    // Raw ticks and kind: ToBinary would shift local times when the time zone changes between runs.
    public static readonly ValueCodec<DateTime> DateTime = new ScalarCodec<DateTime>("datetime", 9,
        (w, v) =>
        {
            // Eight bytes of ticks and one of kind make up the size of 9 given above.
            w.WriteInt64(v.Ticks);
            w.WriteByte((byte)v.Kind);
        },
        r =>
        {
            var ticks = r.ReadInt64();
            var kind = r.ReadByte();
            // Both range checks come before the DateTime constructor, which would throw an
            // ArgumentOutOfRangeException carrying no corruption reason. The System prefix is
            // needed because plain DateTime here names the codec field.
            if (ticks < 0 || ticks > System.DateTime.MaxValue.Ticks) throw ValueReader.Invalid($"date-time ticks {ticks}");
            // DateTimeKind runs from 0 (Unspecified) to 2 (Local), so 3 and above are refused.
            if (kind > (byte)DateTimeKind.Local) throw ValueReader.Invalid($"date-time kind {kind}");
            return new DateTime(ticks, (DateTimeKind)kind);
        });

    /// <summary>
    /// The scalar codecs are shared instances, while the list, set and dictionary codecs are
    /// created anew on each enumeration.
    /// </summary>
    public static IEnumerable<ValueCodec> All()
    {
        yield return Int;
        yield return Bool;
        yield return Float;
        yield return Double;
        yield return String;
        yield return DateTime;
        yield return new ListCodec<string>(String);
        yield return new ListCodec<int>(Int);
        yield return new SetCodec<string>(String);
        yield return new SetCodec<int>(Int);
        yield return new DictionaryCodec<bool>(String, Bool);
        yield return new DictionaryCodec<int>(String, Int);
        yield return new DictionaryCodec<double>(String, Double);
        yield return new DictionaryCodec<string>(String, String);
    }
}
