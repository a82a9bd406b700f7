using System.Collections;
using Lunaveils.Engine.Input;

namespace Lunaveils.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The world calls the lifecycle methods: Awake once when the
/// object is first active, OnEnable/OnDisable as it turns on and off, Start before the first Update,
/// then Update, FixedUpdate and LateUpdate, and OnDestroy once.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public EngineTime Time => GameObject.World.Time;
    public InputState Input => GameObject.World.Input;
    public string Name => GameObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal bool PendingAwake;

    /// <summary>Where it stands in the world's order and stage lists, while <see cref="Ordered"/>.</summary>
    internal OrderBlocks Blocks;
    internal WalkStamps Stamps;
    internal bool Ordered;
    internal readonly ComponentCaps Caps;

    // Copied from the caps so the loop's order is sorted into its stages without another object to visit.
    internal readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasStage;

    /// <summary>Of a kind the world keeps a list of in order (see <see cref="IKeptInOrder"/>).</summary>
    internal readonly bool IsKept;

    /// <summary>Whether the component belongs in one of the world's order lists.</summary>
    internal bool IsIn(int list) => list switch
    {
        World.AllList => true,
        World.FixedList => HasFixedUpdate,
        World.UpdateList => HasUpdate,
        World.LateList => HasLateUpdate,
        _ => IsKept,
    };

    protected Component()
    {
        Caps = ComponentCaps.Of(GetType());
        HasUpdate = Caps.Update;
        HasFixedUpdate = Caps.FixedUpdate;
        HasLateUpdate = Caps.LateUpdate;
        HasStage = HasUpdate || HasFixedUpdate || HasLateUpdate;
        IsKept = Caps.Kept;
    }

    /// <summary>Whether the component itself is switched on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is not null) World.RefreshEnabled(this);
        }
    }

    /// <summary>On, and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;

    public bool IsDestroyed => Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence owned by this component: it stops when the component is destroyed or its object deactivated.</summary>
    public SequenceHandle StartSequence(IEnumerator routine) => World.Sequences.Start(routine, this);

    /// <summary>Starts the routine on this component's ended handle (see <see cref="SequenceRunner.Restart"/>).</summary>
    public SequenceHandle RestartSequence(SequenceHandle? ended, IEnumerator routine) => World.Sequences.Restart(ended, routine, this);

    /// <summary>An ended handle of this component for a later <see cref="RestartSequence"/> (see <see cref="SequenceRunner.Reserve"/>).</summary>
    public SequenceHandle ReserveSequence() => World.Sequences.Reserve(this);

    public void StopSequence(SequenceHandle? handle) => handle?.Stop();

    public void StopAllSequences() => World.Sequences.StopOwnedBy(this);

    public override string ToString() => $"{GameObject?.Name ?? "?"} ({GetType().Name})";
}

/// <summary>
/// A kind of component that is searched for in order every frame while there are few of them among many (the UI's
/// canvases): the world keeps them in a list of their own, in the order of the whole, so the search reads only them.
/// </summary>
internal interface IKeptInOrder;

/// <summary>Which lifecycle methods a component type overrides, so the loop calls only those.</summary>
internal sealed class ComponentCaps
{
    private static readonly Dictionary<Type, ComponentCaps> Cache = new();

    public bool Update, FixedUpdate, LateUpdate, AppCallbacks, Kept;

    public static ComponentCaps Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var caps)) return caps;
            caps = new ComponentCaps
            {
                Update = Overrides(type, nameof(Component.Update)),
                FixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
                LateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                AppCallbacks = Overrides(type, nameof(Component.OnApplicationFocus))
                               || Overrides(type, nameof(Component.OnApplicationPause))
                               || Overrides(type, nameof(Component.OnApplicationQuit)),
                Kept = typeof(IKeptInOrder).IsAssignableFrom(type),
            };
            Cache[type] = caps;
            return caps;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
