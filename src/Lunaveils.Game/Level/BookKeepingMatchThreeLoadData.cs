using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;
using Scenes = Orvani.Lunaveils.Foundation.ZORConstants.Scenes;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The request to play a level, from Play until the level scene has read it, and the scene to return to.
/// Lives in the project container for the whole run.
/// </summary>
public sealed class BookKeepingMatchThreeLoadData : IInitializable, IDisposable
{
    private static readonly HashSet<string> KnownScenes = new(StringComparer.Ordinal)
    {
        Scenes.Productions.ENVIRONMENT,
        Scenes.Developments.CHOOSE_LEVEL,
        Scenes.Productions.SPLASH,
        Scenes.Productions.MAIN_MENU_EVENT,
        Scenes.Productions.GAMEPLAY,
        Scenes.Productions.GAMEPLAY_EVENT,
    };

    private readonly SignalBus _signals;
    private readonly SceneManager _scenes;
    private IDisposable? _subscription;

    public BookKeepingMatchThreeLoadData(SignalBus signals, SceneManager scenes)
    {
        _signals = signals;
        _scenes = scenes;
        Reset();
    }

    public LevelContentData? levelContentData { get; set; }
    public List<BoosterData>? initBoosters { get; set; }

    /// <summary>Empty for the main progression, otherwise the id of the periodic challenge being played.</summary>
    public string currentStateId { get; set; } = "";

    public string originScene { get; private set; } = Scenes.Productions.ENVIRONMENT;

    /// <summary>The pre-level window request of the level being played; the lose flow reopens that window with it.</summary>
    public LoadoutData? currentLoadoutData { get; set; }

    public bool IsCurrentStateNormalLevel => currentStateId.Length == 0;

    public void Initialize()
    {
        // A container without the global signals (a level opened on its own) has no requests to listen to.
        if (_signals.IsDeclared<GlobalSignal.PlayerPlayMatchThreeSignal>())
            _subscription = _signals.Subscribe<GlobalSignal.PlayerPlayMatchThreeSignal>(HandlePlayMatchThree);
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    /// <summary>Takes a level request; a retry from inside a level scene keeps the origin of the first attempt.</summary>
    public void HandlePlayMatchThree(GlobalSignal.PlayerPlayMatchThreeSignal request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var active = _scenes.ActiveScene?.Name;
        if (active is not null && active != Scenes.Productions.GAMEPLAY && active != Scenes.Productions.GAMEPLAY_EVENT)
            SetOriginSceneName(active);
        levelContentData = request.LevelContent;
        initBoosters = request.Boosters;
        currentStateId = request.StateId ?? "";
    }

    /// <summary>The loading scene changes nothing; a known scene becomes the origin; anything else means the estate.</summary>
    public void SetOriginSceneName(string? sceneName)
    {
        if (sceneName == Scenes.Productions.LOADING) return;
        originScene = sceneName is not null && KnownScenes.Contains(sceneName) ? sceneName : Scenes.Productions.ENVIRONMENT;
    }

    public void Reset()
    {
        levelContentData = null;
        initBoosters = null;
        SetOriginSceneName(Scenes.Productions.ENVIRONMENT);
    }
}
