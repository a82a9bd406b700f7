/*
 * Keeps the developer's cheat inputs beside the actions that use them, and describes both to the
 * debug panel in one table. Entering an input only stores it in a property here; an action reads
 * the property when it is invoked, so the value has to be set first. Most actions pass through
 * WithMediator, which looks up the world's cheat mediator at the moment of the call. The actions
 * that work on the match in progress find their target through RunningLevel, and the audio action
 * hands the world straight to the audio player. A new cheat needs its method, any property it
 * reads and a matching row in BuildTable, since the table holds only what is registered there.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The cheat menu of the debug panel: the values the developer enters and the actions that pass them to the cheat
/// mediator. One per run (per world), made the first time it is asked for; the values keep what was last entered
/// for the run and are never saved. Without a mediator every action does nothing, except the few that work on the
/// running level or the audio themselves.
/// </summary>
public sealed class SROptions
{
    /// <summary>
    /// These constants are the group names given as the first argument of every row in BuildTable.
    /// Rows belong together by using the same constant: Audio, Daily Reward, Quest and Segmented
    /// Offer hold both values and actions, while most other topics keep their inputs in a separate
    /// "Variables" group.
    /// </summary>
    private const string AdsVariables = "Ads Variables";
    private const string Ads = "Ads";
    private const string Audio = "Audio";
    private const string BoosterVariables = "Booster Variables";
    private const string Booster = "Booster";
    private const string CheatVariables = "Cheat Variables";
    private const string Cheat = "Cheat";
    /// <summary>
    /// Holds only the three duration inputs; the action that uses them is registered under Cheat.
    /// </summary>
    private const string UnlimitedLife = "Unlimited Life (UL)";
    private const string DailyDeal = "Daily Deal";
    private const string DailyReward = "Daily Reward";
    private const string DebugVariables = "Debug Variables";
    private const string Debug = "Debug";
    private const string Match3Variables = "Match 3 Variables";
    private const string Match3 = "Match 3";
    private const string Quest = "Quest";
    private const string SegmentedOffer = "Segmented Offer";
    private const string ServiceVariables = "Service Variables";
    private const string Service = "Service";
    private const string Social = "Social";

    /// <summary>
    /// Each options object refers strongly back to its world, so an ordinary dictionary would keep
    /// finished worlds alive through its own values. The weak table does not count that reference,
    /// and an entry can be collected together with its world. Worlds are matched by reference, so
    /// two worlds never share entered values.
    /// </summary>
    private static readonly ConditionalWeakTable<World, SROptions> Options = new();

    /// <summary>
    /// The world this instance was made for. Mediator lookups, scene searches, logging and audio
    /// calls go through it, so an action affects that run and no other.
    /// </summary>
    private readonly World _world;

    /// <summary>
    /// Private so that Current is the only way in, which keeps one instance per world. The property
    /// defaults are already in place when this body runs, and building the table only creates
    /// delegates, so no cheat is triggered here.
    /// </summary>
    private SROptions(World world)
    {
        _world = world;
        Table = BuildTable();
    }

    /// <summary>The run's options, made on first use.</summary>
    public static SROptions Current(World world) => Options.GetValue(world, static w => new SROptions(w));

    /// <summary>What the debug panel lists.</summary>
    public DebugOptionTable Table { get; }

    // ---- values ---------------------------------------------------------------------------------

    public int VOAudioVariant { get; set; }
    /// <summary>
    /// The three shovel kinds have an amount each, unlike the boosters below. They start at 0, so
    /// an add action invoked before anything is entered passes 0.
    /// </summary>
    public int AddShovel { get; set; }
    public int AddShovelStripe { get; set; }
    public int AddShovelArea { get; set; }
    /// <summary>
    /// One amount shared by the rainbow, stripe area and double flying actions; changing it for one
    /// changes what the other two will pass.
    /// </summary>
    public int AddBooster { get; set; }
    /// <summary>
    /// Read by both SetLevel and SetPeriodicChallengeLevel, so the number entered for one is also
    /// used by the other.
    /// </summary>
    public int Level { get; set; } = 1;
    /// <summary>
    /// Stays null until entered, and SetPeriodicChallengeLevel passes that null on unchanged.
    /// </summary>
    public string? PCID { get; set; }
    public int AddCoin { get; set; }
    public int AddLife { get; set; } = 5;
    public int AddDust { get; set; } = 1;
    public int Area { get; set; } = 1;
    /// <summary>
    /// The three parts are handed over separately and are not added up here. With the defaults the
    /// action passes 1, 0, 0: one hour.
    /// </summary>
    public int UnlimitedLifeHour { get; set; } = 1;
    public int UnlimitedLifeMinute { get; set; }
    public int UnlimitedLifeSecond { get; set; }
    /// <summary>
    /// The day of the month, not a full date; ClaimDateText joins it with the month and year below.
    /// </summary>
    public int DailyRewardClaimDate { get; set; }
    public int DailyRewardClaimMonth { get; set; }
    public int DailyRewardClaimYear { get; set; }
    /// <summary>
    /// Shared by ShowUI and HideUI, so the same choice can be shown and then hidden. Until one is
    /// picked, both pass None.
    /// </summary>
    public EnumState UIName { get; set; } = EnumState.None;
    /// <summary>
    /// Serves as an amount to add in AddMoveMethod and as the new total in SetMoveMethod, which is
    /// why the panel labels it "Move Limit".
    /// </summary>
    public int AddMove { get; set; } = 1;
    /// <summary>
    /// Used in the same double way as AddMove: AddGoalMethod and SetGoalMethod both pass this
    /// number, and the mediator method called decides its meaning.
    /// </summary>
    public int AddGoal { get; set; } = 1;
    public int WinStreakCount { get; set; } = 1;
    public int LoseStreakCount { get; set; } = 1;
    public int WinLevelCount { get; set; } = 1;
    public string? QuestId { get; set; }
    public int SumIapTransaction { get; set; }
    public int IapBuyCount { get; set; }
    public LocalizationLang LanguageTarget { get; set; } = LocalizationLang.debug;
    public bool RewardedAdsReady { get; set; } = true;
    /// <summary>
    /// Choosing a value here only stores it; it reaches the mediator when FailNextAd is invoked.
    /// </summary>
    public AdFailure NextAdFailure { get; set; } = AdFailure.NoFill;

    /// <summary>The claim date of the custom daily reward: year, month and day zero-padded, "0000-00-00" until they are entered.</summary>
    public string ClaimDateText => string.Format(CultureInfo.InvariantCulture, "{0:0000}-{1:00}-{2:00}", DailyRewardClaimYear, DailyRewardClaimMonth, DailyRewardClaimDate);

    // ---- actions --------------------------------------------------------------------------------

    public void SetRewardedAdsReady() => WithMediator(static (m, o) => m.SetRewardedAdsReady(o.RewardedAdsReady));
    public void FailNextAd() => WithMediator(static (m, o) => m.FailNextAd(o.NextAdFailure));

    /// <summary>
    /// Goes around the mediator, so it works in a run that has none. The 0 to 100 range belongs to
    /// the panel row; a value assigned to the property from code arrives here as it is.
    /// </summary>
    public void ChangeAudioEffectVariant() => VOAudioEffectPlayer.ChangeVariant(_world, VOAudioVariant);

    public void UnlockAllBoosters() => WithMediator(static (m, _) => m.UnlockAllBooster());
    /// <summary>
    /// The panel calls this one "Magic Wand", while the type passed is SHOVEL. The three shovel
    /// actions share one mediator method and differ in the booster type and in the property that
    /// supplies the amount.
    /// </summary>
    public void AddShovelMethod() => WithMediator(static (m, o) => m.AddShovelMethod(BoosterType.SHOVEL, o.AddShovel));
    public void AddShovelStripeMethod() => WithMediator(static (m, o) => m.AddShovelMethod(BoosterType.SHOVEL_STRIPE, o.AddShovelStripe));
    public void AddShovelAreaMethod() => WithMediator(static (m, o) => m.AddShovelMethod(BoosterType.SHOVEL_AREA, o.AddShovelArea));
    public void AddRainbowMethod() => WithMediator(static (m, o) => m.AddBoosterMethod(BoosterType.RAINBOW, o.AddBooster));
    /// <summary>
    /// Listed in the panel as "Add Wizard Musician", and the double flying action below as "Add
    /// Double Archer". Search by booster type rather than by label when tracing these.
    /// </summary>
    public void AddStripeAreaMethod() => WithMediator(static (m, o) => m.AddBoosterMethod(BoosterType.STRIPE_AREA, o.AddBooster));
    public void AddDoubleFlyingMethod() => WithMediator(static (m, o) => m.AddBoosterMethod(BoosterType.DOUBLE_FLYING, o.AddBooster));

    public void SetLevel() => WithMediator(static (m, o) => m.SetLevel(o.Level));
    public void AddCoinMethod() => WithMediator(static (m, o) => m.AddCoinMethod(o.AddCoin));
    public void AddLifeMethod() => WithMediator(static (m, o) => m.AddLifeMethod(o.AddLife));
    public void AddDustMethod() => WithMediator(static (m, o) => m.AddDustMethod(o.AddDust));
    public void SetAreaMethod() => WithMediator(static (m, o) => m.SetArea(o.Area));
    public void AddUnlimitedLife() => WithMediator(static (m, o) => m.AddUnlimitedLifeTime(o.UnlimitedLifeHour, o.UnlimitedLifeMinute, o.UnlimitedLifeSecond));
    public void SetPeriodicChallengeLevel() => WithMediator(static (m, o) => m.SetPCLevel(o.PCID, o.Level));

    public void CustomGetDailyDeal() => WithMediator(static (m, _) => m.GetCustomDailyDeal());
    public void GetDailyDeal() => WithMediator(static (m, _) => m.GetDailyDeal());

    /// <summary>
    /// The date text is put together at this call from the three numbers, so later edits to them
    /// affect only the next claim. NormalClaimReward uses none of them.
    /// </summary>
    public void CustomClaimReward() => WithMediator(static (m, o) => m.CustomClaimDailyReward(o.ClaimDateText));
    public void NormalClaimReward() => WithMediator(static (m, _) => m.ClaimDailyReward());

    public void ToggleFPSCounter() => WithMediator(static (m, _) => m.ToggleFPSCounter());

    /// <summary>Logs the running level's state; outside a level nothing happens.</summary>
    public void PrintGameState()
    {
        // The controller comes from the scene chosen by RunningLevel, which looks for a bound
        // GameRule and not for a controller. The log line is therefore also skipped when such a
        // scene yields no controller.
        if (RunningLevel<IGameController>() is { } controller) _world.Log.Info("GAMESTATE PRINT : " + controller.currentGameState);
    }

    public void ToggleCanvasAnalytics() => WithMediator(static (m, _) => m.ToggleCanvasAnalytics());
    public void ShowUI() => WithMediator(static (m, o) => m.ShowUI(o.UIName));
    public void HideUI() => WithMediator(static (m, o) => m.HideUI(o.UIName));
    public void DebugRewardAds() => WithMediator(static (m, _) => m.DebugRewardAds());
    public void ResetLastLoadoutAds() => WithMediator(static (m, _) => m.ResetLastLoadoutAds());

    /// <summary>Wins the running level at once; outside a level nothing happens.</summary>
    public void WinMatch() => RunningLevel<IGameController>()?.ChangeGameState(GameState.ON_WIN);

    public void SetWinStreak() => WithMediator(static (m, o) => m.SetWinStreak(o.WinStreakCount));
    public void AddGoalMethod() => WithMediator(static (m, o) => m.AddGoalMethod(o.AddGoal));
    public void SetGoalMethod() => WithMediator(static (m, o) => m.SetGoalMethod(o.AddGoal));

    /// <summary>The running level's moves (or seconds) left, raised by "Move Limit"; outside a level nothing happens.</summary>
    public void AddMoveMethod()
    {
        // Changes the rule object directly, without the mediator. With 12 left and AddMove at 5
        // the result is 17; a negative AddMove lowers the count.
        if (RunningLevel<GameRule>() is { } rule) rule.currentProgress += AddMove;
    }

    /// <summary>The running level's moves (or seconds) left, set to "Move Limit"; outside a level nothing happens.</summary>
    public void SetMoveMethod()
    {
        // Replaces the count and ignores what was left: with 12 left and AddMove at 5 the result
        // is 5.
        if (RunningLevel<GameRule>() is { } rule) rule.currentProgress = AddMove;
    }

    public void Reshuffle() => WithMediator(static (m, _) => m.ReshuffleMatchThree());
    public void SetWinLevelCount() => WithMediator(static (m, o) => m.SetWinLevelCount(o.WinLevelCount));
    public void SetLoseStreak() => WithMediator(static (m, o) => m.SetLoseStreakCount(o.LoseStreakCount));

    /// <summary>
    /// An ID that was never entered is null and is sent as an empty string, so the mediator does
    /// not receive null from here.
    /// </summary>
    public void AddQuest() => WithMediator(static (m, o) => m.AddQuest(o.QuestId ?? ""));

    public void ResetLastShownOfferTimer() => WithMediator(static (m, _) => m.ResetLastShownOfferTimer());
    public void RemoveCurrentActiveOffer() => WithMediator(static (m, _) => m.RemoveCurrentActiveOffer());
    public void RemoveOnlineOffer() => WithMediator(static (m, _) => m.RemoveOnlineOffer());
    /// <summary>
    /// Sends the entered sum as it stands, as SetIapBuyCount does with its count. Both inputs start
    /// at 0, so invoking either action untouched sends 0.
    /// </summary>
    public void SetSumIapTransaction() => WithMediator(static (m, o) => m.SetSumIapTransaction(o.SumIapTransaction));
    public void SetIapBuyCount() => WithMediator(static (m, o) => m.SetIapBuyCount(o.IapBuyCount));
    public void ResetShowedOfferHistory() => WithMediator(static (m, _) => m.ResetShowedOfferHistory());
    public void ResetRejectedOfferHistory() => WithMediator(static (m, _) => m.ResetRejectedOfferHistory());
    public void ResetBoughtOfferHistory() => WithMediator(static (m, _) => m.ResetBoughtOfferHistory());
    public void CreateDummyOnlineOfferBundle() => WithMediator(static (m, _) => m.CreateDummyOnlineOfferBundle());
    public void RejectCurrentOffer() => WithMediator(static (m, _) => m.RejectCurrentOffer());

    public void SaveToCloud() => WithMediator(static (m, _) => m.SaveToCloud());
    public void TestPushAllNotifications() => WithMediator(static (m, _) => m.PushAllNotifications());
    public void TestClearAllNotifications() => WithMediator(static (m, _) => m.ClearNotifications());
    public void ReviveRewardAdsWidget() => WithMediator(static (m, _) => m.ReviveRewardAdsWidget());
    public void ShowForcedAds() => WithMediator(static (m, _) => m.ShowForcedAds());
    public void SetPeriodicChallengeExpired() => WithMediator(static (m, _) => m.SetPeriodicChallengeExpired());
    public void ChangeLanguage() => WithMediator(static (m, o) => m.ChangeLanguage(o.LanguageTarget));

    public void ResetAskLifeFriendList() => WithMediator(static (m, _) => m.ResetAskLifeFriendList());
    public void ResetSendLifeFriendList() => WithMediator(static (m, _) => m.ResetSendLifeFriendList());
    public void ResetLastAskLifeTime() => WithMediator(static (m, _) => m.ResetLastAskLifeTime());
    public void ResetLastSendLifeTime() => WithMediator(static (m, _) => m.ResetLastSendLifeTime());

    /// <summary>
    /// The common path of the mediator actions. The mediator is fetched at each call and not kept,
    /// so one that appears after this object was made is still found. The options are passed as the
    /// second argument, which lets the callers use static lambdas that capture nothing and still
    /// read the current values.
    /// </summary>
    private void WithMediator(Action<SRDebuggerCheatMediator, SROptions> action)
    {
        if (SRDebuggerCheatMediator.Instance(_world) is { } mediator) action(mediator, this);
    }

    /// <summary>A service of the level that is running now, or null outside a level.</summary>
    private T? RunningLevel<T>() where T : class
    {
        // Loaded scenes are searched in their listed order, and the first one that qualifies
        // decides the answer.
        foreach (var scene in _world.Scenes.LoadedScenes)
        {
            // A scene counts as a running level when it is not unloading, has a context that is
            // not disposed, and that context binds GameRule. The binding is tested last because it
            // needs a live context; the pattern also names the context for use after the check.
            if (scene.IsUnloading || scene.Context is not { IsDisposed: false } context || !context.IsBound<GameRule>()) continue;
            // Returns even when the service is missing, so no later scene is tried. Callers have
            // to treat null as nothing to do.
            return context.TryResolve<T>();
        }
        return null;
    }

    // ---- the panel's table ----------------------------------------------------------------------

    private DebugOptionTable BuildTable()
    {
        // Each row takes a group, the member's name, a label or null, and delegates. The getters
        // and setters refer to this instance, so the table reads and writes the live properties
        // and holds no copies. Because nameof supplies the second argument, renaming a member also
        // changes the name its row is registered under.
        var t = new DebugOptionTable();
        t.Bool(AdsVariables, nameof(RewardedAdsReady), "Rewarded Ads Ready", () => RewardedAdsReady, v => RewardedAdsReady = v);
        t.Choice(AdsVariables, nameof(NextAdFailure), "Next Ad", () => NextAdFailure, v => NextAdFailure = v);
        t.Int(Audio, nameof(VOAudioVariant), "VO Audio Variant", () => VOAudioVariant, v => VOAudioVariant = v, min: 0, max: 100);
        t.Int(BoosterVariables, nameof(AddShovel), "Magic Wand", () => AddShovel, v => AddShovel = v);
        t.Int(BoosterVariables, nameof(AddShovelStripe), "Shovel Stripe", () => AddShovelStripe, v => AddShovelStripe = v);
        t.Int(BoosterVariables, nameof(AddShovelArea), "Shovel Area", () => AddShovelArea, v => AddShovelArea = v);
        t.Int(BoosterVariables, nameof(AddBooster), "Booster Amount", () => AddBooster, v => AddBooster = v);
        t.Int(CheatVariables, nameof(Level), "Level", () => Level, v => Level = v);
        t.Text(CheatVariables, nameof(PCID), "Periodic Challenge ID", () => PCID, v => PCID = v);
        // The step of 100000 suits the size of coin amounts: two steps up from the starting 0 give
        // 200000.
        t.Int(CheatVariables, nameof(AddCoin), "Coin", () => AddCoin, v => AddCoin = v, step: 100000);
        t.Int(CheatVariables, nameof(AddLife), "Life", () => AddLife, v => AddLife = v);
        t.Int(CheatVariables, nameof(AddDust), "Dust", () => AddDust, v => AddDust = v);
        t.Int(CheatVariables, nameof(Area), "Area", () => Area, v => Area = v);
        // Explicit orders keep the parts as hour, minute, second.
        t.Int(UnlimitedLife, nameof(UnlimitedLifeHour), "Hour", () => UnlimitedLifeHour, v => UnlimitedLifeHour = v, order: 1);
        t.Int(UnlimitedLife, nameof(UnlimitedLifeMinute), "Minute", () => UnlimitedLifeMinute, v => UnlimitedLifeMinute = v, order: 2);
        t.Int(UnlimitedLife, nameof(UnlimitedLifeSecond), "Second", () => UnlimitedLifeSecond, v => UnlimitedLifeSecond = v, order: 3);
        // Orders 1 to 3 put the date inputs ahead of the custom claim action, which is registered
        // further down in the same group with order 4.
        t.Int(DailyReward, nameof(DailyRewardClaimDate), "Date", () => DailyRewardClaimDate, v => DailyRewardClaimDate = v, order: 1);
        t.Int(DailyReward, nameof(DailyRewardClaimMonth), "Month", () => DailyRewardClaimMonth, v => DailyRewardClaimMonth = v, order: 2);
        t.Int(DailyReward, nameof(DailyRewardClaimYear), "Year", () => DailyRewardClaimYear, v => DailyRewardClaimYear = v, order: 3);
        t.Choice(DebugVariables, nameof(UIName), "UI State", () => UIName, v => UIName = v);
        t.Int(Match3Variables, nameof(AddMove), "Move Limit", () => AddMove, v => AddMove = v);
        t.Int(Match3Variables, nameof(AddGoal), "Goal Amount", () => AddGoal, v => AddGoal = v);
        t.Int(Match3Variables, nameof(WinStreakCount), "Win Streak", () => WinStreakCount, v => WinStreakCount = v);
        t.Int(Match3Variables, nameof(LoseStreakCount), "Lose Streak", () => LoseStreakCount, v => LoseStreakCount = v);
        t.Int(Match3Variables, nameof(WinLevelCount), "Win Level", () => WinLevelCount, v => WinLevelCount = v);
        t.Text(Quest, nameof(QuestId), "Quest ID", () => QuestId, v => QuestId = v);
        // Values and actions are registered in separate blocks, so the order numbers interleave
        // them: this input has 3 and its setter action 4, the buy count has 5 and its setter 6.
        // Inserting a row between them means renumbering those that follow.
        t.Int(SegmentedOffer, nameof(SumIapTransaction), null, () => SumIapTransaction, v => SumIapTransaction = v, order: 3);
        t.Int(SegmentedOffer, nameof(IapBuyCount), null, () => IapBuyCount, v => IapBuyCount = v, order: 5);
        t.Choice(ServiceVariables, nameof(LanguageTarget), "Language Target", () => LanguageTarget, v => LanguageTarget = v);

        t.Action(Ads, nameof(SetRewardedAdsReady), "Set Rewarded Ads Ready", SetRewardedAdsReady);
        t.Action(Ads, nameof(FailNextAd), "Fail Next Ad", FailNextAd);
        t.Action(Audio, nameof(ChangeAudioEffectVariant), "Change VO Audio Variant", ChangeAudioEffectVariant);
        t.Action(Booster, nameof(UnlockAllBoosters), "Unlock All Boosters", UnlockAllBoosters);
        t.Action(Booster, nameof(AddShovelMethod), "Add Magic Wand", AddShovelMethod);
        t.Action(Booster, nameof(AddShovelStripeMethod), "Add Shovel Stripe", AddShovelStripeMethod);
        t.Action(Booster, nameof(AddShovelAreaMethod), "Add Shovel Area", AddShovelAreaMethod);
        t.Action(Booster, nameof(AddRainbowMethod), "Add Rainbow", AddRainbowMethod);
        t.Action(Booster, nameof(AddStripeAreaMethod), "Add Wizard Musician", AddStripeAreaMethod);
        t.Action(Booster, nameof(AddDoubleFlyingMethod), "Add Double Archer", AddDoubleFlyingMethod);
        t.Action(Cheat, nameof(SetLevel), "Set Level", SetLevel);
        t.Action(Cheat, nameof(AddCoinMethod), "Add Coin", AddCoinMethod);
        t.Action(Cheat, nameof(AddLifeMethod), "Add Life", AddLifeMethod);
        t.Action(Cheat, nameof(AddDustMethod), "Add Dust", AddDustMethod);
        t.Action(Cheat, nameof(SetAreaMethod), "Set Area", SetAreaMethod);
        t.Action(Cheat, nameof(AddUnlimitedLife), "Add Unlimited Life", AddUnlimitedLife);
        t.Action(Cheat, nameof(SetPeriodicChallengeLevel), "Set Periodic Challenge Level", SetPeriodicChallengeLevel);
        t.Action(DailyDeal, nameof(CustomGetDailyDeal), "Custom Get Daily Deal", CustomGetDailyDeal, order: 4);
        t.Action(DailyDeal, nameof(GetDailyDeal), "Normal Get Daily Deal", GetDailyDeal);
        t.Action(DailyReward, nameof(CustomClaimReward), "Custom Claim Daily Reward", CustomClaimReward, order: 4);
        t.Action(DailyReward, nameof(NormalClaimReward), "Normal Claim Daily Reward", NormalClaimReward);
        t.Action(Debug, nameof(ToggleFPSCounter), "Toggle FPS Counter", ToggleFPSCounter);
        t.Action(Debug, nameof(PrintGameState), "Print Game State", PrintGameState);
        t.Action(Debug, nameof(ToggleCanvasAnalytics), "Toggle Canvas Analytics", ToggleCanvasAnalytics);
        t.Action(Debug, nameof(ShowUI), "Show UI", ShowUI);
        t.Action(Debug, nameof(HideUI), "Hide UI", HideUI);
        t.Action(Debug, nameof(DebugRewardAds), "DEBUG REWARD ADS", DebugRewardAds);
        t.Action(Debug, nameof(ResetLastLoadoutAds), "Reset Last Loadout Ads Time", ResetLastLoadoutAds);
        // The orders in this group number the actions only; the inputs they read are in the
        // separate variables group.
        t.Action(Match3, nameof(WinMatch), "Win Match", WinMatch, order: 1);
        t.Action(Match3, nameof(SetWinStreak), "Set Win Streak", SetWinStreak, order: 2);
        t.Action(Match3, nameof(AddGoalMethod), "Add Goal", AddGoalMethod, order: 3);
        t.Action(Match3, nameof(SetGoalMethod), "Set Goal", SetGoalMethod, order: 3);
        t.Action(Match3, nameof(AddMoveMethod), "Add Move", AddMoveMethod, order: 4);
        t.Action(Match3, nameof(SetMoveMethod), "Set Move", SetMoveMethod, order: 5);
        t.Action(Match3, nameof(Reshuffle), "Reshuffle", Reshuffle, order: 6);
        t.Action(Match3, nameof(SetWinLevelCount), "Set Win Level Count (Gown)", SetWinLevelCount, order: 7);
        t.Action(Match3, nameof(SetLoseStreak), "Set Lose Streak", SetLoseStreak, order: 8);
        t.Action(Quest, nameof(AddQuest), "Add Quest", AddQuest);
        // The null label means no display text is supplied for this row, only the member name. The
        // offer and social rows all do this, so renaming one of those members leaves no separate
        // label behind to keep the old wording.
        t.Action(SegmentedOffer, nameof(ResetLastShownOfferTimer), null, ResetLastShownOfferTimer, order: 0);
        t.Action(SegmentedOffer, nameof(RemoveCurrentActiveOffer), null, RemoveCurrentActiveOffer, order: 1);
        t.Action(SegmentedOffer, nameof(RemoveOnlineOffer), null, RemoveOnlineOffer, order: 2);
        t.Action(SegmentedOffer, nameof(SetSumIapTransaction), null, SetSumIapTransaction, order: 4);
        t.Action(SegmentedOffer, nameof(SetIapBuyCount), null, SetIapBuyCount, order: 6);
        t.Action(SegmentedOffer, nameof(ResetShowedOfferHistory), null, ResetShowedOfferHistory, order: 7);
        t.Action(SegmentedOffer, nameof(ResetRejectedOfferHistory), null, ResetRejectedOfferHistory, order: 8);
        t.Action(SegmentedOffer, nameof(ResetBoughtOfferHistory), null, ResetBoughtOfferHistory, order: 9);
        t.Action(SegmentedOffer, nameof(CreateDummyOnlineOfferBundle), null, CreateDummyOnlineOfferBundle, order: 10);
        t.Action(SegmentedOffer, nameof(RejectCurrentOffer), null, RejectCurrentOffer, order: 11);
        t.Action(Service, nameof(SaveToCloud), "Save To Cloud", SaveToCloud);
        t.Action(Service, nameof(TestPushAllNotifications), "Test Push All Notifications", TestPushAllNotifications);
        t.Action(Service, nameof(TestClearAllNotifications), "Test Clear All Notifications", TestClearAllNotifications);
        t.Action(Service, nameof(ReviveRewardAdsWidget), "Revive Reward Ads Widget", ReviveRewardAdsWidget);
        t.Action(Service, nameof(ShowForcedAds), "Show Forced Ads", ShowForcedAds);
        t.Action(Service, nameof(SetPeriodicChallengeExpired), "Set Periodic Challenge Expired", SetPeriodicChallengeExpired);
        t.Action(Service, nameof(ChangeLanguage), "Change Language", ChangeLanguage);
        t.Action(Social, nameof(ResetAskLifeFriendList), null, ResetAskLifeFriendList, order: 0);
        t.Action(Social, nameof(ResetSendLifeFriendList), null, ResetSendLifeFriendList, order: 1);
        t.Action(Social, nameof(ResetLastAskLifeTime), null, ResetLastAskLifeTime, order: 2);
        t.Action(Social, nameof(ResetLastSendLifeTime), null, ResetLastSendLifeTime, order: 3);
        return t;
    }
}
