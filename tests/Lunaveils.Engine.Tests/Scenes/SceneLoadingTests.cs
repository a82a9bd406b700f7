/*
 * Checks how scenes load, unload and own their containers, and what happens when a load fails.
 * Each test makes a TestWorld, creates a project context that binds a List<string>, registers
 * scene definitions and loads them. The scenes bind SceneService, which gets that list from the
 * project container and its Scene from its own scene, so the project context must exist before a
 * scene loads. LoadScene finishes or throws before it returns, while LoadSceneAsync gives an
 * operation that completes during host.Step.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Tests.Core;

namespace Lunaveils.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    /// <summary>A scene service that writes its hooks into a journal shared through the project container.</summary>
    private sealed class SceneService(List<string> journal, Scene scene) : IInitializable, ITickable, IDisposable
    {
        /// <summary>
        /// Compared with the number of steps taken, to show from which step a scene's services are
        /// ticked.
        /// </summary>
        public int Ticks;
        public void Initialize() => journal.Add($"{scene.Name}.init");
        public void Tick() => Ticks++;
        public void Dispose() => journal.Add($"{scene.Name}.dispose");
    }

    private sealed class NeedsService : Component
    {
        [Inject] public SceneService Service = null!;
        public bool SawServiceInAwake;
        /// <summary>
        /// Service is null until injection fills it, so this records whether injection came before
        /// Awake.
        /// </summary>
        protected internal override void Awake() => SawServiceInAwake = Service is not null;
    }

    /// <summary>
    /// Never bound in these tests, so whatever requires it cannot be built.
    /// </summary>
    private sealed class Missing;

    private sealed class NeedsMissing(Missing missing)
    {
        public Missing Missing { get; } = missing;
    }

    /// <summary>
    /// Neither parameter may fail the load: the lazy one has a bound service behind it, and the
    /// other falls back to its default of null.
    /// </summary>
    private sealed class WaitsLazily(Lazy<SceneService> service, Missing? missing = null)
    {
        public Lazy<SceneService> Service { get; } = service;
        public Missing? Missing { get; } = missing;
    }

    private sealed class NeedsMissingMember : Component
    {
        /// <summary>
        /// This one is bound, so the error has to pass over it and name the Missing member.
        /// </summary>
        [Inject] public SceneService Service = null!;
        [Inject] public Missing Missing = null!;
    }

    private sealed class MayMissMember : Component
    {
        [Inject] public SceneService Service = null!;
        [Inject(Optional = true)] public Missing? Missing = null;
    }

    /// <summary>
    /// The messages are compared in full, so renaming these nested classes, their members or the
    /// parameter 'missing' means changing the strings as well. The plus sign is how .NET writes a
    /// nested type's full name.
    /// </summary>
    public static TheoryData<string, Action<Binder>, Action<SceneBuildContext>, string?> MissingBindings => new()
    {
        // what the scene lacks, its bindings, its objects, the error its load fails with (none: it loads)
        {
            "a constructor parameter nobody asks for yet", b => b.Bind<NeedsMissing>(), _ => { },
            "Binding NeedsMissing in 'S': nothing is bound for Lunaveils.Engine.Tests.Scenes.SceneLoadingTests+Missing (constructor parameter 'missing')."
        },
        {
            "a required member", _ => { }, ctx => ctx.CreateObject("x").AddComponent<NeedsMissingMember>(),
            "Injecting NeedsMissingMember.Missing: nothing is bound for Lunaveils.Engine.Tests.Scenes.SceneLoadingTests+Missing."
        },
        { "an optional member", _ => { }, ctx => ctx.CreateObject("x").AddComponent<MayMissMember>(), null },
        { "a parameter with a default, beside a lazy one", b => b.Bind<WaitsLazily>(), _ => { }, null },
    };

    [Theory]
    [MemberData(nameof(MissingBindings))]
    public void A_missing_binding_fails_the_scene_load_at_once_naming_the_type_and_the_member(string what, Action<Binder> bind,
        Action<SceneBuildContext> build, string? error)
    {
        using var host = TestWorld.Create();
        var world = host.World;
        // SceneService takes this list in its constructor. Without it the journal would be a
        // missing binding too and hide the one under test.
        world.CreateProjectContext([new ActionInstaller(b => b.BindInstance(new List<string>()))]);
        world.Scenes.Register(new DelegateSceneDefinition("S", build, () => [new ActionInstaller(b =>
        {
            b.BindInterfacesAndSelfTo<SceneService>();
            bind(b);
        })]));

        if (error is null)
        {
            var scene = world.Scenes.LoadScene("S");
            // In the lazy case there is no such component and the null check makes this pass; in
            // the member case it shows that the optional field stayed null.
            Assert.Null(world.FindFirst<MayMissMember>()?.Missing);
            // Covers both cases that load. With WaitsLazily bound, its lazy value is resolved;
            // otherwise TryResolve gives null and the component's injected Service is checked
            // instead.
            Assert.NotNull(scene.Context!.TryResolve<WaitsLazily>()?.Service.Value ?? world.FindFirst<MayMissMember>()?.Service);
            return;
        }
        var e = Assert.Throws<BindingException>(() => world.Scenes.LoadScene("S"));
        Assert.Equal(error, e.Message);
        // The scene must not stay listed after the failed load.
        Assert.Empty(world.Scenes.LoadedScenes);
        Assert.NotEmpty(what);
    }

    /// <summary>
    /// Builds a scene whose root object carries NeedsService before the extra build step runs, so a
    /// step that throws leaves something behind to be cleaned up.
    /// </summary>
    private static SceneDefinition Def(string name, Action<SceneBuildContext>? build = null)
        => new DelegateSceneDefinition(name, ctx =>
        {
            ctx.CreateObject(name + "-root").AddComponent<NeedsService>();
            build?.Invoke(ctx);
        }, () => [new ActionInstaller(b => b.BindInterfacesAndSelfTo<SceneService>())]);

    [Fact]
    public void Scenes_load_single_and_additive_keep_persistent_objects_and_own_their_containers()
    {
        using var host = TestWorld.Create();
        var world = host.World;
        var journal = new List<string>();
        world.CreateProjectContext([new ActionInstaller(b => b.BindInstance(journal))]);
        foreach (var n in new[] { "A", "B", "C" }) world.Scenes.Register(Def(n));
        var loaded = new List<string>();
        var unloaded = new List<string>();
        world.Scenes.SceneLoaded += (s, m) => loaded.Add($"{s.Name}:{m}");
        world.Scenes.SceneLoaded += (s, _) => loaded.Add($"second-listener:{s.Name}");
        world.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);

        var opA = world.Scenes.LoadSceneAsync("A");
        // The call only queues the load; nothing is ready until the world has been stepped.
        Assert.False(opA.IsDone);
        host.Step();
        Assert.True(opA.IsDone);
        Assert.Null(opA.Error);
        var root = opA.Scene!.Find("A-root")!;
        Assert.True(root.GetComponent<NeedsService>()!.SawServiceInAwake);
        var keeper = world.CreateObject("keeper");
        world.DontDestroyOnLoad(keeper);

        world.Scenes.LoadSceneAsync("B", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(["A", "B"], world.Scenes.LoadedScenes.Select(s => s.Name));
        // An additive load leaves the active scene as it was.
        Assert.Equal("A", world.Scenes.ActiveScene!.Name);
        var serviceA = world.Scenes.GetScene("A")!.Context!.Resolve<SceneService>();
        var serviceB = world.Scenes.GetScene("B")!.Context!.Resolve<SceneService>();
        Assert.NotSame(serviceA, serviceB);
        host.Step(3);
        // A ticks once in the step that loads B and three times after it, giving 4. B has 3, so
        // the step that loads a scene does not tick that scene's services.
        Assert.Equal(4, serviceA.Ticks);
        Assert.Equal(3, serviceB.Ticks);

        // With no mode given the load is Single, as the loaded list below records, so both open
        // scenes are unloaded.
        world.Scenes.LoadSceneAsync("C");
        host.Step();
        Assert.Equal(["C"], world.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(root.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(["A:Single", "second-listener:A", "B:Additive", "second-listener:B", "C:Single", "second-listener:C"], loaded);
        Assert.Equal(["A", "B"], unloaded);
        // Both old scenes are disposed before C is initialized, so services of the old and the new
        // scene do not overlap in a single load.
        Assert.Equal(["A.init", "B.init", "A.dispose", "B.dispose", "C.init"], journal);
        Assert.True(world.Scenes.GetScene("C")!.Context!.Scope.Tag.Equals("C"));

        // Unloading takes a step as well, and the last scene may go, leaving none loaded.
        world.Scenes.UnloadSceneAsync("C");
        host.Step();
        Assert.Equal("C.dispose", journal.Last());
        Assert.Empty(world.Scenes.LoadedScenes);
    }

    [Fact]
    public void Unknown_scene_is_a_clear_error_and_a_failing_build_leaves_nothing_loaded()
    {
        using var host = TestWorld.Create(out var log);
        var world = host.World;
        var journal = new List<string>();
        world.CreateProjectContext([new ActionInstaller(b => b.BindInstance(journal))]);
        // An unknown name throws from the call itself, without a step and without an operation to
        // inspect.
        var ex = Assert.Throws<SceneNotFoundException>(() => world.Scenes.LoadSceneAsync("Nope"));
        Assert.Contains("'Nope'", ex.Message);

        // An asynchronous failure is logged as well as stored in the operation, so the expected
        // message is announced before the load.
        log.ExpectError("Loading scene 'Broken' failed");
        world.Scenes.Register(Def("Broken", _ => throw new InvalidOperationException("boom")));
        var op = world.Scenes.LoadSceneAsync("Broken");
        host.Step();
        Assert.True(op.IsDone);
        // The operation holds the exception the build threw, not one wrapped around it.
        Assert.IsType<InvalidOperationException>(op.Error);
        Assert.Empty(world.Scenes.LoadedScenes);
        Assert.Null(world.Scenes.ActiveScene);
        // The root object with NeedsService was made before the throw, so finding none shows that
        // the half-built scene was removed.
        Assert.Empty(world.FindAll<NeedsService>());
        // The build failed before the scene's services were initialized, so the journal has no
        // init line.
        Assert.DoesNotContain("Broken.init", journal);
    }

    [Fact]
    public void Extra_binding_step_runs_while_the_scene_container_is_built()
    {
        using var host = TestWorld.Create();
        var world = host.World;
        world.CreateProjectContext([new ActionInstaller(b => b.BindInstance(new List<string>()))]);
        world.Scenes.Register(Def("Target"));
        var payload = new object();
        // The third argument adds bindings for this load alone, beside those in the scene's
        // definition, which is how a caller can hand data to a scene.
        world.Scenes.LoadSceneAsync("Target", LoadSceneMode.Single, b => b.BindInstanceWithId("loading-data", payload));
        host.Step();
        Assert.Same(payload, world.Scenes.GetScene("Target")!.Context!.ResolveId<object>("loading-data"));
    }
}
