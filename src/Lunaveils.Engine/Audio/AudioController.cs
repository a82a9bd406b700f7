using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;

namespace Lunaveils.Engine.Audio;

/// <summary>Where an item plays: as a plain sound, on the music channel or on the ambience channel.</summary>
public enum AudioChannel
{
    Effect,
    Music,
    Ambience,
}

/// <summary>A named sound of a category. Its loop flag is fixed when the item is made.</summary>
public sealed class AudioItem
{
    internal AudioItem(AudioCategory category, string name, string? clipPath, float volume, bool loop, float minTimeBetweenPlays)
    {
        Category = category;
        Name = name;
        ClipPath = clipPath;
        Volume = volume;
        Loop = loop;
        MinTimeBetweenPlays = minTimeBetweenPlays;
    }

    public string Name { get; }
    public AudioCategory Category { get; }

    /// <summary>The resource the clip is read from; none for an item made from a clip at run time.</summary>
    public string? ClipPath { get; }

    public float Volume { get; set; }
    public bool Loop { get; }

    /// <summary>Seconds after a start during which another start is skipped; 0 never skips.</summary>
    public float MinTimeBetweenPlays { get; set; }

    /// <summary>The clip could not be read: the item plays silence.</summary>
    public bool IsBroken => State == ClipState.Broken;

    internal enum ClipState { NotLoaded, Ready, Broken }

    internal ClipState State;
    internal AudioClipHandle Handle;
    internal PcmClip? Pcm;
    internal double LastStart = double.NegativeInfinity;
    internal int Live;
}

/// <summary>Items grouped for fades and for the mixer group they answer to, in authored order.</summary>
public sealed class AudioCategory
{
    internal readonly List<AudioItem> ItemList = new();

    internal AudioCategory(string name, MixerGroup group, float volume)
    {
        Name = name;
        Group = group;
        Volume = volume;
    }

    public string Name { get; }
    public MixerGroup Group { get; }

    /// <summary>The authored level of the category (linear); fades scale it.</summary>
    public float Volume { get; }

    public IReadOnlyList<AudioItem> Items => ItemList;

    /// <summary>The first item of that name, looking through the items in order.</summary>
    public AudioItem? Find(string itemName)
    {
        foreach (var item in ItemList)
        {
            if (string.Equals(item.Name, itemName, StringComparison.Ordinal)) return item;
        }
        return null;
    }

    internal float Fade = 1f;
    internal float FadeTarget = 1f;
    internal float FadeRate;
    internal float FadeDelay;
}

/// <summary>One start of an item: waiting for its delay, playing, or fading out to a stop.</summary>
public sealed class AudioObject
{
    internal AudioObject(AudioItem item, AudioChannel channel, float volume, float delay, float startTime)
    {
        Item = item;
        Channel = channel;
        Volume = volume;
        Delay = delay;
        StartTime = startTime;
    }

    public AudioItem Item { get; private set; }
    public AudioChannel Channel { get; private set; }
    public AudioVoice Voice { get; internal set; }

    /// <summary>A one-shot start that nobody outside holds: it goes back to the controller's spares when it ends.</summary>
    internal bool Spare;

    /// <summary>In the controller's list of starts: an ended start stays there until the next update lets it go.</summary>
    internal bool Listed;

    /// <summary>Makes an ended spare a fresh start of <paramref name="item"/>.</summary>
    internal void Reuse(AudioItem item, float volume, float delay)
    {
        Item = item;
        Channel = AudioChannel.Effect;
        Voice = default;
        Volume = volume;
        Delay = delay;
        StartTime = 0f;
        Ended = false;
        Fade = 1f;
        FadeRate = 0f;
        StopAtSilence = false;
        Attenuation = 1f;
        Position = null;
        Parent = null;
        Filter = null;
        AppliedCutoff = 0f;
        AppliedGain = -1f;
    }

    /// <summary>Waiting for its delay or sounding; false once it has ended or was stopped.</summary>
    public bool IsPlaying => !Ended;

    internal float Volume;
    internal float Delay;
    internal float StartTime;
    internal bool Ended;
    internal float Fade = 1f;
    internal float FadeRate;
    internal bool StopAtSilence;
    internal float Attenuation = 1f;
    internal Vector3? Position;
    internal GameObject? Parent;
    internal AudioLowPassFilter? Filter;
    internal float AppliedCutoff;
    internal float AppliedGain = -1f;
}

/// <summary>
/// The audio toolkit: named items in categories, played as sounds (globally, at a place or attached to an object),
/// on a music channel that cross-fades from one track to the next, or on an ambience channel; items can be asked
/// whether they play and stopped with a fade; categories fade in and out. Clips are read from the resources on first
/// use. A missing or unreadable clip, and an unknown item, are reported once and play silence.
/// </summary>
public sealed class AudioController : IDisposable
{
    public const string LogArea = "[Audio] ";

    /// <summary>Within this distance of the listener a placed sound plays at full volume; beyond it, it falls off.</summary>
    public const float SpatialMinDistance = 10f;

    /// <summary>Beyond this distance a placed sound is silent.</summary>
    public const float SpatialMaxDistance = 60f;

    private readonly AudioMixer _mixer;
    private readonly ResourceStore? _resources;
    private readonly ILogger _log;
    private readonly List<AudioCategory> _categories = new();
    private readonly Dictionary<string, AudioItem> _items = new(StringComparer.Ordinal);
    private readonly List<AudioObject> _live = new();
    private readonly Stack<AudioObject> _spares = new();
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private readonly Dictionary<(AudioItem Item, int Millis), AudioClipHandle> _trimmed = new();
    private AudioObject? _music;
    private AudioObject? _ambience;
    private double _time;
    private bool _disposed;

    /// <summary>Where the authored items are: the resource "Audio/Audio Items".</summary>
    public const string CataloguePath = "Audio/Audio Items";

    public AudioController(AudioMixer mixer, ResourceStore? resources, ILogger log)
    {
        _mixer = mixer;
        _resources = resources;
        _log = log;
    }

    /// <summary>A controller with the authored items of the resources; without a readable catalogue it knows no item (and says so once).</summary>
    public static AudioController FromResources(AudioMixer mixer, ResourceStore resources, ILogger log)
    {
        var controller = new AudioController(mixer, resources, log);
        try
        {
            if (resources.Exists(CataloguePath)) controller.Load(AudioCatalogueReader.Read(resources.LoadText(CataloguePath) ?? "", CataloguePath));
            else log.Error(LogArea + "The audio items '" + CataloguePath + "' are missing; every sound plays silence.");
        }
        catch (JsonDocumentException e)
        {
            log.Error(LogArea + "The audio items '" + CataloguePath + "' cannot be read (" + e.Message + "); every sound plays silence.");
        }
        return controller;
    }

    public AudioMixer Mixer => _mixer;

    /// <summary>Seconds a new track takes to take over the music channel; category fades take as long.</summary>
    public float MusicCrossFadeTime { get; set; } = 1f;

    /// <summary>Where the listener is (the main camera): placed and attached sounds fall off with their distance to it.</summary>
    public Vector3 ListenerPosition { get; set; }

    public IReadOnlyList<AudioCategory> Categories => _categories;

    /// <summary>The item on the music channel, if one plays.</summary>
    public AudioItem? CurrentMusic => _music is { Ended: false } m ? m.Item : null;

    /// <summary>Adds the catalogue's categories and items (an item name that is already known keeps its first item).</summary>
    public void Load(AudioCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        MusicCrossFadeTime = MathF.Max(0f, catalogue.MusicCrossFadeTime);
        foreach (var data in catalogue.Categories)
        {
            if (string.IsNullOrEmpty(data.Name)) continue;
            var category = GetCategory(data.Name) ?? AddCategory(data.Name, data.Group, data.Volume);
            foreach (var item in data.Items)
            {
                if (string.IsNullOrEmpty(item.Name)) continue;
                Add(category, new AudioItem(category, item.Name, item.Clip, item.Volume, item.Loop, item.MinTimeBetweenPlays));
            }
        }
    }

    public AudioCategory AddCategory(string name, MixerGroup group, float volume = 1f)
    {
        var existing = GetCategory(name);
        if (existing is not null) return existing;
        var category = new AudioCategory(name, group, Math.Clamp(volume, 0f, 1f));
        _categories.Add(category);
        _mixer.DefineCategory(name, group);
        _mixer.SetCategoryVolume(name, category.Volume);
        return category;
    }

    public AudioCategory? GetCategory(string name)
    {
        foreach (var c in _categories)
        {
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        }
        return null;
    }

    /// <summary>The item of that name, or none (asking reports nothing).</summary>
    public AudioItem? GetItem(string name) => _items.GetValueOrDefault(name);

    /// <summary>Adds a clip to a category as a new item; the item keeps <paramref name="loop"/> for good.</summary>
    public AudioItem AddItem(AudioCategory category, string name, PcmClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(category);
        ArgumentNullException.ThrowIfNull(clip);
        var named = clip.Name == name ? clip : new PcmClip(clip.Samples, clip.SampleRate, clip.Channels) { Name = name };
        var item = new AudioItem(category, name, null, 1f, loop, 0f) { Pcm = named };
        Add(category, item);
        return item;
    }

    /// <summary>Adds a clip resource to a category as a new item, read on first play; the item keeps <paramref name="loop"/> for good.</summary>
    public AudioItem AddItem(AudioCategory category, string name, string clipPath, bool loop)
    {
        ArgumentNullException.ThrowIfNull(category);
        var item = new AudioItem(category, name, clipPath, 1f, loop, 0f);
        Add(category, item);
        return item;
    }

    private void Add(AudioCategory category, AudioItem item)
    {
        category.ItemList.Add(item);
        if (!_items.TryAdd(item.Name, item))
            _log.Warning(LogArea + "The audio item '" + item.Name + "' of '" + category.Name + "' has the name of another item; playing by name finds the first.");
    }

    /// <summary>Whether any start of the item is waiting or sounding.</summary>
    public bool IsPlaying(string itemName) => _items.TryGetValue(itemName, out var item) && item.Live > 0;

    public bool IsPlaying(AudioItem item) => item.Live > 0;

    /// <summary>Plays the item as a sound heard everywhere.</summary>
    public AudioObject? Play(string itemName, float volume = 1f, float delay = 0f, float startTime = 0f)
        => Start(Resolve(itemName), AudioChannel.Effect, volume, delay, startTime, null, null);

    public AudioObject? Play(AudioItem item, float volume = 1f, float delay = 0f, float startTime = 0f)
        => Start(item, AudioChannel.Effect, volume, delay, startTime, null, null);

    /// <summary>
    /// Plays the item as a sound heard everywhere, for a caller that never asks after it: the start is not handed
    /// out, so it is reused once it ends and board sounds allocate nothing. True when it started (or waits for its delay).
    /// </summary>
    public bool PlayOneShot(string itemName, float volume = 1f, float delay = 0f) => PlayOneShot(Resolve(itemName), volume, delay);

    public bool PlayOneShot(AudioItem? item, float volume = 1f, float delay = 0f)
    {
        if (!CanStart(item)) return false;
        var o = _spares.Count > 0 ? _spares.Pop() : new AudioObject(item!, AudioChannel.Effect, 0f, 0f, 0f) { Spare = true };
        o.Reuse(item!, MathF.Max(0f, volume), MathF.Max(0f, delay));
        Begin(o);
        return true;
    }

    /// <summary>Reads the item's clip now, so its first play does not (a scene calls it while it loads); an unknown item is reported as a play would.</summary>
    public void Preload(string itemName)
    {
        if (!_disposed && Resolve(itemName) is { } item) EnsureClip(item);
    }

    /// <summary>Reads the clips of the category's items now, so their first plays do not.</summary>
    public void PreloadCategory(string categoryName)
    {
        if (_disposed || GetCategory(categoryName) is not { } category) return;
        foreach (var item in category.ItemList) EnsureClip(item);
    }

    /// <summary>Plays the item at a world position; it falls off with its distance to the listener.</summary>
    public AudioObject? PlayAt(string itemName, Vector3 position, float volume = 1f, float delay = 0f, float startTime = 0f)
        => Start(Resolve(itemName), AudioChannel.Effect, volume, delay, startTime, position, null);

    public AudioObject? PlayAt(AudioItem item, Vector3 position, float volume = 1f, float delay = 0f, float startTime = 0f)
        => Start(item, AudioChannel.Effect, volume, delay, startTime, position, null);

    /// <summary>
    /// Plays the item at a world position on <paramref name="reuse"/>, a start of the caller's own that has ended and
    /// that the controller has let go of, or on a new start when it has not: a caller that keeps its last start and
    /// plays again and again (footsteps) allocates nothing. The start handed back is the one to keep.
    /// </summary>
    public AudioObject? PlayAt(string itemName, Vector3 position, AudioObject? reuse)
    {
        if (reuse is not { Ended: true, Listed: false, Spare: false }) return PlayAt(itemName, position);
        var item = Resolve(itemName);
        if (!CanStart(item)) return null;
        reuse.Reuse(item!, 1f, 0f);
        reuse.Position = position;
        reuse.Attenuation = Attenuation(position);
        Begin(reuse);
        return reuse;
    }

    /// <summary>Plays the item where <paramref name="parent"/> is, following it; a low-pass filter on it or above it muffles the sound.</summary>
    public AudioObject? PlayAttached(string itemName, GameObject parent, float volume = 1f, float delay = 0f, float startTime = 0f)
        => Start(Resolve(itemName), AudioChannel.Effect, volume, delay, startTime, null, parent);

    public AudioObject? PlayAttached(AudioItem item, GameObject parent, float volume = 1f, float delay = 0f, float startTime = 0f)
        => Start(item, AudioChannel.Effect, volume, delay, startTime, null, parent);

    /// <summary>Puts the item on the music channel; the track it replaces fades out over <see cref="MusicCrossFadeTime"/>.</summary>
    public AudioObject? PlayMusic(string itemName, float volume = 1f, float delay = 0f, float startTime = 0f)
        => PlayOnChannel(ref _music, AudioChannel.Music, Resolve(itemName), volume, delay, startTime);

    /// <summary>Puts the item on the ambience channel, replacing the ambience that plays as the music channel does.</summary>
    public AudioObject? PlayAmbience(string itemName, float volume = 1f, float delay = 0f, float startTime = 0f)
        => PlayOnChannel(ref _ambience, AudioChannel.Ambience, Resolve(itemName), volume, delay, startTime);

    /// <summary>Stops every start of the item, fading out over <paramref name="fadeOut"/> seconds (at once for 0).</summary>
    public void Stop(string itemName, float fadeOut = 0f)
    {
        if (!_items.TryGetValue(itemName, out var item) || item.Live == 0) return;
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var o = _live[i];
            if (ReferenceEquals(o.Item, item)) Stop(o, fadeOut);
        }
    }

    public void Stop(AudioObject audio, float fadeOut = 0f)
    {
        if (audio.Ended) return;
        if (fadeOut <= 0f || !audio.Voice.IsValid)
        {
            End(audio);
            return;
        }
        audio.StopAtSilence = true;
        audio.FadeRate = -audio.Fade / fadeOut;
    }

    /// <summary>Fades the category up to its level; with <paramref name="stopFadeOut"/> a fade-out still running is cut short.</summary>
    public void FadeInCategory(string categoryName, float seconds, bool stopFadeOut = true)
    {
        if (GetCategory(categoryName) is not { } c) return;
        if (!stopFadeOut && c.FadeTarget < c.Fade) return;
        FadeCategory(c, 1f, seconds, 0f);
    }

    /// <summary>Fades the category to silence, starting after <paramref name="startDelay"/> seconds.</summary>
    public void FadeOutCategory(string categoryName, float seconds, float startDelay = 0f)
    {
        if (GetCategory(categoryName) is { } c) FadeCategory(c, 0f, seconds, startDelay);
    }

    /// <summary>The category's fade, from 0 (faded out) to 1.</summary>
    public float CategoryFade(string categoryName) => GetCategory(categoryName)?.Fade ?? 1f;

    /// <summary>Once a frame, on unscaled time: the mixer and the device, then delays, fades, cross-fades, distances and filters.</summary>
    public void Update(float deltaSeconds)
    {
        if (_disposed) return;
        var dt = MathF.Max(0f, deltaSeconds);
        _mixer.Update(dt);
        _time += dt;
        foreach (var c in _categories) AdvanceFade(c, dt);
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var o = _live[i];
            if (o.Ended)
            {
                _live.RemoveAt(i);
                o.Listed = false;
                if (o.Spare) _spares.Push(o);
                continue;
            }
            if (!o.Voice.IsValid)
            {
                o.Delay -= dt;
                if (o.Delay > 0f) continue;
                if (!Sound(o)) continue;
            }
            else if (!_mixer.Backend.IsPlaying(o.Voice))
            {
                End(o);
                continue;
            }
            if (o.FadeRate != 0f)
            {
                o.Fade = Math.Clamp(o.Fade + o.FadeRate * dt, 0f, 1f);
                if (o.Fade <= 0f && o.StopAtSilence)
                {
                    End(o);
                    continue;
                }
                if (o.Fade is <= 0f or >= 1f) o.FadeRate = 0f;
            }
            if (o.Parent is { } parent && !parent.IsDestroyed) o.Position = parent.Transform.Position;
            if (o.Position is { } at) o.Attenuation = Attenuation(at);
            ApplyGain(o);
            ApplyFilter(o);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var o in _live.ToArray()) End(o);
        _live.Clear();
        foreach (var item in _items.Values)
        {
            if (item.Handle.IsValid) _mixer.Backend.UnloadClip(item.Handle);
        }
        foreach (var handle in _trimmed.Values) _mixer.Backend.UnloadClip(handle);
        _trimmed.Clear();
    }

    private AudioItem? Resolve(string itemName)
    {
        if (!string.IsNullOrEmpty(itemName) && _items.TryGetValue(itemName, out var item)) return item;
        if (_reportedUnknown.Add(itemName ?? ""))
            _log.Warning(LogArea + "Unknown audio item '" + itemName + "'; nothing plays.");
        return null;
    }

    private AudioObject? PlayOnChannel(ref AudioObject? channel, AudioChannel kind, AudioItem? item, float volume, float delay, float startTime)
    {
        if (item is null) return null;
        var previous = channel;
        var started = Start(item, kind, volume, delay, startTime, null, null);
        if (started is null) return null;
        if (previous is { Ended: false }) Stop(previous, MusicCrossFadeTime);
        channel = started;
        return started;
    }

    private AudioObject? Start(AudioItem? item, AudioChannel channel, float volume, float delay, float startTime, Vector3? position, GameObject? parent)
    {
        if (!CanStart(item)) return null;
        var o = new AudioObject(item!, channel, MathF.Max(0f, volume), MathF.Max(0f, delay), MathF.Max(0f, startTime))
        {
            Position = parent?.Transform.Position ?? position,
            Parent = parent,
            Filter = parent is null ? null : FindFilter(parent),
        };
        if (o.Position is { } at) o.Attenuation = Attenuation(at);
        Begin(o);
        return o;
    }

    /// <summary>Whether the item may start now (known, not too soon after its last start, its clip readable); marks the start.</summary>
    private bool CanStart(AudioItem? item)
    {
        if (item is null || _disposed) return false;
        if (item.MinTimeBetweenPlays > 0f && _time - item.LastStart < item.MinTimeBetweenPlays) return false;
        if (!EnsureClip(item)) return false;
        item.LastStart = _time;
        return true;
    }

    private void Begin(AudioObject o)
    {
        o.Item.Live++;
        o.Listed = true;
        _live.Add(o);
        if (o.Delay <= 0f) Sound(o);
    }

    /// <summary>Starts the voice of a start whose delay is over; false when the device refused it (the start ends).</summary>
    private bool Sound(AudioObject o)
    {
        var clip = o.StartTime > 0f ? Trimmed(o.Item, o.StartTime) : o.Item.Handle;
        var voice = clip.IsValid ? _mixer.Play(clip, o.Item.Category.Name, Gain(o), 1f, o.Item.Loop) : default;
        if (!voice.IsValid)
        {
            End(o);
            return false;
        }
        o.Voice = voice;
        o.AppliedGain = Gain(o);
        ApplyFilter(o);
        return true;
    }

    private void End(AudioObject o)
    {
        if (o.Ended) return;
        o.Ended = true;
        o.Item.Live = Math.Max(0, o.Item.Live - 1);
        if (o.Voice.IsValid) _mixer.Stop(o.Voice);
        if (ReferenceEquals(_music, o)) _music = null;
        if (ReferenceEquals(_ambience, o)) _ambience = null;
    }

    private static float Gain(AudioObject o) => o.Item.Volume * o.Volume * o.Fade * o.Attenuation;

    private void ApplyGain(AudioObject o)
    {
        var gain = Gain(o);
        if (MathF.Abs(gain - o.AppliedGain) < 0.0005f) return;
        o.AppliedGain = gain;
        _mixer.SetVoiceVolume(o.Voice, gain);
    }

    private void ApplyFilter(AudioObject o)
    {
        if (!o.Voice.IsValid) return;
        var cutoff = o.Filter is { IsDestroyed: false, IsActiveAndEnabled: true } f ? MathF.Max(0f, f.CutoffFrequency) : 0f;
        if (cutoff == o.AppliedCutoff) return;
        o.AppliedCutoff = cutoff;
        _mixer.SetVoiceLowPass(o.Voice, cutoff);
    }

    private static AudioLowPassFilter? FindFilter(GameObject from)
    {
        return from.GetComponentInParent<AudioLowPassFilter>();
    }

    private float Attenuation(Vector3 at)
    {
        var distance = Vector3.Distance(at, ListenerPosition);
        if (distance <= SpatialMinDistance) return 1f;
        if (distance >= SpatialMaxDistance) return 0f;
        return SpatialMinDistance / distance;
    }

    private void FadeCategory(AudioCategory c, float target, float seconds, float delay)
    {
        c.FadeTarget = target;
        c.FadeDelay = MathF.Max(0f, delay);
        if (seconds <= 0f && c.FadeDelay <= 0f)
        {
            c.Fade = target;
            c.FadeRate = 0f;
            _mixer.SetCategoryVolume(c.Name, c.Volume * c.Fade);
            return;
        }
        c.FadeRate = seconds <= 0f ? float.PositiveInfinity : 1f / seconds;
    }

    private void AdvanceFade(AudioCategory c, float dt)
    {
        if (c.FadeRate == 0f) return;
        if (c.FadeDelay > 0f)
        {
            c.FadeDelay -= dt;
            if (c.FadeDelay > 0f) return;
            dt = -c.FadeDelay;
            c.FadeDelay = 0f;
        }
        var step = float.IsPositiveInfinity(c.FadeRate) ? 1f : c.FadeRate * dt;
        c.Fade = c.Fade < c.FadeTarget ? MathF.Min(c.FadeTarget, c.Fade + step) : MathF.Max(c.FadeTarget, c.Fade - step);
        if (c.Fade == c.FadeTarget) c.FadeRate = 0f;
        _mixer.SetCategoryVolume(c.Name, c.Volume * c.Fade);
    }

    /// <summary>Reads the item's clip the first time it plays; a missing or unreadable clip is reported once and stays silent.</summary>
    private bool EnsureClip(AudioItem item)
    {
        switch (item.State)
        {
            case AudioItem.ClipState.Ready: return true;
            case AudioItem.ClipState.Broken: return false;
        }
        try
        {
            var pcm = item.Pcm ?? Read(item);
            if (pcm is null)
            {
                item.State = AudioItem.ClipState.Broken;
                return false;
            }
            item.Pcm = pcm;
            item.Handle = _mixer.Backend.LoadClip(pcm);
            item.State = item.Handle.IsValid ? AudioItem.ClipState.Ready : AudioItem.ClipState.Broken;
        }
        catch (InvalidDataException e)
        {
            item.State = AudioItem.ClipState.Broken;
            _log.Error(LogArea + "The clip '" + item.ClipPath + "' of the audio item '" + item.Name + "' cannot be read (" + e.Message + "); the item plays silence.");
        }
        return item.State == AudioItem.ClipState.Ready;
    }

    private PcmClip? Read(AudioItem item)
    {
        var path = item.ClipPath;
        var bytes = string.IsNullOrEmpty(path) || _resources is null || !_resources.Exists(path) ? null : _resources.LoadBytes(path);
        if (bytes is null)
        {
            _log.Error(LogArea + "The clip '" + path + "' of the audio item '" + item.Name + "' is missing; the item plays silence.");
            return null;
        }
        using var stream = new MemoryStream(bytes, writable: false);
        var clip = WavFile.Read(stream);
        return new PcmClip(clip.Samples, clip.SampleRate, clip.Channels) { Name = item.Name };
    }

    /// <summary>The item's clip from <paramref name="startTime"/> seconds on, made once per start time.</summary>
    private AudioClipHandle Trimmed(AudioItem item, float startTime)
    {
        var key = (item, (int)MathF.Round(startTime * 1000f));
        if (_trimmed.TryGetValue(key, out var handle)) return handle;
        var pcm = item.Pcm!;
        var skip = Math.Min(pcm.FrameCount, (int)(startTime * pcm.SampleRate)) * pcm.Channels;
        var rest = pcm.Samples.AsSpan(skip).ToArray();
        handle = rest.Length == 0 ? default : _mixer.Backend.LoadClip(new PcmClip(rest, pcm.SampleRate, pcm.Channels) { Name = item.Name });
        _trimmed[key] = handle;
        return handle;
    }
}

/// <summary>Advances a controller once a frame, after the components' updates, on unscaled time.</summary>
public sealed class AudioControllerClock(AudioController controller, EngineTime time) : ILateTickable
{
    public void LateTick() => controller.Update(time.UnscaledDeltaTime);
}

/// <summary>
/// Muffles the sounds played attached to its object (or to anything below it) through a low-pass filter at
/// <see cref="CutoffFrequency"/>. Switched off, it lets them through.
/// </summary>
public sealed class AudioLowPassFilter : Component
{
    public float CutoffFrequency { get; set; } = 5000f;
}
