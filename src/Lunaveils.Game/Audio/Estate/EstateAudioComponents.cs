using System.Numerics;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Audio;

/// <summary>The moments a trigger player can sound at.</summary>
public enum AudioTriggerEvent
{
    OnStart,
    OnAwake,
    OnDestroy,
    OnCollisionEnter,
    OnCollisionExit,
    OnEnable,
    OnDisable,
    OnDemand,
}

/// <summary>A component that calls <see cref="OnTrigger"/> at its authored moment (or when asked, for on-demand).</summary>
public abstract class AudioTriggerBase : Component
{
    public AudioTriggerEvent triggerEvent { get; set; } = AudioTriggerEvent.OnStart;

    protected abstract void OnTrigger();

    /// <summary>Sounds now, whatever the authored moment (the on-demand way).</summary>
    public void TriggerNow() => OnTrigger();

    /// <summary>Its object's collider touched another (collision-enter players sound).</summary>
    public void CollisionEnter()
    {
        if (triggerEvent == AudioTriggerEvent.OnCollisionEnter) OnTrigger();
    }

    public void CollisionExit()
    {
        if (triggerEvent == AudioTriggerEvent.OnCollisionExit) OnTrigger();
    }

    protected override void Awake()
    {
        if (triggerEvent == AudioTriggerEvent.OnAwake) OnTrigger();
    }

    protected override void Start()
    {
        if (triggerEvent == AudioTriggerEvent.OnStart) OnTrigger();
    }

    protected override void OnEnable()
    {
        if (triggerEvent == AudioTriggerEvent.OnEnable) OnTrigger();
    }

    protected override void OnDisable()
    {
        if (triggerEvent == AudioTriggerEvent.OnDisable) OnTrigger();
    }

    protected override void OnDestroy()
    {
        if (triggerEvent == AudioTriggerEvent.OnDestroy) OnTrigger();
    }

    /// <summary>A sound that follows its object cannot start as the object goes: such a player plays where the object was.</summary>
    protected PlayPosition CorrectedForDestroy(PlayPosition position)
    {
        if (triggerEvent != AudioTriggerEvent.OnDestroy || position != PlayPosition.ChildObject) return position;
        World.Log.Warning("OnDestroy event can not be used with ChildObject");
        return PlayPosition.ObjectPosition;
    }
}

/// <summary>An ambient sound of the estate (wind, a fountain): its clip in "Environment", looping by default.</summary>
public sealed class EnvironmentAudioPlayer : AudioTriggerBase
{
    private AudioObject? _playing;

    public AudioClip? audioClip { get; set; }
    public PlayPosition playPosition { get; set; } = PlayPosition.Global;
    public float volume { get; set; } = 1f;
    public bool loop { get; set; } = true;

    protected override void Awake()
    {
        playPosition = CorrectedForDestroy(playPosition);
        base.Awake();
    }

    protected override void OnTrigger()
    {
        if (audioClip is null) return;
        World.Log.Info("Event Triggered : Play " + audioClip.name);
        PlayAudio();
    }

    public void PlayAudio()
    {
        if (audioClip is null)
        {
            World.Log.Error("Missing Audio Clip On Environment Audio Object : " + GameObject.Name);
            return;
        }
        var effects = AudioControlManager.Instance(World).sfxManager;
        _playing = playPosition switch
        {
            PlayPosition.ChildObject => effects.PlayEnvironmentEffect(audioClip, GameObject, volume, loop),
            PlayPosition.ObjectPosition => effects.PlayEnvironmentEffect(audioClip, Transform.Position, volume, loop),
            _ => effects.PlayEnvironmentEffect(audioClip, volume, loop),
        };
    }

    public void StopAudio()
    {
        if (audioClip is not null) AudioControlManager.Instance(World).sfxManager.StopAudioClip(audioClip);
        _playing = null;
    }

    /// <summary>The start it made last, while it sounds.</summary>
    public AudioObject? playing => _playing is { IsPlaying: true } p ? p : null;
}

/// <summary>
/// An ambience bound to a quest: the before-quest sound until the quest is finished, the after-quest sound from then
/// on (when its decoration is changed, or at start for a quest already finished).
/// </summary>
public sealed class EnvironmentAudioQuest : Component
{
    [Inject] public SignalBus changeDecorationSignal = null!;
    [Inject] public BookKeepingDecorationData bookKeepingDecorationData = null!;
    [Inject] public PlayerQuestDataMutator playerQuestDataMutator = null!;

    private IDisposable? _listening;

    public string questId { get; set; } = "";
    public EnvironmentAudioPlayer? audioPreQuest { get; set; }
    public EnvironmentAudioPlayer? audioPostQuest { get; set; }

    protected override void Start() => CheckFinishedQuest();

    protected override void OnEnable()
    {
        if (changeDecorationSignal.IsDeclared<EnvironmentSignal.ChangeDecorationSignal>())
            _listening = changeDecorationSignal.Subscribe<EnvironmentSignal.ChangeDecorationSignal>(HandleOnChangeDecorationFinished);
    }

    protected override void OnDisable()
    {
        _listening?.Dispose();
        _listening = null;
    }

    public void CheckFinishedQuest()
    {
        if (string.IsNullOrEmpty(questId)) return;
        if (playerQuestDataMutator.IsQuestFinished(questId)) SetPostQuestAudio(true);
        else SetPreQuestAudio(true);
    }

    public void HandleOnChangeDecorationFinished(EnvironmentSignal.ChangeDecorationSignal _)
    {
        if (string.IsNullOrEmpty(questId))
        {
            World.Log.Error("Audio Quest : Quest Model Not Found");
            return;
        }
        if (bookKeepingDecorationData.changeDecorationData.questId != questId) return;
        SetPreQuestAudio(false);
        SetPostQuestAudio(true);
    }

    public void SetPreQuestAudio(bool on) => Switch(audioPreQuest, on);

    public void SetPostQuestAudio(bool on) => Switch(audioPostQuest, on);

    private static void Switch(EnvironmentAudioPlayer? player, bool on)
    {
        if (player is null) return;
        if (on) player.PlayAudio();
        else player.StopAudio();
    }
}

/// <summary>A ground area of the footstep map: the footstep loop of walking on it.</summary>
public sealed class GroundStepAudioPlayer : Component
{
    public string groundStepSound { get; set; } = "";
}

/// <summary>
/// Footsteps that follow the ground a character walks on: while it walks, entering a ground starts that ground's
/// loop (placed at the character, in front of the camera) and leaving it stops it; stopping the walk stops the loop
/// and forgets the ground. The walk and the ground contacts come from the estate: <see cref="Listen"/> takes the
/// walking character's begin and end events, and the estate reports contacts through <see cref="OnGroundEnter"/>
/// and <see cref="OnGroundExit"/> (the trigger collider's enter and exit).
/// </summary>
public sealed class FootStepAudioTrigger : Component
{
    private UIAction? _walkBegin;
    private UIAction? _walkEnd;
    private bool _listening;

    private AudioObject? _playing;

    // The start before the current one: kept to be played again, so a walk's changes of ground allocate nothing. Two
    // take turns, as the one left behind still fades out when the next ground starts.
    private AudioObject? _before;

    public string currentGroundStep { get; private set; } = "";

    /// <summary>The step sound it started last, while it sounds (other walkers may sound the same steps).</summary>
    public AudioObject? playing => _playing is { IsPlaying: true } p ? p : null;

    /// <summary>The trigger collider is on (only while walking): contacts count only then.</summary>
    public bool colliderEnabled { get; private set; }

    public CameraView? mainCamera { get; set; }
    public float soundDistance { get; set; } = 10f;
    public float fadeOutLength { get; set; } = 0.1f;

    /// <summary>Follows a walking character's begin and end of walks.</summary>
    public void Listen(UIAction onWalkBegin, UIAction onWalkEnd)
    {
        Unlisten();
        _walkBegin = onWalkBegin;
        _walkEnd = onWalkEnd;
        if (IsActiveAndEnabled) Subscribe();
    }

    protected override void Start()
    {
        // Without a walking character there is nothing to follow.
        if (_walkBegin is null) Enabled = false;
        colliderEnabled = false;
        mainCamera ??= World.FindFirst<CameraView>();
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unlisten(keep: true);

    private void Subscribe()
    {
        if (_listening || _walkBegin is null || _walkEnd is null) return;
        _walkBegin.AddListener(BeginWalk);
        _walkEnd.AddListener(StopWalk);
        _listening = true;
    }

    private void Unlisten(bool keep = false)
    {
        if (_listening)
        {
            _walkBegin?.RemoveListener(BeginWalk);
            _walkEnd?.RemoveListener(StopWalk);
            _listening = false;
        }
        if (keep) return;
        _walkBegin = null;
        _walkEnd = null;
    }

    public void BeginWalk() => colliderEnabled = true;

    public void StopWalk()
    {
        colliderEnabled = false;
        StopCurrentAudio();
        currentGroundStep = "";
    }

    /// <summary>The collider entered another: a ground (on that object or above it) with a new sound takes over.</summary>
    public void OnGroundEnter(GameObject other)
    {
        if (!colliderEnabled || other.GetComponentInParent<GroundStepAudioPlayer>() is not { } ground) return;
        if (ground.groundStepSound == currentGroundStep) return;
        StopCurrentAudio();
        currentGroundStep = ground.groundStepSound;
        var at = Transform.Position;
        var z = mainCamera is { IsDestroyed: false } camera ? camera.Transform.Position.Z + soundDistance : at.Z;
        var reuse = _before;
        _before = _playing;
        _playing = AudioControlManager.Instance(World).audioController.PlayAt(currentGroundStep, new Vector3(at.X, at.Y, z), reuse);
    }

    /// <summary>The collider left another: leaving the very ground of the current sound stops it (the ground is remembered).</summary>
    public void OnGroundExit(GameObject other)
    {
        if (!colliderEnabled || other.GetComponent<GroundStepAudioPlayer>() is not { } ground) return;
        if (ground.groundStepSound == currentGroundStep) StopCurrentAudio();
    }

    public void StopCurrentAudio()
    {
        if (string.IsNullOrEmpty(currentGroundStep)) return;
        var audio = AudioControlManager.Instance(World).audioController;
        if (audio.GetItem(currentGroundStep) is not null) audio.Stop(currentGroundStep, fadeOutLength);
    }
}

/// <summary>
/// Voice-over clips with a variant shared by every player of the run: changing the variant stops each player's clip
/// of the old one. A player plays its clip of the current variant, or nothing when it has none for it.
/// </summary>
public sealed class VOAudioEffectPlayer : Component
{
    private sealed class Variant
    {
        public int Current;
        public event Action<int>? Before;
        public event Action<int>? After;

        public void Change(int variant)
        {
            Before?.Invoke(Current);
            Current = variant;
            After?.Invoke(variant);
        }
    }

    // The variant is global for the run: one per world, so worlds side by side (tests) keep their own.
    private static readonly ConditionalWeakTable<World, Variant> Variants = new();

    private static Variant Of(World world) => Variants.GetValue(world, static _ => new Variant());

    public bool isInit { get; private set; }
    public bool playOnStart { get; set; } = true;
    public AudioClip[] audioClipVariants { get; set; } = [];
    public bool onlyPlayOne { get; set; } = true;
    public bool loop { get; set; }

    public static int CurrentVariant(World world) => Of(world).Current;

    /// <summary>Tells the players the old variant is ending, then makes <paramref name="variant"/> the current one.</summary>
    public static void ChangeVariant(World world, int variant) => Of(world).Change(variant);

    protected override void Start()
    {
        if (isInit) return;
        isInit = true;
        if (playOnStart) PlayAudio();
        Of(World).Before += StopAudio;
    }

    protected override void OnEnable()
    {
        if (isInit) PlayAudio();
    }

    protected override void OnDestroy()
    {
        if (isInit) Of(World).Before -= StopAudio;
    }

    public void PlayAudio() => PlayAudio(CurrentVariant(World));

    public void PlayAudio(int variant)
    {
        if (variant < 0 || variant >= audioClipVariants.Length) return;
        AudioControlManager.Instance(World).sfxManager.PlayVOEffect(audioClipVariants[variant], onlyPlayOne, loop);
    }

    public void StopAudio() => StopAudio(CurrentVariant(World));

    public void StopAudio(int variant)
    {
        if (variant < 0 || variant >= audioClipVariants.Length) return;
        AudioControlManager.Instance(World).sfxManager.StopAudioClip(audioClipVariants[variant]);
    }
}

/// <summary>Plays an authored item at its first start and at every later enabling (the effect players' rule).</summary>
[Kept]
public sealed class AudioEffectPlayer : AudioEffectPlayerBase
{
    public bool playOnStart { get; set; } = true;
    public AudioCategoryItemData audioID { get; set; } = new();
    public bool onlyPlayOne { get; set; } = true;
    public bool loop { get; set; }

    protected override bool PlaysAtFirstStart => playOnStart;

    public override void PlayAudio() => Effects.PlaySFX(audioID.audioItem);

    public void StopAudio() => Effects.StopSFX(audioID.audioItem);
}

/// <summary>A trigger player of any item: as a sound, on the music channel or on the ambience channel.</summary>
[Kept]
public sealed class ZarvyPlayAudio : AudioTriggerBase
{
    public AudioCategoryItemData audioID { get; set; } = new();
    public SoundType soundType { get; set; } = SoundType.SFX;
    public PlayPosition position { get; set; } = PlayPosition.Global;
    public float volume { get; set; } = 1f;
    public float delay { get; set; }
    public float startTime { get; set; }

    protected override void Awake()
    {
        position = CorrectedForDestroy(position);
        base.Awake();
    }

    protected override void OnTrigger()
    {
        var item = audioID.audioItem;
        World.Log.Info("Event Triggered : Play " + item);
        if (string.IsNullOrEmpty(item)) return;
        World.Log.Info("Play Some Audio : " + soundType);
        var audio = AudioControlManager.Instance(World).audioController;
        switch (soundType)
        {
            // The music and ambience channels are heard everywhere.
            case SoundType.Music:
                audio.PlayMusic(item, volume, delay, startTime);
                break;
            case SoundType.AmbienceSound:
                audio.PlayAmbience(item, volume, delay, startTime);
                break;
            default:
                _ = position switch
                {
                    PlayPosition.ChildObject => audio.PlayAttached(item, GameObject, volume, delay, startTime),
                    PlayPosition.ObjectPosition => audio.PlayAt(item, Transform.Position, volume, delay, startTime),
                    _ => audio.Play(item, volume, delay, startTime),
                };
                break;
        }
    }
}

/// <summary>An object's own sound source: one clip at a time, played attached to the object.</summary>
public sealed class AudioSource : Component
{
    private AudioObject? _playing;

    public AudioClip? clip { get; set; }

    /// <summary>The category its clips become items of.</summary>
    public string category { get; set; } = AudioNames.ENVIRONMENT;

    public bool isPlaying => _playing is { IsPlaying: true };

    public void Play() => PlayDelayed(0f);

    public void PlayDelayed(float seconds)
    {
        if (clip is null) return;
        var effects = AudioControlManager.Instance(World).sfxManager;
        if (effects.PlayEffectForCategory(clip, category, onlyPlayOne: false, loop: false) is { } item)
            _playing = effects.audioController!.PlayAttached(item, GameObject, delay: seconds);
    }

    public void Stop()
    {
        if (_playing is { } playing) AudioControlManager.Instance(World).audioController.Stop(playing);
        _playing = null;
    }
}

/// <summary>Plays its sources in turn; a source follows the previous one after a delay while that one still sounds.</summary>
[Kept]
public sealed class AudioPool : Component
{
    public List<AudioSource> audioSources { get; private set; } = new();
    public int curr_index { get; private set; }
    public float delayBetweenPlay { get; set; }

    protected override void Awake() => audioSources = GameObject.GetComponentsInChildren<AudioSource>(includeInactive: true);

    public void PlaySound()
    {
        if (audioSources.Count == 0) return;
        var previous = audioSources[curr_index == 0 ? audioSources.Count - 1 : curr_index - 1];
        var current = audioSources[curr_index];
        if (delayBetweenPlay > 0f && previous.isPlaying) current.PlayDelayed(delayBetweenPlay);
        else current.Play();
        curr_index = (curr_index + 1) % audioSources.Count;
    }
}

/// <summary>Plays a clip on the first of its sources that is free.</summary>
[Kept]
public sealed class AudioQueuePool : Component
{
    public List<AudioSource> audioSources { get; private set; } = new();

    protected override void Awake() => audioSources = GameObject.GetComponentsInChildren<AudioSource>(includeInactive: true);

    /// <summary>
    /// The first free source plays the clip. A busy source already playing that clip ends the search, unless
    /// <paramref name="playSameAudio"/> allows it to sound twice; with every source busy nothing plays.
    /// </summary>
    public void Play(AudioClip clip, bool playSameAudio)
    {
        foreach (var source in audioSources)
        {
            if (!source.isPlaying)
            {
                source.clip = clip;
                source.Play();
                return;
            }
            if (source.clip == clip && !playSameAudio) return;
        }
    }
}

/// <summary>The item a cutscene clip plays on the estate.</summary>
public sealed record AudioIdHolder(string audioId = "");

/// <summary>
/// Muffles the sounds of its object as the camera zooms out: every frame the cutoff of the low-pass filter beside it
/// follows the main camera's orthographic size, from 5000 Hz zoomed fully in to 2000 Hz zoomed fully out.
/// </summary>
public sealed class AudioOrthographicVolume : Component
{
    private AudioLowPassFilter? _audioLowPassFilter;

    public CameraView? mainCamera { get; set; }
    public float minCutoffFrequency { get; set; } = 2000f;
    public float maxCutoffFrequency { get; set; } = 5000f;
    public float minOrthographicSize { get; set; } = 2.5f;
    public float maxOrthographicSize { get; set; } = 10f;

    public AudioLowPassFilter? audioLowPassFilter => _audioLowPassFilter;

    protected override void Awake() => _audioLowPassFilter = GetComponent<AudioLowPassFilter>();

    protected override void Update()
    {
        if (_audioLowPassFilter is null) return;
        if (mainCamera is not { IsDestroyed: false }) mainCamera = World.FindFirst<CameraView>();
        if (mainCamera is null) return;
        _audioLowPassFilter.CutoffFrequency = CutoffFor(mainCamera.OrthographicSize);
    }

    /// <summary>The cutoff for an orthographic size, the size clamped to the authored range.</summary>
    public float CutoffFor(float orthographicSize)
    {
        var span = maxOrthographicSize - minOrthographicSize;
        var t = span <= 0f ? 0f : (Math.Clamp(orthographicSize, minOrthographicSize, maxOrthographicSize) - minOrthographicSize) / span;
        return minCutoffFrequency + (1f - t) * (maxCutoffFrequency - minCutoffFrequency);
    }
}
