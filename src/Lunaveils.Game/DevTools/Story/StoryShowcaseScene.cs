using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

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
        var runner = context.World.Scenes.PersistentScene.CreateObject("Story Showcase").AddComponent<StoryShowcaseRunner>();
        runner.Showing = showing;
    }
}

/// <summary>Opens the estate, waits for its UI, then shows the chosen screen.</summary>
public sealed class StoryShowcaseRunner : Component
{
    public StoryShowcaseScene.Showing Showing { get; set; }

    protected override void Start() => StartSequence(Run());

    private IEnumerator Run()
    {
        yield return Wait.NextFrame;
        World.Scenes.LoadScene(Productions.ENVIRONMENT);
        yield return Wait.Until(() => World.FindFirst<DialogueUIController>() is not null && World.FindFirst<UIModel>() is { IsInitialized: true });
        yield return Wait.RealSeconds(1.5);
        var scene = World.Scenes.ActiveScene!;
        var ui = scene.Context!.Resolve<UIEvent>();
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
                scene.Context!.Signals.Fire(new Contracts.GlobalSignal.QuestFinishedPendingSignal());
                // The task is a decoration: its window opens once the camera is there, and the first look is kept.
                yield return Wait.RealSeconds(2);
                scene.Context!.Resolve<Estate.DecorateWindowController>().ButtonConfirm?.Click();
                yield return Wait.RealSeconds(1);
                ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Encyclopedia_Quest);
                break;
            case StoryShowcaseScene.Showing.Decorate:
                scene.Context!.Resolve<Estate.EnvironmentStateHandler>().ChangeState(Contracts.EnvironmentStates.Fix, "A01-D02-04");
                break;
            default:
                ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Encyclopedia_Quest);
                break;
        }
    }
}
