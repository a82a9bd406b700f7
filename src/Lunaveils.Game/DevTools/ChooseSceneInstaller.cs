using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>The installer of the developer level chooser "Choose Level": its loadout, which the level buttons open.</summary>
public sealed class ChooseSceneInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInstance(new CanvasLoadoutBooster());
}
