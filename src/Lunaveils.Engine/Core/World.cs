using System.Runtime.ExceptionServices;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.Scenes;

namespace Lunaveils.Engine.Core;

public sealed class WorldOptions
{
    public ILogger? Logger { get; init; }

    /// <summary>Wall-clock time at which the loop's time provider starts.</summary>
    public DateTimeOffset? StartTime { get; init; }

    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>
    /// Rethrow an exception raised by a component, a container hook or a frame callback, so a test or a tool
    /// stops at the fault. The player's build turns it off: the exception is logged and the frame goes on.
    /// </summary>
    public bool FailFast { get; init; } = true;

    /// <summary>A development build: developer-only diagnostics may write. The player's release build leaves it off.</summary>
    public bool DevelopmentBuild { get; init; }

    /// <summary>
    /// Costly consistency checks the game runs on its own state each frame (a board's rules, for one), throwing when one
    /// breaks. On in debug builds; a test or tool asks for them on its world.
    /// </summary>
    public bool SelfChecks { get; init; } =
#if DEBUG
        true;
#else
        false;
#endif
}

/// <summary>
/// The running game: its clock, scenes, containers, input and the frame loop. A host (the window or the
/// headless test host) calls <see cref="RunFrame"/> once per frame and draws afterwards.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Context?> _pendingAwakeScopes = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<GameObject> _destroyBatch = new();
    private readonly List<(GameObject Target, double Due)> _delayedDestroys = new();
    private readonly List<Action<EngineTime>> _lateUpdaters = new();
    private readonly List<Action<EngineTime>> _earlyUpdaters = new();
    private bool _orderDirty;
    private readonly Action<Exception> _onError;
    private int _constructionDepth;
    private int _teardownDepth;
    private ExceptionDispatchInfo? _teardownFault;
    private Context? _projectContext;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Logger ?? Logger.CreateConsole();
        FailFast = options.FailFast;
        IsDevelopmentBuild = options.DevelopmentBuild;
        SelfChecks = options.SelfChecks;
        Time = new EngineTime { FixedDeltaTime = options.FixedDeltaTime };
        TimeProvider = new LoopTimeProvider(options.StartTime ?? DateTimeOffset.UtcNow);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        _lateUpdaters.Add(Tweens.Advance);
        _onError = OnError;
        var blocks = new OrderList.BlockPool();
        _lists = [_order = new OrderList(AllList, blocks), _fixedOrder = new OrderList(FixedList, blocks),
            _updateOrder = new OrderList(UpdateList, blocks), _lateOrder = new OrderList(LateList, blocks), new OrderList(KeptList, blocks)];
    }

    public ILogger Log { get; }

    /// <summary>A tool watching the frame's pieces; none in play.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>Whether a fault in a component or callback is rethrown (see <see cref="WorldOptions.FailFast"/>).</summary>
    public bool FailFast { get; }

    /// <summary>Whether the game checks its own state as it runs (see <see cref="WorldOptions.SelfChecks"/>).</summary>
    public bool SelfChecks { get; }

    /// <summary>Whether this is a development build (see <see cref="WorldOptions.DevelopmentBuild"/>); read where it is needed, as it may change.</summary>
    public bool IsDevelopmentBuild { get; set; }

    public EngineTime Time { get; }
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public SequenceRunner Sequences { get; }
    public TweenRunner Tweens { get; } = new();

    /// <summary>The draw order of the sorting layers that world drawables name.</summary>
    public SortingLayers SortingLayers { get; set; } = SortingLayers.Plain;
    public MainThreadDispatcher Dispatcher { get; } = new();
    public LoopFrameProvider FrameProvider { get; } = new();

    /// <summary>Real time, moved by the loop; stream timers and time-outs fire on the main thread.</summary>
    public LoopTimeProvider TimeProvider { get; }

    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsQuitting { get; private set; }
    public bool IsDisposed { get; private set; }

    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once when the application quits, before scenes and containers go.</summary>
    public event Action? Quitting;

    /// <summary>The project container; a bare one is made on first use when none was set.</summary>
    public Context ProjectContext
    {
        get => _projectContext ??= Context.CreateRoot("Project", [], BindWorld);
    }

    public bool HasProjectContext => _projectContext is not null;

    /// <summary>Builds the project container from its installers (the world itself is bound in it).</summary>
    public Context CreateProjectContext(IEnumerable<Installer> installers, Action<Binder>? extra = null)
    {
        if (_projectContext is not null) throw new InvalidOperationException("The project container already exists.");
        _projectContext = Context.CreateRoot("Project", installers, b =>
        {
            BindWorld(b);
            extra?.Invoke(b);
        });
        _projectContext.Initialize();
        return _projectContext;
    }

    private void BindWorld(Binder b)
    {
        b.BindInstance(this);
        b.BindInstance(Time);
        b.BindInstance(Log);
        b.BindInstance(Scenes);
        b.BindInstance(Templates);
        b.BindInstance(Tweens);
        b.BindInstance(Dispatcher);
        b.BindInstance(Input);
        b.BindInstance(FrameProvider);
        b.BindInstance<TimeProvider>(TimeProvider);
    }

    /// <summary>Registers a callback run every frame after LateUpdate (animators, tweens).</summary>
    public IDisposable AddLateUpdater(Action<EngineTime> advance)
    {
        _lateUpdaters.Add(advance);
        return new Unregister(() => _lateUpdaters.Remove(advance));
    }

    /// <summary>Registers a callback run every frame just before Start and Update (UI pointer handling).</summary>
    public IDisposable AddEarlyUpdater(Action<EngineTime> update)
    {
        _earlyUpdaters.Add(update);
        return new Unregister(() => _earlyUpdaters.Remove(update));
    }

    /// <summary>Creates a root object in the active scene.</summary>
    public GameObject CreateObject(string name)
    {
        var scene = Scenes.ActiveScene ?? Scenes.PersistentScene;
        return scene.CreateObject(name);
    }

    /// <summary>The first active object with this name in any loaded scene (a slow search).</summary>
    public GameObject? FindObject(string name)
    {
        foreach (var scene in Scenes.AllScenes())
            foreach (var root in scene.RootObjects)
            {
                if (!root.ActiveInHierarchy) continue;
                if (root.Name == name) return root;
                if (root.FindDescendant(name) is { ActiveInHierarchy: true } found) return found;
            }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var c in EnsureOrder())
            if (!c.Destroyed && c.GameObject.Tag == tag && c.GameObject.ActiveInHierarchy) return c.GameObject;
        foreach (var scene in Scenes.AllScenes())
            foreach (var root in scene.RootObjects)
                if (FindTag(root, tag) is { } go) return go;
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Tag == tag) return go;
        foreach (var child in go.Children)
            if (FindTag(child, tag) is { } found) return found;
        return null;
    }

    /// <summary>The first active and enabled component of a type in the loaded scenes.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var c in EnsureOrder())
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>The first active and enabled component of a type that <paramref name="accept"/> takes (with no allocation).</summary>
    public T? FindFirst<T, TState>(TState state, Func<T, TState, bool> accept) where T : class
    {
        foreach (var c in EnsureOrder())
            if (c is T t && c.IsActiveAndEnabled && accept(t, state)) return t;
        return null;
    }

    /// <summary>Every component of a type in the loaded scenes, active or not.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in EnsureOrder())
            if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>Keeps a root object (and its children) across single scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Parent is not null) go.SetParent(null);
        OrderTakeSubtree(go);
        go.Scene.RemoveRoot(go);
        Scenes.PersistentScene.AddRoot(go);
        OrderPutSubtree(go);
    }

    // ---- construction and injection -------------------------------------------------------

    /// <summary>
    /// Defers Awake and OnEnable of every component added until the scope ends; then injects them from
    /// <paramref name="scope"/> and wakes them, so a built tree sees its services from its first call.
    /// </summary>
    public ConstructionScope BeginConstruction(Context? scope)
    {
        _constructionDepth++;
        return new ConstructionScope(this, scope);
    }

    internal Context? ConstructionContext { get; set; }

    internal void EndConstruction(bool commit, Context? previous)
    {
        ConstructionContext = previous;
        if (--_constructionDepth > 0) return;
        var comps = _pendingAwake.ToArray();
        var scopes = _pendingAwakeScopes.ToArray();
        _pendingAwake.Clear();
        _pendingAwakeScopes.Clear();
        if (!commit)
        {
            foreach (var c in comps) c.PendingAwake = false;
            return;
        }
        for (var i = 0; i < comps.Length; i++)
        {
            if (comps[i].Destroyed || scopes[i] is null) continue;
            scopes[i]!.Inject(comps[i]);
        }
        foreach (var c in comps)
        {
            c.PendingAwake = false;
            if (!c.Destroyed && c.GameObject.ActiveInHierarchy) Wake(c);
        }
    }

    /// <summary>Injects every component of an existing tree from a container.</summary>
    public void InjectTree(GameObject root, Context scope)
    {
        foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true)) scope.Inject(c);
    }

    internal GameObject NewObject(Scene scene, string name)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return new GameObject(this, scene, name);
    }

    internal Component AttachComponent(GameObject go, Component component)
    {
        if (go.IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{go.Name}'.");
        if (component.GameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.GameObject = go;
        go.AddComponentInternal(component);
        OrderAddComponent(component);
        if (_constructionDepth > 0)
        {
            component.PendingAwake = true;
            _pendingAwake.Add(component);
            _pendingAwakeScopes.Add(ConstructionContext);
        }
        else if (go.ActiveInHierarchy)
        {
            Wake(component);
        }
        return component;
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, static x => x.Awake(), "Awake");
        }
        if (!c.Destroyed && c.Enabled && !c.EnabledCalled && c.GameObject.ActiveInHierarchy) CallEnable(c);
    }

    private void CallEnable(Component c)
    {
        c.EnabledCalled = true;
        if (!c.Started) _pendingStart.Add(c);
        Safe(c, static x => x.OnEnable(), "OnEnable");
    }

    private void CallDisable(Component c)
    {
        c.EnabledCalled = false;
        Sequences.StopOwnedBy(c);
        Safe(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void RefreshEnabled(Component c)
    {
        LiveChanged(c);
        if (c.Destroyed || c.PendingAwake || !c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled) CallEnable(c);
        else if (!c.Enabled && c.EnabledCalled) CallDisable(c);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        // Callbacks may add or remove components and children: walk copies, in kept arrays (pooled objects are
        // switched on and off all the time).
        var components = CopyBuffers<Component>.Copy(go.ComponentList, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++)
            {
                var c = components[i];
                if (c.Destroyed || c.PendingAwake) continue;
                if (active) Wake(c);
                else if (c.EnabledCalled) CallDisable(c);
            }
        }
        finally { CopyBuffers<Component>.Return(components, componentCount); }
        if (!active) Sequences.StopOwnedBy(go);
        var children = CopyBuffers<GameObject>.Copy(go.ChildList, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                var child = children[i];
                if (child.ActiveSelf && !child.IsDestroyed) OnActiveChanged(child, active);
            }
        }
        finally { CopyBuffers<GameObject>.Return(children, childCount); }
    }

    // ---- destruction ------------------------------------------------------------------------

    /// <summary>Destroys the object at the end of the frame, or after a delay in scaled seconds.</summary>
    public void Destroy(GameObject go, float delay = 0)
    {
        if (go.IsDestroyed) return;
        if (delay > 0)
        {
            _delayedDestroys.Add((go, Time.Time + delay));
            return;
        }
        if (go.DestroyQueued) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Removes a component at once.</summary>
    public void Destroy(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled) CallDisable(c);
        c.Destroyed = true;
        Sequences.StopOwnedBy(c);
        if (c.Awoken) Safe(c, static x => x.OnDestroy(), "OnDestroy");
        OrderRemoveComponent(c);
        c.GameObject.RemoveComponentInternal(c);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        BeginTeardown();
        try
        {
            if (go.ActiveInHierarchy) OnActiveChanged(go, active: false);
            // Its components leave the order before their teardown callbacks run; what those callbacks change in
            // the hierarchy is left to a full rebuild, as the subtree is half torn down meanwhile.
            OrderTakeSubtree(go);
            _orderHold++;
            try { TearDown(go); }
            finally { _orderHold--; }
            go.Detach();
        }
        finally { EndTeardown(); }
    }

    // What a teardown walks, copied first (callbacks may change the lists): one stack of runs shared by the nested
    // teardowns, each taking its run off the end before it returns, so destroying objects in play allocates nothing.
    private readonly List<GameObject> _tearChildren = new();
    private readonly List<Component> _tearComponents = new();

    private void TearDown(GameObject go)
    {
        var children = go.Children;
        var first = _tearChildren.Count;
        for (var i = 0; i < children.Count; i++) _tearChildren.Add(children[i]);
        var end = _tearChildren.Count;
        try
        {
            for (var i = first; i < end; i++) TearDown(_tearChildren[i]);
        }
        finally { _tearChildren.RemoveRange(first, _tearChildren.Count - first); }
        go.IsDestroyed = true;
        Sequences.StopOwnedBy(go);
        var components = go.Components;
        first = _tearComponents.Count;
        for (var i = 0; i < components.Count; i++) _tearComponents.Add(components[i]);
        end = _tearComponents.Count;
        try
        {
            for (var i = first; i < end; i++)
            {
                var c = _tearComponents[i];
                if (c.Destroyed) continue;
                c.Destroyed = true;
                Sequences.StopOwnedBy(c);
                if (c.Awoken) Safe(c, static x => x.OnDestroy(), "OnDestroy");
            }
        }
        finally { _tearComponents.RemoveRange(first, _tearComponents.Count - first); }
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Runs one frame of the loop in the fixed order; the host draws afterwards.</summary>
    public void RunFrame(float realDeltaSeconds, IInputSource? input = null)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _loopThread = Environment.CurrentManagedThreadId;
        Time.BeginFrame(realDeltaSeconds);

        // 1. input
        Input.Poll(input, Time.UnscaledTime);

        // 2. fixed steps
        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                ForEachContext(static c => c.FixedTick());
                Tweens.AdvanceFixed(Time.FixedDeltaTime);
                RunStage(FixedList);
            }
            finally { Time.InFixedStep = false; }
        }

        // 3. dispatcher posts and stream providers
        Probe?.Enter(Dispatcher, "posts");
        Dispatcher.Drain(_onError);
        FrameProvider.Run(Time.FrameCount, _onError);
        TimeProvider.Advance(TimeSpan.FromSeconds(realDeltaSeconds), _onError);
        Probe?.Leave(Dispatcher, "posts");

        // 4. container tick hooks: project first, then scenes in load order
        ForEachContext(static c => c.Tick());

        // 5. Start, then Update (UI pointer handling first, so clicks are seen by this frame's updates)
        RunUpdaters(_earlyUpdaters);
        Probe?.Enter(this, "Start");
        RunPendingStarts();
        Probe?.Leave(this, "Start");
        RunStage(UpdateList);

        // 6. timed sequences
        Sequences.Resume(endOfFrame: false);

        // 7. LateUpdate, late tick hooks, animators and tweens
        RunStage(LateList);
        ForEachContext(static c => c.LateTick());
        RunUpdaters(_lateUpdaters);

        // 8. end of frame
        Sequences.Resume(endOfFrame: true);
        Probe?.Enter(this, "destroys and scene loads");
        RunDestroys();
        Scenes.ProcessPending();
        Probe?.Leave(this, "destroys and scene loads");

        Time.EndFrame();
    }

    private void RunUpdaters(List<Action<EngineTime>> updaters)
    {
        for (var i = 0; i < updaters.Count; i++)
        {
            var updater = updaters[i];
            var probe = Probe;
            probe?.Enter(updater.Target ?? updater.Method, "updater");
            try { updater(Time); }
            catch (Exception e) { OnError(e); }
            finally { probe?.Leave(updater.Target ?? updater.Method, "updater"); }
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Pooled objects switched on and off again before their start come back here often: the batch list is reused.
        var batch = _startBatch;
        batch.AddRange(_pendingStart);
        _pendingStart.Clear();
        try
        {
            for (var i = 0; i < batch.Count; i++) StartPending(batch[i]);
        }
        finally { batch.Clear(); }
    }

    private void StartPending(Component c)
    {
        if (c.Started || c.Destroyed) return;
        if (!c.IsActiveAndEnabled) return; // started when next enabled
        c.Started = true;
        LiveChanged(c);
        Safe(c, static x => x.Start(), "Start");
    }

    private void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = _delayedDestroys[i];
                if (target.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
                if (Time.Time + 1e-6 < due) continue;
                _delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyBatch;
            batch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            try
            {
                for (var i = 0; i < batch.Count; i++) DestroyImmediate(batch[i]);
            }
            finally { batch.Clear(); }
        }
    }

    private void ForEachContext(Action<Context> action)
    {
        if (_projectContext is { IsDisposed: false } p)
        {
            Probe?.Enter(p, "tick");
            try { action(p); }
            catch (Exception e) { OnError(e); }
            finally { Probe?.Leave(p, "tick"); }
        }
        foreach (var scene in Scenes.LoadedScenesInOrder())
        {
            if (scene.Context is not { IsDisposed: false } ctx || ctx == _projectContext) continue;
            Probe?.Enter(ctx, "tick");
            try { action(ctx); }
            catch (Exception e) { OnError(e); }
            finally { Probe?.Leave(ctx, "tick"); }
        }
    }

    // ---- application callbacks --------------------------------------------------------------

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        if (!hasFocus) Input.CancelTouch();
        Broadcast(c => c.OnApplicationFocus(hasFocus), "OnApplicationFocus");
        FocusChanged?.Invoke(hasFocus);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Tells everything that the application quits; the host disposes the world afterwards.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        try { Quitting?.Invoke(); }
        catch (Exception e) { OnError(e); }
    }

    private void Broadcast(Action<Component> call, string what)
    {
        foreach (var c in EnsureOrder().ToArray())
            if (c.Caps.AppCallbacks && c.IsActiveAndEnabled && c.Awoken) Safe(c, call, what);
    }

    /// <summary>Unloads every scene and disposes the project container.</summary>
    /// <remarks>Every step runs even when one fails; with fail-fast on, the first fault is rethrown at the end.</remarks>
    public void Dispose()
    {
        if (IsDisposed) return;
        BeginTeardown();
        try
        {
            if (!IsQuitting) Quit();
            Scenes.UnloadAllForShutdown();
            try { _projectContext?.Dispose(); }
            catch (Exception e) { OnError(e); }
            Sequences.StopAll();
            IsDisposed = true;
        }
        finally { EndTeardown(); }
    }

    private void Safe(Component c, Action<Component> call, string what)
    {
        var probe = Probe;
        probe?.Enter(c, what);
        try { call(c); }
        catch (Exception e) { ReportError(e, $"{what} of {c}"); }
        finally { probe?.Leave(c, what); }
    }

    internal void OnError(Exception e) => ReportError(e, "Frame callback");

    /// <summary>
    /// A fault nobody handled: logged with where it happened, or, when failing fast, rethrown as it stands
    /// (during a teardown, once the teardown is over).
    /// </summary>
    internal void ReportError(Exception e, string where)
    {
        if (!FailFast)
        {
            Log.Exception(e, where);
            return;
        }
        if (_teardownDepth > 0)
        {
            _teardownFault ??= ExceptionDispatchInfo.Capture(e);
            return;
        }
        ExceptionDispatchInfo.Throw(e);
    }

    /// <summary>Starts a teardown that runs to its end whatever its objects throw (unloads, destroys, shutdown).</summary>
    internal void BeginTeardown() => _teardownDepth++;

    /// <summary>Ends a teardown; the outermost one rethrows the first fault kept while it ran.</summary>
    internal void EndTeardown()
    {
        if (--_teardownDepth > 0 || _teardownFault is not { } fault) return;
        _teardownFault = null;
        fault.Throw();
    }

    private sealed class Unregister(Action action) : IDisposable
    {
        private Action? _action = action;

        public void Dispose()
        {
            _action?.Invoke();
            _action = null;
        }
    }
}

/// <summary>Ends a construction: commits (inject and wake) or, when the build failed, abandons it.</summary>
public sealed class ConstructionScope : IDisposable
{
    private readonly World _world;
    private readonly Context? _previous;
    private bool _ended;

    internal ConstructionScope(World world, Context? scope)
    {
        _world = world;
        _previous = world.ConstructionContext;
        world.ConstructionContext = scope ?? _previous;
    }

    public void Dispose() => End(commit: true);

    public void Abandon() => End(commit: false);

    private void End(bool commit)
    {
        if (_ended) return;
        _ended = true;
        _world.EndConstruction(commit, _previous);
    }
}
