/*
 * Plays one quest goal on the estate by preparing the player's progress first and then driving the
 * estate's UI. Build turns the chosen Showing into a set of finished quests and one active quest,
 * writes them to the project-wide player data, and loads the dialogues and then the quests. The
 * runner is created only when both loads succeed, and it receives the active quest's id. Its Show
 * then either enters the edit mode or reports that quest as finished through a signal, and for two
 * of the showings it goes on through the new-day states.
 */
using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// Developer scenes that play a quest's goal on the estate (in memory only): the decorate window of the first
/// task, the edit mode after the first day and a redecoration from it, a fix, the end of the first day up to its
/// new-day window, the area-restored window, and the coming-soon window after the last day.
/// </summary>
public sealed class EstateGoalShowcaseScene(EstateGoalShowcaseScene.Showing showing) : SceneDefinition
{
    public enum Showing
    {
        Decorate,
        DecorateEdit,
        Redecorate,
        Fix,
        EndDay,
        NewDay,
        AreaRestored,
        ComingSoon,
    }

    public override string Name => "Goal " + showing;

    private static readonly string[] FirstDay = ["A01-D01-01", "A01-D01-04", "A01-D01-02", "A01-D01-03"];

    /// <summary>
    /// The order matters, because Before cuts this list at a quest's position. It does not follow
    /// the numbers: "A01-D01-04" comes second.
    /// </summary>
    private static readonly string[] Story =
    [
        "A01-D01-01", "A01-D01-04", "A01-D01-02", "A01-D01-03", "A01-D01-05", "A01-D02-04", "A01-D02-05", "A01-D02-01", "A01-D02-02",
        "A01-D02-03", "A01-D02-06", "A01-D03-02", "A01-D03-03", "A01-D03-01", "A01-D03-04", "A01-D03-05", "A02-D01-04", "A02-D01-01",
        "A02-D01-02", "A02-D01-03", "A02-D01-05", "A02-D02-04", "A02-D02-01", "A02-D02-02", "A02-D02-03", "A02-D02-05", "A02-D03-04",
        "A02-D03-01", "A02-D03-02", "A02-D03-03", "A02-D03-05",
    ];

    /// <summary>
    /// Gives the quests ahead of questId, without questId itself: "A01-D02-04" is at index 5, so
    /// the first five ids come back. An id that is not in Story gives index -1, and the range then
    /// throws.
    /// </summary>
    private static string[] Before(string questId) => Story[..Array.IndexOf(Story, questId)];

    public override void Build(SceneBuildContext context)
    {
        var project = context.World.ProjectContext;
        project.Resolve<PlayerStateDataMutator>().SetLevel(6);
        project.Resolve<PlayerStateDataMutator>().SetStar(30);
        project.Resolve<PlayerStateDataMutator>().SetCoin(900);
        var record = project.Resolve<PlayerQuestData>();
        // EndDay and NewDay take the default arm and so start from the same progress as
        // DecorateEdit; only Show tells them apart.
        var (finished, active) = showing switch
        {
            Showing.Decorate => (Array.Empty<string>(), "A01-D01-01"),
            Showing.DecorateEdit or Showing.Redecorate => (FirstDay, "A01-D01-05"),
            Showing.Fix => (Before("A01-D02-04"), "A01-D02-04"),
            Showing.AreaRestored => (Before("A01-D03-04"), "A01-D03-04"),
            Showing.ComingSoon => (Story, "A02-D03-06"),
            _ => (FirstDay, "A01-D01-05"),
        };
        foreach (var id in finished) record.finishedQuest.Add(id);
        record.activeQuest.Clear();
        record.activeQuest.Add(active);
        // The flag is read right after Init returns, so both callbacks must have run by then. A
        // failed or later load leaves it false, and no runner is created.
        var loaded = false;
        project.Resolve<DialogueSystem>().Init(project.Resolve<Foundation.LocalizationWrapper>().CurrentLanguage, (ok, _) =>
        {
            if (ok) project.Resolve<QuestSystem>().Init((questsOk, _) => loaded = questsOk);
        });
        if (!loaded) return;
        EstateGoalShowcaseRunner.Create<EstateGoalShowcaseRunner>(context.World, "Goal Showcase", showing).QuestId = active;
    }
}

/// <summary>Opens the estate, waits for its UI, then plays the chosen goal.</summary>
public sealed class EstateGoalShowcaseRunner : EstateShowcaseRunner<EstateGoalShowcaseScene.Showing>
{    public string QuestId { get; set; } = "";

    protected override IEnumerator Show(Scene estate)
    {
        var context = estate.Context!;
        var ui = context.Resolve<UIEvent>();
        var model = context.Resolve<UIModel>();
        if (Showing is EstateGoalShowcaseScene.Showing.DecorateEdit or EstateGoalShowcaseScene.Showing.Redecorate)
        {
            ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.DecorateEdit);
            if (Showing == EstateGoalShowcaseScene.Showing.DecorateEdit) yield break;
            yield return Wait.RealSeconds(1);
            // The quest named here is in FirstDay, so it already counts as finished when its
            // redecoration is asked for.
            context.Signals.Fire(new Contracts.EnvironmentSignal.DecorateEditSignal("A01-D01-01"));
            yield break;
        }
        var quests = World.ProjectContext.Resolve<QuestSystem>();
        // The finished quest is stored before the signal is fired, so that a handler of the signal
        // finds it in place.
        World.ProjectContext.Resolve<BookKeepingQuestData>().finishedQuest = new FinishedQuest(quests.GetQuest(QuestId)!);
        context.Signals.Fire(new Contracts.GlobalSignal.QuestFinishedPendingSignal());
        if (Showing is not (EstateGoalShowcaseScene.Showing.NewDay or EstateGoalShowcaseScene.Showing.ComingSoon)) yield break;
        // There is no time limit: if the day-complete state is not reached, the showing stays
        // here.
        yield return Wait.Until(() => model.activeState.Name == EnumState.MainMenu_DayComplete);
        yield return Wait.RealSeconds(1);
        ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_NewDay);
        if (Showing == EstateGoalShowcaseScene.Showing.NewDay) yield break;
        yield return Wait.RealSeconds(1);
        ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Empty);
    }
}
