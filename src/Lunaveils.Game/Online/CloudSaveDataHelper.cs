using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Online;

/// <summary>What the splash does with the answer of the cloud-save conflict check.</summary>
public static class CloudSaveDataHelper
{
    public const string CLOUD_SAVE_KEY = "CloudSave";
    public const string ServiceErrorModalId = "cloud-save-service-error";

    /// <summary>
    /// No conflict (or an empty cloud copy): the local data is saved and uploaded, and the completion runs once the
    /// upload has answered (at once when it is refused). A cloud copy of a newer application: the update window opens
    /// as a modal and stays; the completion does not run then, since it would close that window again at once. A
    /// service error: its modal. A conflict: the synchronisation window. These two run the completion at once.
    /// </summary>
    public static void ResolveDataConflict(CloudSaveErrorType result, ICloudSaveService cloudSaveService, UIEvent uiEvent,
        Action? completion, PlayerDataManager playerDataManager)
    {
        switch (result)
        {
            case CloudSaveErrorType.None:
            case CloudSaveErrorType.CloudSaveEmpty:
                playerDataManager.SavePlayerData();
                cloudSaveService.SaveToCloud(CLOUD_SAVE_KEY, playerDataManager.LoadLocalPlayerDataJSON(), _ => completion?.Invoke());
                return;
            case CloudSaveErrorType.InvalidVersion:
                uiEvent.ShowModal(EnumState.Splash_Update_Required);
                return;
            case CloudSaveErrorType.ServiceError:
                uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(ServiceErrorModalId, null, null, null));
                break;
            case CloudSaveErrorType.DataConflict:
                uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Cloud_Save_Synchronization);
                break;
            default:
                return;
        }
        completion?.Invoke();
    }

    /// <summary>
    /// Replaces the local data by a cloud copy: the periodic challenges' tries pools come off the lives service
    /// while the records change under them, and are registered again from the restored records.
    /// </summary>
    public static void LoadPlayerDataFromCloud(PlayerData cloudPlayerData, PlayerDataManager playerDataManager,
        LiveOps.PeriodicChallengeSystem periodicChallengeSystem)
    {
        periodicChallengeSystem.UnregisterCurrentLifeModel();
        playerDataManager.SavePlayerDataFromObject(cloudPlayerData);
        periodicChallengeSystem.RegisterCurrentLifeModel();
    }
}
