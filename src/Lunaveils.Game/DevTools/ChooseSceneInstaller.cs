using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>The installer of the developer level chooser "Choose Level"; the scene needs no bindings.</summary>
public sealed class ChooseSceneInstaller : Installer
{
    public override void InstallBindings(Binder binder) { }
}
