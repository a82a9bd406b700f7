using System.Reflection;
using Autofac;

namespace Lunaveils.Engine.DI;

/// <summary>
/// One DI container: the project container for the run, or a child per scene. Built from ordered
/// installers; its hooks (initialise, tick, dispose) run in binding order.
/// </summary>
public sealed class Context : IDisposable
{
    private readonly List<IInitializable> _initializables = new();
    private readonly List<ITickable> _tickables = new();
    private readonly List<IFixedTickable> _fixedTickables = new();
    private readonly List<ILateTickable> _lateTickables = new();
    private readonly List<IDisposable> _disposables = new();
    private readonly List<ILateDisposable> _lateDisposables = new();
    private readonly List<Context> _children = new();
    private readonly BindingInfo[] _bindings;
    private ITickable[] _tickSnapshot = [];
    private bool _initialized;

    private Context(string name, Context? parent, ILifetimeScope scope, SignalBus signals, List<BindingRecord> records)
    {
        Name = name;
        Parent = parent;
        Scope = scope;
        Signals = signals;
        _bindings = records.Select(r => new BindingInfo(r.ImplementationType, r.Id, r.Interfaces)).ToArray();
        CollectHooks(records);
    }

    public string Name { get; }
    public Context? Parent { get; }
    internal ILifetimeScope Scope { get; }
    public SignalBus Signals { get; }
    public bool IsDisposed { get; private set; }
    public bool IsInitialized => _initialized;
    public IReadOnlyList<Context> Children => _children;

    /// <summary>This container's own bindings, in the order they were made.</summary>
    public IReadOnlyList<BindingInfo> Bindings => _bindings;

    /// <summary>Builds the project container.</summary>
    public static Context CreateRoot(string name, IEnumerable<Installer> installers, Action<Binder>? extra = null)
    {
        var records = new List<BindingRecord>();
        var signals = new HashSet<Type>();
        var builder = new ContainerBuilder();
        var binder = new Binder(builder, records, signals, name);
        SignalBus? bus = null;
        builder.Register(_ => bus!).AsSelf().ExternallyOwned();
        RegisterResolver(builder);
        RunInstallers(binder, installers, extra, name);
        bus = new SignalBus(signals, null, name);
        var container = builder.Build();
        try { Verify(name, records, container); }
        catch
        {
            container.Dispose();
            throw;
        }
        return new Context(name, null, container, bus, records);
    }

    /// <summary>Builds a child container that also resolves everything of this one.</summary>
    public Context CreateChild(string name, IEnumerable<Installer> installers, Action<Binder>? extra = null)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var records = new List<BindingRecord>();
        var signals = new HashSet<Type>();
        SignalBus? bus = null;
        var scope = Scope.BeginLifetimeScope(name, builder =>
        {
            var binder = new Binder(builder, records, signals, name);
            builder.Register(_ => bus!).AsSelf().ExternallyOwned();
            RegisterResolver(builder);
            RunInstallers(binder, installers, extra, name);
        });
        bus = new SignalBus(signals, Signals, name);
        try { Verify(name, records, scope); }
        catch
        {
            scope.Dispose();
            throw;
        }
        var child = new Context(name, this, scope, bus, records);
        _children.Add(child);
        return child;
    }

    // Each scope's own: a service that asks for the resolver resolves through the scope it was made in.
    private static void RegisterResolver(ContainerBuilder builder)
        => builder.Register(c => new Resolver(c.Resolve<ILifetimeScope>())).AsSelf().InstancePerLifetimeScope().ExternallyOwned();

    /// <summary>This container's scope as the engine's resolver.</summary>
    public Resolver Resolver => Scope.Resolve<Resolver>();

    public T Resolve<T>() where T : notnull => FindLate(typeof(T), null) is T late ? late : Scope.Resolve<T>();
    public object Resolve(Type type) => FindLate(type, null) ?? Scope.Resolve(type);
    public T? TryResolve<T>() where T : class => FindLate(typeof(T), null) as T ?? (Scope.TryResolve<T>(out var v) ? v : null);
    public object ResolveId(Type type, string id) => FindLate(type, id) ?? Scope.ResolveKeyed(id, type);
    public T ResolveId<T>(string id) where T : notnull => FindLate(typeof(T), id) is T late ? late : Scope.ResolveKeyed<T>(id);
    public T? TryResolveId<T>(string id) where T : class => FindLate(typeof(T), id) as T ?? (Scope.TryResolveKeyed(id, typeof(T), out var v) ? (T)v : null);
    public bool IsBound<T>() where T : notnull => FindLate(typeof(T), null) is not null || Scope.IsRegistered<T>();

    private readonly Dictionary<(Type Service, string? Id), object> _late = new();

    /// <summary>
    /// Binds an object made after the container was built (a window's components) as a single instance of
    /// <paramref name="service"/>, optionally under an id. The container's own look-ups and those of its children find
    /// it; constructor and member injection of objects built before it do not.
    /// </summary>
    /// <exception cref="BindingException">The service (under that id) is bound already, or the object is not one.</exception>
    public void BindLate(Type service, object instance, string? id = null)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ArgumentNullException.ThrowIfNull(instance);
        if (!service.IsInstanceOfType(instance))
            throw new BindingException($"'{instance.GetType().FullName}' is not a {service.FullName}; it cannot be bound as one in '{Name}'.");
        var bound = FindLate(service, id) is not null || (id is null ? Scope.IsRegistered(service) : Scope.IsRegisteredWithKey(id, service));
        if (bound) throw new BindingException($"{service.FullName}{(id is null ? "" : " '" + id + "'")} is bound already in '{Name}'.");
        _late.Add((service, id), instance);
    }

    private object? FindLate(Type service, string? id)
    {
        for (var context = this; context is not null; context = context.Parent)
        {
            if (context._late.TryGetValue((service, id), out var found)) return found;
        }
        return null;
    }

    /// <summary>Fills the [Inject] members of an object made elsewhere.</summary>
    public void Inject(object target) => Injector.Inject(target, Scope);

    /// <summary>Creates an object by constructor injection without binding it.</summary>
    public T Instantiate<T>() where T : class
    {
        using var temp = Scope.BeginLifetimeScope(b => b.RegisterType<T>().ExternallyOwned());
        return temp.Resolve<T>();
    }

    /// <summary>
    /// Creates an object of a type by constructor injection without binding it, the named constructor parameters given
    /// their values. A constructor the container cannot fill fails with a <see cref="BindingException"/>.
    /// </summary>
    public object Instantiate(Type type, IReadOnlyDictionary<string, object> named)
    {
        try
        {
            using var temp = Scope.BeginLifetimeScope(b => b.RegisterType(type).ExternallyOwned());
            return temp.Resolve(type, named.Select(p => new NamedParameter(p.Key, p.Value)));
        }
        catch (Autofac.Core.DependencyResolutionException e)
        {
            throw new BindingException(type.Name + ": " + e.Message, e);
        }
    }

    /// <summary>Runs the initialise hooks once, in binding order.</summary>
    public void Initialize()
    {
        if (_initialized || IsDisposed) return;
        _initialized = true;
        foreach (var hook in _initializables) hook.Initialize();
    }

    public void Tick()
    {
        if (IsDisposed) return;
        var hooks = _tickSnapshot;
        for (var i = 0; i < hooks.Length; i++) hooks[i].Tick();
    }

    public void FixedTick()
    {
        if (IsDisposed) return;
        foreach (var hook in _fixedTickables) hook.FixedTick();
    }

    public void LateTick()
    {
        if (IsDisposed) return;
        foreach (var hook in _lateTickables) hook.LateTick();
    }

    /// <summary>Disposes child containers first, then this one's dispose hooks, its late-dispose hooks and the scope.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var child in _children.ToArray()) child.Dispose();
        Parent?._children.Remove(this);
        List<Exception>? errors = null;
        foreach (var hook in _disposables) Try(hook.Dispose, ref errors);
        foreach (var hook in _lateDisposables) Try(hook.LateDispose, ref errors);
        Scope.Dispose();
        if (errors is not null) throw new AggregateException($"Disposing container '{Name}' failed.", errors);
    }

    private static void Try(Action action, ref List<Exception>? errors)
    {
        try { action(); }
        catch (Exception e) { (errors ??= new()).Add(e); }
    }

    private static void RunInstallers(Binder binder, IEnumerable<Installer> installers, Action<Binder>? extra, string name)
    {
        foreach (var installer in installers)
        {
            try { installer.InstallBindings(binder); }
            catch (Exception e) when (e is not BindingException)
            {
                throw new BindingException($"Installer {installer.GetType().Name} of '{name}' failed: {e.Message}", e);
            }
        }
        extra?.Invoke(binder);
    }

    /// <summary>
    /// Fails the container's building when a binding the container constructs has no constructor whose every
    /// parameter is bound (or has a default), naming the binding, the parameter and the missing type, so a missing
    /// binding shows when the scene loads rather than when the object is first asked for.
    /// </summary>
    private static void Verify(string name, List<BindingRecord> records, ILifetimeScope scope)
    {
        foreach (var record in records)
        {
            if (!record.Constructed) continue;
            var constructors = record.ImplementationType.GetConstructors();
            if (constructors.Length == 0) continue;
            ParameterInfo? missing = null;
            foreach (var constructor in constructors.OrderByDescending(c => c.GetParameters().Length))
            {
                var unbound = constructor.GetParameters().FirstOrDefault(p => !p.HasDefaultValue && !scope.IsRegistered(p.ParameterType));
                if (unbound is null)
                {
                    missing = null;
                    break;
                }
                missing ??= unbound;
            }
            if (missing is not null)
                throw new BindingException($"Binding {record.ImplementationType.Name} in '{name}': nothing is bound for {missing.ParameterType.FullName} (constructor parameter '{missing.Name}').");
        }
    }

    private void CollectHooks(List<BindingRecord> records)
    {
        foreach (var record in records)
        {
            if (!record.HasHook) continue;
            var instance = record.Instance ?? Scope.ResolveKeyed<object>(record.Key);
            if (instance is IInitializable i) _initializables.Add(i);
            if (instance is ITickable t) _tickables.Add(t);
            if (instance is IFixedTickable f) _fixedTickables.Add(f);
            if (instance is ILateTickable l) _lateTickables.Add(l);
            if (instance is IDisposable d) _disposables.Add(d);
            if (instance is ILateDisposable ld) _lateDisposables.Add(ld);
        }
        _tickSnapshot = _tickables.ToArray();
    }
}
