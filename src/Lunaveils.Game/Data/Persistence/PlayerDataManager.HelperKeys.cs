namespace Orvani.Lunaveils.Data;

// Small keys that belong to no record: announcement day counters, local announcements seen, scheduled local
// notifications and the per-tutorial flags. They are read from the store (through any save still queued).
public sealed partial class PlayerDataManager
{
    /// <summary>True unless the player asked on day <paramref name="currentDay"/> not to see the announcement again that day.</summary>
    public bool Announcement_ShouldShownToday(string announcementID, int currentDay)
        => LoadGameData(PREFIX_PLAYER_ANNOUNCEMENT_ENCOUNTER_DAY_COUNT + announcementID, -1) != currentDay;

    public void Announcement_SaveDontShowDay(string announcementID, int dayCount) => SaveAnnouncementDontShow(announcementID, dayCount);

    public void SaveAnnouncementDontShow(string announcementID, int dayCount)
        => SaveGameData(PREFIX_PLAYER_ANNOUNCEMENT_ENCOUNTER_DAY_COUNT + announcementID, dayCount);

    public List<string> LocalAnnouncement_GetLocalAnnouncementEncountered() => LoadListGameData<string>(PLAYER_LOCAL_ANNOUNCEMENT_ENCOUNTER_LIST);

    public bool LocalAnnouncement_ShouldShown(string announcementID) => !LocalAnnouncement_GetLocalAnnouncementEncountered().Contains(announcementID);

    /// <summary>Adds the id at the end of the seen list, once.</summary>
    public void SaveLocalAnnouncementEncountered(string announcementID)
    {
        var seen = LocalAnnouncement_GetLocalAnnouncementEncountered();
        if (seen.Contains(announcementID)) return;
        seen.Add(announcementID);
        SaveListGameData(PLAYER_LOCAL_ANNOUNCEMENT_ENCOUNTER_LIST, seen);
    }

    public void SaveLocalNotificationData(List<int> value) => SaveListGameData(PlayerSaveMetaData.LOCAL_NOTIFICATION_KEY, value);

    public void ClearLocalNotificationData() => SaveListGameData(PlayerSaveMetaData.LOCAL_NOTIFICATION_KEY, new List<int>());

    public List<int> LoadLocalNotificationData() => LoadListGameData<int>(PlayerSaveMetaData.LOCAL_NOTIFICATION_KEY);

    public bool IsTutorialClear(string tutorialSequenceName) => tutorialFlags.IsTutorialClear(tutorialSequenceName);

    public void ClearTutorial(string tutorialSequenceName) => tutorialFlags.ClearTutorial(tutorialSequenceName);

    public void SaveTutorialClear(string tutorialSequenceName, bool done) => tutorialFlags.SaveTutorialClear(tutorialSequenceName, done);

    public bool Tutorial_IsTutorialFinishTriggered(string tutorialId) => tutorialFlags.Tutorial_IsTutorialFinishTriggered(tutorialId);

    public void Tutorial_SetTutorialFinishTriggered(string tutorialId, bool value) => tutorialFlags.Tutorial_SetTutorialFinishTriggered(tutorialId, value);
}
