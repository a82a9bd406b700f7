using System.Diagnostics.CodeAnalysis;
using Lunaveils.Engine.Reactive;
using Orvani.Lunaveils.Contracts;
using R3;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// Run-time state of the start-up and the remote content, never saved: whether the local player data loaded
/// properly (the gate of ordinary saves), the cloud copy under review, the announcement queues, the offer and
/// announcement on show, the main-menu widget lists, the level manifest, the running live events and the state
/// in which the last level was left.
/// </summary>
public sealed class BookKeepingLoadData
{
    private readonly PlayerIAPDataMutator _playerIAPDataMutator;
    private readonly BookKeepingPlayerData _bookKeepingPlayerData;

    public BookKeepingLoadData(PlayerIAPDataMutator playerIAPDataMutator, BookKeepingPlayerData bookKeepingPlayerData)
    {
        _playerIAPDataMutator = playerIAPDataMutator;
        _bookKeepingPlayerData = bookKeepingPlayerData;
        Init();
    }

    /// <summary>The local player data has loaded properly; until then unforced saves are refused.</summary>
    public bool playerDataLoadedProperly { get; set; }

    /// <summary>The cloud copy read during the conflict check, kept until the player chooses a copy.</summary>
    public PlayerData? cloudPlayerData { get; set; }

    public bool cloudPlayerDataConflict { get; set; }

    public List<OfferBundle> iapScheduleOnlineData { get; set; }
    public List<OfferBundle> iapOnlineScheduleQueueData { get; set; }
    public List<OfferBundle> iapScheduleQueueData { get; set; }
    public List<OfferBundle> localOfferBundleData { get; set; }

    /// <summary>The offer whose window is on show.</summary>
    public ReactiveProperty<OfferBundle?> currentIAPOffer { get; private set; }

    /// <summary>The level's game state when the player left it.</summary>
    public GameState lastGameState { get; set; }

    public AnnouncementData announcementData { get; set; }
    public AnnouncementData localAnnouncementData { get; set; }

    /// <summary>The announcement on show.</summary>
    public ReactiveProperty<Announcement?> currentAnnouncement { get; private set; }

    public ReactiveCollection<WidgetViewModelData> widgetIapOfferList { get; private set; }
    public ReactiveCollection<WidgetViewModelData> widgetGetRewardList { get; private set; }
    public ReactiveCollection<WidgetViewModelData> widgetPeriodicChallengeList { get; private set; }
    public ReactiveCollection<WidgetViewModelData> widgetWinStreakRewardList { get; private set; }

    /// <summary>The widgets the main menu shows, rebuilt by <see cref="RefreshWidget"/>.</summary>
    public ReactiveCollection<WidgetViewModelData> widgetList { get; private set; }

    /// <summary>The level manifest of the configuration; none until the level patch sets it.</summary>
    public List<LevelDataManifestModel>? levelDataManifestContainer { get; set; }

    public string currentBloomTheFlowerWinStreakId { get; set; } = "";
    public WinStreakRewardActionData? bloomTheFlowerWinStreakData { get; set; }
    public string currentGownEventId { get; set; } = "";
    public WinLevelRewardActionData? gownEventData { get; set; }

    [MemberNotNull(nameof(iapScheduleOnlineData), nameof(iapOnlineScheduleQueueData), nameof(iapScheduleQueueData),
        nameof(localOfferBundleData), nameof(currentIAPOffer), nameof(announcementData), nameof(localAnnouncementData),
        nameof(currentAnnouncement), nameof(widgetIapOfferList), nameof(widgetGetRewardList), nameof(widgetPeriodicChallengeList),
        nameof(widgetWinStreakRewardList), nameof(widgetList))]
    public void Init()
    {
        playerDataLoadedProperly = false;
        cloudPlayerData = null;
        cloudPlayerDataConflict = false;
        iapScheduleOnlineData = new();
        iapOnlineScheduleQueueData = new();
        iapScheduleQueueData = new();
        localOfferBundleData = new();
        currentIAPOffer = new ReactiveProperty<OfferBundle?>(null);
        lastGameState = GameState.ON_START;
        announcementData = new();
        localAnnouncementData = new();
        currentAnnouncement = new ReactiveProperty<Announcement?>(null);
        widgetIapOfferList = new();
        widgetGetRewardList = new();
        widgetPeriodicChallengeList = new();
        widgetWinStreakRewardList = new();
        widgetList = new();
        levelDataManifestContainer = null;
        currentBloomTheFlowerWinStreakId = "";
        bloomTheFlowerWinStreakData = null;
        currentGownEventId = "";
        gownEventData = null;
    }

    public bool IsAnnouncementDataExists => announcementData is { Count: > 0 };

    public bool IsLocalAnnouncementDataExists => localAnnouncementData is { Count: > 0 };

    public bool IsWinStreakExists => bloomTheFlowerWinStreakData is not null;

    public bool IsWinLevelRewardExists => gownEventData is not null;

    public void SetCurrentIapOffer(OfferBundle? offer) => currentIAPOffer.Value = offer;

    /// <summary>The store product id of the offer on show, or the empty text.</summary>
    public string GetCurrentIAPOfferBundleId() => currentIAPOffer.Value?.iapID ?? "";

    // Announcement queues: apply shows the first without removing it, dequeue removes it.

    public void ApplyAnnouncement() => currentAnnouncement.Value = First(announcementData);

    public void DequeueAnnouncement() => Dequeue(announcementData);

    public void ApplyLocalAnnouncement() => currentAnnouncement.Value = First(localAnnouncementData);

    public void DequeueLocalAnnouncement() => Dequeue(localAnnouncementData);

    // Widget lists.

    /// <summary>Adds the offer's widget; asking its end date starts the offer's timer.</summary>
    public void AddIapOfferWidget(OfferBundle offer)
        => widgetIapOfferList.Add(new IapOfferWidgetViewModelData(offer, _playerIAPDataMutator.IapOffer_GetEndDate(offer)));

    /// <summary>After a purchase: removes the offer's widget once its time is over or its purchases are used up.</summary>
    public void RevalidateIAPWidget(OfferBundle offer)
    {
        if (_playerIAPDataMutator.IapOfferBundle_CheckIsIapDateStillValid(offer) && _playerIAPDataMutator.IsBuyIAPCountValid(offer)) return;
        RemoveFirst(widgetIapOfferList, offer.ID);
    }

    public void AddRewardWidget(Announcement announcement)
    {
        if (announcement.GetAction().actionData is not GetRewardActionData action)
            throw new ArgumentException($"Announcement '{announcement.GetId()}' carries no reward action.", nameof(announcement));
        widgetGetRewardList.Add(new RewardWidgetViewModelData(announcement, action));
    }

    public void AddPeriodicChallengeWidget(Announcement announcement)
    {
        if (announcement.GetAction().actionData is not PeriodicChallengeActionData action)
            throw new ArgumentException($"Announcement '{announcement.GetId()}' carries no periodic challenge.", nameof(announcement));
        widgetPeriodicChallengeList.Add(new WidgetViewModelData(
            action.periodicChallengeData.configData.periodicChallengeId, true, action.ExpiryDate, WidgetType.PERIODIC_CHALLENGE));
    }

    public void RemovePeriodicChallengeWidget(string id) => RemoveFirst(widgetPeriodicChallengeList, id);

    public void AddWinStreakWidget(Announcement announcement)
    {
        if (announcement.GetAction().actionData is not WinStreakRewardActionData action)
            throw new ArgumentException($"Announcement '{announcement.GetId()}' carries no win-streak event.", nameof(announcement));
        widgetWinStreakRewardList.Add(new WidgetViewModelData(announcement.GetId(), true, action.expiryDate, WidgetType.WIN_STREAK_REWARD));
    }

    public void RemoveWinStreakWidget(string id) => RemoveFirst(widgetWinStreakRewardList, id);

    /// <summary>Rebuilds the main menu's widgets: challenges, rewards, offers (always), win streaks, each behind its level gate.</summary>
    public void RefreshWidget()
    {
        widgetList.Clear();
        if (_bookKeepingPlayerData.ShouldShowPeriodicChallenge) AddAll(widgetPeriodicChallengeList);
        if (_bookKeepingPlayerData.ShouldShowAnnouncementReward) AddAll(widgetGetRewardList);
        AddAll(widgetIapOfferList);
        if (_bookKeepingPlayerData.ShouldShowWinStreakBuff) AddAll(widgetWinStreakRewardList);
    }

    private void AddAll(ReactiveCollection<WidgetViewModelData> widgets)
    {
        foreach (var widget in widgets) widgetList.Add(widget);
    }

    private static Announcement? First(AnnouncementData? queue) => queue is { Count: > 0 } ? queue[0] : null;

    private void Dequeue(AnnouncementData? queue)
    {
        if (queue is { Count: > 0 }) queue.RemoveAt(0);
        else currentAnnouncement.Value = null;
    }

    private static void RemoveFirst(ReactiveCollection<WidgetViewModelData> widgets, string id)
    {
        for (var i = 0; i < widgets.Count; i++)
        {
            if (widgets[i].ID != id) continue;
            widgets.RemoveAt(i);
            return;
        }
    }
}
