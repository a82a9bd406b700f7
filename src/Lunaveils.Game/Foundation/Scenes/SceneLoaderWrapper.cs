using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using R3;
using Scenes = Orvani.Lunaveils.Foundation.ZORConstants.Scenes;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// Every change of scene: a direct load, or a switch through the loading scene "03-Loading", which is added
/// on top of the current scene, shows a tip and then loads the target. One switcher per world (reach it with
/// <see cref="For"/>); it keeps the pending target, refuses a second request while one is pending, and tells
/// when a switch starts and when its target has loaded.
/// </summary>
public sealed class SceneLoaderWrapper
{
    public const double UnloadPreviousSceneDelaySeconds = 1.0;

    private static readonly ConditionalWeakTable<World, SceneLoaderWrapper> Switchers = new();

    private readonly World _world;
    private readonly AreaLogger _log;
    private bool _listening;

    private SceneLoaderWrapper(World world)
    {
        _world = world;
        _log = new AreaLogger(world.Log, LogPrefix.Zor("Scene"));
    }

    public static SceneLoaderWrapper For(World world) => Switchers.GetValue(world, static w => new SceneLoaderWrapper(w));

    /// <summary>A load started by <see cref="LoadScene(string, Action{Binder}?)"/> has not been seen loaded yet; further loads are ignored meanwhile.</summary>
    public bool isLoading { get; private set; }

    /// <summary>The active scene when the last load began; the one <see cref="UnloadPreviousScene"/> removes.</summary>
    public string previousSceneName { get; private set; } = "";

    /// <summary>The scene the last load asked for.</summary>
    public string ToLoadSceneName { get; private set; } = "";

    /// <summary>The target of a switch through the loading scene, from the request until the target has loaded.</summary>
    public string targetLoadingSceneName { get; private set; } = "";

    /// <summary>A switch through the loading scene starts: (previous scene, target).</summary>
    public event Action<string, string>? eventOnLoadingStart;

    /// <summary>A scene other than the loading scene has loaded as the awaited scene.</summary>
    public event Action? eventOnLoadingFinish;

    /// <summary>A pending switch was given up (its target could not be loaded); the loading screen goes away.</summary>
    public event Action? eventOnLoadingCancelled;

    // ---- scene-name tests -------------------------------------------------------------------

    public static bool IsLoadingScene(string? sceneName) => sceneName == Scenes.Productions.LOADING;

    public static bool IsMatchThreeScene(string? sceneName)
        => sceneName is Scenes.Productions.GAMEPLAY or Scenes.Productions.GAMEPLAY_EVENT;

    public static bool IsSceneRecognized(string? sceneName, bool excludeLoading) => sceneName switch
    {
        Scenes.Productions.ENVIRONMENT or Scenes.Developments.CHOOSE_LEVEL or Scenes.Productions.SPLASH
            or Scenes.Productions.MAIN_MENU_EVENT or Scenes.Productions.GAMEPLAY or Scenes.Productions.GAMEPLAY_EVENT => true,
        Scenes.Productions.LOADING => !excludeLoading,
        _ => false,
    };

    // ---- switches through the loading scene ---------------------------------------------------

    /// <summary>
    /// Switches to <paramref name="sceneName"/> through the loading scene; the loading scene is loaded on the
    /// next frame. Ignored while another target is pending; an unrecognised target is refused with an error.
    /// </summary>
    public void LoadLoadingScreenToScene(string sceneName)
    {
        if (targetLoadingSceneName.Length > 0) return;
        if (!IsSceneRecognized(sceneName, excludeLoading: true))
        {
            // Refused before anything is pending, so later switches still work.
            LogNotAllowed(sceneName);
            return;
        }
        targetLoadingSceneName = sceneName;
        _world.Dispatcher.Post(() =>
        {
            if (!LoadScene(Scenes.Productions.LOADING, BindLoadingScreen)) CancelPendingSwitch();
        });
    }

    public void LoadLoadingScreenToMatchThree() => LoadLoadingScreenToScene(Scenes.Productions.GAMEPLAY);

    /// <summary>
    /// Gives up the pending switch: the target is cleared (so later switches work) and the loading screen is told
    /// to go. Used when the loading scene cannot load its target.
    /// </summary>
    public void CancelPendingSwitch()
    {
        if (targetLoadingSceneName.Length == 0) return;
        targetLoadingSceneName = "";
        eventOnLoadingCancelled?.Invoke();
    }

    // Runs while the loading scene's container is built.
    private void BindLoadingScreen(Binder binder)
    {
        if (!IsSceneRecognized(targetLoadingSceneName, excludeLoading: true))
        {
            LogNotAllowed(targetLoadingSceneName);
            return;
        }
        eventOnLoadingStart?.Invoke(_world.Scenes.ActiveScene?.Name ?? "", targetLoadingSceneName);
        binder.BindInstance(new LoadingScreenData(targetLoadingSceneName));
    }

    private void LogNotAllowed(string sceneName)
        => _log.Error($"Scene name {sceneName} is not allowed to load using this method overload");

    // ---- direct loads ------------------------------------------------------------------------

    /// <summary>
    /// Loads a scene in place of the open ones ("03-Loading" is added on top instead); <paramref name="bindingStep"/>
    /// runs while the new scene's container is built. False when ignored (a load is running) or refused (unknown scene).
    /// </summary>
    public bool LoadScene(string sceneName, Action<Binder>? bindingStep)
    {
        if (isLoading) return false;
        isLoading = true;
        previousSceneName = _world.Scenes.ActiveScene?.Name ?? "";
        ToLoadSceneName = sceneName;
        Listen(true);
        var mode = IsLoadingScene(sceneName) ? LoadSceneMode.Additive : LoadSceneMode.Single;
        SceneOperation operation;
        try
        {
            operation = _world.Scenes.LoadSceneAsync(sceneName, mode, bindingStep);
        }
        catch (SceneNotFoundException e)
        {
            _log.Error(e.Message);
            EndFailedLoad(sceneName);
            return false;
        }
        operation.Completed += op =>
        {
            if (op.Error is null) return;
            EndFailedLoad(sceneName);
        };
        return true;
    }

    /// <summary>A direct load with no container bindings.</summary>
    public bool LoadScene(string sceneName) => LoadScene(sceneName, null);

    public void LoadEnvironment() => LoadScene(Scenes.Productions.ENVIRONMENT, null);

    public void LoadGameplay() => LoadScene(Scenes.Productions.GAMEPLAY, null);

    public void LoadGameplayEvent() => LoadScene(Scenes.Productions.GAMEPLAY_EVENT, null);

    public void LoadChooseLevel() => LoadScene(Scenes.Developments.CHOOSE_LEVEL);

    /// <summary>Unloads the scene left behind, unless it is still the active scene.</summary>
    public void UnloadPreviousScene()
    {
        if (previousSceneName.Length == 0) return;
        if (_world.Scenes.ActiveScene?.Name == previousSceneName) return;
        if (!_world.Scenes.IsLoaded(previousSceneName)) return;
        _world.Scenes.UnloadSceneAsync(previousSceneName);
    }

    private void EndFailedLoad(string sceneName)
    {
        if (ToLoadSceneName != sceneName || !isLoading) return;
        Listen(false);
        isLoading = false;
        if (IsLoadingScene(sceneName) || sceneName == targetLoadingSceneName) CancelPendingSwitch();
    }

    private void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on) _world.Scenes.SceneLoaded += OnSceneLoaded;
        else _world.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != ToLoadSceneName) return;
        Listen(false);
        var loading = IsLoadingScene(scene.Name);
        if (loading) OnLoadingSceneComplete();
        isLoading = false;
        if (loading) return;
        targetLoadingSceneName = "";
        eventOnLoadingFinish?.Invoke();
    }

    private void OnLoadingSceneComplete()
        => Observable.Timer(TimeSpan.FromSeconds(UnloadPreviousSceneDelaySeconds), _world.TimeProvider)
            .Subscribe(_ => UnloadPreviousScene());
}

/// <summary>The target of one switch through the loading scene, bound in that loading scene's container.</summary>
public sealed class LoadingScreenData(string sceneName)
{
    public string sceneName { get; set; } = sceneName;
}
