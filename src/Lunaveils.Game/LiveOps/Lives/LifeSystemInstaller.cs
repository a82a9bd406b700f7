using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// Binds the lives system in the project container under itself and its interfaces (the book-keeping reads it
/// as <see cref="Data.IPlayerLifeStatus"/>). The container must also hold the configuration, the player's state
/// record and its mutator, and the application-wide signals. Its set-up catches up from the lives values in the
/// record, so the saved values must be in the record before the container initialises it.
/// </summary>
public sealed class LifeSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<LifeSystem>();
}
