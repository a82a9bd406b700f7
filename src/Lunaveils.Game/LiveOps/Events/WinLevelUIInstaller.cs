using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>Binds the win-level UI service; every scene with UI installs it after its UI framework.</summary>
public sealed class WinLevelUIInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<WinLevelUISystem>();
}
