/*
 * Checks the container and its signal bus by building contexts from inline installers and reading
 * back what they resolve or record. A root context comes from CreateRoot and children from
 * CreateChild, and bindings and signal declarations are made while a context is built, apart from
 * the late ones. The nested fixture types report through a journal list that is itself bound, so
 * the objects the container makes write into the list the test holds. The signal tests register
 * handlers on a context's Signals bus and compare the calls with an expected log.
 */
using Lunaveils.Engine.DI;

namespace Lunaveils.Engine.Tests.DI;

public class ContainerAndSignalTests
{
    private sealed class Ping(int value)
    {
        public int Value { get; } = value;
    }

    /// <summary>
    /// Declared on a child's bus only, which is why firing it on the root's must fail.
    /// </summary>
    private sealed class Undeclared;

    private interface IGreeter { string Greet(); }

    /// <summary>
    /// Takes the bound list as its journal, and its three hooks leave distinct entries, so one list
    /// shows both which hooks ran and when.
    /// </summary>
    private sealed class Greeter(List<string> journal) : IGreeter, IInitializable, IDisposable, ILateDisposable
    {
        public string Greet() => "hi";
        public void Initialize() => journal.Add("greeter.init");
        public void Dispose() => journal.Add("greeter.dispose");
        public void LateDispose() => journal.Add("greeter.late");
    }

    /// <summary>
    /// Needs IGreeter, so its init entry ends in "hi" only if the greeter was injected.
    /// </summary>
    private sealed class Second(List<string> journal, IGreeter greeter) : IInitializable, IDisposable
    {
        public void Initialize() => journal.Add("second.init:" + greeter.Greet());
        public void Dispose() => journal.Add("second.dispose");
    }

    private sealed class SelfOnly : IInitializable
    {
        /// <summary>
        /// Static, so it counts constructions across the whole test run; the check for zero holds
        /// only while no test resolves this type.
        /// </summary>
        public static int Made;
        public SelfOnly() => Made++;
        /// <summary>
        /// Throws if the container ever runs it, as a plain Bind must not register the type's
        /// lifecycle interfaces.
        /// </summary>
        public void Initialize() => throw new InvalidOperationException("a self-only binding exposes no hooks");
    }

    [Fact]
    public void Hooks_run_in_binding_order_and_binding_kinds_resolve_as_declared()
    {
        var journal = new List<string>();
        var root = Context.CreateRoot("root", [new ActionInstaller(b =>
        {
            b.BindInstance(journal);
            b.BindInterfacesTo<Greeter>();
            b.BindInterfacesAndSelfTo<Second>();
            b.Bind<SelfOnly>();
            b.BindInstanceWithId("tag", "value");
        })]);
        root.Initialize();
        // The second call must add nothing: the journal still holds one init entry for each
        // object.
        root.Initialize();
        Assert.Equal(["greeter.init", "second.init:hi"], journal);
        Assert.Null(root.TryResolve<Greeter>()); // interfaces only
        Assert.NotNull(root.Resolve<IGreeter>());
        Assert.Same(root.Resolve<Second>(), root.Resolve<Second>());
        Assert.Equal("value", root.ResolveId<string>("tag"));
        // Initialize has run by now, yet a plain binding that nothing asked for has not been
        // constructed.
        Assert.Equal(0, SelfOnly.Made);

        var child = root.CreateChild("child", []);
        // The child has no bindings of its own, so the lookup goes up to the root and gives the
        // same instance.
        Assert.Same(root.Resolve<IGreeter>(), child.Resolve<IGreeter>());
        root.Dispose();
        Assert.True(child.IsDisposed);
        // Dispose follows binding order like Initialize, and LateDispose waits until the ordinary
        // Dispose calls are done, so "greeter.late" comes after "second.dispose".
        Assert.Equal(["greeter.init", "second.init:hi", "greeter.dispose", "second.dispose", "greeter.late"], journal);
    }

    private sealed class Needs(IGreeter greeter, Ping ping)
    {
        public string Said { get; } = greeter.Greet() + ping.Value;
    }

    [Fact]
    public void An_installers_fault_comes_out_of_the_build_as_it_is_and_the_same_bindings_without_it_resolve()
    {
        // Shared by both builds, so the throw after it is the only difference between the one that
        // fails and the one that resolves.
        void Bindings(Binder b)
        {
            b.BindInstance(new List<string>());
            b.BindInstance(new Ping(3));
            b.BindInterfacesTo<Greeter>();
            b.BindInterfacesAndSelfTo<Second>();
            b.Bind<Needs>();
        }

        var fault = Assert.Throws<BindingException>(() => Context.CreateRoot("faulty", [new ActionInstaller(b =>
        {
            Bindings(b);
            throw new InvalidOperationException("installer broke");
        })]));
        // The build wraps the fault in a BindingException, with the installer's own exception kept
        // unchanged as the inner one.
        Assert.Equal("installer broke", Assert.IsType<InvalidOperationException>(fault.InnerException).Message);

        using var root = Context.CreateRoot("sound", [new ActionInstaller(Bindings)]);
        Assert.Equal("hi3", root.Resolve<Needs>().Said);
    }

    [Fact]
    public void Signals_fire_in_subscription_order_and_changes_during_a_fire_apply_from_the_next()
    {
        var root = Context.CreateRoot("root", [new ActionInstaller(b => b.DeclareSignal<Ping>())]);
        var bus = root.Signals;
        var log = new List<string>();
        Action<Ping>? late = null;
        Action<Ping> second = p => log.Add("second:" + p.Value);
        bus.Subscribe<Ping>(p =>
        {
            log.Add("first:" + p.Value);
            // Runs again on the second fire, when the handler is already gone, so it must put up
            // with a missing subscription.
            bus.TryUnsubscribe(second);              // removed while firing: not called now
            late ??= q => log.Add("late:" + q.Value);
            if (p.Value == 1) bus.Subscribe(late);   // added while firing: from the next fire
        });
        bus.Subscribe(second);
        bus.Fire(new Ping(1));
        bus.Fire(new Ping(2));
        // Fire 1 logs "first:1", drops second before its turn and adds late too late to be called.
        // Fire 2 then reaches first and late.
        Assert.Equal(["first:1", "first:2", "late:2"], log);

        var payload = new Ping(7);
        Ping? seen = null;
        // Disposing what Subscribe returns ends the subscription, so the later Ping(8) leaves seen
        // null.
        using (bus.Subscribe<Ping>(p => seen = p)) bus.Fire(payload);
        Assert.Same(payload, seen);
        seen = null;
        bus.Fire(new Ping(8));
        Assert.Null(seen);
    }

    [Fact]
    public void Undeclared_signals_are_errors_and_child_buses_reach_parent_declarations()
    {
        var root = Context.CreateRoot("root", [new ActionInstaller(b => b.DeclareSignal<Ping>())]);
        var child = root.CreateChild("scene", [new ActionInstaller(b => b.DeclareSignal<Undeclared>())]);
        var heard = 0;
        root.Signals.Subscribe<Ping>(_ => heard++);
        // The child never declares Ping, so the signal has to reach the root's bus, where the
        // handler listens.
        child.Signals.Fire(new Ping(1));
        Assert.Equal(1, heard);
        var ex = Assert.Throws<SignalNotDeclaredException>(() => root.Signals.Fire(new Undeclared()));
        Assert.Contains(nameof(Undeclared), ex.Message);
        Assert.Throws<BindingException>(() => Context.CreateRoot("twice", [new ActionInstaller(b => { b.DeclareSignal<Ping>(); b.DeclareSignal<Ping>(); })]));
    }

    [Fact]
    public void An_object_bound_late_is_found_by_the_container_and_its_children_and_a_second_binding_is_refused()
    {
        using var root = Context.CreateRoot("project", [], b => b.BindInstance(new Ping(1)));
        using var scene = root.CreateChild("scene", []);
        var greeter = new Greeter(new List<string>());

        root.BindLate(typeof(IGreeter), greeter);
        // An id makes this a separate binding, so it does not clash with the one just made for the
        // same type.
        root.BindLate(typeof(IGreeter), greeter, "id");

        Assert.Same(greeter, scene.TryResolve<IGreeter>());
        Assert.Same(greeter, scene.ResolveId<IGreeter>("id"));
        Assert.True(scene.IsBound<IGreeter>());
        // Three refusals: a type the parent already has, a type bound during the build, and an
        // object that is not of the type it is bound as, even under an unused id.
        Assert.Throws<BindingException>(() => scene.BindLate(typeof(IGreeter), greeter));
        Assert.Throws<BindingException>(() => root.BindLate(typeof(Ping), new Ping(2)));
        Assert.Throws<BindingException>(() => root.BindLate(typeof(Ping), greeter, "other"));
    }
}
