using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Cutscenes;
using Orvani.Lunaveils.UI;
using NpcId = Orvani.Lunaveils.Foundation.GameConstants.NpcId;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>
/// The story in the estate: a task finished in the quest window the estate's button opens plays its goal there, the
/// next tasks follow, and the characters the active tasks name stand in the area unlocked last.
/// </summary>
public sealed class EstateQuestTests
{
    /// <summary>The estate past its first launch, over a save whose story stands at the given finished quests.</summary>
    private static EstateScreen Estate(int stars, params string[] finished)
    {
        var estate = new EstateScreen(open: false);
        var road = estate.Road;
        foreach (var id in finished) road.Resolve<PlayerQuestData>().finishedQuest.Add(id);
        road.Resolve<PlayerStateDataMutator>().SetStar(stars);
        ShippedQuestCutscenes.AllowMissing(road.Log);
        estate.LoadStory();
        road.Open(global::Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions.ENVIRONMENT);
        estate.Settle();
        return estate;
    }

    private static UIModel Ui(EstateScreen estate) => estate.Context.Resolve<UIModel>();

    private static QuestSystem Quests(EstateScreen estate) => estate.Road.Resolve<QuestSystem>();

    /// <summary>Taps the estate's quest button, then the task's finish button in the window it opens.</summary>
    private static void FinishInTheWindow(EstateScreen estate, string questId)
    {
        estate.Road.Tap(estate.Road.Find<FooterUIViewController>().buttonEncyclopedia!);
        estate.Road.Settle();
        Assert.Equal(EnumState.Encyclopedia_Quest, Ui(estate).activeState.Name);
        var window = estate.Road.Find<QuestViewController>();
        estate.Road.Tap(window.questItemDict[questId].finishButton!);
        estate.Road.Settle();
    }

    private static IEnumerable<NpcId> Standing(EstateScreen estate)
        => estate.Context.ResolveId<NpcsController>(NpcsController.GameId).GetActiveNpcs().Select(n => n.Id).Order();

    [Fact]
    public void A_decorate_task_finished_in_the_window_takes_its_stars_shows_its_decoration_and_the_next_task_brings_its_characters()
    {
        using var estate = Estate(stars: 5);
        Assert.Equal([NpcId.Amelia], Standing(estate));

        FinishInTheWindow(estate, "A01-D01-01");
        // The decorate window opens once the camera is there; its first variant is chosen.
        estate.Host.Advance(1.6);
        estate.Road.Tap(estate.Context.Resolve<DecorateWindowController>().ButtonConfirm!);
        estate.Road.Settle();
        estate.Host.Step(3);

        Assert.IsType<EnvironmentStateDefault>(estate.States.CurrentState);
        Assert.Equal(EnumState.MainMenu, Ui(estate).activeState.Name);
        Assert.Equal(4, estate.Road.Resolve<PlayerStateData>().star.Value);
        Assert.Equal(["A01-D01-01"], estate.Road.Resolve<PlayerQuestData>().finishedQuest.ToList());
        Assert.Equal(["A01-D01-04"], Quests(estate).GetActiveQuests());
        Assert.Equal(0, estate.Road.Resolve<PlayerDecorationDataMutator>().GetDecorationIndex("A01-D01-01"));
        // The next task names Amelia and Hector: both stand at the first area's places for them.
        Assert.Equal([NpcId.Hector, NpcId.Amelia], Standing(estate));
    }

    [Fact]
    public void A_dialogue_task_requests_its_cutscene_and_finishes_at_once()
    {
        using var estate = Estate(stars: 5, "A01-D01-01");
        var requested = new List<string>();
        Orvani.Lunaveils.Contracts.SlateCutsceneEvent.Of(estate.World).OnLoadCutsceneEvent += (id, type) => requested.Add(id + "-" + (int)type);
        var begun = new List<string>();
        estate.Context.Signals.Subscribe<Orvani.Lunaveils.Contracts.EnvironmentSignal.DecorateStateBeginSignal>(s => begun.Add(s.QuestId));

        FinishInTheWindow(estate, "A01-D01-04");

        Assert.Equal(["A01-D01-04"], begun);
        Assert.Contains("A01-D01-04-1", requested);
        Assert.IsType<EnvironmentStateDefault>(estate.States.CurrentState);
        Assert.True(estate.Road.Resolve<BookKeepingUiData>().IsBackButtonEnabled);
        Assert.Equal(4, estate.Road.Resolve<PlayerStateData>().star.Value);
        Assert.Equal(["A01-D01-02", "A01-D01-03"], Quests(estate).GetActiveQuests().Order());
    }

    [Fact]
    public void The_end_of_a_day_finishes_its_task_and_introduces_the_next_days_first_task()
    {
        using var estate = Estate(stars: 0, "A01-D01-01", "A01-D01-04", "A01-D01-02", "A01-D01-03");
        Assert.Equal(0, Quests(estate).CurrentDayIndex);

        FinishInTheWindow(estate, "A01-D01-05");
        // The day-complete window, then the new-day window.
        estate.Host.Advance(2);
        estate.Road.Settle();
        estate.Road.Tap(estate.Road.Find<Orvani.Lunaveils.LiveOps.DayCompleteView>().buttonTapToContinue!);
        estate.Road.Settle();
        estate.Road.Tap(estate.World.FindAll<UIButtonBehaviour>().First(b => b.targetState == EnumState.Empty));
        estate.Road.Settle();
        estate.Host.Advance(3);
        estate.Road.Settle();
        // The next day opens with its first task's dialogue.
        ShippedQuestCutscenes.SkipPlaying(estate);
        estate.Road.Settle();

        Assert.IsType<EnvironmentStateDefault>(estate.States.CurrentState);
        Assert.Equal(["A01-D02-04"], Quests(estate).GetActiveQuests());
        Assert.Equal(1, Quests(estate).CurrentDayIndex);
    }
}
