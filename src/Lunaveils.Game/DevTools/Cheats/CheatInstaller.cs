using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.DevTools;

/// <summary>Binds the cheat mediator and the cheat script, each to its authored object, in the container it is placed in.</summary>
[Kept]
public sealed class CheatInstaller : Installer
{
    public SRDebuggerCheatMediator? cheatMediatorPrefab { get; set; }
    public TempCheatScript? cheatScript { get; set; }

    public override void InstallBindings(Binder binder)
    {
        if (cheatMediatorPrefab is not null) binder.BindInstance(cheatMediatorPrefab);
        if (cheatScript is not null) binder.BindInstance(cheatScript);
    }
}
