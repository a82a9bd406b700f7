using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Lunaveils.Engine.Cutscenes;

/// <summary>
/// The allow-list of what a cutscene file may name: track and clip kinds, the properties the game adds to a
/// director, and the animatable properties. A file names kinds only by these names, never by type.
/// The engine's own kinds are listed from the start; the game adds its own before loading.
/// </summary>
public sealed class CutsceneKinds
{
    private readonly Dictionary<string, Kind> _tracks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Kind> _clips = new(StringComparer.Ordinal);
    private Func<object>? _properties;
    private Type? _propertiesType;

    public CutsceneKinds()
    {
        AddTrack<CutsceneTrack>("Track");
        AddTrack<ActorPropertiesTrack>("ActorProperties");
        AddClip<PlayAnimatorClip>("PlayAnimator");
    }

    /// <summary>The properties that actor-properties tracks may animate.</summary>
    public AnimatedPropertyKinds Properties { get; } = new();

    public CutsceneKinds AddTrack<T>(string kind) where T : CutsceneTrack, new()
    {
        Add(_tracks, kind, typeof(T), static () => new T());
        return this;
    }

    public CutsceneKinds AddClip<T>(string kind) where T : CutsceneClip, new()
    {
        Add(_clips, kind, typeof(T), static () => new T());
        return this;
    }

    /// <summary>
    /// Gives a clip kind already registered to a type derived from its own, so the files that name the kind get the
    /// derived form.
    /// </summary>
    public CutsceneKinds ExtendClip<T>(string kind) where T : CutsceneClip, new()
    {
        if (!_clips.TryGetValue(kind, out var existing)) throw new ArgumentException($"There is no clip kind '{kind}' to extend.", nameof(kind));
        if (!existing.Type.IsAssignableFrom(typeof(T)))
            throw new ArgumentException($"{typeof(T).Name} does not derive from {existing.Type.Name}, the type of the kind '{kind}'.", nameof(kind));
        _clips[kind] = new Kind(typeof(T), static () => new T());
        return this;
    }

    /// <summary>The type a file's "properties" object is read into, one instance per director.</summary>
    public CutsceneKinds SetDirectorProperties<T>() where T : class, new()
    {
        if (_propertiesType is not null) throw new InvalidOperationException($"Director properties are already {_propertiesType.Name}.");
        _propertiesType = typeof(T);
        _properties = static () => new T();
        return this;
    }

    public bool HasTrack(string kind) => _tracks.ContainsKey(kind);

    public bool HasClip(string kind) => _clips.ContainsKey(kind);

    internal bool TryCreateTrack(string kind, out CutsceneTrack track)
    {
        track = null!;
        if (!_tracks.TryGetValue(kind, out var k)) return false;
        track = (CutsceneTrack)k.Create();
        return true;
    }

    internal bool TryCreateClip(string kind, out CutsceneClip clip)
    {
        clip = null!;
        if (!_clips.TryGetValue(kind, out var k)) return false;
        clip = (CutsceneClip)k.Create();
        return true;
    }

    internal object? CreateProperties() => _properties?.Invoke();

    private static void Add(Dictionary<string, Kind> kinds, string name, Type type, Func<object> create)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A kind needs a name.", nameof(name));
        if (kinds.TryGetValue(name, out var existing))
            throw new ArgumentException($"The kind '{name}' is already given to {existing.Type.Name}.", nameof(name));
        kinds[name] = new Kind(type, create);
    }

    private readonly record struct Kind(Type Type, Func<object> Create);
}

/// <summary>
/// Reads a kind's "params" into its public writable fields and properties (or members marked
/// [JsonProperty]); the members of the engine's base classes are never written from a file.
/// </summary>
internal sealed class KindContractResolver : DefaultContractResolver
{
    public static readonly KindContractResolver Instance = new();

    protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
    {
        var properties = base.CreateProperties(type, memberSerialization);
        for (var i = properties.Count - 1; i >= 0; i--)
        {
            var p = properties[i];
            if (IsEngineBase(p.DeclaringType) || !p.Writable) properties.RemoveAt(i);
        }
        return properties;
    }

    private static bool IsEngineBase(Type? type)
        => type == typeof(CutsceneElement) || type == typeof(CutsceneTrack) || type == typeof(CutsceneClip) || type == typeof(object);
}
