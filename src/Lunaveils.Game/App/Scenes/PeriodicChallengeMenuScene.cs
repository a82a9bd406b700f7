/*
 * Sets up the challenge menu scene: the windows and bindings its container holds, and the objects
 * it starts with. GetInstallers adds the lives windows, the challenge's windows and a
 * download-failed state to the shared loadout installer, then binds the challenge's own pre-level
 * window and banner source. Build registers the window templates, makes the camera and a painted
 * night sky, has LoadoutWindowsInstaller build its part, and adds the time checker last.
 */
using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.App;

/// <summary>
/// The challenge menu "06-Periodic-Challenge-Menu": the current challenge's banner, tries, time and milestones, and
/// the level button that opens the pre-level window of its next level. Its time running out shows a notice and
/// goes back to the estate.
/// </summary>
public sealed class PeriodicChallengeMenuScene : SceneDefinition
{
    public override string Name => Productions.MAIN_MENU_EVENT;

    public override IEnumerable<Installer> GetInstallers() =>
    [
        new LoadoutWindowsInstaller(Productions.MAIN_MENU_EVENT,
            extraStates:
            [
                .. LiveOpsWindowViews.LivesStates(),
                UIModelSettings.State(EnumState.DownloadPeriodicChallengeLevelFailed, Overlay, EnumWindowName.DownloadPeriodicChallengeLevelFailed),
            ],
            extraWindows:
            [
                .. LiveOpsWindowViews.LivesWindows(LiveOpsWindowViews.LivesEventWindow),
                .. ChallengeMenuViews.Windows(),
                new WindowStruct { windowPrefab = ChallengeViews.FailedWindow, orderInLayer = 59 },
            ],
            mainWindows: ChallengeMenuViews.MainWindows),
        new ActionInstaller(b =>
        {
            // The challenge's own pre-level window, in place of the plain one.
            b.BindInstance<CanvasGUILoadoutBooster>(new CanvasGUILoadoutEvent());
            b.Bind<ChallengeBannerSource>();
        }),
        new PeriodicChallengeInstaller(),
    ];

    public override void Build(SceneBuildContext context)
    {
        // GetInstallers refers to windows by template, so the templates are registered before
        // LoadoutWindowsInstaller.Build runs below.
        ChallengeMenuViews.Register(context.World.Templates);
        var camera = context.CreateObject("Main Camera").AddComponent<global::Lunaveils.Engine.Graphics.CameraView>();
        camera.OrthographicSize = 8f;
        var sky = context.CreateObject("Backdrop").AddComponent<global::Lunaveils.Engine.Graphics.CustomDrawable>();
        sky.SortingLayerName = "Background";
        sky.Painter = static (c, self) => LookCache.For(c.Backend).Draw(self, c.Camera.Viewport, 1f, 0f, 1f, 0, static (b, view, _) =>
        {
            b.FillRectGradientV(view, Palette.NightTop, Palette.NightBottom);
            b.FillRadialGradient(new Vector2(view.Center.X, view.Y + view.Height * 0.35f), view.Width * 0.8f, Palette.Glow.WithAlpha(0.3f), Palette.Glow.WithAlpha(0f));
            for (var i = 0; i < 40; i++)
            {
                // The position depends on the index alone, so the stars keep their places between
                // repaints. For i = 1 the column is 71 / 96, about 0.74 of the width, and the row
                // 37 / 52 * 0.6, about 0.43 of the height. 97 and 53 are primes above 40, so no
                // two stars share a column or a row.
                var p = new Vector2(view.X + (i * 71 % 97) / 96f * view.Width, view.Y + (i * 37 % 53) / 52f * view.Height * 0.6f);
                // The radius cycles through 0.02, 0.035 and 0.05.
                b.FillCircle(p, 0.02f + (i % 3) * 0.015f, Palette.GoldLight.WithAlpha(0.5f));
            }
        });
        LoadoutWindowsInstaller.Build(context);
        context.Context.Inject(context.CreateObject("Challenge Time Checker").AddComponent<PeriodicChallengeTimeChecker>());
    }
}
