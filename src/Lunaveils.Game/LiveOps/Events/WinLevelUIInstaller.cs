using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>Binds the win-level UI service in the container of every scene with UI.</summary>
public sealed class WinLevelUIInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<WinLevelUISystem>();
}
