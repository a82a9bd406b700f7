using Lunaveils.Engine.DI;
using R3;

namespace Orvani.Lunaveils;

/// <summary>Where the splash is: the start-up is running (or ended without the player data), or the menu may show Play.</summary>
public enum SplashState
{
    INIT = 0,
    MAIN = 1,
}

/// <summary>
/// Everything the splash screen shows, published by the splash controller for the splash views: the loading
/// caption, the bar's value, the current stage's message, the splash state and the last error that asks for a
/// window. Each value notifies only when it changes.
/// </summary>
public sealed class BookKeepingSplashData
{
    public ReactiveProperty<string?> splashLoadingText { get; } = new(null);

    /// <summary>0 to 1.</summary>
    public ReactiveProperty<float> splashLoadingValue { get; } = new(0f);

    public ReactiveProperty<string?> splashInfoText { get; } = new(null);

    public ReactiveProperty<SplashState> splashState { get; } = new(SplashState.INIT);

    public ReactiveProperty<Foundation.InitialLoadError?> modalErrorData { get; } = new(null);
}

/// <summary>The splash scene's own installer: the splash record and the menu's events, shared by everything in the scene.</summary>
public sealed class SplashInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<BookKeepingSplashData>();
        binder.Bind<Orvani.Lunaveils.App.SplashMenuEvents>();
    }
}
