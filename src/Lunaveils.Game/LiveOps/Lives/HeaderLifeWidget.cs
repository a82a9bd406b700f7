using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>The lives part of a menu header: the life count (or the unlimited heart), the countdown and its button.</summary>
public sealed class HeaderLifeWidgetView : PrefabBasedMono
{
    public Text? labelLife { get; set; }
    public Text? labelLifeCountdown { get; set; }

    /// <summary>Shown instead of the life count while unlimited lives run.</summary>
    public GameObject? unlimitedHeartCount { get; set; }
    public Button? buttonLife { get; set; }

    public override void Reset()
    {
        labelLife ??= GetComponentByChildName<Text>("Life Count");
        labelLifeCountdown ??= GetComponentByChildName<Text>("Countdown");
        unlimitedHeartCount ??= GetChildByName("Unlimited Heart");
        buttonLife ??= GetComponent<Button>();
    }
}

/// <summary>
/// Keeps the header's lives up to date, the countdown to the next life (or of unlimited lives) following the lives
/// service, and opens the lives window when pressed.
/// </summary>
public sealed class HeaderLifeWidgetViewController : Component
{
    [Inject] private LifeSystem _lifeSystem = null!;
    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private BookKeepingPlayerData _bookKeepingPlayerData = null!;
    [Inject] private UIEvent _uiEvent = null!;

    private readonly CompositeDisposable _subscriptions = new();

    public HeaderLifeWidgetView? view { get; set; }

    protected override void Start()
    {
        view ??= GetComponent<HeaderLifeWidgetView>();
        if (view is null) return;
        var shown = view;
        _subscriptions.Add(_lifeSystem.TimeUntilRegenString().Subscribe(t =>
        {
            if (shown.labelLifeCountdown is { } text) text.Value = t;
        }));
        _subscriptions.Add(_playerStateData.life.Subscribe(_ => UpdateView()));
        _subscriptions.Add(_playerStateData.unlimitedLifeRemainingTime.Subscribe(_ => UpdateView()));
        shown.buttonLife?.OnClick.AddListener(OpenLives);
    }

    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
        view?.buttonLife?.OnClick.RemoveListener(OpenLives);
    }

    public void UpdateView()
    {
        if (view is null) return;
        var unlimited = _bookKeepingPlayerData.IsPlayerLifeUnlimited;
        if (view.labelLife is { } life)
        {
            life.Value = _playerStateData.life.Value.ToString(CultureInfo.InvariantCulture);
            life.GameObject.SetActive(!unlimited);
        }
        view.unlimitedHeartCount?.SetActive(unlimited);
    }

    private void OpenLives() => _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Lives);
}
