using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The footer's level button: shows the player's level (kept up to date with the level and the language) and, while
/// the estate is idle, opens the pre-level window for it, the lives window when no life is left, or coming-soon
/// after the last level.
/// </summary>
public sealed class EnvironmentViewController : Component
{
    [Inject] private SignalBus _signals = null!;
    [Inject] private LocalizationSystem _localization = null!;
    [Inject] private PlayerLevelProgressSystem _levels = null!;
    [Inject] private Level.UIOpenLoadout _loadoutOpener = null!;
    [Inject] private EnvironmentStateHandler _states = null!;

    private readonly CompositeDisposable _listening = new();

    public Text? levelText { get; set; }
    public Button? playButton { get; set; }

    protected override void OnEnable()
    {
        _listening.Add(_levels.GetLevel().Subscribe(_ => Refresh()));
        _listening.Add(_signals.Subscribe<OnLocalizeSignal>(_ => Refresh()));
        // The estate's own buttons go with the main canvas, which a cutscene hides while it plays.
        _listening.Add(_signals.Subscribe<SetMainCanvasVisibilitySignal>(s => SetVisible(s.IsVisible)));
        playButton?.OnClick.AddListener(Play);
    }

    protected override void OnDisable()
    {
        _listening.Clear();
        playButton?.OnClick.RemoveListener(Play);
    }

    protected override void Update()
    {
        if (playButton is not null) playButton.Interactable = CanPlay;
    }

    private void SetVisible(bool visible)
    {
        var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.Alpha = visible ? 1f : 0f;
        group.BlocksRaycasts = visible;
        group.Interactable = visible;
    }

    // Past the last level the button stays live: pressed, it tells the player more levels are coming.
    private bool CanPlay => _states is { CurrentState: not null, CurrentStateEnum: EnvironmentStates.Default };

    public void Refresh()
    {
        if (levelText is not null) levelText.Value = _localization.ParseLevelCount(EnvironmentScene.LevelTerm);
        if (playButton is not null) playButton.Interactable = CanPlay;
    }

    /// <summary>Opens the pre-level window for the current level of the main progression (whose Play leaves for the level scene).</summary>
    public void Play()
    {
        if (!CanPlay) return;
        _loadoutOpener.OpenLoadoutWindow();
    }
}
