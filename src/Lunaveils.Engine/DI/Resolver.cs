using System.Diagnostics.CodeAnalysis;
using Autofac;

namespace Lunaveils.Engine.DI;

/// <summary>
/// What a factory, a system or a scene piece resolves through: one container scope, seen through the engine's own
/// calls so the game never depends on the container library. Each scope resolves its own <see cref="Resolver"/>.
/// </summary>
public sealed class Resolver
{
    private readonly IComponentContext _context;

    internal Resolver(IComponentContext context) => _context = context;

    internal IComponentContext Context => _context;

    public T Resolve<T>() where T : notnull => _context.Resolve<T>();

    public object Resolve(Type type) => _context.Resolve(type);

    /// <summary>A service bound under a string id.</summary>
    public T ResolveKeyed<T>(string id) where T : notnull => _context.ResolveKeyed<T>(id);

    /// <summary>The service, or none where this scope binds none.</summary>
    public T? ResolveOptional<T>() where T : class => _context.ResolveOptional<T>();

    public bool TryResolve<T>([NotNullWhen(true)] out T? instance) where T : class => _context.TryResolve(out instance);

    public bool IsRegistered<T>() where T : notnull => _context.IsRegistered<T>();

    /// <summary>Fills the [Inject] members of an object made elsewhere.</summary>
    public void Inject(object target) => Injector.Inject(target, _context);
}
