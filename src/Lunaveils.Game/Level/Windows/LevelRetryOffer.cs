using System.Collections;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The retry after a lost level with lives left: the advice window after the third lost try, otherwise the
/// pre-level window marked as a retry, whose close leaves the level. A scene without those windows leaves the level.
/// </summary>
public sealed class LevelRetryOffer : IRetryOffer
{
    private readonly Resolver _container;
    private readonly AdviceSystem _adviceSystem;
    private readonly BookKeepingMatchThreeLoadData _loadData;
    private readonly LevelData _levelData;
    private readonly Lazy<QuitSystem> _quitSystem;
    private readonly LevelUIRequests _requests;

    public LevelRetryOffer(Resolver container, AdviceSystem adviceSystem, BookKeepingMatchThreeLoadData loadData, LevelData levelData,
        Lazy<QuitSystem> quitSystem, LevelUIRequests requests)
    {
        _container = container;
        _adviceSystem = adviceSystem;
        _loadData = loadData;
        _levelData = levelData;
        _quitSystem = quitSystem;
        _requests = requests;
    }

    public void ShowRetry()
    {
        _adviceSystem.AddLoseTime();
        if (_container.IsRegistered<CanvasGUIAdviceWindow>() && _adviceSystem.CheckShowAdvice())
        {
            _adviceSystem.ShowAdviceWindow();
            return;
        }
        if (!_container.IsRegistered<CanvasGUILoadoutBooster>() || !_requests.hasUI)
        {
            _quitSystem.Value.QuitFromMatchThree();
            return;
        }
        PrepareRetry(_loadData, _levelData, _quitSystem.Value, _container.ResolveOptional<Data.PlayerLevelProgressSystem>());
        _requests.GoToState(EnumState.Generic_Loadout);
    }

    /// <summary>
    /// Marks the level's pre-level request as a retry whose close leaves the level (made from the level being
    /// played when the level was opened without one). A challenge's request shows the challenge where it stands now.
    /// </summary>
    public static void PrepareRetry(BookKeepingMatchThreeLoadData? loadData, LevelData? levelData, QuitSystem? quitSystem,
        Data.PlayerLevelProgressSystem? progress = null)
    {
        if (loadData is null) return;
        var request = loadData.currentLoadoutData;
        if (request is null)
        {
            var content = loadData.levelContentData;
            if (content is null || content.levelContent.Length == 0) return;
            var model = LevelGoalModelParser.ParseLevelGoalModel(content.levelName, content.levelContent);
            model.isHardLevel = levelData?.IsHardLevel ?? model.isHardLevel;
            // The retry's Play asks for the very request being played, so the level scene knows it again.
            model.levelContentData = content;
            request = new LoadoutData(model);
        }
        request.retry = true;
        if (request is LoadoutEventData challenge && progress is not null) challenge.SetProgress(progress.GetLevelValue(loadData.currentStateId) - 1);
        request.WithAction(null, quitSystem is null ? null : quitSystem.QuitFromMatchThree);
        loadData.currentLoadoutData = request;
    }
}

/// <summary>
/// Leaves a won level in a scene that has no result window: each post-win step runs in turn, then the way back,
/// as the result window's continue presses would.
/// </summary>
public sealed class LevelWinWithoutResultWindow : IInitializable, IDisposable
{
    private readonly Resolver _container;
    private readonly SignalBus _signals;
    private readonly Lazy<MatchThreePostWinManager> _postWinManager;
    private readonly Lazy<CoroutineManager> _coroutineManager;
    private IDisposable? _subscription;

    public LevelWinWithoutResultWindow(Resolver container, SignalBus signals, Lazy<MatchThreePostWinManager> postWinManager, Lazy<CoroutineManager> coroutineManager)
    {
        _container = container;
        _signals = signals;
        _postWinManager = postWinManager;
        _coroutineManager = coroutineManager;
    }

    public void Initialize() => _subscription = _signals.Subscribe<GameStateSignal>(s =>
    {
        if (s.state == GameState.ON_WIN && !_container.IsRegistered<CanvasGUIResult>() && !_container.IsRegistered<CanvasGUIResultEvent>()) _coroutineManager.Value.StartSequence(Leave());
    });

    public void Dispose() => _subscription?.Dispose();

    private IEnumerator Leave()
    {
        while (true)
        {
            if (_postWinManager.Value.IsCurrSystemFinished() && _postWinManager.Value.BackToEnvironmentAfterWin()) yield break;
            yield return null;
        }
    }
}
