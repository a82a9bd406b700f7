using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.Foundation.ZORConstants.Scenes;

namespace Orvani.Lunaveils.Tests.Window;

/// <summary>The back key in a level, pressed on the keyboard of the real program's window.</summary>
public class LevelBackKeyWindowTests
{
    private const int Level = 6;

    /// <summary>Where the drawer's quit button sits on the screen, from the level's own layout (the same in every build).</summary>
    private static Rect QuitButton()
    {
        using var road = new RoadWorld(new RoadOptions { Level = Level });
        road.Open(Productions.GAMEPLAY);
        road.Until(() => road.Active == Productions.GAMEPLAY && road.TryFind<CanvasGUIGame>() is { levelText.Length: > 0 });
        var ui = road.World.Scenes.ActiveScene!.Context!.Resolve<UIModel>();
        road.Until(() => ui.activeState.Name == EnumState.MatchThree_HowToPlay);
        road.Host.Step(60);
        road.Find<CanvasGUITutorial>().buttonOK.Click();
        road.Until(() => ui.activeState.Name == EnumState.MatchThree_InGame);
        var hud = road.Find<CanvasGUIGame>();
        hud.ToggleSettings();
        road.Host.Step();
        return hud.quitButton!.RectTransform.ScreenRect;
    }

    // The how-to-play page is a large sheet of paper; nothing else in a level is that colour.
    private static bool HowToPlayShown(XwdImage shot)
        => shot.Share(0, 0, shot.Width, shot.Height, static (r, g, b) => r >= 235 && g >= 210 && b >= 165 && r - b >= 20) > 0.08;

    // The quit button is saturated red; the iced tiles under it never are.
    private static bool QuitButtonShown(XwdImage shot, Rect design)
    {
        var scale = shot.Width / DesignResolution.Default.X;
        var inner = design.Inset(design.Width * 0.1f, design.Height * 0.2f, design.Width * 0.1f, design.Height * 0.2f);
        return shot.Share((int)(inner.X * scale), (int)(inner.Y * scale), (int)(inner.Width * scale), (int)(inner.Height * scale),
            static (r, g, b) => r >= 180 && r - g >= 90 && r - b >= 70) > 0.5;
    }

    /// <summary>Taps the key until the picture shows the change (a tap while a window is still moving in is not taken); false when it never did.</summary>
    private static bool TapUntil(VirtualScreen screen, Func<XwdImage, bool> shows)
    {
        for (var tap = 0; tap < 3; tap++)
        {
            screen.TapKey("Escape");
            if (screen.Until(shows, seconds: 8)) return true;
        }
        return false;
    }

    [Fact]
    public void Escape_tapped_quicker_than_a_frame_closes_the_how_to_play_then_opens_and_closes_the_settings()
    {
        var quit = QuitButton();
        using var screen = VirtualScreen.Start(new Dictionary<string, string> { ["LUNAVEILS_LEVEL"] = Level.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            "--scene", Productions.GAMEPLAY);
        Assert.True(screen.Until(HowToPlayShown, seconds: 90), "the level's how-to-play never showed");

        Assert.True(TapUntil(screen, shot => !HowToPlayShown(shot)), "Escape did not close the how-to-play");
        Assert.False(QuitButtonShown(screen.Capture(), quit));
        Assert.True(TapUntil(screen, shot => QuitButtonShown(shot, quit)), "Escape did not open the settings");
        Assert.True(TapUntil(screen, shot => !QuitButtonShown(shot, quit)), "Escape did not close the settings");
    }
}
