/*
 * Checks the two windows of the level download against a UI fixture with hand-built templates. The
 * constructor declares the screen states, registers the templates and binds the report hub; a test
 * then instantiates a template in the scene's context. Progress goes in through the hub and is
 * read back from the view's slider and text, while a click on the failure notice is read back from
 * the recorded state changes.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Tests.UI;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumState;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;

namespace Orvani.Lunaveils.Tests.Config;

public sealed class LevelDownloadViewTests : IDisposable
{
    private const string ProgressView = "Test/LevelDownloading";
    private const string FailedView = "Test/LevelDownloadingFailed";

    private readonly UIFixture _ui;

    public LevelDownloadViewTests()
    {
        var states = new UIModelSettings([
            UIModelSettings.State(MainMenu, Replace), UIModelSettings.State(DownloadPeriodicChallengeLevelFailed, Overlay),
            UIModelSettings.State(Modal, Overlay), UIModelSettings.State(Transition_BlockerModal, Overlay),
        ]);
        // The hub has to be bound while the fixture is being created, because Stage and the
        // progress view both get it from the scene's context.
        _ui = UIFixture.Create(states, [], registerMore: Register, bindMore: b =>
        {
            InitialLoadSignal.PatchSystemSignal.Family.Declare(b);
            b.BindInterfacesAndSelfTo<ConfigStageReportHub>();
        });
    }

    private ConfigStageReportHub Stage => _ui.Scene.Context!.Resolve<ConfigStageReportHub>();

    public void Dispose() => _ui.Dispose();

    private static void Register(World world)
    {
        world.Templates.Register(ProgressView, root =>
        {
            root.AddComponent<DownloadingLevelsViewController>();
            Tag(root.CreateChild("Bar").AddComponent<Slider>(), DownloadingLevelsViewController.ProgressBarId);
            Tag(root.CreateChild("Info").AddComponent<Text>(), DownloadingLevelsViewController.InfoTextId);
        });
        world.Templates.Register(FailedView, root =>
        {
            root.AddComponent<DownlaadingLevelsFailedWindowViewController>();
            Tag(root.CreateChild("OK").AddComponent<Button>(), DownlaadingLevelsFailedWindowViewController.OkButtonId);
        });
    }

    /// <summary>
    /// Links a component to the id its controller declares; the tests then reach it through
    /// controller members such as progressBar and okButton.
    /// </summary>
    private static void Tag(Component component, string id)
    {
        var tag = component.GameObject.AddComponent<ObjectIdentifier>();
        tag.identifier = id;
        tag.component = component;
    }

    private GameObject Create(string template) => _ui.World.Templates.Instantiate(template, _ui.Scene, _ui.Scene.Context);

    [Fact]
    public void The_progress_window_shows_each_report_while_enabled()
    {
        var view = Create(ProgressView).GetComponent<DownloadingLevelsViewController>()!;

        Stage.ReportProgress(new ConfigStageProgress(1, 4, "Levels 25%"));

        // One of four levels is 0.25, compared to three decimals because it is a float.
        Assert.Equal(0.25f, view.progressBar!.Value, 3);
        Assert.Equal("Levels 25%", view.infoText!.Value);
        // A disabled view must not follow the hub: after the 4 of 4 report the text still reads
        // 25%.
        view.GameObject.SetActive(false);
        Stage.ReportProgress(new ConfigStageProgress(4, 4, "Levels 100%"));
        Assert.Equal("Levels 25%", view.infoText.Value);
    }

    [Fact]
    public void Ok_on_the_failure_notice_goes_back_to_the_main_menu()
    {
        // The notice has to be the open state first, so that the click has something to leave.
        _ui.Model.GoToState(EnumButtonBehavior.PushState, DownloadPeriodicChallengeLevelFailed);
        var view = Create(FailedView).GetComponent<DownlaadingLevelsFailedWindowViewController>()!;

        view.okButton!.Click();

        // The last recorded change counts, since the push above may be recorded too.
        Assert.Equal((EnumButtonBehavior.GoToState, MainMenu), _ui.Changes[^1]);
    }
}
