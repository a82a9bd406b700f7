/*
 * Drives the splash scene through its version line and its update, error and quit windows, and
 * checks the cloud conflict check that follows the menu. Apart from the version line theory, a
 * test builds a RoadWorld with the host, version or login it needs, brings it to the splash, then
 * acts as the player would with taps and the back key. Settle lets the state machine catch up
 * before the test reads the active state and the window's canvas. Options and served files have to
 * be in place before the run, because the start-up reads them on its way to the menu.
 */
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Config;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>A cloud save whose conflict check answers as told, recording uploads.</summary>
internal sealed class ScriptedCloudSave(CloudSaveErrorType answer) : ICloudSaveService
{
    /// <summary>
    /// Counts the calls, so a test can tell a check that never came (0) from one that was repeated
    /// (2 or more).
    /// </summary>
    public int Checks { get; private set; }
    public List<string> Uploads { get; } = new();
    public bool IsUploading => false;

    public void SaveToCloud(string key, string value, Action<CloudSaveResult> callback)
    {
        // Keeps only the key and drops the value, then reports success before returning, so the
        // caller's continuation runs inside this call.
        Uploads.Add(key);
        callback(CloudSaveResult.Success);
    }

    public void CheckDataConflict(Action<CloudSaveErrorType> callback)
    {
        // Counted before the answer is given, because the callback runs at once and may itself
        // lead to an upload on this same object.
        Checks++;
        callback(answer);
    }
}

/// <summary>The splash menu's version line and buttons, and the windows beside it: update, error, quit.</summary>
public sealed class SplashWindowsTests
{
    /// <summary>
    /// The first argument is the configuration version and the second the application version, so
    /// "1.2.0" and "1.0.5" in staging give "1.2.0-1.0.5-S". Development has no letter of its own
    /// and shares the P of production.
    /// </summary>
    [Theory]
    [InlineData(AppENV.STAGING, "1.2.0-1.0.5-S")]
    [InlineData(AppENV.SANDBOX, "1.2.0-1.0.5-T")]
    [InlineData(AppENV.PRODUCTION, "1.2.0-1.0.5-P")]
    [InlineData(AppENV.DEVELOPMENT, "1.2.0-1.0.5-P")]
    public void The_version_line_is_the_configuration_version_the_application_version_and_the_environment_letter(AppENV env, string line)
        => Assert.Equal(line, SplashMainMenuViewController.VersionLine("1.2.0", "1.0.5", env));

    private static UIWindowBehaviour Window(RoadWorld road, EnumWindowName name) => road.SplashUI.windowDict[name];

    /// <summary>
    /// Both cases run application 1.0.0. The mandatory one must stay blocked at the window, while
    /// the optional one can be cancelled and then reaches the menu.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_out_of_date_application_gets_the_update_window_instead_of_the_menu(bool mandatory)
    {
        using var road = new RoadWorld(new RoadOptions { Host = HostMode.Serve, AppVersion = "1.0.0" });
        // The mandatory document asks for compatibility 1.0.1, which 1.0.0 does not meet, and its
        // live version is no newer, so compatibility alone forces the update. The optional one
        // accepts 1.0.0 but names 1.3 as live, so an update is only offered.
        road.Web.Files["config/appConfig.json"] = mandatory
            ? ConfigDocs.Doc("1.2.0", compatibility: "1.0.1", live: "1.0.0")
            : ConfigDocs.Doc("1.2.0", compatibility: "1.0.0", live: "1.3");

        road.Open();
        // RunToPlay would not fit here, since Play is not ready while the window is up. The end of
        // loading is awaited instead.
        road.Until(() => road.Loaded.Contains(ZORConstants.Scenes.Productions.SPLASH) && road.Recorder.Lines.Contains("loading finish"));
        road.Settle();

        Assert.Equal(EnumState.Splash_Update_Required, road.SplashUI.activeState.Name);
        var view = road.Find<UpdateRequiredView>();
        Assert.True(Window(road, EnumWindowName.Splash_Update_Required).IsCanvasEnabled);
        // The cancel button is the way past the window, so it is shown only when the update is
        // optional.
        Assert.Equal(!mandatory, view.buttonCancel!.GameObject.ActiveSelf);
        Assert.Equal(mandatory ? UpdateRequiredView.MandatoryMessageTerm : UpdateRequiredView.OptionalMessageTerm, view.message!.Term);
        // INIT shows that the menu was not entered behind the window, which the active state alone
        // would not prove.
        Assert.Equal(SplashState.INIT, road.Splash.splashState.Value);
        Assert.False(road.PlayReady);

        // The store page opens and the window stays for when the player comes back.
        road.Tap(view.buttonOK!);
        Assert.Equal([new Uri(OpenStoreUtility.StorePageUrl)], road.Links.Opened);
        road.Settle();
        Assert.Equal(EnumState.Splash_Update_Required, road.SplashUI.activeState.Name);

        // With no cancel button, the back key is the other way out to rule out: it must leave the
        // window up and Play unavailable. The mandatory case ends here.
        if (mandatory)
        {
            road.Host.PressBack();
            road.Settle();
            Assert.Equal(EnumState.Splash_Update_Required, road.SplashUI.activeState.Name);
            Assert.False(road.PlayReady);
            return;
        }
        road.Tap(view.buttonCancel!);
        road.Until(() => road.PlayReady);
        Assert.Equal(EnumState.Splash_MainMenu, road.SplashUI.activeState.Name);
        Assert.Equal(SplashState.MAIN, road.Splash.splashState.Value);
        // The first part, 1.2.0, comes from the served document, which shows that the new
        // configuration was taken although the application is older than its live version.
        Assert.Equal("1.2.0-1.0.0-P", road.Menu.textClientVersionNumber!.Value);
    }

    [Fact]
    public void The_error_window_shows_the_message_code_and_player_id_and_its_buttons_in_order()
    {
        var options = new RoadOptions();
        // Set before the world is built, so that the log-in yields this id and the error window
        // can print it.
        options.Login.PrimaryUserId = "gamer-42";
        using var road = new RoadWorld(options);
        road.RunToPlay();
        var controller = road.Find<NewSplashController>();
        var window = road.Find<SplashModalWindowViewController>();
        var ran = new List<string>();
        // The report action notes whether the canvas is enabled at the moment it runs, which is
        // how the order of action and closing is proved below. Continue has no action, so null
        // must be accepted.
        var error = new InitialLoadError(new ZORException.CorruptedDataException(), shouldShowErrorWindow: true)
            .WithCustomMessage("Something broke.")
            .AddButton(InitialLoadSystem.ReportButtonKey, () => ran.Add("report (window open: " + window.canvas!.Enabled + ")"), InitialLoadErrorButtonData.ButtonType.NO)
            .AddButton(InitialLoadSystem.ContinueButtonKey, null, InitialLoadErrorButtonData.ButtonType.YES);

        controller.OnError(error);
        road.Settle();

        Assert.Equal(EnumState.Splash_Modal, road.SplashUI.activeState.Name);
        // The custom message replaces the exception's own text, but the code still comes from the
        // exception type: CorruptedDataException gives S-002.
        Assert.Equal("Something broke. (S-002)\nPlayerID : gamer-42", window.textMessage!.Value);
        Assert.Equal(["Report", "Continue"], window.Buttons.Select(b => b.textButton!.Value));
        // Buttons keep the order in which they were added, and the type picks the style: NO
        // becomes Secondary and YES becomes Primary.
        Assert.Equal([ButtonStyle.Secondary, ButtonStyle.Primary], window.Buttons.Select(b => b.button!.Style));

        // A click runs the error's own action first, then the window closes; the state stays.
        road.Tap(window.Buttons[0].button!);
        Assert.Equal(["report (window open: True)"], ran);
        Assert.False(window.canvas!.Enabled);
        Assert.Equal(EnumState.Splash_Modal, road.SplashUI.activeState.Name);

        // A later error replaces the one shown, buttons and all.
        var retry = new InitialLoadError(new InvalidOperationException("Levels missing."), shouldShowErrorWindow: true)
            .AddButton("UI-new/general/button/retry", null, InitialLoadErrorButtonData.ButtonType.YES);
        controller.OnError(retry);
        road.Settle();
        Assert.True(window.canvas.Enabled);
        // With no custom message the exception's text is shown, and an InvalidOperationException
        // brings no code, so the brackets are left out.
        Assert.Equal("Levels missing.\nPlayerID : gamer-42", window.textMessage.Value);
        Assert.Equal(["Retry"], window.Buttons.Select(b => b.textButton!.Value));

        // An error that asks for no window changes nothing.
        controller.OnError(new InitialLoadError(new InvalidOperationException("quiet")));
        // The flag was left at its default, so the error is not published and the retry error is
        // still the very same object.
        Assert.Same(retry, road.Splash.modalErrorData.Value);
    }

    /// <summary>
    /// Opens the quit window three times, leaving it once by the back key, once by Cancel and once
    /// by OK. Only OK may set IsQuitting.
    /// </summary>
    [Fact]
    public void The_back_key_on_the_menu_asks_to_quit_cancel_goes_back_and_OK_quits()
    {
        using var road = new RoadWorld();
        road.RunToPlay();
        var quit = road.Find<SplashQuitConfirmationViewController>();

        road.Host.PressBack();
        road.Settle();
        Assert.Equal(EnumState.Splash_Quit, road.SplashUI.activeState.Name);
        Assert.True(quit.canvas!.Enabled);
        // It closes the game: nothing about the life a quit level costs.
        var message = quit.GameObject.GetComponentsInChildren<global::Lunaveils.Engine.UI.Text>().Select(t => t.Value).ToList();
        // The text is gathered from the whole window and compared in translated form, so the test
        // holds whichever language is active.
        Assert.Contains(road.Resolve<LocalizationWrapper>().GetTranslation(SplashQuitConfirmationViewController.MessageTerm), message);
        Assert.DoesNotContain(road.Resolve<LocalizationWrapper>().GetTranslation(Orvani.Lunaveils.Level.CanvasGUIQuitMatchThree.InfoTerm), message);

        road.Host.PressBack();
        road.Settle();
        Assert.Equal(EnumState.Splash_MainMenu, road.SplashUI.activeState.Name);

        road.Host.PressBack();
        road.Settle();
        road.Tap(quit.buttonCancel!);
        road.Settle();
        Assert.Equal(EnumState.Splash_MainMenu, road.SplashUI.activeState.Name);
        Assert.False(road.World.IsQuitting);

        road.Host.PressBack();
        road.Settle();
        road.Tap(quit.buttonOk!);
        Assert.True(road.World.IsQuitting);
    }

    /// <summary>
    /// Covers a player with no linked account, a linked one whose check finds no conflict, and a
    /// linked one whose cloud copy has an invalid version.
    /// </summary>
    [Theory]
    [InlineData(false, CloudSaveErrorType.None)]
    [InlineData(true, CloudSaveErrorType.None)]
    [InlineData(true, CloudSaveErrorType.InvalidVersion)]
    public void A_social_network_player_gets_the_cloud_conflict_check_once_the_menu_has_entered(bool linked, CloudSaveErrorType answer)
    {
        var cloud = new ScriptedCloudSave(answer);
        var options = new RoadOptions { SplashBindings = b => b.BindInstance<ICloudSaveService>(cloud) };
        options.Login.IsFacebookLoggedIn = linked;
        using var road = new RoadWorld(options);

        road.RunToPlay();
        // The check comes after the menu has entered, so the extra frames give it time to run.
        // Without them the count of 0 for an unlinked player would prove little.
        road.Host.Step(60);

        Assert.Equal(linked ? 1 : 0, cloud.Checks);
        if (!linked) return;
        if (answer == CloudSaveErrorType.None)
        {
            // No conflict leads to a single upload under the cloud save key, with no modal window.
            Assert.Equal([CloudSaveDataHelper.CLOUD_SAVE_KEY], cloud.Uploads);
            Assert.Empty(road.SplashUI.modalStack);
            return;
        }
        // A cloud copy from a newer application: the update window opens over the menu and stays open.
        Assert.Empty(cloud.Uploads);
        // Read from the modal stack and not from the active state, because the window lies over
        // the menu instead of replacing it.
        Assert.Equal([EnumState.Splash_Update_Required], road.SplashUI.modalStack.Select(s => s.Name));
        Assert.True(Window(road, EnumWindowName.Splash_Update_Required).IsCanvasEnabled);
    }
}

