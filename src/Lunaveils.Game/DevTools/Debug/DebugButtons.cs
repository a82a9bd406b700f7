using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using Developments = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Developments;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// Shows the name of every UI state the scene's UI is asked to enter ("None" for a pop); placed after the UI has
/// started, it begins with the state the UI is in.
/// </summary>
public sealed class StateNameDebugLabel : Component
{
    [Inject] private SignalBus _changeStateSignal = null!;
    [Inject] private UIModel _uiModel = null!;

    private IDisposable? _subscription;

    public Text? stateNameDebugLabel { get; set; }

    protected override void OnEnable()
    {
        _subscription ??= _changeStateSignal.Subscribe<ChangeStateSignal>(s => HandleChangeActiveState(s.ButtonBehavior, s.State));
        if (_uiModel.IsInitialized) HandleChangeActiveState(EnumButtonBehavior.None, _uiModel.activeState.Name);
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    public void HandleChangeActiveState(EnumButtonBehavior behavior, EnumState state)
    {
        if (stateNameDebugLabel is not null) stateNameDebugLabel.Value = state.ToString();
    }
}

/// <summary>Goes through the loading screen to the developer level chooser.</summary>
public sealed class ButtonDebugLevelSelect : Component
{
    private SceneLoaderWrapper _sceneLoader = null!;
    private Button? _button;

    protected override void Awake()
    {
        _sceneLoader = SceneLoaderWrapper.For(World);
        _button = GetComponent<Button>();
    }

    protected override void OnEnable() => _button?.OnClick.AddListener(OnClicked);

    protected override void OnDisable() => _button?.OnClick.RemoveListener(OnClicked);

    public void OnClicked() => _sceneLoader.LoadLoadingScreenToScene(Developments.CHOOSE_LEVEL);
}

/// <summary>One life more or less for the player, within 0 and the maximum.</summary>
public sealed class ButtonDebugModifyLife : Component
{
    [Inject] private LifeSystem _lifeSystem = null!;

    public Button? buttonIncrease { get; set; }
    public Button? buttonDecrease { get; set; }

    protected override void OnEnable()
    {
        buttonIncrease?.OnClick.AddListener(IncreaseLife);
        buttonDecrease?.OnClick.AddListener(DecreaseLife);
    }

    protected override void OnDisable()
    {
        buttonIncrease?.OnClick.RemoveListener(IncreaseLife);
        buttonDecrease?.OnClick.RemoveListener(DecreaseLife);
    }

    public void IncreaseLife()
    {
        if (_lifeSystem.CurrentLife().Value < _lifeSystem.LifeAmountMax()) _lifeSystem.IncreaseLife(1);
    }

    public void DecreaseLife()
    {
        if (_lifeSystem.CurrentLife().Value > 0) _lifeSystem.DecreaseLife(1, notifyCooldown: true);
    }
}

/// <summary>Spawns a pooled template (an explosion, say) at the world's origin when its button is clicked.</summary>
public sealed class ButtonSpawnExplosion : Component
{
    [Inject] private DynamicPoolManager _dynamicPoolManager = null!;

    private Button? _button;

    public Text? buttonText { get; set; }

    /// <summary>The template to spawn; nothing happens without one.</summary>
    public string? prefab { get; set; }

    protected override void Awake() => _button = GetComponent<Button>() ?? throw new InvalidOperationException(Name + " needs a button on its object.");

    protected override void Start()
    {
        _button?.OnClick.AddListener(SpawnPrefab);
        if (buttonText is not null && !string.IsNullOrEmpty(prefab)) buttonText.Value = prefab;
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(SpawnPrefab);

    public void SpawnPrefab()
    {
        if (!string.IsNullOrEmpty(prefab)) _dynamicPoolManager.SpawnObject(prefab, Vector3.Zero);
    }
}
