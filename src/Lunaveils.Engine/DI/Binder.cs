using Autofac;
using Autofac.Builder;

namespace Lunaveils.Engine.DI;

/// <summary>
/// Collects the bindings of one container. Every binding is a single instance; the order of the calls
/// is the order in which hooks run.
/// </summary>
public sealed class Binder
{
    private readonly ContainerBuilder _builder;
    private readonly List<BindingRecord> _records;
    private readonly HashSet<Type> _signals;
    private int _next;

    internal Binder(ContainerBuilder builder, List<BindingRecord> records, HashSet<Type> signals, string contextName)
    {
        _builder = builder;
        _records = records;
        _signals = signals;
        ContextName = contextName;
    }

    public string ContextName { get; }

    /// <summary>Binds the type under itself and every interface it implements.</summary>
    public Binder BindInterfacesAndSelfTo<T>() where T : class => BindType(typeof(T), self: true, interfaces: true, id: null);

    /// <summary>Binds the type under its interfaces only.</summary>
    public Binder BindInterfacesTo<T>() where T : class => BindType(typeof(T), self: false, interfaces: true, id: null);

    /// <summary>Binds the type under itself only.</summary>
    public Binder Bind<T>() where T : class => BindType(typeof(T), self: true, interfaces: false, id: null);

    /// <summary>Binds an implementation under one service type.</summary>
    public Binder Bind<TService, TImpl>() where TImpl : class, TService where TService : class
    {
        var key = NextKey();
        if (ConstructorActivator.Handles(typeof(TImpl)))
            ConstructorActivator.Register(_builder, typeof(TImpl)).As(typeof(TService)).Keyed<object>(key).SingleInstance().ExternallyOwned();
        else
            _builder.RegisterType<TImpl>().As<TService>().Keyed<object>(key).SingleInstance().ExternallyOwned();
        _records.Add(new BindingRecord(key, typeof(TImpl), null, Interfaces: false, Constructed: true));
        return this;
    }

    /// <summary>Binds a type under a string id (resolved with <c>[Inject(Id = ...)]</c>).</summary>
    public Binder BindWithId<T>(string id) where T : class => BindType(typeof(T), self: true, interfaces: false, id: id);

    /// <summary>Binds an existing object under its own type and its interfaces.</summary>
    public Binder BindInstance<T>(T instance) where T : class
    {
        var key = NextKey();
        _builder.RegisterInstance(instance).As<T>().AsSelf().Keyed<object>(key).ExternallyOwned();
        _records.Add(new BindingRecord(key, instance.GetType(), instance, Interfaces: false));
        return this;
    }

    /// <summary>Binds an existing object under itself and every interface it implements.</summary>
    public Binder BindInstanceAndInterfaces<T>(T instance) where T : class
    {
        var key = NextKey();
        _builder.RegisterInstance(instance).As<T>().AsSelf().AsImplementedInterfaces().Keyed<object>(key).ExternallyOwned();
        _records.Add(new BindingRecord(key, instance.GetType(), instance, Interfaces: true));
        return this;
    }

    /// <summary>Binds an existing object under a string id.</summary>
    public Binder BindInstanceWithId<T>(string id, T instance) where T : class
    {
        var key = NextKey();
        _builder.RegisterInstance(instance).Keyed<T>(id).Keyed<object>(key).ExternallyOwned();
        _records.Add(new BindingRecord(key, instance.GetType(), instance, Interfaces: false, Id: id));
        return this;
    }

    /// <summary>Binds a service made by a factory, once.</summary>
    public Binder BindFactory<T>(Func<Resolver, T> factory) where T : class
    {
        var key = NextKey();
        _builder.Register(c => factory(new Resolver(c))).As<T>().Keyed<object>(key).SingleInstance().ExternallyOwned();
        _records.Add(new BindingRecord(key, typeof(T), null, Interfaces: false));
        return this;
    }

    /// <summary>Binds a service made by a factory, once, under itself and every interface it implements (so its hooks run).</summary>
    public Binder BindFactoryWithInterfaces<T>(Func<Resolver, T> factory) where T : class
    {
        var key = NextKey();
        _builder.Register(c => factory(new Resolver(c))).As<T>().AsImplementedInterfaces().Keyed<object>(key).SingleInstance().ExternallyOwned();
        _records.Add(new BindingRecord(key, typeof(T), null, Interfaces: true));
        return this;
    }

    /// <summary>Binds a service made by a factory, once, under a string id.</summary>
    public Binder BindFactoryWithId<T>(string id, Func<Resolver, T> factory) where T : class
    {
        var key = NextKey();
        _builder.Register(c => factory(new Resolver(c))).Keyed<T>(id).Keyed<object>(key).SingleInstance().ExternallyOwned();
        _records.Add(new BindingRecord(key, typeof(T), null, Interfaces: false, Id: id));
        return this;
    }

    /// <summary>Declares a signal type in this container; firing an undeclared signal is an error.</summary>
    public Binder DeclareSignal<T>()
    {
        if (!_signals.Add(typeof(T)))
            throw new BindingException($"Signal {typeof(T).FullName} is declared twice in '{ContextName}'.");
        return this;
    }

    public bool IsSignalDeclared(Type signal) => _signals.Contains(signal);

    /// <summary>Runs another installer's bindings in place.</summary>
    public Binder Install(Installer installer)
    {
        installer.InstallBindings(this);
        return this;
    }

    private Binder BindType(Type type, bool self, bool interfaces, string? id)
    {
        var key = NextKey();
        if (ConstructorActivator.Handles(type)) Configure(ConstructorActivator.Register(_builder, type), key, type, self, interfaces, id);
        else Configure(_builder.RegisterType(type), key, type, self, interfaces, id);
        _records.Add(new BindingRecord(key, type, null, interfaces, Constructed: true, Id: id));
        return this;
    }

    private static void Configure<TData>(IRegistrationBuilder<object, TData, SingleRegistrationStyle> reg, string key, Type type, bool self, bool interfaces, string? id)
        where TData : IConcreteActivatorData
    {
        reg = reg.Keyed<object>(key).SingleInstance().ExternallyOwned();
        if (self) reg = reg.AsSelf();
        if (interfaces) reg = reg.AsImplementedInterfaces();
        if (id is not null) reg.Keyed(id, type);
    }

    private string NextKey() => $"{ContextName}#{_next++}";
}

/// <summary>One binding of a container as it was made: the bound type, its id when it has one, and whether its interfaces are bound too.</summary>
public readonly record struct BindingInfo(Type Type, string? Id, bool WithInterfaces);

/// <summary>
/// Hooks are only taken from bindings that expose the type's interfaces, as a plain self binding hides them.
/// <paramref name="Constructed"/>: the container makes the object by its constructor (not an instance or a factory).
/// </summary>
internal sealed record BindingRecord(string Key, Type ImplementationType, object? Instance, bool Interfaces, bool Constructed = false, string? Id = null)
{
    public bool HasHook => Interfaces && (
        typeof(IInitializable).IsAssignableFrom(ImplementationType)
        || typeof(ITickable).IsAssignableFrom(ImplementationType)
        || typeof(IFixedTickable).IsAssignableFrom(ImplementationType)
        || typeof(ILateTickable).IsAssignableFrom(ImplementationType)
        || typeof(IDisposable).IsAssignableFrom(ImplementationType)
        || typeof(ILateDisposable).IsAssignableFrom(ImplementationType));
}
