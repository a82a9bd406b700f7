using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Story;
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
    public void A_finished_decorate_task_pops_its_decoration_in_with_dust_and_sound_before_the_task_is_done()
    {
        using var estate = Estate(stars: 5);
        var fountain = estate.Context.Resolve<DecorationsManager>().GetSceneObjectsByQuestId("A01-D01-01").Single();
        var effects = new List<string>();
        global::Orvani.Lunaveils.Cutscenes.CinematicEffects.Of(estate.World).PlayAudioE += id => effects.Add(id);
        global::Orvani.Lunaveils.Cutscenes.CinematicEffects.Of(estate.World).PlayParticleE += (id, _) => effects.Add(id);
        var finished = 0;
        estate.Context.Resolve<SignalBus>().Subscribe<EnvironmentSignal.DecorateStateFinishSignal>(_ => finished++);
        estate.Road.Tap(estate.Road.Find<FooterUIViewController>().buttonEncyclopedia!);
        estate.Road.Settle();

        estate.Road.Tap(estate.Road.Find<QuestViewController>().questItemDict["A01-D01-01"].finishButton!);
        Assert.True(estate.Host.StepUntil(() => fountain.sceneObject.FindByPath("Pivot") is not null, maxFrames: 600));

        Assert.Equal(0, finished);
        Assert.True(estate.Host.StepUntil(() => finished == 1, maxFrames: 600));
        // The group's own pieces come before the sound track's, so in the frame of the switch the dust goes first.
        Assert.Equal(["dust", "cinematic_pop", "sparkles", "cinematic_chime"], effects);
        Assert.Null(fountain.sceneObject.FindByPath("Pivot"));
        Assert.Same(fountain.sceneObject, fountain.SpriteHolder!.GameObject.Parent);
        Assert.Equal(0, fountain.SelectedIndex);
    }

    [Fact]
    public void A_dialogue_task_plays_its_dialogue_and_finishes_once_the_dialogue_is_skipped()
    {
        using var estate = Estate(stars: 5, "A01-D01-01");
        var dialogue = estate.Context.Resolve<DialogueUIController>();

        FinishInTheWindow(estate, "A01-D01-04");

        Assert.IsType<EnvironmentStateDialogue>(estate.States.CurrentState);
        Assert.True(dialogue.IsDialogueOpen());
        Assert.Equal(["A01-D01-04"], Quests(estate).GetActiveQuests());

        estate.Host.PressBack();
        estate.Road.Settle();

        Assert.False(dialogue.IsDialogueOpen());
        Assert.IsType<EnvironmentStateDefault>(estate.States.CurrentState);
        Assert.Equal(4, estate.Road.Resolve<PlayerStateData>().star.Value);
        Assert.Equal(["A01-D01-02", "A01-D01-03"], Quests(estate).GetActiveQuests().Order());
    }

    [Fact]
    public void The_end_of_a_day_finishes_its_task_and_introduces_the_next_days_first_task()
    {
        using var estate = Estate(stars: 0, "A01-D01-01", "A01-D01-04", "A01-D01-02", "A01-D01-03");
        var dialogue = estate.Context.Resolve<DialogueUIController>();
        Assert.Equal(0, Quests(estate).CurrentDayIndex);

        FinishInTheWindow(estate, "A01-D01-05");

        Assert.IsType<EnvironmentStateDefault>(estate.States.CurrentState);
        Assert.Equal(["A01-D02-04"], Quests(estate).GetActiveQuests());
        Assert.Equal(1, Quests(estate).CurrentDayIndex);
        Assert.True(dialogue.IsDialogueOpen());
    }
}
