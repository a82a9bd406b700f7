using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Rendering;
using Newtonsoft.Json;

namespace Lunaveils.Engine.Cutscenes;

/// <summary>One animated property of an object: its name in <see cref="AnimatedPropertyKinds"/> and one curve per component.</summary>
public sealed class AnimatedParameter
{
    private PropertyBinding? _binding;
    private float[] _snapshot = [];
    private float[] _values = [];

    public string Property { get; set; } = "";

    public AnimationCurve[] Curves { get; set; } = [];

    [JsonIgnore] public bool IsBound => _binding is not null;

    internal void Bind(PropertyBinding binding, int components)
    {
        _binding = binding;
        _snapshot = new float[components];
        _values = new float[components];
    }

    internal void Unbind() => _binding = null;

    internal void Snapshot() => _binding?.Read(_snapshot);

    internal void Restore() => _binding?.Write(_snapshot);

    internal void Evaluate(float time)
    {
        if (_binding is null) return;
        var values = _values;
        var curves = Curves;
        for (var i = 0; i < values.Length; i++) values[i] = curves[i].Evaluate(time);
        _binding.Write(values);
    }
}

/// <summary>
/// Key-frame animation of an object's properties: bind it to an object, take a snapshot of the values it will
/// change, evaluate it at times, and restore the snapshot to undo it.
/// </summary>
public sealed class AnimationData
{
    public List<AnimatedParameter> Parameters { get; set; } = new();

    /// <summary>The time of the latest key of any curve.</summary>
    [JsonIgnore]
    public float Length
    {
        get
        {
            var length = 0f;
            foreach (var p in Parameters)
                foreach (var c in p.Curves)
                    length = Math.Max(length, c.EndTime);
            return length;
        }
    }

    /// <summary>
    /// Binds each parameter to <paramref name="target"/>; a parameter whose property is unknown, does not fit, or
    /// that the object cannot take is left out with a log line naming <paramref name="owner"/>. Returns the number bound.
    /// </summary>
    public int Bind(GameObject target, AnimatedPropertyKinds kinds, ILogger log, string owner)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(kinds);
        var bound = 0;
        foreach (var p in Parameters)
        {
            p.Unbind();
            if (kinds.TryBind(p.Property, target, p.Curves.Length, out var binding, out var problem))
            {
                p.Bind(binding, p.Curves.Length);
                bound++;
            }
            else log.Warning($"{owner}: property '{p.Property}' of '{target.Name}' is not animated: {problem}");
        }
        return bound;
    }

    public void Unbind()
    {
        foreach (var p in Parameters) p.Unbind();
    }

    /// <summary>Remembers the current values of the bound properties.</summary>
    public void Snapshot()
    {
        foreach (var p in Parameters) p.Snapshot();
    }

    /// <summary>Puts back the values remembered by <see cref="Snapshot"/>.</summary>
    public void Restore()
    {
        foreach (var p in Parameters) p.Restore();
    }

    /// <summary>Sets every bound property to its curves' values at <paramref name="time"/>.</summary>
    public void Evaluate(float time)
    {
        var parameters = Parameters;
        for (var i = 0; i < parameters.Count; i++) parameters[i].Evaluate(time);
    }
}

/// <summary>Reads and writes one property of one object as floats.</summary>
public abstract class PropertyBinding
{
    public abstract void Read(Span<float> values);

    public abstract void Write(ReadOnlySpan<float> values);
}

public delegate void PropertyReader<in T>(T target, Span<float> values);

public delegate void PropertyWriter<in T>(T target, ReadOnlySpan<float> values);

/// <summary>
/// The allow-list of properties that animation data may name, each with its number of components and how to
/// reach it on an object. Transform position, scale and rotation, sprite colour and drawable alpha are listed.
/// </summary>
public sealed class AnimatedPropertyKinds
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public AnimatedPropertyKinds()
    {
        Add("localPosition", 3, static go => go.Transform,
            static (t, v) => { var p = t.LocalPosition; v[0] = p.X; v[1] = p.Y; v[2] = p.Z; },
            static (t, v) => t.LocalPosition = new(v[0], v[1], v[2]));
        Add("position", 3, static go => go.Transform,
            static (t, v) => { var p = t.Position; v[0] = p.X; v[1] = p.Y; v[2] = p.Z; },
            static (t, v) => t.Position = new(v[0], v[1], v[2]));
        Add("localScale", 3, static go => go.Transform,
            static (t, v) => { var s = t.LocalScale; v[0] = s.X; v[1] = s.Y; v[2] = s.Z; },
            static (t, v) => t.LocalScale = new(v[0], v[1], v[2]));
        Add("localRotation", 1, static go => go.Transform,
            static (t, v) => v[0] = t.LocalRotation,
            static (t, v) => t.LocalRotation = v[0]);
        Add("color", 4, static go => go.GetComponent<SpriteRenderer>(),
            static (r, v) => { var c = r.Color; v[0] = c.R / 255f; v[1] = c.G / 255f; v[2] = c.B / 255f; v[3] = c.A / 255f; },
            static (r, v) => r.Color = Color.FromFloats(v[0], v[1], v[2], v[3]));
        Add("alpha", 1, static go => go.GetComponent<WorldDrawable>(),
            static (d, v) => v[0] = d.Alpha,
            static (d, v) => d.Alpha = v[0]);
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>Lists a property: <paramref name="find"/> gives the part of the object that holds it, or null when it has none.</summary>
    public AnimatedPropertyKinds Add<T>(string name, int components, Func<GameObject, T?> find, PropertyReader<T> read, PropertyWriter<T> write)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A property needs a name.", nameof(name));
        if (components < 1) throw new ArgumentOutOfRangeException(nameof(components), "A property has at least one component.");
        if (_entries.ContainsKey(name)) throw new ArgumentException($"The property '{name}' is already listed.", nameof(name));
        _entries[name] = new Entry(components, typeof(T).Name, go => find(go) is { } part ? new Binding<T>(part, read, write) : null);
        return this;
    }

    internal bool TryBind(string name, GameObject target, int curves, out PropertyBinding binding, out string problem)
    {
        binding = null!;
        if (!_entries.TryGetValue(name, out var entry))
        {
            problem = "no such property";
            return false;
        }
        if (curves != entry.Components)
        {
            problem = $"it has {entry.Components} component(s) but {curves} curve(s)";
            return false;
        }
        if (entry.Bind(target) is not { } b)
        {
            problem = $"the object has no {entry.PartName}";
            return false;
        }
        binding = b;
        problem = "";
        return true;
    }

    private sealed record Entry(int Components, string PartName, Func<GameObject, PropertyBinding?> Bind);

    private sealed class Binding<T>(T target, PropertyReader<T> read, PropertyWriter<T> write) : PropertyBinding
    {
        public override void Read(Span<float> values) => read(target, values);

        public override void Write(ReadOnlySpan<float> values) => write(target, values);
    }
}
