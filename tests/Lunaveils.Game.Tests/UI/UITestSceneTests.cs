/*
 * Plays through UITestScene as a user would, with pointer taps and the back key on a headless
 * host, and checks the active state, window canvases and dialogs. Run owns the host and log, loads
 * the scene in its constructor and offers the input and lookup helpers. Tests act, then either
 * look at once to see a transition under way or call Settle to see its result.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.UI;
using W = Orvani.Lunaveils.UI.EnumWindowName;
using S = Orvani.Lunaveils.UI.EnumState;

namespace Orvani.Lunaveils.Tests.UI;

public class UITestSceneTests
{
    private sealed class Run : IDisposable
    {
        public Run(bool projectBindings)
        {
            Log = new MemoryLogSink();
            var world = new World(new WorldOptions { Logger = new global::Lunaveils.Engine.Logging.Logger(Log) });
            // The project context has to exist before the scene is loaded below, so that the scene
            // can be built on top of its bindings.
            if (projectBindings) world.CreateProjectContext([new UIProjectInstaller()]);
            Host = new HeadlessHost(world) { CheckedLog = Log };
            UITestScene.Register(world);
            var scene = world.Scenes.LoadScene(UITestScene.SceneName);
            Model = scene.Context!.Resolve<UIModel>();
            Handler = scene.Context!.Resolve<UIEventHandler>();
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public MemoryLogSink Log { get; }
        public UIModel Model { get; }
        public UIEventHandler Handler { get; }

        public UIWindowBehaviour Window(W name) => Model.windowDict[name];

        /// <summary>
        /// Looks the button up by object name under the window and taps the centre of its screen
        /// rectangle, so the input goes through the pointer path. A wrong name fails with a null
        /// reference.
        /// </summary>
        public void Tap(W window, string button)
            => Host.Tap(Window(window).GameObject.FindDescendant(button)!.GetComponent<Button>()!.ScreenRect.Center);

        /// <summary>
        /// Steps once first: right after an input no transition may be running yet, and the wait
        /// would end at once. The assertion fails the test if transitions do not finish within the
        /// limit of 600.
        /// </summary>
        public void Settle()
        {
            Host.Step();
            Assert.True(Host.StepUntil(() => Handler.RunningTransitions.Count == 0, 600));
            Host.Advance(0.25); // past the back key's throttle too
        }

        /// <summary>
        /// The window can still refer to a dialog that has been destroyed, so such a dialog counts
        /// as none.
        /// </summary>
        public ModalViewController? Dialog
            => Window(W.Modal).GameObject.GetComponent<ModalWindowGroupViewController>()!.CurrentDialog is { IsDestroyed: false } d ? d : null;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The walk must go the same way with and without the project-level bindings.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_test_scene_walks_through_its_screens_by_pointer_and_back_key(bool projectBindings)
    {
        using var run = new Run(projectBindings);

        // The main menu.
        Assert.Equal(S.MainMenu, run.Model.activeState.Name);
        Assert.True(run.Window(W.HeaderUI).IsCanvasEnabled);
        Assert.True(run.Window(W.CoreLoop).IsCanvasEnabled);
        Assert.False(run.Window(W.Settings).IsCanvasEnabled);

        // Its settings button opens the settings screen with its enter animation.
        run.Tap(W.CoreLoop, "Settings");
        // The state has changed by the time Tap returns, while the enter animation is still
        // playing.
        Assert.Equal(S.Settings, run.Model.activeState.Name);
        var settings = run.Window(W.Settings);
        Assert.True(settings.IsCanvasEnabled);
        Assert.True(settings.isPlayingAnimation);
        run.Settle();

        // Escape closes it, after its exit animation.
        run.Host.PressBack();
        // A single step instead of Settle, to catch the moment when MainMenu is active again but
        // the closing window is still drawn.
        run.Host.Step();
        Assert.Equal(S.MainMenu, run.Model.activeState.Name);
        Assert.True(settings.IsCanvasEnabled);
        run.Settle();
        Assert.False(settings.IsCanvasEnabled);

        // Escape on the main menu asks to quit; Escape again answers with the dialog's close action.
        run.Host.PressBack();
        run.Settle();
        Assert.Equal(S.Modal, run.Model.activeState.Name);
        Assert.Equal("choice-mainmenu-quit", run.Dialog!.modalId);
        Assert.Equal("Leaving already?", run.Dialog.title!.Value);
        run.Host.PressBack();
        run.Settle();
        Assert.Null(run.Dialog);
        Assert.Equal(S.MainMenu, run.Model.activeState.Name);
        // The back key answered the question by closing it, which must not quit.
        Assert.False(run.Host.World.IsQuitting);

        // The inbox tells, in a notification that closes itself after three seconds of game time.
        run.Tap(W.CoreLoop, "Inbox");
        var opened = run.Host.World.Time.Time;
        Assert.Equal(S.Modal, run.Model.activeState.Name);
        Assert.Equal("Your inbox is empty. Check back soon!", run.Dialog!.message!.Value);
        Assert.True(run.Host.StepUntil(() => run.Dialog is null));
        // The lower bound proves that the notification did not close early; the extra 0.05 allows
        // for time advancing in steps.
        Assert.InRange(run.Host.World.Time.Time - opened, 3.0, 3.05);
        Assert.Equal(S.MainMenu, run.Model.activeState.Name);
        // The dialog is gone and MainMenu active, but the modal window may still be in transition,
        // so its canvas is checked after settling.
        run.Settle();
        Assert.False(run.Window(W.Modal).IsCanvasEnabled);
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Quitting_from_the_question_quits_the_application()
    {
        using var run = new Run(projectBindings: false);
        run.Host.PressBack();
        run.Settle();

        // On the "Leaving already?" dialog the button object named "No" is the one that quits.
        run.Tap(W.Modal, "No");

        Assert.True(run.Host.World.IsQuitting);
    }
}
