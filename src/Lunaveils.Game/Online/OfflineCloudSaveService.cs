using Orvani.Lunaveils.Contracts;
using R3;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// The cloud save of a client that is not logged in: every upload is refused at once with "Not logged in",
/// and the conflict check, whose cloud record cannot be loaded, gives no answer. No account needs a migration,
/// and the log-in version record is refused without failing the log-in.
/// </summary>
[Kept]
public sealed class OfflineCloudSaveService : ICloudSaveService
{

    public bool IsUploading => false;

    public void SaveToCloud(string key, string value, Action<CloudSaveResult> callback)
        => callback(CloudSaveResult.Refused(key, ICloudSaveService.NotLoggedInError));

    public void CheckDataConflict(Action<CloudSaveErrorType> callback)
    {
    }

    public Observable<bool> IsAccountNeedingDataMigration() => Observable.Return(false);

    public Observable<Unit> MigrateCloudData() => Observable.Return(Unit.Default);

    public Observable<Unit> SaveLoginVersionData() => Observable.Return(Unit.Default);
}
