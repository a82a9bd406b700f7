using System.Diagnostics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Audio;

/// <summary>The estate scene's audio bindings: the day-jingle listener and the initialiser of the estate's sound objects.</summary>
public sealed class EnvironmentAudioInstaller : Installer
{
    /// <summary>Authored templates; the installer itself does not use them.</summary>
    public string audioFootStepMapPrefab { get; init; } = EnvironmentAudioInitializer.FOOT_STEP_MAP;

    public string audioEnvironmentObjectPrefab { get; init; } = EnvironmentAudioInitializer.ENVIRONMENT_OBJECTS;

    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<EnvironmentAudioListener>();
        binder.BindInterfacesTo<EnvironmentAudioInitializer>();
    }
}

/// <summary>When the estate's container starts, creates the footstep map and the ambient sound objects through it.</summary>
public sealed class EnvironmentAudioInitializer(Scene scene, World world) : IInitializable
{
    public const string FOOT_STEP_MAP = "Audio Environment FootStep Map";
    public const string ENVIRONMENT_OBJECTS = "Environment Audio Objects";

    public void Initialize()
    {
        DevelopmentWarning(world, "Initialize EnvironmentAudioListener");
        // The estate registers these with its grounds and ambience; an estate without them is simply quiet.
        foreach (var template in (ReadOnlySpan<string>)[FOOT_STEP_MAP, ENVIRONMENT_OBJECTS])
        {
            if (world.Templates.IsRegistered(template)) world.Templates.Instantiate(template, scene, scene.Context);
        }
    }

    [Conditional("DEBUG")]
    internal static void DevelopmentWarning(World world, string line) => world.Log.Warning(line);
}

/// <summary>
/// The estate's day jingles: the day-complete and area-restored screens play theirs with the music faded out and
/// fade it back in when they close; the new-day screen plays its jingle over the music.
/// </summary>
public sealed class EnvironmentAudioListener(SignalBus signals, UIModel _uiModel, World world) : IInitializable, IDisposable
{
    private readonly List<IDisposable> _subscriptions = new();

    private static bool IsDayScreen(EnumState state) => state is EnumState.MainMenu_DayComplete or EnumState.MainMenu_AreaRestored or EnumState.MainMenu_NewDay;

    private BGMControlManager Music => AudioControlManager.Instance(world).bgmManager;

    public void Initialize()
    {
        _subscriptions.Add(signals.Subscribe<UIModelStateChangedSignal>(s => HandleUIModelStateChanged(s.ButtonBehavior, s.State)));
        _subscriptions.Add(signals.Subscribe<ShowUISignal>(s => HandleShowUI(s.State)));
        _subscriptions.Add(signals.Subscribe<HideUISignal>(s => HandleHideUI(s.State)));
    }

    public void Dispose()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    public void HandleUIModelStateChanged(EnumButtonBehavior behavior, EnumState state)
    {
        var active = _uiModel.activeState.Name;
        var previous = _uiModel.prevState.Name;
        switch (behavior)
        {
            case EnumButtonBehavior.PopState:
                if (previous is EnumState.MainMenu_DayComplete or EnumState.MainMenu_AreaRestored) Music.FadeInBGM();
                break;
            case EnumButtonBehavior.GoToState:
                if (active == EnumState.MainMenu_DayComplete) Music.PlayDayCompletedAudio();
                else if (active == EnumState.MainMenu_AreaRestored) Music.PlayAreaRestoredAudio();
                else if (active == EnumState.MainMenu_NewDay) Music.PlayNewDayAudio();
                else if (IsDayScreen(previous)) Music.FadeInBGM();
                break;
        }
    }

    public void HandleShowUI(EnumState state)
    {
        switch (state)
        {
            case EnumState.MainMenu_DayComplete: Music.PlayDayCompletedAudio(); break;
            case EnumState.MainMenu_AreaRestored: Music.PlayAreaRestoredAudio(); break;
            case EnumState.MainMenu_NewDay: Music.PlayNewDayAudio(); break;
        }
    }

    public void HandleHideUI(EnumState state)
    {
        if (state is EnumState.MainMenu_DayComplete or EnumState.MainMenu_AreaRestored) Music.FadeInBGM();
    }
}

/// <summary>
/// The estate's sound wiring, placed by the audio root in an estate scene that has its UI (and no installer of its
/// own): the day-jingle listener and the estate's sound objects, for as long as the scene lives.
/// </summary>
public sealed class EnvironmentAudio : Component
{
    public const string OBJECT_NAME = "Environment Audio";

    [Inject] private SignalBus _signals = null!;
    [Inject] private UIModel _uiModel = null!;
    [Inject] private Scene _scene = null!;

    public EnvironmentAudioListener? listener { get; private set; }

    public static EnvironmentAudio? AttachTo(Scene scene)
    {
        if (scene.Context is not { } context || !context.IsBound<UIModel>() || context.IsBound<EnvironmentAudioListener>()) return null;
        EnvironmentAudioInitializer.DevelopmentWarning(scene.World, "Install EnvironmentAudioListener");
        using (scene.World.BeginConstruction(context)) return scene.CreateObject(OBJECT_NAME).AddComponent<EnvironmentAudio>();
    }

    protected override void Start()
    {
        listener = new EnvironmentAudioListener(_signals, _uiModel, World);
        listener.Initialize();
        new EnvironmentAudioInitializer(_scene, World).Initialize();
    }

    protected override void OnDestroy() => listener?.Dispose();
}
