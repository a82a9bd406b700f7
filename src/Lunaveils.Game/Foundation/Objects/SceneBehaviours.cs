using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Foundation;

/// <summary>Deactivates a target when it starts, then activates it after the end of the frame or a scaled delay.</summary>
[Kept]
public sealed class DelayedSetActiveGameObject : Component
{
    public GameObject? target;
    public bool frameBased = true;
    public float delayTime = 1.0f;

    protected override void Start()
    {
        if (target is null) return;
        target.SetActive(false);
        StartSequence(Activate());
    }

    private IEnumerator Activate()
    {
        yield return frameBased ? Wait.EndOfFrame : Wait.Seconds(delayTime);
        target?.SetActive(true);
    }
}

/// <summary>Destroys its own object at the end of the frame in which it wakes.</summary>
[Kept]
public sealed class DestroyGameObjectOnAwake : Component
{
    protected override void Awake() => World.Destroy(GameObject);
}

/// <summary>Destroys its own object after a scaled delay from its start (end of frame when the delay is 0).</summary>
[Kept]
public sealed class DestroyGameObjectOnStart : Component
{
    public float destroyDelay = 1.0f;

    protected override void Start() => World.Destroy(GameObject, destroyDelay > 0 ? destroyDelay : 0);
}

/// <summary>Destroys a list of objects, then itself, at the end of the frame in which it wakes.</summary>
[Kept]
public sealed class DestroyObjectOnAwake : Component
{
    public List<object> objects = new();

    protected override void Awake()
    {
        foreach (var o in objects)
        {
            switch (o)
            {
                case GameObject go: World.Destroy(go); break;
                case Component c: World.Dispatcher.Post(() => World.Destroy(c)); break;
            }
        }
        World.Dispatcher.Post(() => World.Destroy(this));
    }
}

/// <summary>Spins about z at a speed drawn once from an inclusive range, on scaled time.</summary>
[Kept]
public sealed class RotateObjectOverTime : Component
{
    public float minRotationSpeed;
    public float maxRotationSpeed;
    public Vector3 rotation;

    /// <summary>Where the speed is drawn from; a fixed seed keeps tests repeatable.</summary>
    public Random random = Random.Shared;

    protected override void Start()
    {
        var lo = Math.Min(minRotationSpeed, maxRotationSpeed);
        var hi = Math.Max(minRotationSpeed, maxRotationSpeed);
        rotation = new Vector3(0, 0, lo + (float)random.NextDouble() * (hi - lo));
    }

    protected override void Update() => Transform.LocalRotation += rotation.Z * Time.DeltaTime;
}

/// <summary>An editor helper for colliders; there are no editor tools here, so it removes itself when it wakes.</summary>
[Kept]
public sealed class ColliderHelper : Component
{
    protected override void Awake() => World.Destroy(this);
}

/// <summary>Fires an animator's "On" or "Off" trigger, once per change of state.</summary>
public sealed class AnimatorOnOff : Component
{
    public enum AnimatorOnOffState
    {
        DEFAULT = 0,
        ON = 1,
        OFF = 2,
    }

    public Animator? animator;
    public string onParameterName = "On";
    public string offParameterName = "Off";

    public AnimatorOnOffState currentState { get; private set; } = AnimatorOnOffState.DEFAULT;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    public void Animate(bool on)
    {
        if (animator is null) return;
        var wanted = on ? AnimatorOnOffState.ON : AnimatorOnOffState.OFF;
        if (currentState == wanted) return;
        animator.SetTrigger(on ? onParameterName : offParameterName);
        currentState = wanted;
    }

    public void SetSpeed(float speed)
    {
        if (animator is not null) animator.Speed = speed;
    }
}

/// <summary>Fits a sprite to the main camera's view, keeping its proportions unless told otherwise.</summary>
[Kept]
public sealed class SpriteScaler : Component
{
    public SpriteRenderer? sr;
    public bool keepAspect = true;

    protected override void Awake()
    {
        sr = GetComponent<SpriteRenderer>();
        Resize();
    }

    protected override void Start() => Resize();

    public void Resize()
    {
        var camera = World.FindFirst<CameraView>();
        var size = sr?.Size ?? sr?.Sprite?.Size;
        if (camera is null || size is not { } s || s.X <= 0 || s.Y <= 0) return;
        var viewHeight = 2f * camera.OrthographicSize;
        var viewWidth = viewHeight * camera.Camera.Aspect;
        var scaleX = viewWidth / s.X;
        var scaleY = viewHeight / s.Y;
        if (keepAspect)
        {
            if (viewWidth > viewHeight) scaleY = scaleX;
            else scaleX = scaleY;
        }
        Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
    }
}

/// <summary>Switches the first sprite renderer under each direct child on or off.</summary>
[Kept]
public sealed class SpriteRendererGroupEnabler : Component
{
    private bool _enabledRenderers = true;

    public bool EnableRenderers
    {
        get => _enabledRenderers;
        set
        {
            _enabledRenderers = value;
            foreach (var child in GameObject.Children)
                if (child.GetComponentInChildren<SpriteRenderer>() is { } renderer) renderer.Enabled = value;
        }
    }
}

/// <summary>The game's own event delegate family.</summary>
[Kept]
public class LunaveilsEventDelegates : Quenlo.Event.EventDelegates;

/// <summary>Injects scene objects built outside a container's construction.</summary>
[Kept]
public static class InjectUtils
{
    public static void InjectComponents<T>(IEnumerable<T> components, Context container) where T : Component
    {
        foreach (var c in components) container.Inject(c);
    }

    public static void InjectComponents<T>(GameObject parent, Context container) where T : Component
    {
        foreach (var c in parent.GetComponentsInChildren<T>()) container.Inject(c);
    }
}

/// <summary>Named stopwatches for timing start-up steps in logs.</summary>
[Kept]
public static class SimpleStopwatch
{
    private static readonly Dictionary<string, DateTime> Running = new();

    public static Dictionary<string, DateTime> Dictionary => Running;

    public static void Start(string id)
    {
        lock (Running)
        {
            if (Running.ContainsKey(id)) throw new InvalidOperationException("StopWatch with id '" + id + "' already exists");
            Running[id] = DateTime.Now;
        }
    }

    public static TimeSpan Stop(string id)
    {
        lock (Running)
        {
            if (!Running.Remove(id, out var started)) throw new InvalidOperationException("StopWatch with id '" + id + "' not found");
            return DateTime.Now - started;
        }
    }
}
