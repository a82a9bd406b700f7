namespace Lunaveils.Engine.Storage;

/// <summary>Base of every failure the save store and the preferences report.</summary>
public abstract class StorageException : Exception
{
    protected StorageException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Why the database itself could not do what was asked.</summary>
public enum SaveStoreFailure
{
    /// <summary>Any other database error (a constraint, an internal error).</summary>
    Other = 0,
    /// <summary>Reading or writing the file failed, or its folder could not be made.</summary>
    Io,
    /// <summary>The file could not be opened at all.</summary>
    CannotOpen,
    /// <summary>Another connection or process holds the lock.</summary>
    Locked,
    /// <summary>The store, the file or its folder does not accept writes.</summary>
    ReadOnly,
    /// <summary>The file is not an SQLite database.</summary>
    NotADatabase,
    /// <summary>The file is an SQLite database whose pages are damaged.</summary>
    Damaged,
    /// <summary>The disk is full.</summary>
    DiskFull,
}

/// <summary>
/// The database could not be used: I/O, lock, read-only, not a database. Nothing was half-written;
/// the operation may succeed when tried again once the cause is gone.
/// </summary>
public sealed class SaveStoreException : StorageException
{
    public SaveStoreException(SaveStoreFailure failure, string message, Exception? inner = null)
        : base(message, inner)
    {
        Failure = failure;
    }

    /// <param name="fileName">The file that failed, by name.</param>
    /// <param name="isDamagedFile">The file itself cannot be used as it stands (see <see cref="IsDamagedFile"/>).</param>
    public SaveStoreException(SaveStoreFailure failure, string message, string fileName, bool isDamagedFile, Exception? inner = null)
        : base(message, inner)
    {
        Failure = failure;
        FileName = fileName;
        IsDamagedFile = isDamagedFile;
    }

    public SaveStoreFailure Failure { get; }

    /// <summary>The file that failed, by name; none when the failure is not one file's.</summary>
    public string? FileName { get; }

    /// <summary>
    /// The file will never work as it stands, however often it is tried: it is not a database, its pages are damaged,
    /// a folder stands in its place, or it cannot be opened for reading. A lock, a full disk or a read-only folder is
    /// not damage: those go away.
    /// </summary>
    public bool IsDamagedFile { get; }
}

public enum CorruptValueReason
{
    /// <summary>The stored value ends before all of it was read.</summary>
    EndOfData,
    /// <summary>The stored value holds bytes no value of its kind can have.</summary>
    InvalidData,
}

/// <summary>One key's stored value cannot be decoded. Other keys are unaffected; trying again will not help.</summary>
public sealed class CorruptValueException : StorageException
{
    public CorruptValueException(string key, CorruptValueReason reason, string detail)
        : base($"Stored value of '{key}' is corrupt ({reason}): {detail}")
    {
        Key = key;
        Reason = reason;
    }

    public string Key { get; }
    public CorruptValueReason Reason { get; }
}

/// <summary>A key was read as a different kind of value than the one stored under it.</summary>
public sealed class ValueKindMismatchException : StorageException
{
    public ValueKindMismatchException(string key, string storedKind, string requestedKind)
        : base($"'{key}' holds a value of kind {storedKind}, not {requestedKind}")
    {
        Key = key;
        StoredKind = storedKind;
        RequestedKind = requestedKind;
    }

    public string Key { get; }
    public string StoredKind { get; }
    public string RequestedKind { get; }
}
