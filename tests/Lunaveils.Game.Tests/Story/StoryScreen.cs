/*
 * Puts the story's user interface into a running scene so that tests can drive it through states
 * and taps. Load is the only way in: it registers the portraits and the story UI, describes the
 * windows and states, loads the scene in the fixture's world, and then fills the properties from
 * the scene's container. A test then calls GoTo or Tap, uses Settle where windows animate, and
 * reads the views, Changes and Loadouts. The fixture stays the caller's to dispose.
 */
using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Tests.Story;

/// <summary>
/// A scene of a story fixture with the story's screens over a main menu: the dialogue screen, the quest window,
/// the not-enough-stars window, the new-task banner and pop-up, with the estate's portraits.
/// </summary>
internal sealed class StoryScreen
{
    /// <summary>
    /// Shared by all screens in the test process and raised with Interlocked, so scene names stay
    /// distinct even when test classes load screens in parallel.
    /// </summary>
    private static int _count;

    private StoryScreen(StoryFixture fixture) => Fixture = fixture;

    public StoryFixture Fixture { get; }
    public Scene Scene { get; private set; } = null!;
    public UIModel Model { get; private set; } = null!;
    public UIEvent Event { get; private set; } = null!;
    public UIEventHandler Handler { get; private set; } = null!;
    public DialogueUIController Presenter { get; private set; } = null!;
    /// <summary>
    /// Looked up in the world on each read rather than kept, as are the three views below, so a
    /// read before the object exists gives null despite the "!".
    /// </summary>
    public ViewCanvasDialogue View => Fixture.World.FindFirst<ViewCanvasDialogue>()!;
    public QuestViewController Quests => Fixture.World.FindFirst<QuestViewController>()!;
    public NewTaskBannerView Banner => Fixture.World.FindFirst<NewTaskBannerView>()!;
    public NewTaskWindowView PopUp => Fixture.World.FindFirst<NewTaskWindowView>()!;
    public List<(EnumButtonBehavior Behavior, EnumState State)> Changes { get; } = new();

    /// <summary>Stands in for the pre-level window, which a story screen does not have.</summary>
    public RecordingLoadoutOpener Loadouts { get; } = new();

    public EnumState State => Model.activeState.Name;

    /// <summary>
    /// The static factory fills the null! properties before it returns, so callers do not see them
    /// unset. The fixture's project container must exist already, which its constructor sees to.
    /// </summary>
    public static StoryScreen Load(StoryFixture f, Action<Binder>? bindMore = null)
    {
        var screen = new StoryScreen(f);
        EstatePortraits.Register();
        StoryUI.Register(f.World);
        var name = "Story screen " + Interlocked.Increment(ref _count);
        var settings = new UISettings
        {
            sceneWindowGroupStruct =
            [
                new SceneWindowGroupStruct
                {
                    // Must be the same name the scene is registered under below, since the window
                    // group is tied to its scene by name.
                    sceneName = name,
                    windowGroupList = [new WindowGroupStruct { name = "Story", windowList = [.. StoryUI.Windows(), new WindowStruct { windowPrefab = UITemplates.ModalWindow, orderInLayer = 90 }] }],
                },
            ],
        };
        var states = new UIModelSettings([UIModelSettings.State(EnumState.MainMenu, Replace), .. StoryUI.States(), UIModelSettings.State(EnumState.Modal, Overlay, EnumWindowName.Modal)]);
        f.World.Scenes.Register(new DelegateSceneDefinition(name,
            ctx => StoryUI.Build(ctx, UIFrameworkInstaller.BuildUI(ctx)),
            () =>
            [
                new UISettingsInstaller(settings, UIModalData.Create()),
                new UIFrameworkInstaller(new UIFrameworkSetup { ModelSettings = states, BackKeyRoutes = StoryUI.BackKeyRoutes }),
                new ActionInstaller(b =>
                {
                    StoryUI.Bind(b);
                    b.BindInstance<Orvani.Lunaveils.Contracts.ILoadoutOpener>(screen.Loadouts);
                    // Runs inside the installer, after the story's bindings and the loadout
                    // recorder, so a test's extra bindings are in place before anything is
                    // resolved from the scene.
                    bindMore?.Invoke(b);
                }),
            ]));
        screen.Scene = f.World.Scenes.LoadScene(name);
        var context = screen.Scene.Context!;
        screen.Model = context.Resolve<UIModel>();
        screen.Event = context.Resolve<UIEvent>();
        screen.Handler = context.Resolve<UIEventHandler>();
        screen.Presenter = context.Resolve<DialogueUIController>();
        // Subscribed only once the scene has loaded, so Changes leaves out state changes signalled
        // during loading but takes in those of the first frame stepped below.
        context.Signals.Subscribe<UIModelStateChangedSignal>(s => screen.Changes.Add((s.ButtonBehavior, s.State)));
        f.Step();
        return screen;
    }

    public void GoTo(EnumState state)
    {
        Event.TriggerChangeActiveState(EnumButtonBehavior.GoToState, state);
        Settle();
    }

    /// <summary>Runs frames until every window transition has finished.</summary>
    public void Settle()
    {
        // One frame passes before the wait, because a transition that has not yet begun would
        // leave the running count at zero and end the wait at once.
        Fixture.Step();
        Assert.True(Fixture.Host.StepUntil(() => Handler.RunningTransitions.Count == 0, 2_000), "a transition never finished");
    }

    public void Tap(UIElement element) => Fixture.Host.Tap(element.ScreenRect.Center);

    public void Tap(Vector2 point) => Fixture.Host.Tap(point);
}

/// <summary>Counts the pre-level windows asked for.</summary>
internal sealed class RecordingLoadoutOpener : Orvani.Lunaveils.Contracts.ILoadoutOpener
{
    public int Opened { get; private set; }

    public void OpenLoadoutWindow() => Opened++;
}
