using Lunaveils.Engine.Graphics;
using R3;

namespace Orvani.Lunaveils.UI;

/// <summary>Show and hide of single windows, also as one-value streams for the transitions.</summary>
public static class UIWindowGroup
{
    /// <summary>Switches the canvas on and plays "Enter"; the action runs when the window has shown.</summary>
    public static void ShowWindow(UIWindowBehaviour window, Action? action)
    {
        window.BeginShow();
        window.SetCanvasEnabled(true);
        ActivateParticles(window, true);
        window.OnWindowShown(() => action?.Invoke());
    }

    /// <summary>Plays "Exit", then switches the canvas off (unless the window was shown again meanwhile) and runs the action.</summary>
    public static void HideWindow(UIWindowBehaviour? window, Action? action)
    {
        if (window is null)
        {
            action?.Invoke();
            return;
        }
        var version = window.VisibilityVersion;
        ActivateParticles(window, false);
        window.OnWindowHidden(() =>
        {
            if (window.VisibilityVersion == version) window.SetCanvasEnabled(false);
            action?.Invoke();
        });
    }

    /// <summary>Switches the window's particle effects on or off.</summary>
    public static void ActivateParticles(UIWindowBehaviour window, bool on)
    {
        foreach (var particles in window.GameObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
            particles.GameObject.SetActive(on);
    }

    /// <summary>A stream that shows the window when subscribed and emits once when it has shown; unsubscribing does not stop the animation.</summary>
    public static Observable<Unit> ShowWindowStream(UIWindowBehaviour window) => Stream(window, ShowWindow);

    public static Observable<Unit> HideWindowStream(UIWindowBehaviour window) => Stream(window, HideWindow);

    private static Observable<Unit> Stream(UIWindowBehaviour window, Action<UIWindowBehaviour, Action?> run)
        => Observable.Create<Unit, (UIWindowBehaviour Window, Action<UIWindowBehaviour, Action?> Run)>((window, run), static (observer, state) =>
        {
            try
            {
                state.Run(state.Window, () =>
                {
                    observer.OnNext(Unit.Default);
                    observer.OnCompleted();
                });
            }
            catch (Exception e)
            {
                observer.OnCompleted(Result.Failure(e));
            }
            return Disposable.Empty;
        });
}
