using System.Collections;
using Lunaveils.Engine.Core;
using R3;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// One window transition: every hide at once, then every show at once, then a fixed wait on real time,
/// then the finish events. A failing window counts as done, and the finish always comes, so an error can
/// never leave the UI without its events or non-interactive.
/// </summary>
internal sealed class UIWindowTransition
{
    public const float CompletionDelaySeconds = 0.2f;

    private readonly UIEventHandler _handler;
    private readonly World _world;
    private readonly UIState _previous;
    private readonly UIState _active;
    private readonly bool _affectInteractable;
    private readonly List<UIWindowBehaviour> _hides;
    private readonly List<UIWindowBehaviour> _shows;

    public UIWindowTransition(UIEventHandler handler, UIState previous, UIState active, bool affectInteractable,
        List<UIWindowBehaviour> hides, List<UIWindowBehaviour> shows)
    {
        _handler = handler;
        _world = handler.World;
        _previous = previous;
        _active = active;
        _affectInteractable = affectInteractable;
        _hides = hides;
        _shows = shows;
    }

    public IReadOnlyList<UIWindowBehaviour> Hides => _hides;
    public IReadOnlyList<UIWindowBehaviour> Shows => _shows;

    public void Run() => RunAll(_hides, UIWindowGroup.HideWindowStream, () => RunAll(_shows, UIWindowGroup.ShowWindowStream, Wait));

    private void RunAll(List<UIWindowBehaviour> windows, Func<UIWindowBehaviour, Observable<Unit>> stream, Action next)
    {
        if (windows.Count == 0)
        {
            next();
            return;
        }
        var remaining = windows.Count;
        void OneDone()
        {
            if (--remaining == 0) next();
        }
        foreach (var window in windows)
        {
            var done = false;
            void Done()
            {
                if (done) return;
                done = true;
                OneDone();
            }
            try
            {
                stream(window).Subscribe(static _ => { }, result =>
                {
                    if (result.IsFailure) LogError(result.Exception);
                    Done();
                });
            }
            catch (Exception e)
            {
                LogError(e);
                Done();
            }
        }
    }

    private void Wait()
    {
        // Not owned by the handler: a scene that goes mid-transition must still give interactivity back.
        _world.Sequences.Start(WaitThenFinish());
    }

    private IEnumerator WaitThenFinish()
    {
        yield return global::Lunaveils.Engine.Core.Wait.RealSeconds(CompletionDelaySeconds);
        Finish();
    }

    private void Finish()
    {
        try
        {
            if (!_handler.IsDestroyed)
            {
                var events = UIGlobalEvents.Of(_world);
                if (events.HasHideFinishedListeners) Try(() => events.RaiseHideFinished(_previous));
                if (events.HasShowFinishedListeners) Try(() => events.RaiseShowFinished(_active));
            }
        }
        finally
        {
            if (_affectInteractable) _handler.EndNonInteractive();
            _handler.TransitionEnded(this);
        }
    }

    private void Try(Action action)
    {
        try { action(); }
        catch (Exception e) { LogError(e); }
    }

    private void LogError(Exception? e) => _world.Log.Error("UI transition: " + (e?.Message ?? "failed"));
}
