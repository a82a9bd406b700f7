using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// Binds the lives system in the project container under itself and its interfaces (the book-keeping reads it
/// as <see cref="Data.IPlayerLifeStatus"/>). The container must also hold the configuration, the player's state
/// record and its mutator, and the application-wide signals; install it after the player data so the lives
/// start from the loaded values.
/// </summary>
public sealed class LifeSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<LifeSystem>();
}
