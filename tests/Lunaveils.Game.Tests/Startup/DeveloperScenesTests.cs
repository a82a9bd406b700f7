/*
 * Drives the two developer set-up scenes in a StartupWorld: the first picks the run environment
 * and starts the tools, the second picks the announcement date and leads to the disclaimer scene.
 * Start registers both scenes and plain cheat templates, then each test loads a scene, steps the
 * host so that it runs, and acts through the view or its controller. Results are read from the
 * project context's AppEnvironmentData and AnnouncementDateData and from the list of loaded
 * scenes. Objects meant to last for the run are looked for in the persistent scene.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Foundation;
using Developments = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Developments;
using Paths = Orvani.Lunaveils.Foundation.ZORConstants.RemoteAssetsConfigsPath;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Startup;

public sealed class DeveloperScenesTests
{
    private static StartupWorld Start()
    {
        var w = new StartupWorld();
        // This small project binds none of the services the real cheat objects need.
        w.T.World.Templates.Register(CheatTemplates.CheatMediator, go => go.Name = "Cheat Mediator");
        // Both templates must be registered before the set-up scene is used, since the tests that
        // leave the controller's prefab ids alone rely on them.
        w.T.World.Templates.Register(CheatTemplates.CheatScript, go => go.Name = "Cheat Helpers");
        w.Scenes.Register(new AppDevSetupScene());
        w.Scenes.Register(new AnnouncementDateSetterScene());
        return w;
    }

    /// <summary>
    /// Taps the centre of the target's screen rectangle, then steps once so that the press takes
    /// effect. The target needs a RectTransform.
    /// </summary>
    private static void Tap(StartupWorld w, Component target)
    {
        w.T.Host.Tap(target.GetComponent<RectTransform>()!.ScreenRect.Center);
        w.T.Host.Step();
    }

    /// <summary>
    /// Single makes a missing or doubled component fail here, before the test acts on the wrong
    /// one.
    /// </summary>
    private static T Find<T>(StartupWorld w) where T : class => w.T.World.FindAll<T>().Single();

    [Theory]
    [InlineData("Production", AppENV.PRODUCTION, Paths.PRODUCTION)]
    [InlineData("Staging", AppENV.STAGING, Paths.STAGING)]
    [InlineData("Sandbox", AppENV.SANDBOX, Paths.SANDBOX)]
    [InlineData("Development", AppENV.DEVELOPMENT, Paths.PRODUCTION)]
    public void A_button_sets_the_run_environment_and_goes_on_to_the_date_scene(string button, AppENV env, string path)
    {
        // Development is the case to watch: it keeps its own environment value but shares the
        // production config path, while the other three each have their own.
        using var w = Start();
        w.Scenes.LoadScene(Developments.APP_SETUP);
        w.T.Host.Step();
        var view = Find<UISelectAppEnv>(w);
        var pressed = button switch
        {
            "Production" => view.buttonProduction,
            "Staging" => view.buttonStaging,
            "Sandbox" => view.buttonSandbox,
            _ => view.buttonDevelopment,
        };

        Tap(w, pressed!);

        var data = w.T.World.ProjectContext.Resolve<AppEnvironmentData>();
        Assert.Equal((env, path), (data.ENV, data.patchConfigPath));
        // The whole list is compared, so the set-up scene must also have been unloaded.
        Assert.Equal([Developments.ANNOUNCEMENT_DATE_SETTER], w.Loaded);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void The_developer_tools_start_only_with_the_toggle_on_and_live_for_the_run(bool toolsOn, int created)
    {
        // With the toggle on, the three templates give three objects; with it off, none is
        // created, yet the date scene is still reached.
        using var w = Start();
        foreach (var id in new[] { "Cheat Mediator", "Cheat Helpers", "Save Indicator" })
            w.T.World.Templates.Register(id, go => go.Name = id);
        w.Scenes.LoadScene(Developments.APP_SETUP);
        var controller = Find<AppDevSetupSceneController>(w);
        // The ids are set between loading the scene and the first step, before a button press can
        // use them.
        controller.cheatMediatorPrefab = "Cheat Mediator";
        controller.cheatScriptPrefab = "Cheat Helpers";
        controller.canvasSaveLoadIndicatorPrefab = "Save Indicator";
        w.T.Host.Step();
        Assert.True(controller.IsDebuggerEnabled);
        Assert.True(controller.uiSelectAppEnv!.toggleDebugger!.IsOn);

        // The toggle starts on, as just asserted, so one tap turns it off.
        if (!toolsOn) Tap(w, controller.uiSelectAppEnv.toggleDebugger);
        Tap(w, controller.uiSelectAppEnv.buttonSandbox!);
        w.T.Host.Step(2);

        // Looks only at the persistent scene's root objects, by the names the templates gave them,
        // so a tool left in the set-up scene would not be counted.
        var kept = w.Scenes.PersistentScene.RootObjects.Select(r => r.Name).Where(n => n.StartsWith("Cheat", StringComparison.Ordinal) || n == "Save Indicator");
        Assert.Equal(created, kept.Count());
        Assert.Equal([Developments.ANNOUNCEMENT_DATE_SETTER], w.Loaded);
    }

    [Fact]
    public void An_unset_save_indicator_template_is_skipped_and_a_double_press_starts_the_tools_once()
    {
        using var w = Start();
        w.T.World.Templates.Register("Cheat Mediator", _ => { });
        w.Scenes.LoadScene(Developments.APP_SETUP);
        var controller = Find<AppDevSetupSceneController>(w);
        controller.cheatMediatorPrefab = "Cheat Mediator";
        controller.cheatScriptPrefab = null;
        controller.canvasSaveLoadIndicatorPrefab = null;
        w.T.Host.Step();

        // Both calls come before the next step, as in a quick double press. The first wins: the
        // environment stays STAGING, and the one template that is set gives one tool, where a
        // second run would give two.
        controller.SetToStagingMode();
        controller.SetToSandboxMode();
        w.T.Host.Step();

        Assert.Single(controller.CreatedTools);
        Assert.Equal(AppENV.STAGING, w.T.World.ProjectContext.Resolve<AppEnvironmentData>().ENV);
    }

    [Fact]
    public void The_set_up_scene_creates_the_save_badge_which_outlives_it_and_names_the_keys_being_saved()
    {
        using var w = Start();
        w.Scenes.LoadScene(Developments.APP_SETUP);
        w.T.Host.Step();

        Tap(w, Find<UISelectAppEnv>(w).buttonDevelopment!);
        w.T.Host.Step(2);

        var badge = Find<CanvasSaveIndicator>(w);
        // Being in the persistent scene is what keeps the badge alive once the set-up scene is
        // gone.
        Assert.Same(w.Scenes.PersistentScene, badge.GameObject.Scene);
        // The signal goes through the project context, not a scene's, and the badge joins its type
        // and key into "SAVE PlayerStateData".
        w.T.World.ProjectContext.Signals.Fire(new Contracts.GlobalSignal.SaveLoadProgressSignal("PlayerStateData", Contracts.AnalyticsConst.SaveLoadType.SAVE));
        Assert.True(badge.IsShowing);
        Assert.Equal("SAVE PlayerStateData", badge.textIndicator!.Value);
    }

    private static CanvasDateSetter OpenDateScene(StartupWorld w)
    {
        w.Scenes.LoadScene(Developments.ANNOUNCEMENT_DATE_SETTER);
        w.T.Host.Step();
        return Find<CanvasDateSetter>(w);
    }

    [Fact]
    public void The_server_date_goes_on_to_the_first_scene_whatever_the_fields_hold()
    {
        using var w = Start();
        var setter = OpenDateScene(w);
        var data = w.T.World.ProjectContext.Resolve<AnnouncementDateData>();
        Assert.Equal(AnnouncementDateType.CUSTOM, data.announcementDateType);
        // Month 13 cannot make a date, so reaching the next scene shows that the fields are not
        // read when the server's date is chosen.
        setter.inputFieldMonth!.Text = "13";

        Tap(w, setter.toggleServer!);
        Assert.False(setter.inputFieldDate!.Interactable);
        Tap(w, setter.buttonSubmit!);

        Assert.Equal(AnnouncementDateType.REMOTE, data.announcementDateType);
        // 1 January 1990 is the value held before any custom date is stored, so it shows that
        // nothing was written.
        Assert.Equal(new DateTime(1990, 1, 1), data.announcementCustomDate);
        Assert.Equal([Productions.DISCLAIMER], w.Loaded);
    }

    [Fact]
    public void A_custom_date_is_stored_before_the_first_scene()
    {
        using var w = Start();
        var setter = OpenDateScene(w);
        setter.inputFieldYear!.Text = "2026";
        setter.inputFieldMonth!.Text = "2";
        setter.inputFieldDate!.Text = "14";

        Tap(w, setter.buttonSubmit!);

        // The fields are read as year, month and day: "2026", "2" and "14" become 14 February
        // 2026, with no leading zero needed.
        Assert.Equal(new DateTime(2026, 2, 14), w.T.World.ProjectContext.Resolve<AnnouncementDateData>().announcementCustomDate);
        Assert.Equal([Productions.DISCLAIMER], w.Loaded);
    }

    /// <summary>
    /// One case for each way to fail: a month out of range, a day that February lacks, and an empty
    /// field.
    /// </summary>
    [Theory]
    [InlineData("2026", "13", "1")]
    [InlineData("2026", "2", "30")]
    [InlineData("", "2", "1")]
    public void A_custom_date_that_does_not_read_shows_the_error_and_stays(string year, string month, string day)
    {
        using var w = Start();
        var setter = OpenDateScene(w);
        // Custom is already the starting choice, so the test goes to server and back to show that
        // the date fields are unlocked again.
        Tap(w, setter.toggleServer!);
        Tap(w, setter.toggleCustom!);
        Assert.True(setter.inputFieldDate!.Interactable);
        setter.inputFieldYear!.Text = year;
        setter.inputFieldMonth!.Text = month;
        setter.inputFieldDate.Text = day;

        Tap(w, setter.buttonSubmit!);

        Assert.Equal(CanvasDateSetter.InvalidDateMessage, setter.textErrorMessage!.Value);
        Assert.Equal(new DateTime(1990, 1, 1), w.T.World.ProjectContext.Resolve<AnnouncementDateData>().announcementCustomDate);
        // A refused date has three effects: the message appears, the stored date is untouched and
        // the date scene stays loaded.
        Assert.Equal([Developments.ANNOUNCEMENT_DATE_SETTER], w.Loaded);
    }
}
