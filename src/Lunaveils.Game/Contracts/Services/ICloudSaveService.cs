using R3;

namespace Orvani.Lunaveils.Contracts;

/// <summary>The player's copy of the save on the cloud back-end.</summary>
public interface ICloudSaveService
{
    /// <summary>The error text of an upload refused because the back-end is not logged in.</summary>
    const string NotLoggedInError = "Not logged in";

    /// <summary>The error text of an upload refused because another one is still running.</summary>
    const string UploadRunningError = "is currently uploading";

    /// <summary>How the error text of an upload held back for the player's choice begins: it is not retried.</summary>
    const string HeldError = "held";

    /// <summary>An upload is running; a new one is refused until it has ended.</summary>
    bool IsUploading { get; }

    /// <summary>
    /// The cloud copy must be shown beside the local data before the save is uploaded again (it waits for the
    /// player's choice, or the local save was reset from damage): the splash runs the conflict check also for a
    /// player who is not linked.
    /// </summary>
    bool IsConflictCheckDue => false;

    /// <summary>The player keeps the local save over the cloud copy: uploaded whatever the cloud holds.</summary>
    void KeepLocalCopy(string value, Action<CloudSaveResult> callback) => SaveToCloud("CloudSave", value, callback);

    /// <summary>
    /// Uploads <paramref name="value"/> under <paramref name="key"/>. Refused at once (a failed result) when not
    /// logged in or while another upload runs; otherwise answered when the back-end has answered.
    /// </summary>
    void SaveToCloud(string key, string value, Action<CloudSaveResult> callback);

    /// <summary>
    /// The stored text of <paramref name="key"/>; a failed result when not logged in, when the read failed or when
    /// the key holds nothing ("Key not found").
    /// </summary>
    void LoadFromCloud(string key, Action<ICloudSaveResult<string>> resultCallback)
        => resultCallback(new CloudReadFailure(key, NotLoggedInError));

    /// <summary>Compares the cloud copy with the local data; some failures of the back-end are not answered.</summary>
    void CheckDataConflict(Action<CloudSaveErrorType> callback);

    /// <summary>Whether the logged-in account's cloud data must be migrated first; one value.</summary>
    Observable<bool> IsAccountNeedingDataMigration() => Observable.Return(false);

    /// <summary>Migrates the account's cloud data; one value.</summary>
    Observable<Unit> MigrateCloudData() => Observable.Return(Unit.Default);

    /// <summary>Records the application and configuration versions of this log-in in the cloud; one value, also when refused.</summary>
    Observable<Unit> SaveLoginVersionData() => Observable.Return(Unit.Default);
}

/// <summary>The answer of one read or write of the gamer's key-value store.</summary>
public interface ICloudSaveResult<out T>
{
    int DataVersion { get; }
    bool IsSuccess { get; }
    string Key { get; }
    T? Value { get; }
    string ErrorMessage { get; }
    CloudSaveErrorType ErrorType { get; }
}

/// <summary>A read that did not happen or failed.</summary>
public sealed record CloudReadFailure(string Key, string ErrorMessage) : ICloudSaveResult<string>
{
    public int DataVersion => 0;
    public bool IsSuccess => false;
    public string? Value => null;
    public CloudSaveErrorType ErrorType => CloudSaveErrorType.None;
}

/// <summary>The back-end's answer to an upload.</summary>
public sealed record CloudSaveResult(bool IsSuccess, string ErrorMessage)
{
    public static CloudSaveResult Success { get; } = new(true, "");

    public static CloudSaveResult Failure(string errorMessage) => new(false, errorMessage);
}

public enum CloudSaveErrorType
{
    None = 0,
    InvalidVersion = 1,
    CloudSaveEmpty = 2,
    ServiceError = 3,
    DataConflict = 4,
}
