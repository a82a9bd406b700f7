/*
 * Drives the on-screen analytics log in a headless world and checks its text, its scroll view and
 * its buttons. The tests create the canvas before they send events, since it can only log what
 * arrives after that. They show it and step the host before tapping, because a tap is aimed at the
 * place on the screen where a button lies. FakeGame takes the place of the running level for the
 * win button.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Online;

namespace Lunaveils.Game.Tests.Analytics;

public sealed class CanvasAnalyticsTests
{
    /// <summary>
    /// The tap goes to the centre of the component's rectangle, and the extra step lets its effect
    /// take place before the caller checks it.
    /// </summary>
    private static void Tap(AnalyticsWorld w, Component target)
    {
        w.Host.Tap(target.GetComponent<RectTransform>()!.ScreenRect.Center);
        w.Host.Step();
    }

    [Fact]
    public void Sent_events_are_logged_while_hidden_and_the_toggle_shows_and_hides_the_log()
    {
        using var w = new AnalyticsWorld();
        var canvas = CanvasAnalytics.Create(w.World);
        w.Host.Step();
        Assert.False(canvas.IsShown);

        w.Service.Trigger_SplashPlayButton();
        w.Service.Trigger_StartPlay();

        Assert.StartsWith(AnalyticsDebug.Heading + "playButton\nParameters:\nUTC : ", canvas.textLog);
        Assert.Contains("\n" + AnalyticsDebug.Heading + "startPlay\nParameters:\n", canvas.textLog);
        // The text log keeps the heading's markup, whereas the scroll view's lines hold the same
        // heading as plain text.
        var shown = canvas.scroll!.Lines;
        Assert.Equal("EVENT NAME : playButton", shown[0]);
        Assert.Equal("Parameters:", shown[1]);
        Assert.Contains("currLives : 5", shown);

        canvas.SetShown(true);
        w.Host.Step();
        Assert.True(canvas.GameObject.ActiveInHierarchy);
        canvas.SetShown(false);
        Assert.False(canvas.GameObject.ActiveInHierarchy);
        // Creating the canvas a second time in a world hands back the existing one, even while it
        // is hidden.
        Assert.Same(canvas, CanvasAnalytics.Create(w.World));
    }

    [Fact]
    public void The_clear_buttons_empty_the_log_and_every_preference_but_the_cloud_account()
    {
        using var w = new AnalyticsWorld();
        var canvas = CanvasAnalytics.Create(w.World);
        canvas.SetShown(true);
        w.Host.Step();
        var preferences = w.Resolve<IPreferences>();
        // One key that must survive is stored beside two that must go, so the check can tell a
        // selective clearing from a full one.
        preferences.SetString(CotcService.GAMER_ID_SAVE_KEY, "gamer-7");
        preferences.SetInt("PlayerIsEverSignOutGoogleServicesKey", 1);
        preferences.SetString("PlayerCurrentLanguage", "id");
        w.Service.Trigger_SplashPlayButton();

        Tap(w, canvas.buttonClearText!);
        Assert.Equal("", canvas.textLog);
        Assert.Empty(canvas.scroll!.Lines);

        Tap(w, canvas.buttonClearAllKey!);
        Assert.Equal("gamer-7", preferences.GetString(CotcService.GAMER_ID_SAVE_KEY));
        Assert.False(preferences.HasKey("PlayerIsEverSignOutGoogleServicesKey"));
        Assert.False(preferences.HasKey("PlayerCurrentLanguage"));
    }

    [Fact]
    public void Win_level_wins_the_running_level_and_does_nothing_without_one()
    {
        var game = new FakeGame();
        // The controller is bound in the scene, which is not loaded yet. The first tap therefore
        // finds no level and must leave the state at ON_START.
        using var w = new AnalyticsWorld(scene: b => b.BindInstance<IGameController>(game), load: false);
        var canvas = CanvasAnalytics.Create(w.World);
        canvas.SetShown(true);
        w.Host.Step();

        Tap(w, canvas.buttonWinMatchThree!);
        Assert.Equal(GameState.ON_START, game.currentGameState);

        // Loading the scene makes the controller available, and the canvas created before it is
        // still the one being tapped.
        w.World.Scenes.LoadScene(AnalyticsWorld.SceneName);
        w.Host.Step();
        Tap(w, canvas.buttonWinMatchThree!);
        Assert.Equal(GameState.ON_WIN, game.currentGameState);
    }

    [Fact]
    public void The_log_shows_its_newest_line_at_the_bottom_scrolls_back_by_drag_and_returns_to_the_bottom_on_a_new_event()
    {
        using var w = new AnalyticsWorld();
        var canvas = CanvasAnalytics.Create(w.World);
        canvas.SetShown(true);
        w.Service.Trigger_SplashPlayButton();
        w.Service.Trigger_StartPlay();
        var view = canvas.scroll!;
        var screen = new global::Lunaveils.Engine.Rendering.RecordingRenderBackend();
        List<global::Lunaveils.Engine.Rendering.RenderCommand> Drawn()
        {
            new global::Lunaveils.Engine.Frame.RenderPass(w.World, screen).Render();
            // The range reaches 40 above and 20 below the view, so a line that spills over the
            // edge is still collected and can fail the bounds check further down.
            return screen.OfKind(global::Lunaveils.Engine.Rendering.RenderCommandKind.Text)
                .Where(c => c.Bounds.Center.Y > view.ScreenRect.Y - 40 && c.Bounds.Center.Y < view.ScreenRect.Bottom + 20).ToList();
        }
        // A line is drawn in parts (a parameter's name, then its value) at one height.
        string Lowest(List<global::Lunaveils.Engine.Rendering.RenderCommand> drawn)
        {
            // Y grows downwards, so the largest value belongs to the lowest line. Its parts are
            // then joined from left to right.
            var y = drawn.Max(c => c.Bounds.Y);
            return string.Concat(drawn.Where(c => c.Bounds.Y == y).OrderBy(c => c.Bounds.X).Select(c => c.Text));
        }

        var lines = Drawn();
        Assert.Equal(view.Lines[^1], Lowest(lines));
        Assert.True(lines.Max(c => c.Bounds.Bottom) <= view.ScreenRect.Bottom + 1f);
        // Position 0 is the bottom of the log and 1 is its top.
        Assert.Equal(0f, view.verticalNormalizedPosition);
        // The older event's heading is above the view, so it is not drawn.
        Assert.DoesNotContain(lines, c => c.Text == " : playButton");

        // Pulling down reveals older lines. The distance is far larger than the log needs, and the
        // position must stop at exactly 1.
        w.Host.Drag(view.ScreenRect.Center, view.ScreenRect.Center + new System.Numerics.Vector2(0, 5000));
        lines = Drawn();
        Assert.Equal(1f, view.verticalNormalizedPosition);
        Assert.Contains(lines, c => c.Text == "EVENT NAME" && c.Color == global::Lunaveils.Engine.Rendering.Color.FromHex("#FFAA00"));
        Assert.NotEqual(view.Lines[^1], Lowest(lines));

        // The view is scrolled to the top here, so a return to 0 can only come from the new event.
        w.Service.Trigger_SplashPlayButton();
        Assert.Equal(0f, view.verticalNormalizedPosition);
    }

    private sealed class FakeGame : IGameController
    {
        public GameState prevGameState { get; private set; }
        public GameState currentGameState { get; private set; } = GameState.ON_START;

        /// <summary>
        /// Accepts any state without checking the change, and keeps the one it replaces.
        /// </summary>
        public void ChangeGameState(GameState newState)
        {
            prevGameState = currentGameState;
            currentGameState = newState;
        }
    }
}
