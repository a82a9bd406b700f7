namespace Lunaveils.Engine.Storage;

/// <summary>
/// The value kinds a store can keep: the built-in ones plus the records a game type registers.
/// Register every record before the first load; share one instance between the current and the legacy store.
/// Main thread only, like the stores.
/// </summary>
public sealed class RecordCodecs
{
    internal const string RecordKindPrefix = "record:";

    private static readonly Dictionary<Type, ValueCodec> BuiltIn = BuiltInCodecs.All().ToDictionary(c => c.ValueType);
    private static readonly HashSet<string> BuiltInKinds = BuiltIn.Values.Select(c => c.Kind).ToHashSet(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly Dictionary<Type, ValueCodec> _codecs = new(BuiltIn);
    private readonly HashSet<string> _recordNames = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes <typeparamref name="T"/> (and lists of it) storable. <paramref name="write"/> writes the record's fields
    /// one after another; <paramref name="read"/> reads them back in the same order. <paramref name="name"/> goes into
    /// the stored kind, so keep it stable when the type is renamed.
    /// </summary>
    public void Register<T>(string name, Action<RecordWriter, T> write, Func<RecordReader, T> read) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(read);
        if (!IsValidName(name))
            throw new ArgumentException($"Record name '{name}' must be letters, digits, '_', '.' or '-'.", nameof(name));
        lock (_gate)
        {
            if (_codecs.ContainsKey(typeof(T)))
                throw new InvalidOperationException($"{typeof(T)} already has a codec.");
            if (!_recordNames.Add(name))
                throw new InvalidOperationException($"Record name '{name}' is already registered.");
            _codecs.Add(typeof(T), new RecordCodec<T>(name, this, write, read));
        }
    }

    public bool CanStore<T>() => TryResolve<T>() is not null;

    internal ValueCodec<T> Resolve<T>()
        => TryResolve<T>() ?? throw new NotSupportedException(
            $"The save store cannot keep a {typeof(T)}; register a record codec for it.");

    private ValueCodec<T>? TryResolve<T>()
    {
        lock (_gate)
        {
            if (_codecs.TryGetValue(typeof(T), out var known)) return (ValueCodec<T>)known;
            var made = MakeRecordList(typeof(T));
            if (made is null) return null;
            _codecs.Add(typeof(T), made);
            return (ValueCodec<T>)made;
        }
    }

    // A list of a registered record is built on first use; other lists stay unsupported.
    private ValueCodec? MakeRecordList(Type type)
    {
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>)) return null;
        var item = type.GetGenericArguments()[0];
        if (!_codecs.TryGetValue(item, out var itemCodec) || !itemCodec.Kind.StartsWith(RecordKindPrefix, StringComparison.Ordinal))
            return null;
        return (ValueCodec)Activator.CreateInstance(typeof(ListCodec<>).MakeGenericType(item), itemCodec)!;
    }

    /// <summary>Whether a stored kind is one any store could have written (as opposed to garbage).</summary>
    internal static bool IsWellFormedKind(string kind)
    {
        if (BuiltInKinds.Contains(kind)) return true;
        if (kind.StartsWith("list<", StringComparison.Ordinal) && kind.EndsWith('>')) kind = kind[5..^1];
        return kind.StartsWith(RecordKindPrefix, StringComparison.Ordinal) && IsValidName(kind[RecordKindPrefix.Length..]);
    }

    private static bool IsValidName(string? name)
        => !string.IsNullOrEmpty(name) && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-');
}

/// <summary>Writes a record's fields in order; each field may be any kind the store keeps.</summary>
public sealed class RecordWriter
{
    private readonly RecordCodecs _codecs;
    private readonly ValueWriter _writer;

    internal RecordWriter(RecordCodecs codecs, ValueWriter writer)
    {
        _codecs = codecs;
        _writer = writer;
    }

    public void Write<T>(T value) => _codecs.Resolve<T>().Write(_writer, value);
}

/// <summary>Reads a record's fields back in the order they were written.</summary>
public sealed class RecordReader
{
    private readonly RecordCodecs _codecs;
    private readonly ValueReader _reader;

    internal RecordReader(RecordCodecs codecs, ValueReader reader)
    {
        _codecs = codecs;
        _reader = reader;
    }

    public T Read<T>() => _codecs.Resolve<T>().Read(_reader);
}
