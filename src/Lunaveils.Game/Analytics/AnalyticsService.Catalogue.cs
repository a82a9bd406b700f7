/*
 * Turns game state into named analytics events. Callers first fill the bookkeeping records, or
 * pass arguments, and then call a Trigger_ method, which copies the current values into a fresh
 * map; a record written after the call is missed. Where an event also advances a saved counter,
 * the counter is raised before the header is built. Events with the same shape share private
 * senders, and every path ends in SendCustomEvent, which passes the map to the module before
 * firing the signal. The tutorial-finish and announcement events may return without sending
 * anything.
 */
using Orvani.Lunaveils.Contracts;
using P = Orvani.Lunaveils.Contracts.AnalyticsParameters;
using static Orvani.Lunaveils.Contracts.AnalyticsConst;

namespace Orvani.Lunaveils.Analytics;

// The named events: each builds the header, adds its own parameters in order and sends once (twice for the ads).
public sealed partial class AnalyticsService
{
    // ---- start-up and content checks ------------------------------------------------------------

    public void Trigger_UserIdentifier()
    {
        // The header has no session-count entry, so unlike the play, purchase and quest counters
        // this increment does not show among the event's own parameters.
        playerAnalyticsDataMutator.AddSessionCount(1);
        SendHeaderOnly("userIdentifier");
    }

    /// <summary>
    /// The event name sent is the string, not the method name: "loadingStart" here stands for the
    /// initial load, while scene changes report "loadingSceneStart". Changing the string changes
    /// what receivers of the event see.
    /// </summary>
    public void Trigger_InitialLoadingStart() => SendHeaderOnly("loadingStart");

    public void Trigger_InitialLoadingFinish() => SendHeaderOnly("loadingFinish");

    public void Trigger_SplashPlayButton() => SendHeaderOnly("playButton");

    public void Trigger_LevelCheckStart() => SendHeaderOnly("levelCheckStart");

    public void Trigger_LevelCheckResult()
    {
        var map = CreateAnalyticsEvent();
        // The enum value goes out as its member name, so renaming a member of such an enum changes
        // the reported data. A value with no declared member goes out as its number. The check's
        // outcome must already be in the record.
        map.Add(P.levelUpdate, AnalyticsNames.Name(bookKeepingAnalyticsData.levelUpdateCheck));
        SendCustomEvent("levelCheckResult", map);
    }

    public void Trigger_LevelUpdateResult()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.levelUpdateResult, AnalyticsNames.Name(bookKeepingAnalyticsData.levelUpdateResult));
        SendCustomEvent("levelUpdateResult", map);
    }

    public void Trigger_RetryLevelUpdate() => SendHeaderOnly("retryLevelUpdate");

    /// <summary>
    /// The condition is reported as its own event, separate from "levelUpdateResult", and each
    /// reads a different field of the same record.
    /// </summary>
    public void Trigger_LevelUpdateCondition()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.levelUpdateCondition, AnalyticsNames.Name(bookKeepingAnalyticsData.levelUpdateCondition));
        SendCustomEvent("levelUpdateCondition", map);
    }

    public void Trigger_PeriodicLevelCheck()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.periodicLevelCheckSource, AnalyticsNames.Name(bookKeepingAnalyticsData.periodicLevelCheckSource));
        SendCustomEvent("periodicLevelCheck", map);
    }

    public void Trigger_PeriodicLevelCheckResult()
    {
        // The periodic check has its own fields in the record, so its result does not mix with the
        // one sent by "levelCheckResult".
        var map = CreateAnalyticsEvent();
        map.Add(P.periodicLevelCheckResult, AnalyticsNames.Name(bookKeepingAnalyticsData.periodicLevelCheckResult));
        SendCustomEvent("periodicLevelCheckResult", map);
    }

    public void Trigger_PeriodicUpdateCondition()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.perioidicLevelUpdateCondition, AnalyticsNames.Name(bookKeepingAnalyticsData.periodicLevelUpdateCondition));
        SendCustomEvent("periodicUpdateCondition", map);
    }

    public void Trigger_ConfigCheckResult()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.configCheckResult, AnalyticsNames.Name(bookKeepingAnalyticsData.configCheckResult));
        SendCustomEvent("configCheckResult", map);
    }

    // ---- the level --------------------------------------------------------------------------------

    public void Trigger_StartPlay()
    {
        // Must come before CreateAnalyticsEvent: the header reads playId, so this order lets
        // "startPlay" carry the number of the play that is starting. Later events carry the same
        // number until the next start, which ties them to this play.
        playerAnalyticsDataMutator.AddPlayId(1);
        var m3 = bookKeepingMatchThreeAnalyticsData;
        var map = CreateAnalyticsEvent();
        map.Add(P.levelID, LevelName);
        map.Add(P.musicianWizard, m3.activeMusicianWizardBoosterCount);
        map.Add(P.clown, m3.activeClownBoosterCount);
        map.Add(P.doubleArcher, m3.activeDoubleArcherBoosterCount);
        // Goals and moves are read at call time, so the event has to be sent before the first move
        // if they are to show the level's starting values.
        map.Add(P.matchThreeGoal, bookKeepingMatchThreeData.GetGoalLeftCount());
        map.Add(P.matchThreeMove, m3.currentLevelMove);
        var goals = bookKeepingMatchThreeData.goalProgresses;
        // Reports the target of the first goal only, even when the level has several. With an
        // empty goal list the entry is added with null instead of failing on the index.
        map.Add(P.goalType, goals.Count > 0 ? goals[0].goal.dataTarget.dataName : null);
        map.Add(P.liveopsName, bookKeepingAnalyticsData.GetCurrentMatchThreeLiveOpsName());
        SendCustomEvent("startPlay", map);
    }

    public void Trigger_EndPlay()
    {
        // Nothing is computed from the board here. Result, durations, counts and percentages must
        // be final in the record before this call.
        var m3 = bookKeepingMatchThreeAnalyticsData;
        var map = CreateAnalyticsEvent();
        map.Add(P.levelID, LevelName);
        map.Add(P.limitUsed, m3.numberOfLimitUsed);
        map.Add(P.endResult, AnalyticsNames.Name(m3.analyticsEndResult));
        map.Add(P.durationPlay, m3.playDuration);
        map.Add(P.limitLeft, m3.limitLeftWhenPlayerQuit);
        map.Add(P.playMode, AnalyticsNames.Name(m3.playMode));
        map.Add(P.coinGet, m3.coinGetCount);
        map.Add(P.addMove, m3.buyExtraMoveCount);
        map.Add(P.rushDuration, m3.sugarRushDuration);
        map.Add(P.reshuffleCountPerPlay, m3.reshuffleCount);
        map.Add(P.goalLeft, m3.goalLeftPercentage);
        map.Add(P.goalRemaining, m3.goalRemaining);
        map.Add(P.objectDestroyed, m3.specialPieceExplodedCount);
        map.Add(P.noPlayOnDuration, m3.noPlayOnDuration);
        // The key depends on how the level ended, so analyticsEndResult must be set before this
        // call; the same field also fills endResult above.
        map.Add(P.winKey, bookKeepingAnalyticsData.GetWinStreakKey(m3.analyticsEndResult));
        // Sent as the text "True" or "False", whereas isRV is passed as a bool and the dialogue
        // event uses upper case. Keep each form as it is, since receivers may compare the text.
        map.Add(P.isSugarRushSkip, m3.isSugarRushSkipped ? "True" : "False");
        map.Add(P.lvCleared, playerStateData.playerGownWinLevelCount.Value);
        SendCustomEvent("endPlay", map);
    }

    /// <summary>
    /// The level number is part of the event name, so level 12 gives "finishLevel12" and each level
    /// is a separate event. SendCustomEvent therefore keeps one cached signal per level finished in
    /// the session. The invariant culture keeps the name the same on every device.
    /// </summary>
    public void Trigger_FinishLevel(int level) => SendHeaderOnly("finishLevel" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Trigger_BombAvailable(BombType bombType, int count) => SendBomb("bombAvailable", bombType, count);

    public void Trigger_BombUsed(BombType bombType, int count) => SendBomb("bombUsed", bombType, count);

    /// <summary>
    /// Shared by the available and used events, so both always have the same parameters and only
    /// the event name tells them apart.
    /// </summary>
    private void SendBomb(string eventName, BombType bombType, int count)
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.levelID, LevelName);
        map.Add(P.bombID, AnalyticsNames.Name(bombType));
        map.Add(P.bombCount, count);
        SendCustomEvent(eventName, map);
    }

    public void Trigger_BoosterAdvice()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.levelID, LevelName);
        // The advice outcome and the advised booster are separate fields of one record; both must
        // be current when the event is sent.
        map.Add(P.adviceResult, AnalyticsNames.Name(bookKeepingMatchThreeAnalyticsData.adviceOfferType));
        map.Add(P.adviceBoosterId, AnalyticsNames.Name(bookKeepingMatchThreeAnalyticsData.adviceBoosterId));
        SendCustomEvent("boosterAdvice", map);
    }

    public void Trigger_PeriodicMilestone()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.milestoneID, bookKeepingMatchThreeAnalyticsData.currentMilestone);
        SendCustomEvent("periodicMilestone", map);
    }

    public void Trigger_PlayOnSelection(Board.MatchThreeSignal.PlayOnSelection selection)
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.playOnType, AnalyticsNames.Name(selection));
        // Both counts come from the match-three record, not from its analytics counterpart.
        // Whether they include the present loss depends on the caller updating them before or
        // after this call.
        map.Add(P.playOnCount, bookKeepingMatchThreeData.playOnCount);
        map.Add(P.loseCount, bookKeepingMatchThreeData.loseCount);
        SendCustomEvent("playOn", map);
    }

    public void Trigger_PlayOnRVOffer() => SendLevelOnly("playOnRVoffer");

    public void Trigger_IsUsingRv(bool flag)
    {
        // The event carries only the flag and the header, with no levelID.
        var map = CreateAnalyticsEvent();
        map.Add(P.isRV, flag);
        SendCustomEvent("isRV", map);
    }

    public void Trigger_BoosterRvWatchSuccessful(BoosterRvRewardType reward)
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.levelID, LevelName);
        map.Add(P.rvReward, AnalyticsNames.Name(reward));
        SendCustomEvent("rvAds", map);
    }

    // ---- in-level boosters --------------------------------------------------------------------------

    public void Trigger_ShovelUsed() => SendLevelOnly("shovelUsed");

    /// <summary>
    /// Event names for the stripe and area shovels differ from the method names: stripe is reported
    /// as "magicScepter" and area as "magicUrn", for both use and purchase. Search for those
    /// strings when tracing an event back to the code.
    /// </summary>
    public void Trigger_ShovelStripeUsed() => SendLevelOnly("magicScepterUsed");

    public void Trigger_ShovelAreaUsed() => SendLevelOnly("magicUrnUsed");

    public void Trigger_ShovelBought() => SendLevelOnly("shovelBought");

    public void Trigger_ShovelStripeBought() => SendLevelOnly("magicScepterBought");

    public void Trigger_ShovelAreaBought() => SendLevelOnly("magicUrnBought");

    private void SendLevelOnly(string eventName)
    {
        var map = CreateAnalyticsEvent();
        // LevelName is the current level from the match-three analytics record. Events that use
        // LastLevel take the last level played from the player data instead, and that value can be
        // null.
        map.Add(P.levelID, LevelName);
        SendCustomEvent(eventName, map);
    }

    public void Trigger_BoosterGet()
    {
        var map = CreateAnalyticsEvent();
        // Booster, origin and amount are three fields of one shared record, so set all three for
        // each grant; a field left over from the previous grant would be sent again.
        map.Add(P.boosterID, AnalyticsNames.Name(bookKeepingAnalyticsData.boosterID));
        map.Add(P.boosterFrom, AnalyticsNames.Name(bookKeepingAnalyticsData.boosterFrom));
        map.Add(P.boosterAmount, bookKeepingAnalyticsData.boosterAmount);
        SendCustomEvent("boosterGet", map);
    }

    // ---- economy, purchases, offers and ads ------------------------------------------------------------

    public void Trigger_CoinUsage()
    {
        var map = CreateAnalyticsEvent();
        // The amount and its purpose are read together, so the caller must write both before
        // triggering. A second spend recorded before this call would replace the first.
        map.Add(P.coinUsed, bookKeepingPlayerData.coin_coinSpentCount);
        map.Add(P.coinFor, AnalyticsNames.Name(bookKeepingPlayerData.coin_usageGoal));
        SendCustomEvent("coinUsage", map);
    }

    public void Trigger_CoinGet()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.coinGet, bookKeepingPlayerData.coin_coinGotCount);
        map.Add(P.coinFrom, AnalyticsNames.Name(bookKeepingPlayerData.coin_source));
        SendCustomEvent("coinGet", map);
    }

    public void Trigger_InAppPurchase()
    {
        // Raised before the header is built, because the header's iapID reads this count; the
        // purchase event then includes the purchase it reports.
        playerAnalyticsDataMutator.AddIAPCount(1);
        var map = CreateAnalyticsEvent();
        map.Add(P.bundleID, bookKeepingIAPData.iap_bundleID);
        map.Add(P.levelID, LastLevel);
        map.Add(P.iapSource, AnalyticsNames.Name(bookKeepingIAPData.iap_source));
        // These entries describe the offer that is current at this moment and are not looked up by
        // the bundle id bought.
        AddOfferEntries(map, withRemainingTime: true);
        SendCustomEvent("inAppPurchase", map);
    }

    public void Trigger_IAPOffer()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.iapOfferType, AnalyticsNames.Name(bookKeepingIAPData.iapOffer_iapOfferType));
        // The offer's bundle id is a separate field from iap_bundleID, which the purchase event
        // reads, so showing an offer and buying a bundle do not overwrite each other.
        map.Add(P.bundleID, bookKeepingIAPData.iapOffer_bundleID);
        map.Add(P.levelID, LastLevel);
        AddOfferEntries(map, withRemainingTime: false);
        SendCustomEvent("iapOffer", map);
    }

    /// <summary>The current offer's schedule id, whether it came from the online schedule, and its seconds left.</summary>
    private void AddOfferEntries(AnalyticsEventData map, bool withRemainingTime)
    {
        // With no current offer the event still goes out, carrying an empty id, LOCAL as the
        // source and, if asked for, 0 seconds.
        var offer = bookKeepingLoadData.currentIAPOffer.Value;
        map.Add(P.iapScheduleId, offer?.ID ?? "");
        // The source is not stored on the offer but derived: REMOTE if the online schedule
        // contains it, LOCAL otherwise. The null test comes first, so Contains is never asked
        // about a missing offer.
        var remote = offer is not null && bookKeepingLoadData.iapScheduleOnlineData.Contains(offer);
        map.Add(P.iapDataSource, AnalyticsNames.Name(remote ? IAPDataSource.REMOTE : IAPDataSource.LOCAL));
        // The offer-view event stops here, so its map has no remaining-time entry at all, as
        // opposed to one holding 0.
        if (!withRemainingTime) return;
        // Both times are brought to UTC before subtracting, so the device's time zone does not
        // shift the result. An offer without an expiry date counts as 0 seconds, the same as one
        // that has expired. For example, 90.5 seconds left is reported as 90, and 91.5 as 92.
        var seconds = offer?.expiryDate is { } end ? (end.ToUniversalTime() - clock.GetUtcNow().UtcDateTime).TotalSeconds : 0;
        map.Add(P.iapRemainingTime, RemainingSeconds(seconds));
    }

    /// <summary>Whole seconds, halves to the even neighbour; a past end gives 0.</summary>
    public static int RemainingSeconds(double seconds) => seconds <= 0 ? 0 : (int)Math.Round(seconds, MidpointRounding.ToEven);

    public void Trigger_CoinDeal(string dealName, IAPPrizeType rewardType, int amount)
    {
        // Deal name, reward and amount come from the caller; only the level and the header are
        // read from stored state.
        var map = CreateAnalyticsEvent();
        map.Add(P.levelID, LevelName);
        map.Add(P.dealName, dealName);
        map.Add(P.rewardName, AnalyticsNames.Name(rewardType));
        map.Add(P.rewardAmount, amount);
        SendCustomEvent("coinDeal", map);
    }

    public void Trigger_DailyRewards(IAPPrizeType rewardType, int amount, int day)
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.rewardName, AnalyticsNames.Name(rewardType));
        map.Add(P.rewardAmount, amount);
        map.Add(P.day, day);
        SendCustomEvent("dailyRewards", map);
    }

    public void Trigger_ClaimAnnouncementRewards()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.rewardId, bookKeepingRewardData.dailyRewardId);
        SendCustomEvent("claimRewards", map);
    }

    public void Trigger_RefillLive()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.liveAdd, bookKeepingPlayerData.refillLive_liveAdd);
        SendCustomEvent("refillLive", map);
    }

    public void Trigger_ClaimLife(int count)
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.claimLifeCount, count);
        SendCustomEvent("claimLife", map);
    }

    /// <summary>
    /// A rewarded video from the menus: what it paid (coins; none for lives) and where it was offered, sent as
    /// "incentAds", then as "showAds".
    /// </summary>
    public void Trigger_IncentAds()
    {
        var map = CreateAnalyticsEvent();
        var source = bookKeepingAdsData.incentAds_source;
        // Sources other than these three add no coin entry, so the event then carries just the
        // header and the source.
        switch (source)
        {
            case IncentAdsSource.COIN_WIDGET:
            case IncentAdsSource.MORE_COIN:
                map.Add(P.incentAdsCoinGet, bookKeepingAdsData.incentAds_coinGet);
                break;
            case IncentAdsSource.LIFE_WIDGET:
                // Lives pay no coins, so an explicit 0 is sent instead of incentAds_coinGet, which
                // may still hold the amount of an earlier coin video.
                map.Add(P.incentAdsCoinGet, 0);
                break;
        }
        map.Add(P.incentAdsSource, AnalyticsNames.Name(source));
        SendCustomEvent("incentAds", map);
        // The same map instance is sent again, so both events have identical header values. A
        // receiver that keeps or changes the map after the first send would affect the second.
        SendCustomEvent("showAds", map);
    }

    /// <summary>A forced ad: one header-only map sent as "forcedAds", then as "showAds".</summary>
    public void Trigger_ForcedAds()
    {
        var map = CreateAnalyticsEvent();
        SendCustomEvent("forcedAds", map);
        SendCustomEvent("showAds", map);
    }

    // ---- estate, story, tutorials and pages --------------------------------------------------------------

    public void Trigger_QuestPlay()
    {
        // Comes before the header, whose questID is this count, so the event includes the quest
        // just finished.
        playerAnalyticsDataMutator.AddQuestFinishCount(1);
        var quest = bookKeepingQuestData.finishedQuest;
        var map = CreateAnalyticsEvent();
        map.Add(P.area, quest.Area);
        map.Add(P.day, quest.Day);
        map.Add(P.questNumber, quest.QuestNumber);
        map.Add(P.questName, quest.QuestName);
        // The chosen decoration comes from the decoration record, not from the quest, so that
        // record must already belong to this quest when the event is sent.
        map.Add(P.decoration, bookKeepingDecorationData.changeDecorationData.pickedDecorationIndex);
        map.Add(P.starDust, quest.StarDust);
        map.Add(P.waitingTime, quest.WaitingTime);
        map.Add(P.step, quest.Step);
        map.Add(P.levelID, LastLevel);
        map.Add(P.coinUsed, quest.CoinUsed);
        SendCustomEvent("questPlay", map);
    }

    public void Trigger_UpdateDecoration()
    {
        var change = bookKeepingDecorationData.changeDecorationData;
        var map = CreateAnalyticsEvent();
        // Area, day and quest number are parsed from the quest id here, whereas "questPlay" reads
        // them from the finished quest. The id itself is sent as questName.
        map.Add(P.area, AnalyticsUtility.GetAreaFromQuestID(change.questId));
        map.Add(P.day, AnalyticsUtility.GetDayFromQuestID(change.questId));
        map.Add(P.questNumber, AnalyticsUtility.GetQuestNumberFromQuestID(change.questId));
        map.Add(P.questName, change.questId);
        map.Add(P.decoration, change.pickedDecorationIndex);
        map.Add(P.coinUsed, change.coinUsed);
        SendCustomEvent("updateDecoration", map);
    }

    public void Trigger_RewardDay()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.rewardDayCoinGet, bookKeepingMiscData.rewardDay_coinGet);
        map.Add(P.rewardDayClown, bookKeepingMiscData.rewardDay_clown);
        SendCustomEvent("rewardDay", map);
    }

    public void Trigger_MaxLevelReached()
    {
        var map = CreateAnalyticsEvent();
        // Uses the last level played from the player data, so it does not depend on a level being
        // open.
        map.Add(P.levelID, LastLevel);
        SendCustomEvent("maxLevelReached", map);
    }

    public void Trigger_FirstCutSceneStart() => SendHeaderOnly("firstCutScene_start");

    public void Trigger_FirstCutSceneEnd(bool skipped)
    {
        var map = CreateAnalyticsEvent();
        // The skip flag is an argument here, while the first dialogue reads its flag from the misc
        // record, which must be set beforehand.
        map.Add(P.isSkipped, skipped);
        SendCustomEvent("firstCutScene_end", map);
    }

    public void Trigger_FirstDialogueStart() => SendHeaderOnly("firstDialogueStart");

    public void Trigger_FirstDialogue()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.isSkipped, bookKeepingMiscData.firstDialogue_isSkipped);
        SendCustomEvent("firstDialogue", map);
    }

    public void Trigger_DialogueFinish()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.dialogueId, bookKeepingMiscData.dialogueQuestId);
        // Upper-case text, unlike the bool sent under the same isSkipped key by "firstDialogue"
        // and "firstCutScene_end".
        map.Add(P.isSkipped, bookKeepingMiscData.dialogue_isSkipped ? "TRUE" : "FALSE");
        SendCustomEvent("dialogue_finish", map);
    }

    public void Trigger_TutorialStart()
    {
        var map = CreateAnalyticsEvent();
        // Start and finish read different id fields, so a new tutorial can become current without
        // changing which one is reported as finished.
        map.Add(P.tutorialID, bookKeepingTutorialData.tutorial_currentTutorialID);
        SendCustomEvent("tutorial_start", map);
    }

    /// <summary>Reported once per player and tutorial, across restarts; the flag is saved.</summary>
    public void Trigger_TutorialFinish()
    {
        var id = bookKeepingTutorialData.tutorial_finishedTutorialID;
        // Checked before the map is built, so a repeated finish costs only the lookup. The result
        // plays no part: once any result has been reported for this id, a later different one is
        // dropped.
        if (playerDataManager.Tutorial_IsTutorialFinishTriggered(id)) return;
        var map = CreateAnalyticsEvent();
        map.Add(P.tutorialID, id);
        map.Add(P.tutorialResult, AnalyticsNames.Name(bookKeepingTutorialData.tutorial_result));
        SendCustomEvent("tutorial_finish", map);
        // Set only after the send returns. If sending throws, the flag stays unset and the finish
        // can still be reported later.
        playerDataManager.Tutorial_SetTutorialFinishTriggered(id, true);
    }

    public void Trigger_AnnouncementStart() => SendAnnouncement("announcement_start");

    public void Trigger_AnnouncementClicked() => SendAnnouncement("announcement_clicked");

    private void SendAnnouncement(string eventName)
    {
        // Without a current announcement there is nothing to identify, so no event is sent and no
        // signal fires.
        if (bookKeepingLoadData.currentAnnouncement.Value is not { } announcement) return;
        var map = CreateAnalyticsEvent();
        map.Add(P.announcementId, announcement.Id);
        SendCustomEvent(eventName, map);
    }

    public void Trigger_ClickLog()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.clickLogPageId, AnalyticsNames.Name(bookKeepingMiscData.clickLog_pageId));
        map.Add(P.clickLogSource, AnalyticsNames.Name(bookKeepingMiscData.clickLog_source));
        SendCustomEvent("clickLog", map);
    }

    // ---- scenes, saved data and friends ------------------------------------------------------------------

    public void Trigger_LoadingSceneStart()
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.sceneFrom, bookKeepingAnalyticsData.sceneOriginName);
        map.Add(P.sceneTo, bookKeepingAnalyticsData.sceneTargetName);
        SendCustomEvent("loadingSceneStart", map);
    }

    public void Trigger_LoadingSceneFinish()
    {
        var map = CreateAnalyticsEvent();
        // Origin and target are read afresh from the record, so they match the start event only if
        // the record is left unchanged while the scene loads.
        map.Add(P.sceneFrom, bookKeepingAnalyticsData.sceneOriginName);
        map.Add(P.sceneTo, bookKeepingAnalyticsData.sceneTargetName);
        // Sent as text with a point as the decimal separator, so 1.5 is "1.5" even where the
        // device's culture would write "1,5".
        map.Add(P.loadTime, bookKeepingAnalyticsData.sceneLoadTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SendCustomEvent("loadingSceneFinish", map);
    }

    public void Trigger_SaveLoadFail(string key, SaveLoadType kind)
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.saveload, AnalyticsNames.Name(kind));
        // The key names the saved entry concerned, and the kind tells a failed save from a failed
        // load under a single event name.
        map.Add(P.key, key);
        SendCustomEvent("saveloadfail", map);
    }

    public void Trigger_SaveDataCorrupt(string key)
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.key, key);
        SendCustomEvent("saveDataCorrupt", map);
    }

    public void Trigger_SendSocialEvent(SocialEventType kind, int count)
    {
        var map = CreateAnalyticsEvent();
        map.Add(P.socialEventType, AnalyticsNames.Name(kind));
        map.Add(P.sendSocialEventCount, count);
        SendCustomEvent("sendSocialEvent", map);
    }

    public void Trigger_ReceiveSocialEvent(SocialEventType kind, int count)
    {
        var map = CreateAnalyticsEvent();
        // Sending and receiving share the type key but use different count keys, so the two counts
        // stay distinct even if the parameters are pooled.
        map.Add(P.socialEventType, AnalyticsNames.Name(kind));
        map.Add(P.receivedSocialEventCount, count);
        SendCustomEvent("receiveSocialEvent", map);
    }
}
