namespace Lunaveils.Engine.DI;

/// <summary>Runs once after every binding of its container has been made (and, in a scene, after the scene's objects are built).</summary>
public interface IInitializable
{
    void Initialize();
}

/// <summary>Runs every frame, project container first, then scene containers in load order.</summary>
public interface ITickable
{
    void Tick();
}

/// <summary>Runs on every fixed step.</summary>
public interface IFixedTickable
{
    void FixedTick();
}

/// <summary>Runs every frame after component updates.</summary>
public interface ILateTickable
{
    void LateTick();
}

/// <summary>Runs when the container goes, after every <see cref="IDisposable"/> hook.</summary>
public interface ILateDisposable
{
    void LateDispose();
}

/// <summary>
/// Marks a field, property or method that the container fills on injection. The member is required: when nothing
/// is bound for it the injection fails, naming the member and the type (so a scene whose objects lack a binding
/// fails its load).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Parameter)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>Resolve the binding made under this id instead of the plain one.</summary>
    public string? Id { get; init; }

    /// <summary>Leave the member alone when nothing is bound for it; only for a dependency that a scene may lack by design.</summary>
    public bool Optional { get; init; }
}

/// <summary>A group of bindings, run in the order a context lists its installers.</summary>
public abstract class Installer
{
    public abstract void InstallBindings(Binder binder);
}

/// <summary>An installer written as a lambda.</summary>
public sealed class ActionInstaller(Action<Binder> install) : Installer
{
    public override void InstallBindings(Binder binder) => install(binder);
}

public sealed class BindingException(string message, Exception? inner = null) : Exception(message, inner);
