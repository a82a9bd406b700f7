using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

// A small data-binding layer for the windows: contexts held by scene objects, providers that offer a value and tell
// when it changes, and setters that write a bound value into a target component whenever it changes.

/// <summary>The data a window binds to; windows derive their own contexts from it.</summary>
public class DataContext
{
}

/// <summary>The context a scene object holds for the bindings beneath it.</summary>
public sealed class ContextHolder : Component
{
    public DataContext? Context { get; set; }
}

/// <summary>Finds the context of its object: the nearest holder on the object or above it.</summary>
public sealed class ContextGetter : Component
{
    public DataContext? Value
    {
        get
        {
            for (var go = GameObject; go is not null; go = go.Parent)
            {
                if (go.GetComponent<ContextHolder>() is { Context: { } context }) return context;
            }
            return null;
        }
    }
}

/// <summary>Offers a value and tells when it changes.</summary>
public abstract class DataProvider : Component
{
    public abstract object? Value { get; }

    public event Action? ValueChanged;

    protected void OnValueChanged() => ValueChanged?.Invoke();
}

/// <summary>What a setter writes: a fixed value, or the current value of a provider.</summary>
public sealed class DataBinding
{
    private DataProvider? _provider;

    public object? Constant { get; set; }

    public DataProvider? Provider
    {
        get => _provider;
        set
        {
            if (_provider is not null) _provider.ValueChanged -= Raise;
            _provider = value;
            if (_provider is not null && _listened) _provider.ValueChanged += Raise;
            Raise();
        }
    }

    private bool _listened;

    public object? Value => _provider is not null ? _provider.Value : Constant;

    /// <summary>Raised while listened to, when the bound value may have changed.</summary>
    public event Action? ValueChanged;

    internal void Listen(bool on)
    {
        if (_listened == on) return;
        _listened = on;
        if (_provider is null) return;
        if (on) _provider.ValueChanged += Raise;
        else _provider.ValueChanged -= Raise;
    }

    private void Raise()
    {
        if (_listened) ValueChanged?.Invoke();
    }
}

/// <summary>Writes its bound value into its target while it is enabled, again whenever the value changes.</summary>
public abstract class SingleSetter<TTarget, TValue> : Component where TTarget : class
{
    public TTarget? Target { get; set; }

    public DataBinding Data { get; } = new();

    protected override void OnEnable()
    {
        Data.ValueChanged += Refresh;
        Data.Listen(true);
        Refresh();
    }

    protected override void OnDisable()
    {
        Data.Listen(false);
        Data.ValueChanged -= Refresh;
    }

    public void Refresh()
    {
        if (Target is not null) UpdateTargetValue(Target, Data.Value is TValue value ? value : default);
    }

    protected abstract void UpdateTargetValue(TTarget target, TValue? value);
}

/// <summary>Offers a value read from its target component.</summary>
public abstract class ComponentSingleGetterProvider<TTarget, TValue> : DataProvider where TTarget : class
{
    public TTarget? Target { get; set; }

    public override object? Value => Target is null ? null : GetValue(Target);

    protected abstract TValue? GetValue(TTarget target);
}

/// <summary>Writes the bound text into the target's object id.</summary>
[Kept]
public sealed class GameObjectIdSetter : SingleSetter<GameObjectIdentifier, string>
{
    protected override void UpdateTargetValue(GameObjectIdentifier target, string? value) => target.Id = value ?? "";
}

/// <summary>Puts the target toggle into the bound toggle group.</summary>
[Kept]
public sealed class ToggleGroupSetter : SingleSetter<Toggle, ToggleGroup>
{
    protected override void UpdateTargetValue(Toggle target, ToggleGroup? value) => target.Group = value;
}

/// <summary>Offers the toggle group found on the target component's object; it listens to nothing.</summary>
[Kept]
public sealed class ToggleGroupProvider : ComponentSingleGetterProvider<Component, ToggleGroup>
{
    protected override ToggleGroup? GetValue(Component target) => target.GetComponent<ToggleGroup>();
}

/// <summary>Reaching the context of a scene object.</summary>
[Kept]
public static class ContextUtils
{
    /// <summary>The getter's context as <typeparamref name="T"/>; without a getter, one is added to the object.</summary>
    /// <exception cref="InvalidOperationException">Neither a getter nor an object is given, or the getter finds no context.</exception>
    /// <exception cref="InvalidCastException">The context is of another type.</exception>
    public static T GetContext<T>(ContextGetter? getter, GameObject? gameObject) where T : DataContext
    {
        if (getter is null)
        {
            if (gameObject is null) throw new InvalidOperationException("Failed to create context. GameObject is null");
            getter = gameObject.AddComponent<ContextGetter>();
        }
        var value = getter.Value ?? throw new InvalidOperationException("Failed to get context of type: " + typeof(T).Name);
        return (T)value;
    }

    /// <summary>The context the object holds (a holder is added when missing); a new one is made and kept when it holds none.</summary>
    /// <exception cref="InvalidCastException">The object holds a context of another type.</exception>
    public static T GetContext<T>(GameObject gameObject) where T : DataContext, new()
    {
        var holder = gameObject.GetComponent<ContextHolder>() ?? gameObject.AddComponent<ContextHolder>();
        if (holder.Context is { } held) return (T)held;
        var created = new T();
        holder.Context = created;
        return created;
    }
}
