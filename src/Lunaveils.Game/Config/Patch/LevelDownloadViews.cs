/*
 * Binds two windows to their prefab controls by object id and holds each window's listener only
 * between OnEnable and OnDisable. The progress window redraws on each progress signal of the
 * configuration stage; the failure window turns a click into a state change. Reset has to fill the
 * control properties first, since a null button gets no listener.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Config;

/// <summary>The progress window of a periodic challenge's level download: a bar and the current step's text.</summary>
[Kept]
public sealed class DownloadingLevelsViewController : PrefabBasedMono
{
    public const string ProgressBarId = "LevelDownloadingEvent/Slider/ProgressBar";
    public const string InfoTextId = "LevelDownloadingEvent/Text/Info";

    [Inject] private SignalBus _signals = null!;

    private IDisposable? _listening;

    public Slider? progressBar { get; set; }
    public Text? infoText { get; set; }

    public override void Reset()
    {
        progressBar = GetComponentByObjectID<Slider>(ProgressBarId);
        infoText = GetComponentByObjectID<Text>(InfoTextId);
    }

    /// <summary>
    /// ConfigStageReportHub fires this family, so the level patch's UpdateProgress reaches Show
    /// through it.
    /// </summary>
    protected override void OnEnable() => _listening = InitialLoadSignal.PatchSystemSignal.Family.SubscribeProgress(_signals, Show);

    protected override void OnDisable()
    {
        // Without this, enabling again would overwrite the only handle to the old subscription and
        // Show would run twice per signal.
        _listening?.Dispose();
        _listening = null;
    }

    private void Show(ProgressNotifier progress)
    {
        if (progressBar is not null) progressBar.Value = progress.CurrentPercent;
        if (infoText is not null) infoText.Value = progress.CurrentMessage;
    }
}

/// <summary>The failure notice of a periodic challenge's level download: OK goes back to the main menu.</summary>
[Kept]
public sealed class DownlaadingLevelsFailedWindowViewController : PrefabBasedMono
{
    public const string OkButtonId = "LevelDownloadingFailedEvent/Button/OK";

    [Inject] private UIEvent _uiEvent = null!;

    public Button? okButton { get; set; }

    public override void Reset() => okButton = GetComponentByObjectID<Button>(OkButtonId);

    protected override void OnEnable() => okButton?.OnClick.AddListener(GoToMainMenu);

    /// <summary>
    /// Delegates to the same method on the same object are equal, so this removes what OnEnable
    /// added.
    /// </summary>
    protected override void OnDisable() => okButton?.OnClick.RemoveListener(GoToMainMenu);

    private void GoToMainMenu() => _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu);
}
