/*
 * Plays quests to their end on a full estate and checks what each kind leaves behind in the state
 * machine, the UI, the saved data and the signals. Estate prepares the quest record, stars and
 * coins and then opens the scene; FinishFromQuestWindow presses the same buttons a player would;
 * Settle waits out the window transitions between actions. Finishing a quest moves the estate into
 * a decorate, fix, end-of-day or restored-area flow, and the tests follow it back to the default
 * state. BackKey is checked along the way because several flows take the back key away and must
 * return it.
 */
using Lunaveils.Game.Tests.Analytics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Cutscenes;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>
/// Finished quests played on the estate through its real windows: decorating (the window, the live preview, paying,
/// saving), the edit mode, a fix, the end of a day and a story quest, with the back key given back after each.
/// </summary>
[LongRunning]
public sealed class QuestGoalTests
{
    /// <summary>The estate with <paramref name="active"/> as the only active quest and the quests before it finished.</summary>
    private static EstateScreen Estate(string active, string[]? finished = null, int stars = 50, int coins = 0, string? dataFolder = null)
    {
        // The scene stays closed until the record, stars and coins are written, because loading
        // the story and opening the environment both build on them.
        var estate = new EstateScreen(level: 3, open: false, dataFolder: dataFolder);
        var record = estate.Road.Resolve<PlayerQuestData>();
        foreach (var id in finished ?? []) record.finishedQuest.Add(id);
        // Whatever quest the new record already has active is removed, so that the given one is
        // the only active quest.
        record.activeQuest.Clear();
        record.activeQuest.Add(active);
        var state = estate.Road.Resolve<PlayerStateDataMutator>();
        state.SetStar(stars);
        state.SetCoin(coins);
        ShippedQuestCutscenes.AllowMissing(estate.Road.Log);
        estate.LoadStory();
        estate.Road.Open(Productions.ENVIRONMENT);
        estate.Host.Step(2);
        estate.Settle();
        return estate;
    }

    private static UIEventHandler Handler(EstateScreen e) => e.Context.Resolve<UIEventHandler>();

    private static EnumState UIState(EstateScreen e) => e.Context.Resolve<UIModel>().activeState.Name;

    private static bool BackKey(EstateScreen e) => e.Road.Resolve<BookKeepingUiData>().IsBackButtonEnabled;

    /// <summary>
    /// Time is advanced before the check because a transition that has not started yet would make
    /// the list look empty at once. The wait is capped at 2000 steps, so a transition that hangs
    /// fails with a message.
    /// </summary>
    private static void Settle(EstateScreen e, double seconds = 0.1)
    {
        e.Host.Advance(seconds);
        Assert.True(e.Host.StepUntil(() => Handler(e).RunningTransitions.Count == 0, 2_000), "a transition never finished");
    }

    /// <summary>
    /// Taps the middle of the element's rectangle on screen, so the press goes through real hit
    /// testing, and settles afterwards so that the next tap meets windows at rest.
    /// </summary>
    private static void Tap(EstateScreen e, UIElement element)
    {
        e.Host.Tap(element.ScreenRect.Center);
        Settle(e);
    }

    /// <summary>Opens the quest window from the estate's button and finishes the quest from its row.</summary>
    private static void FinishFromQuestWindow(EstateScreen e, string questId)
    {
        Tap(e, e.World.FindFirst<FooterUIViewController>()!.buttonEncyclopedia!);
        var window = e.World.FindFirst<QuestViewController>()!;
        // The quest must have a row in the window, so it has to be active; the lookup by id fails
        // otherwise.
        Tap(e, window.questItemDict[questId].finishButton!);
    }

    private static DecorateWindowController Window(EstateScreen e) => e.Context.Resolve<DecorateWindowController>();

    private static IDecorationObject[] Objects(EstateScreen e, string questId) => e.Context.Resolve<DecorationsManager>().GetSceneObjectsByQuestId(questId);

    [Fact]
    public void A_finished_decorate_quest_moves_the_camera_previews_the_chosen_variant_and_confirm_saves_it_and_finishes_the_quest()
    {
        // Both estates of this test use this folder, which is how the second one can see what the
        // first one saved.
        var data = Directory.CreateTempSubdirectory("lunaveils-decorate-").FullName;
        try
        {
            using (var e = Estate("A01-D01-01", dataFolder: data))
            {
                // Begin and finish signals go into one list, so their order and number are checked
                // along with their contents.
                var signals = new List<object>();
                e.Context.Signals.Subscribe<EnvironmentSignal.DecorateBeginSignal>(s => signals.Add(s));
                e.Context.Signals.Subscribe<EnvironmentSignal.DecorateFinishSignal>(s => signals.Add(s));
                FinishFromQuestWindow(e, "A01-D01-01");

                Assert.IsType<EnvironmentStateDecorate>(e.States.CurrentState);
                Assert.Equal(EnumState.Decorate, UIState(e));
                Assert.False(BackKey(e));
                var window = Window(e);
                // The decorate state is entered at once, but the window stays invisible until the
                // camera has moved; the wait of 1.6 seconds below covers that.
                Assert.Equal(0f, window.visibilityGroup!.Alpha);

                Settle(e, 1.6);
                var camera = e.Camera.Transform.Position;
                var fountain = Objects(e, "A01-D01-01")[0].transform.Position;
                // The camera's bounds may hold it a little short of the fountain near the estate's edge.
                Assert.InRange(System.Numerics.Vector2.Distance(new(fountain.X, fountain.Y), new(camera.X, camera.Y)), 0f, 0.4f);
                Assert.Equal(1f, window.visibilityGroup.Alpha);
                Assert.Equal(["Marble Fountain", "Gilded Fountain", "Lily Fountain"], window.Items.Select(i => i.Item.ItemName));
                // A choice made as part of the quest is free for every variant; prices appear only
                // when a finished decoration is edited later.
                Assert.All(window.Items, i => Assert.Equal(0, i.Item.Price));
                Assert.All(window.Items, i => Assert.NotNull(i.Item.IconSprite));
                Assert.Equal("Preview_Item_2", window.Items[2].Item.ItemId);
                // A quest's own decoration cannot be cancelled, so the button is hidden; the edit
                // mode shows it.
                Assert.False(window.ButtonCancel!.GameObject.ActiveSelf);
                Assert.Equal([new EnvironmentSignal.DecorateBeginSignal("Marble Fountain")], signals);

                Tap(e, window.Items[1].Toggle);
                // The preview is live: every object of the quest already shows variant 1 although
                // nothing has been confirmed.
                Assert.All(Objects(e, "A01-D01-01"), o => Assert.Equal(1, o.SelectedIndex));
                Tap(e, window.ButtonConfirm!);
                e.Host.Step(5);
                // The stored cinematic pops the fountain in before the quest is finished.
                Assert.True(e.Host.StepUntil(() => e.States.CurrentState is EnvironmentStateDefault, 600));

                var decorations = e.Road.Resolve<PlayerDecorationDataMutator>();
                // The saved index counts from 0, while the pickedDecorationIndex recorded below
                // counts from 1: the Gilded Fountain is item 1 in the window, saved as 1 and
                // recorded as 2.
                Assert.Equal(1, decorations.GetDecorationIndex("A01-D01-01"));
                Assert.True(decorations.IsDecorationPurchased("A01-D01-01", 1));
                Assert.Equal(new ChangeDecorationData { environmentId = "Gilded Fountain", questId = "A01-D01-01", goal = Quest.GoalType.Decorate, pickedDecorationIndex = 2, coinUsed = 0 },
                    e.Road.Resolve<BookKeepingDecorationData>().changeDecorationData);
                Assert.Equal(new EnvironmentSignal.DecorateFinishSignal("Gilded Fountain", true), signals[^1]);
                Assert.Contains("A01-D01-01", e.Road.Resolve<QuestSystem>().GetFinishedQuestIds());
                Assert.IsType<EnvironmentStateDefault>(e.States.CurrentState);
                Assert.Equal(EnumState.MainMenu, UIState(e));
                Assert.True(BackKey(e));
                e.Host.Step(3);
            }
            // After a restart the fountain still shows the chosen variant.
            using (var again = new EstateScreen(level: 3, dataFolder: data))
            {
                // No quest or decoration is set by hand here, so the variant can only come from
                // the data folder. The first estate was disposed at the end of its using block,
                // before this one opened the folder.
                again.Settle();
                Assert.Equal(1, Objects(again, "A01-D01-01")[0].SelectedIndex);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The rows give enough coins and too few. Both share the way into the edit mode and the way
    /// out through Done; only the result of confirming differs.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(10, false)]
    public void The_edit_mode_redecorates_a_finished_decoration_for_coins_and_too_few_coins_open_the_shop_and_save_nothing(int coins, bool affordable)
    {
        using var e = Estate("A01-D01-02", finished: ["A01-D01-01", "A01-D01-04"], coins: coins);
        // The quest's own choice took the first variant.
        e.Road.Resolve<PlayerDecorationDataMutator>().PurchaseDecoration("A01-D01-01", 0);
        var price = e.Road.Resolve<Orvani.Lunaveils.Config.GameConfigGetter>().GameConfig_Misc_GetCoinChangeDecor().Value;
        // Guards the two rows against a change in the configured price: it must be more than 10
        // and at most 200, or one row would no longer test its case.
        Assert.InRange(price, 11, 200);
        var edit = e.World.FindAll<UIButtonBehaviour>().First(b => b.targetState == EnumState.DecorateEdit);
        Tap(e, edit.GetComponent<Button>()!);
        Assert.IsType<EnvironmentStateDecorateEdit>(e.States.CurrentState);
        var layer = e.Context.Resolve<DecorateEditViewModel>();
        // Only the finished decorate quest has a button; the finished story quest has none.
        var button = Assert.Single(layer.DecorateEditButtons);
        Assert.Equal("A01-D01-01", button.questId);
        Assert.True(button.GameObject.ActiveInHierarchy);

        Tap(e, button.Button!);
        Settle(e, 1.6);
        var state = Assert.IsType<EnvironmentStateDecorate>(e.States.CurrentState);
        // The decorate state is the same one a quest uses; this flag marks that it came from the
        // edit mode, which goes with the visible cancel button and the prices below.
        Assert.False(state.IsTriggeredByQuest);
        var window = Window(e);
        Assert.True(window.ButtonCancel!.GameObject.ActiveSelf);
        // Variant 0 is already owned and costs nothing, while each of the other two costs the
        // configured price.
        Assert.Equal([0, price, price], window.Items.Select(i => i.Item.Price).ToArray());

        Tap(e, window.Items[2].Toggle);
        Tap(e, window.ButtonConfirm!);
        e.Host.Step(5);
        Settle(e, 1.5);
        var decorations = e.Road.Resolve<PlayerDecorationDataMutator>();
        var coinsLeft = e.Road.Resolve<PlayerStateData>().coin.Value;
        if (affordable)
        {
            // The coins fall by the price exactly once, and the flow returns to the edit mode it
            // came from instead of the main menu.
            Assert.Equal((2, coins - price), (decorations.GetDecorationIndex("A01-D01-01"), coinsLeft));
            Assert.Equal(price, e.Road.Resolve<BookKeepingDecorationData>().changeDecorationData.coinUsed);
            Assert.IsType<EnvironmentStateDecorateEdit>(e.States.CurrentState);
            Assert.Equal(EnumState.DecorateEdit, UIState(e));
        }
        else
        {
            Assert.Equal(EnumState.IAP_Shop, UIState(e));
            // The shop opens over the decorate state without ending it: the very same state object
            // is current, so the player can come back and go on choosing.
            Assert.Same(state, e.States.CurrentState);
            Assert.Equal((0, coins), (decorations.GetDecorationIndex("A01-D01-01"), coinsLeft));
            Assert.False(decorations.IsDecorationPurchased("A01-D01-01", 2));
            // Back from the shop, cancel puts the decoration back as it was.
            e.Context.Resolve<UIEvent>().TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
            Settle(e);
            Tap(e, window.ButtonCancel!);
            e.Host.Step(3);
            // Variant 2 was only a preview, so cancelling must bring every object back to the
            // saved variant 0.
            Assert.All(Objects(e, "A01-D01-01"), o => Assert.Equal(0, o.SelectedIndex));
            Assert.IsType<EnvironmentStateDecorateEdit>(e.States.CurrentState);
        }
        // Both rows are back in the edit mode here, so the rest of the test applies to either.
        Assert.True(BackKey(e));
        // Done leaves the edit mode.
        var editWindow = e.World.FindAll<UIWindowBehaviour>().First(w => w.name == EnumWindowName.DecorateEdit);
        Tap(e, editWindow.GameObject.FindDescendant("Done")!.GetComponent<Button>()!);
        Settle(e, 0.5);
        Assert.Equal(EnumState.MainMenu, UIState(e));
        Assert.IsType<EnvironmentStateDefault>(e.States.CurrentState);
        Assert.False(button.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Confirm_cannot_be_pressed_until_a_variant_is_selected()
    {
        using var e = Estate("A01-D01-02", finished: ["A01-D01-01", "A01-D01-04"]);
        // The state is entered directly with the id of a finished decorate quest, since the way
        // through the windows does not matter for this check.
        e.States.ChangeState(EnvironmentStates.Decorate, "A01-D01-01");
        Settle(e, 1.6);
        var window = Window(e);
        Assert.True(window.ButtonConfirm!.IsInteractable);
        // A quest whose saved variant is not among its items starts with none selected.
        e.Road.Resolve<PlayerDecorationDataMutator>().SaveDecorationIndex("A01-D01-01", 7);
        // The window has variants 0 to 2, so 7 matches none of them and no item becomes current.
        window.SetPreview(e.Context.Resolve<DecorationsManager>().GetQuestModelById("A01-D01-01")!, false, 7);
        e.Host.Step();
        Assert.Null(window.currentItemContext);
        Assert.False(window.ButtonConfirm.IsInteractable);
        // The tap hits a button that is not interactable; still being in the decorate state
        // afterwards shows that nothing was confirmed.
        Tap(e, window.ButtonConfirm);
        Assert.Same(window, Window(e));
        Assert.IsType<EnvironmentStateDecorate>(e.States.CurrentState);
    }

    [Fact]
    public void A_fix_quest_switches_its_object_to_the_repaired_look_records_the_change_and_gives_the_back_key_and_UI_back()
    {
        using var e = Estate("A01-D02-04", finished: ["A01-D01-01", "A01-D01-02", "A01-D01-03", "A01-D01-04", "A01-D01-05"]);
        var rubble = Objects(e, "A01-D02-04")[0];
        // The groups are fetched before the quest is finished, so the same ones can be checked
        // while hidden and again when shown.
        var canvas = e.Context.Resolve<UIModel>().canvasGroup;
        FinishFromQuestWindow(e, "A01-D02-04");
        Assert.IsType<EnvironmentStateFix>(e.States.CurrentState);
        Assert.False(BackKey(e));
        Assert.All(canvas, g => Assert.Equal(0f, g.Alpha));

        // The camera's move and its settling, then the rubble's cinematic.
        Settle(e, 3.5);
        Assert.IsType<EnvironmentStateDefault>(e.States.CurrentState);
        Assert.Equal(0, rubble.SelectedIndex);
        Assert.Equal("Rubble_Cleared", rubble.Model?.FileName);
        // For a fix the recorded index is 0, with no offset of one as in the decorate quest, and
        // no coins are spent.
        Assert.Equal(new ChangeDecorationData { environmentId = "Rubble_Cleared", questId = "A01-D02-04", goal = Quest.GoalType.Fix, pickedDecorationIndex = 0, coinUsed = 0 },
            e.Road.Resolve<BookKeepingDecorationData>().changeDecorationData);
        Assert.Contains("A01-D02-04", e.Road.Resolve<QuestSystem>().GetFinishedQuestIds());
        Assert.True(BackKey(e));
        Assert.All(canvas, g => Assert.Equal(1f, g.Alpha));
    }

    [Fact]
    public void A_fix_quest_pops_its_object_in_on_its_stored_cinematic_with_dust_and_sound_and_switches_it_at_its_change_time()
    {
        using var e = Estate("A01-D02-04", finished: ["A01-D01-01", "A01-D01-02", "A01-D01-03", "A01-D01-04", "A01-D01-05"]);
        var rubble = Objects(e, "A01-D02-04")[0];
        var effects = new List<string>();
        // Both handlers are attached before the quest is finished so that no effect is missed.
        // They feed one list, which therefore shows how sounds and particles follow each other.
        CinematicEffects.Of(e.World).PlayAudioE += id => effects.Add(id);
        CinematicEffects.Of(e.World).PlayParticleE += (id, _) => effects.Add(id);
        FinishFromQuestWindow(e, "A01-D02-04");

        Assert.True(e.Host.StepUntil(() => rubble.sceneObject.FindByPath(GameObjectUpdatable.PivotName) is not null, 600));
        // The pivot object exists only while the cinematic runs. Its presence with the old model
        // still in place shows that the look does not change at the cinematic's start.
        Assert.NotEqual("Rubble_Cleared", rubble.Model?.FileName);
        Assert.True(e.Host.StepUntil(() => effects.Count > 0, 600));
        // The variant switches in the frame of the dust and the pop.
        Assert.Equal("Rubble_Cleared", rubble.Model?.FileName);
        Assert.True(e.Host.StepUntil(() => e.States.CurrentState is EnvironmentStateDefault, 600));

        Assert.Equal(["dust", "cinematic_pop", "sparkles", "cinematic_chime"], effects);
        // After the cinematic the temporary pivot must be gone and the sprite holder attached
        // directly to the scene object again, as it was before.
        Assert.Null(rubble.sceneObject.FindByPath(GameObjectUpdatable.PivotName));
        Assert.Same(rubble.sceneObject, rubble.SpriteHolder!.GameObject.Parent);
    }

    [Theory]
    [InlineData(EnvironmentStates.Decorate)]
    [InlineData(EnvironmentStates.Fix)]
    public void A_quest_without_objects_or_camera_target_is_an_error_and_the_estate_stays_idle_with_its_back_key(EnvironmentStates goal)
    {
        using var e = Estate("A01-D01-01");
        // The expected error is announced before the state change that logs it.
        e.ExpectError("Failed to create cinematics target");
        var hidden = 0;
        // Counts only the calls that ask for things to be hidden. A count of 0 shows that the
        // failed quest never began its cutscene, so there was nothing left to bring back.
        SlateCutsceneEvent.Of(e.World).OnCutsceneBeginEvent += show => hidden += show ? 0 : 1;
        // This quest has no decoration objects, so the state gives up during the change itself,
        // and the default state is checked without a single step in between.
        e.States.ChangeState(goal, "A01-D01-04");
        Assert.IsType<EnvironmentStateDefault>(e.States.CurrentState);
        Assert.True(BackKey(e));
        Assert.Equal(0, hidden);
        Assert.Equal(EnumState.MainMenu, UIState(e));
    }

    [Fact]
    public void The_end_of_a_day_fades_out_shows_the_day_windows_credits_the_rewards_once_and_starts_the_next_day_then_gives_back_the_players_zoom()
    {
        using var e = Estate("A01-D01-05", finished: ["A01-D01-01", "A01-D01-02", "A01-D01-03", "A01-D01-04"], coins: 0);
        // The player has zoomed out a little.
        const float playersZoom = 7.5f;
        // The zoom must be set before the quest is finished, because the end of the day moves the
        // camera in and has to restore this size afterwards.
        e.Camera.OrthographicSize = playersZoom;
        var rewardDays = new List<EnvironmentSignal.RewardDaySignal>();
        e.Context.Signals.Subscribe<EnvironmentSignal.RewardDaySignal>(s => rewardDays.Add(s));
        var table = e.Context.Resolve<EndDayRewardDataContainer>();
        // The reward is looked up now because finishing the quest moves the current day on, and
        // the same lookup would then read another day's row.
        var expected = RewardDayData.From(table.GetEndDayReward(e.Road.Resolve<PlayerStateData>().currentAreaProgress.Value, e.Road.Resolve<QuestSystem>().CurrentDayIndex));
        FinishFromQuestWindow(e, "A01-D01-05");
        var state = Assert.IsType<EnvironmentStateEndDay>(e.States.CurrentState);

        Settle(e, 2);
        Assert.Equal(EnumState.MainMenu_DayComplete, UIState(e));
        Assert.True(BackKey(e));
        // The transition covers the scene almost fully while the day windows are shown over it.
        Assert.True(e.Camera.GetComponent<global::Lunaveils.Engine.Graphics.Camera2DTransitions>()!.Cover > 0.99f);
        var dayComplete = e.World.FindFirst<DayCompleteView>()!;
        Tap(e, dayComplete.buttonTapToContinue!);
        Assert.Equal(EnumState.MainMenu_NewDay, UIState(e));
        // The coins are still 0 between the two windows, so the reward is credited after the
        // new-day window and not when the day is complete.
        Assert.Equal(0, e.Road.Resolve<PlayerStateData>().coin.Value);

        var newDay = e.World.FindAll<UIButtonBehaviour>().First(b => b.targetState == EnumState.Empty);
        Tap(e, newDay.GetComponent<Button>()!);
        Settle(e, 3);
        // The next day opens close in on the player, with its first task's dialogue.
        Assert.Equal(EnvironmentStateEndDay.NewDayCameraSize, e.Camera.OrthographicSize);
        // The next day's opening dialogue has to be skipped, or the flow would still be waiting on
        // it when the final state is checked.
        ShippedQuestCutscenes.SkipPlaying(e);
        Settle(e);
        Assert.Equal(expected.coin, e.Road.Resolve<PlayerStateData>().coin.Value);
        // Comparing the whole list shows that the reward was signalled exactly once.
        Assert.Equal([new EnvironmentSignal.RewardDaySignal(expected.coin, expected.clown)], rewardDays);
        var reported = Assert.Single(e.Road.AnalyticsSent("rewardDay"));
        // Analytics sends the amounts as text, so the expected numbers are formatted without
        // regard to the machine's culture.
        Assert.Equal((expected.coin.ToString(System.Globalization.CultureInfo.InvariantCulture), expected.clown.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ((string?)reported["coinGet"], (string?)reported["clown"]));
        Assert.Equal(AnalyticsConst.BoosterFrom.COMPLETE_DAY, e.Road.Resolve<BookKeepingAnalyticsData>().boosterFrom);
        Assert.Contains("A01-D01-05", e.Road.Resolve<QuestSystem>().GetFinishedQuestIds());
        Assert.Equal(["A01-D02-04"], e.Road.Resolve<QuestSystem>().GetActiveQuests().ToList());
        Assert.IsType<EnvironmentStateDefault>(e.States.CurrentState);
        Assert.Equal(EnumState.MainMenu, UIState(e));
        Assert.True(BackKey(e));
        // The camera stood at NewDayCameraSize a moment ago; the player's 7.5 is back once the
        // dialogue has ended, to three decimals.
        Assert.Equal(playersZoom, e.Camera.OrthographicSize, 3);
        Assert.NotSame(state, e.States.CurrentState);
    }

    /// <summary>
    /// Only the digits after the first letter count: A01 gives 1 and A02 gives 2, while Ax has no
    /// number and gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("A01-D03-05", 1)]
    [InlineData("Ax-D03-05", null)]
    [InlineData("A02-D01-01", 2)]
    public void The_area_of_a_quest_id_is_read_leniently_and_a_malformed_one_has_none(string questId, int? area)
        => Assert.Equal(area, EnvironmentStateEndDay.AreaOf(questId));

    /// <summary>The story's tasks in an order a player finishes them.</summary>
    private static readonly string[] Story =
    [
        "A01-D01-01", "A01-D01-04", "A01-D01-02", "A01-D01-03", "A01-D01-05", "A01-D02-04", "A01-D02-05", "A01-D02-01", "A01-D02-02",
        "A01-D02-03", "A01-D02-06", "A01-D03-02", "A01-D03-03", "A01-D03-01", "A01-D03-04", "A01-D03-05",
    ];

    /// <summary>
    /// Takes the tasks that come before the given one, without it: A01-D01-02 is at index 2, so the
    /// result is A01-D01-01 and A01-D01-04. An id that is not in the list makes the range throw.
    /// </summary>
    private static string[] Before(string questId) => Story[..Array.IndexOf(Story, questId)];

    /// <summary>Taps through the day-complete and new-day windows.</summary>
    private static void ThroughTheDayWindows(EstateScreen e)
    {
        // Expects a day-ending quest to have just been finished. The two seconds cover the fade
        // before the first window, and the three after the second window cover the start of the
        // next day, whose dialogue is then skipped.
        Settle(e, 2);
        Assert.Equal(EnumState.MainMenu_DayComplete, UIState(e));
        Tap(e, e.World.FindFirst<DayCompleteView>()!.buttonTapToContinue!);
        Tap(e, e.World.FindAll<UIButtonBehaviour>().First(b => b.targetState == EnumState.Empty).GetComponent<Button>()!);
        Settle(e, 3);
        ShippedQuestCutscenes.SkipPlaying(e);
        Settle(e);
    }

    [Fact]
    public void The_task_that_restores_an_area_shows_the_area_restored_window_and_the_day_after_it_unlocks_and_reveals_the_next_area()
    {
        using var e = Estate("A01-D03-04", finished: Before("A01-D03-04"));
        var locks = e.Context.Resolve<AreaLockController>();
        Assert.Equal(0, locks.LastUnlockedAreaIndex);

        FinishFromQuestWindow(e, "A01-D03-04");
        Assert.Equal(EnumState.MainMenu_AreaRestored, UIState(e));
        Assert.True(BackKey(e));
        // Opening the window does not finish the quest yet; that happens only when Continue is
        // pressed further down.
        Assert.DoesNotContain("A01-D03-04", e.Road.Resolve<QuestSystem>().GetFinishedQuestIds());
        // The task's closing dialogue plays over the window first.
        ShippedQuestCutscenes.SkipPlaying(e);
        var window = e.World.FindAll<UIWindowBehaviour>().First(w => w.name == EnumWindowName.AreaRestored);
        Tap(e, window.GameObject.FindDescendant("Continue")!.GetComponent<Button>()!);
        e.Host.Step(3);
        Assert.Contains("A01-D03-04", e.Road.Resolve<QuestSystem>().GetFinishedQuestIds());
        Assert.IsType<EnvironmentStateDefault>(e.States.CurrentState);
        Assert.True(BackKey(e));

        // Finishing the previous task made this one active, and it is the task that ends the day.
        FinishFromQuestWindow(e, "A01-D03-05");
        ThroughTheDayWindows(e);
        // Areas count from 0 here, so the index going from 0 to 1 means that the second area is
        // unlocked, and Areas[1] is that same area.
        Assert.Equal(1, locks.LastUnlockedAreaIndex);
        Assert.Equal(1, e.Road.Resolve<PlayerStateData>().currentAreaProgress.Value);
        Assert.True(e.Context.Resolve<AreasManager>().Areas[1].IsRevealed);
        Assert.IsType<EnvironmentStateDefault>(e.States.CurrentState);
        Assert.True(BackKey(e));
    }

    [Fact]
    public void A_closing_cutscene_that_never_ends_times_out_and_the_day_goes_on()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-goal-cutscenes-").FullName;
        try
        {
            // The folders and the ending -1 follow the path that the cutscene lookup builds for
            // this quest, so the manager finds this file as its closing cutscene.
            var day = Path.Combine(folder, "Cutscene", "Area 01", "Day 01");
            Directory.CreateDirectory(day);
            // A length of 100000 lies far beyond the wait limit, so the cutscene cannot end by
            // itself during the test.
            File.WriteAllText(Path.Combine(day, "Cutscene_A01-D01-05-1.json"), "{\"name\":\"Cutscene_A01-D01-05-1\",\"length\":100000}");
            using var e = Estate("A01-D01-05", finished: Before("A01-D01-05"));
            // The store is swapped before the quest is finished, so that the closing cutscene is
            // read from the temporary folder.
            e.World.FindFirst<SlateCutsceneManager>()!.Resources = new global::Lunaveils.Engine.Content.ResourceStore(e.World.Log, folder);

            FinishFromQuestWindow(e, "A01-D01-05");
            // Stops 5 seconds short of the limit, where the day must still be waiting. The 8
            // seconds further down pass the limit by about 3, after which the day-complete window
            // must be up.
            Settle(e, GoalStateKit.WaitTimeoutSeconds - 5);
            Assert.IsType<EnvironmentStateEndDay>(e.States.CurrentState);
            Assert.NotEqual(EnumState.MainMenu_DayComplete, UIState(e));
            Assert.True(BackKey(e));

            Settle(e, 8);
            Assert.Equal(EnumState.MainMenu_DayComplete, UIState(e));
            // The timeout leaves a warning in the log, which tells a cutscene that was given up
            // from one that ended normally.
            Assert.Contains(e.Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Warning), l => l.Contains("has not finished after", StringComparison.Ordinal));
            Assert.True(BackKey(e));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("en-US", "This task costs 1 and you have 0. Win levels to earn more stars!")]
    [InlineData("id", "Tugas ini butuh 1 bintang dan kamu punya 0. Menangkan level untuk mendapat lebih banyak!")]
    public void Too_few_stars_say_what_the_task_costs_and_its_Play_opens_the_next_levels_pre_level_window_and_the_level(string language, string info)
    {
        using var e = Estate("A01-D01-04", finished: ["A01-D01-01"], stars: 0);
        // The language is switched before the window opens, so its text is built in that language.
        e.Road.Resolve<Orvani.Lunaveils.Localisation.LocalizationSystem>().SetLanguage(language);
        FinishFromQuestWindow(e, "A01-D01-04");
        Assert.Equal(EnumState.Encyclopedia_NotEnoughDust, UIState(e));
        Assert.Equal(info, e.World.FindFirst<NotEnoughDustView>()!.infoText!.GetComponent<Text>()!.Value);

        Tap(e, e.World.FindFirst<NotEnoughDustViewController>()!.buttonPlay!);
        Assert.Equal(EnumState.Generic_Loadout, UIState(e));
        var loadout = e.Road.Find<Orvani.Lunaveils.Level.CanvasGUILoadoutBooster>();
        // The loadout is for level 3 because the estate was created with level 3.
        Assert.Equal("Level 3", loadout._levelGoalModel!.levelContentData.levelName);
        Tap(e, loadout.buttonPlay!);
        // Starting the level changes the scene over several steps, so the test waits for the
        // gameplay scene to become active.
        e.Road.Until(() => e.Road.Active == Productions.GAMEPLAY);
    }

    [Fact]
    public void An_edit_scan_passes_over_a_finished_quest_without_a_model_and_makes_the_buttons_of_the_others()
    {
        using var e = Estate("A01-D01-02", finished: ["A01-D01-01", "A01-D01-04"]);
        // The unknown id logs two errors, one from the quest lookup and one from the button scan;
        // both are announced before the scan that causes them.
        e.ExpectError("There is no quest with id = A09-D09-09");
        e.ExpectError("Quest Model for id: A09-D09-09 when instantiating DecorateEditButton");
        var layer = e.Context.Resolve<DecorateEditViewModel>();
        layer.Scan(["A01-D01-01", "A09-D09-09", "A01-D01-03"]);
        // A01-D01-03 gets a button although the record does not list it as finished: Scan works on
        // the ids it is given. The unknown id in the middle does not stop the ones after it.
        Assert.Equal(["A01-D01-01", "A01-D01-03"], layer.DecorateEditButtons.Select(b => b.questId));
        // A second scan makes no new button for the same quest.
        layer.Scan(["A01-D01-01"]);
        Assert.Equal(2, layer.DecorateEditButtons.Count);
    }

    [Fact]
    public void A_saved_finished_quest_the_content_no_longer_has_is_dropped_at_load_and_the_edit_mode_still_shows_the_others()
    {
        using var e = Estate("A01-D01-02", finished: ["A01-D01-01", "A09-D09-09", "A01-D01-04"]);
        // The drop happened while Estate loaded the story, so the warning is already in the log
        // here.
        Assert.Contains(QuestSystem.UnknownFinishedLog + "A09-D09-09", e.Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Warning));
        // The saved record itself has lost the unknown id and keeps the others in their order, so
        // later readers of the list do not meet it again.
        Assert.Equal(["A01-D01-01", "A01-D01-04"], e.Road.Resolve<PlayerQuestData>().finishedQuest);
        Assert.Equal(2, e.Road.Resolve<QuestSystem>().FinishedQuestCount);

        // The player taps the footer's Decorate: the edit mode shows the fountain's button, and it opens the window.
        var edit = e.World.FindAll<UIButtonBehaviour>().First(b => b.targetState == EnumState.DecorateEdit);
        Tap(e, edit.GetComponent<Button>()!);
        Assert.IsType<EnvironmentStateDecorateEdit>(e.States.CurrentState);
        // Two known quests remain finished, but only the decorate quest gets a button, as
        // A01-D01-04 has nothing to redecorate.
        var button = Assert.Single(e.Context.Resolve<DecorateEditViewModel>().DecorateEditButtons);
        Assert.Equal("A01-D01-01", button.questId);
        Assert.True(button.GameObject.ActiveInHierarchy);
        Tap(e, button.Button!);
        Settle(e, 1.6);
        Assert.IsType<EnvironmentStateDecorate>(e.States.CurrentState);
        Assert.Equal(EnumState.Decorate, UIState(e));
    }
}
