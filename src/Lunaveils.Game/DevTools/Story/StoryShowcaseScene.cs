using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// Developer scenes that show the story's screens on the estate: each loads the story as the splash does, gives the
/// player a few levels and stars (in memory only), opens the estate and then shows one screen: the quest window, a
/// dialogue, the quest window's finish animation after the first task, or a fix task's decoration cinematic.
/// </summary>
public sealed class StoryShowcaseScene(StoryShowcaseScene.Showing showing) : SceneDefinition
{
    public enum Showing
    {
        Quests,
        Dialogue,
        Finish,
        Decorate,
    }

    public override string Name => "Story " + showing;

    public override void Build(SceneBuildContext context)
    {
        var project = context.World.ProjectContext;
        project.Resolve<PlayerStateDataMutator>().SetLevel(6);
        project.Resolve<PlayerStateDataMutator>().SetStar(14);
        var loaded = false;
        project.Resolve<DialogueSystem>().Init(project.Resolve<Foundation.LocalizationWrapper>().CurrentLanguage, (ok, _) =>
        {
            if (ok) project.Resolve<QuestSystem>().Init((questsOk, _) => loaded = questsOk);
        });
        if (!loaded) return;
        StoryShowcaseRunner.Create<StoryShowcaseRunner>(context.World, "Story Showcase", showing);
    }
}

/// <summary>Opens the estate, waits for its UI, then shows the chosen screen.</summary>
public sealed class StoryShowcaseRunner : EstateShowcaseRunner<StoryShowcaseScene.Showing>
{
    protected override bool IsReady() => World.FindFirst<DialogueUIController>() is not null;

    protected override IEnumerator Show(Scene estate)
    {
        var ui = estate.Context!.Resolve<UIEvent>();
        switch (Showing)
        {
            case StoryShowcaseScene.Showing.Dialogue:
                World.FindFirst<DialogueUIController>()!.ShowDialogue("A01-D01-04", 1);
                break;
            case StoryShowcaseScene.Showing.Finish:
                var quests = World.ProjectContext.Resolve<QuestSystem>();
                var bookKeeping = World.ProjectContext.Resolve<BookKeepingQuestData>();
                var first = quests.GetQuest("A01-D01-01")!;
                bookKeeping.finishedQuest = new FinishedQuest(first);
                estate.Context!.Signals.Fire(new Contracts.GlobalSignal.QuestFinishedPendingSignal());
                // The task is a decoration: its window opens once the camera is there, and the first look is kept.
                yield return Wait.RealSeconds(2);
                estate.Context!.Resolve<Estate.DecorateWindowController>().ButtonConfirm?.Click();
                yield return Wait.RealSeconds(1);
                ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Encyclopedia_Quest);
                break;
            case StoryShowcaseScene.Showing.Decorate:
                estate.Context!.Resolve<Estate.EnvironmentStateHandler>().ChangeState(Contracts.EnvironmentStates.Fix, "A01-D02-04");
                break;
            default:
                ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Encyclopedia_Quest);
                break;
        }
    }
}
