/*
 * Runs EnvironmentTutorialManager on a real estate screen, with tutorial files read from a
 * temporary folder. Open builds the screen at a given level, adds the manager and hands it its
 * context, view and resources before the screen settles; a test that needs a tutorial file must
 * write it before calling Open. The tests then drive the manager through TriggerStep or through
 * signals, and check its state, the overlay, the saved tutorial keys and the signals it sends.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Tests.Cutscenes;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>The older estate tutorial manager put on the real estate screen, over a folder of its own tutorial files.</summary>
public sealed class EnvironmentTutorialManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so tests do not see each other's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-older-tutorials-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The edit mode's tutorial in the older manager's place: a step taught on the quest button, then one closed by its own button.</summary>
    private void WriteRedecorate()
    {
        // The key appears twice, as folder and as file name; the manager finds the sequence by
        // this layout under SEQUENCE_PATH.
        var path = Path.Combine(_folder, EnvironmentTutorialManager.SEQUENCE_PATH, "ENVIRONMENT_REDECORATE_1", "ENVIRONMENT_REDECORATE_1.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, """
            {
              "tutorialSteps": [
                { "id": "R1", "showBlackMaskScaled": true, "target": { "id": "ESTATE_QUEST_BUTTON" }, "arrow": "Left", "text": "Tutorial/estate/first-quest/tasks" },
                { "id": "R2", "text": "Tutorial/estate/first-quest/finish", "complete": "continue", "continue": "UI-new/general/button/ok" }
              ]
            }
            """);
    }

    /// <summary>
    /// The screen is created unopened so that the log allowance and the story are in place before
    /// the estate scene loads. The caller owns the returned estate and must dispose of it.
    /// </summary>
    private (EstateScreen Estate, EnvironmentTutorialManager Manager) Open(int level)
    {
        // The older manager teaches the edit mode at level 3: that tutorial is not seen yet, the controller's own level-3 one is.
        var estate = new EstateScreen(level, new Startup.RoadOptions { SeenEstateTutorials = ["ENVIRONMENT_DECORATE_2"] }, open: false);
        ShippedQuestCutscenes.AllowMissing(estate.Road.Log);
        estate.LoadStory();
        estate.Road.Open(Productions.ENVIRONMENT);
        estate.Host.Step(2);
        var manager = estate.Scene.CreateObject("Older Tutorials").AddComponent<EnvironmentTutorialManager>();
        estate.Context.Inject(manager);
        manager.view = estate.Road.Find<EnvironmentTutorialView>();
        // Points the manager at the temporary folder; it must be set before Settle, after which
        // the tests expect the manager to be initialised.
        manager.Resources = new ResourceStore(estate.World.Log, _folder);
        estate.Settle();
        return (estate, manager);
    }

    [Fact]
    public void At_level_3_the_edit_mode_tutorial_shows_its_first_step_and_its_steps_complete_only_by_their_own_name()
    {
        WriteRedecorate();
        var (estate, manager) = Open(level: 3);
        using var _ = estate;
        var finished = new List<string>();
        estate.Road.Resolve<SignalBus>().Subscribe<GlobalSignal.TutorialFinishedSignal>(s => finished.Add(s.TutorialId + " " + s.Result));
        var overlay = manager.view!;

        Assert.True(manager.IsInitialized);
        Assert.True(manager.IsAnyTutorialPlaying);
        Assert.Equal(("ENVIRONMENT_REDECORATE_1", "R1"), (manager.currentSequence?.name, overlay.IsShown ? overlay.shownStep?.Id : null));

        // Another tutorial waits its turn; a trigger naming another step fails and the step stays.
        manager.AssignSequence(EnvironmentTutorialManager.FirstQuestKey, immediate: true);
        Assert.Contains(EnvironmentTutorialManager.AlreadyRunningWarning, estate.Road.Lines(LogLevel.Warning));
        var outcomes = new List<string>();
        // "R1" is the id the overlay shows, but a trigger is matched against `currentStep.name`,
        // which is a different string here. So the id fails and the name, used next, succeeds.
        manager.TriggerStep("R1", () => outcomes.Add("success"), () => outcomes.Add("fail"));
        Assert.Equal(["fail"], outcomes);

        manager.TriggerStep(manager.currentStep!.name, () => outcomes.Add("success"), () => outcomes.Add("fail"));
        Assert.Equal("R2", overlay.shownStep?.Id);
        // Completing the last step ends the whole tutorial: the overlay closes and the key is
        // stored as done.
        manager.TriggerStep(manager.currentStep!.name, () => outcomes.Add("success"), null);

        Assert.Equal(["fail", "success", "success"], outcomes);
        Assert.False(manager.IsAnyTutorialPlaying);
        Assert.False(overlay.IsShown);
        Assert.Contains("ENVIRONMENT_REDECORATE_1", estate.Road.Resolve<PlayerTutorialData>().tutorialDoneKeys);
        // One signal is sent for the tutorial, not one per step, and it carries another id than
        // the sequence key stored above.
        Assert.Equal(["EDIT_DECORATION YES"], finished);
        Assert.True(manager.IsTutorialDone("ENVIRONMENT_REDECORATE_1"));

        // Once no tutorial runs, a trigger is not answered at all.
        manager.TriggerStep("R1", () => outcomes.Add("late"), () => outcomes.Add("late"));
        // Still three outcomes: neither the success nor the fail callback ran.
        Assert.Equal(3, outcomes.Count);
    }

    [Fact]
    public void The_close_of_the_first_quest_s_dialogue_starts_the_first_level_through_the_loading_scene()
    {
        var (estate, manager) = Open(level: 1);
        using var _ = estate;
        var plays = new List<GlobalSignal.PlayerPlayMatchThreeSignal>();
        estate.Road.Resolve<SignalBus>().Subscribe<GlobalSignal.PlayerPlayMatchThreeSignal>(plays.Add);
        Assert.False(manager.IsAnyTutorialPlaying);

        // Closing another dialogue must not start the level; the signal fired next, for
        // "A01-D01-01-0_3", does.
        estate.Context.Resolve<SignalBus>().Fire(new CloseDialogueSignal("A01-D01-02-0_1", false));
        Assert.Empty(plays);
        estate.Context.Resolve<SignalBus>().Fire(new CloseDialogueSignal("A01-D01-01-0_3", true));

        var play = Assert.Single(plays);
        Assert.Equal(("", null), (play.StateId, play.Boosters));
        // The play signal and the load data are both there as soon as Fire returns, without a
        // frame stepped. The change to the gameplay scene takes frames, so it is awaited last.
        var load = estate.Road.Resolve<BookKeepingMatchThreeLoadData>();
        Assert.NotNull(load.currentLoadoutData);
        Assert.False(load.currentLoadoutData!.retry);
        estate.Road.Until(() => estate.Road.Loaded.Contains(Productions.GAMEPLAY), 30);
    }
}
