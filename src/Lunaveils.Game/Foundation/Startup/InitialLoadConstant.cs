namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// The steps of the start-up stages. A member's name is the term of that step's progress message under
/// "Splash/"; <c>COUNT</c> is the stage's number of steps, and the member before it the completion step.
/// </summary>
public static class InitialLoadConstant
{
    /// <summary>The one message term of the player-data load.</summary>
    public const string INIT_LOAD_PLAYER_DATA = "INIT_LOAD_PLAYER_DATA";

    public enum PatchSystemProgressEnum
    {
        INIT_GAME_CONFIG = 0,
        START_DOWNLOAD_PROGRESS = 1,
        DOWNLOAD_REMOTE_CONFIG = 2,
        DECRYPT_REMOTE_CONFIG = 3,
        VALIDATE_REMOTE_CONFIG = 4,
        SAVE_TO_LOCAL_CONFIG = 5,
        START_LOAD_CONFIG_PROGRESS = 6,
        LOAD_FROM_LOCAL_CONFIG = 7,
        LOAD_DEFAULT_CONFIG = 8,
        APPLY_CONFIG = 9,
        INIT_GAME_CONFIG_COMPLETED = 10,
        COUNT = 11,
    }

    public enum CheckLoginEnum
    {
        CHECK_LOGIN = 0,
        CHECK_LOGIN_COMPLETE = 1,
        COUNT = 2,
    }

    public enum CloudSaveLoadProgressEnum
    {
        INIT_LOAD_CLOUD_SAVE = 0,
        START_DOWNLOAD_PROGRESS = 1,
        LOAD_FROM_LOCAL_DATA = 2,
        APPLY_CLOUD_DATA_TO_CACHE = 3,
        INIT_LOAD_CLOUD_COMPLETED = 4,
        COUNT = 5,
    }

    public enum AnnouncementLoadProgressEnum
    {
        INIT_LOAD_ANNOUNCEMENT = 0,
        START_CHECK_LOGIN = 1,
        COMPLETE_CHECK_LOGIN = 2,
        START_DOWNLOAD_TITLE_NEWS = 3,
        COMPLETE_DOWNLOAD_TITLE_NEWS = 4,
        EXTRACT_TITLE_NEWS = 5,
        CREATE_ANNOUNCEMENT_DATA = 6,
        LOAD_FROM_LOCAL_ANNOUNCEMENT = 7,
        FILTER_ANNOUNCEMENT = 8,
        APPLY_ANNOUNCEMENT_CACHE = 9,
        INIT_LOAD_ANNOUNCEMENT_COMPLETE = 10,
        COUNT = 11,
    }

    public enum IAPLocalScheduleLoadProgressEnum
    {
        INIT_LOCAL_IAP_SCHEDULE = 0,
        LOAD_LOCAL_OFFER = 1,
        LOAD_LEVEL_SCHEDULE = 2,
        INIT_LOCAL_IAP_SCHEDULE_COMPLETED = 3,
        COUNT = 4,
    }

    /// <summary>The step count of a step enumeration (the value of its <c>COUNT</c>).</summary>
    public static int Count<TSteps>() where TSteps : struct, Enum => Convert.ToInt32(Enum.Parse<TSteps>("COUNT"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The first step's term.</summary>
    public static string FirstStep<TSteps>() where TSteps : struct, Enum => Enum.GetName(typeof(TSteps), 0)!;

    /// <summary>The completion step's term: the member just before <c>COUNT</c>.</summary>
    public static string CompletionStep<TSteps>() where TSteps : struct, Enum => Enum.GetName(typeof(TSteps), Count<TSteps>() - 1)!;
}
