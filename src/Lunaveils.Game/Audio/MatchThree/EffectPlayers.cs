using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Audio;

/// <summary>
/// The start rule of the effect players on pooled effect and tile objects: they play at their object's first start,
/// and again every time a pooled object is taken out (enabled) later. <see cref="isInit"/> survives the reuse.
/// </summary>
public abstract class AudioEffectPlayerBase : Component
{
    public bool isInit { get; private set; }

    /// <summary>Whether the first start plays; a later enabling always does.</summary>
    protected virtual bool PlaysAtFirstStart => true;

    protected override void Start()
    {
        if (isInit) return;
        isInit = true;
        if (PlaysAtFirstStart) PlayAudio();
    }

    protected override void OnEnable()
    {
        if (isInit) PlayAudio();
    }

    public abstract void PlayAudio();

    protected SFXControlManager Effects => AudioControlManager.Instance(World).sfxManager;
}

/// <summary>An explosion effect's clip, one at a time; with the override, its item may not restart within a set time.</summary>
[Kept]
public sealed class ExplosionAudioEffectPlayer : AudioEffectPlayerBase
{
    public AudioClip? audioClip { get; set; }
    public bool overrideMinTimeBetweenPlay { get; set; }
    public float minTimeBetweenPlay { get; set; }
    public bool onlyPlayOne { get; set; } = true;

    public override void PlayAudio()
    {
        if (audioClip is null) return;
        if (overrideMinTimeBetweenPlay) Effects.PlayExplosionEffect(audioClip, minTimeBetweenPlay, onlyPlayOne);
        else Effects.PlayExplosionEffect(audioClip);
    }
}

/// <summary>A special's explosion object: the explosion sound of its kind, not forced.</summary>
public sealed class ExplosiveMatchSoundPlayer : AudioEffectPlayerBase
{
    [Inject] public MatchPoolAudioControlSystem matchPoolAudioSystem = null!;

    public ExplosiveType explosiveType { get; set; }

    public override void PlayAudio() => matchPoolAudioSystem.PlayExplosiveAudio(explosiveType, forcePlay: false);
}

/// <summary>A tile decoration's effect (ice, a layer): its clip in "Match Three Tile Decoration".</summary>
public sealed class TileDecorationAudioEffectPlayer : AudioEffectPlayerBase
{
    public bool playOnStart { get; set; } = true;
    public AudioClip? audioClip { get; set; }
    public bool onlyPlayOne { get; set; } = true;
    public bool loop { get; set; }

    protected override bool PlaysAtFirstStart => playOnStart;

    public override void PlayAudio()
    {
        if (audioClip is not null) Effects.PlayTileDecorationEffect(audioClip, onlyPlayOne, loop);
    }

    public void StopAudio()
    {
        if (audioClip is not null) Effects.StopAudioClip(audioClip);
    }
}

/// <summary>A goal object's flight to its panel: a clip as it sets off, another as it arrives.</summary>
public sealed class GoalObjectAudio : Component
{
    private GoalObjectPop? _goalObjectPop;

    public GoalObjectPop? goalObjectPop => _goalObjectPop;
    public AudioClip? audioClipOnSpawn { get; set; }
    public AudioClip? audioClipOnArrive { get; set; }

    protected override void Awake() => _goalObjectPop = GetComponent<GoalObjectPop>();

    protected override void OnEnable()
    {
        if (_goalObjectPop is null) return;
        _goalObjectPop.eventOnShow += OnShown;
        _goalObjectPop.eventOnArrive += OnArrived;
    }

    protected override void OnDisable()
    {
        if (_goalObjectPop is null) return;
        _goalObjectPop.eventOnShow -= OnShown;
        _goalObjectPop.eventOnArrive -= OnArrived;
    }

    private void OnShown() => Play(audioClipOnSpawn);

    private void OnArrived() => Play(audioClipOnArrive);

    private void Play(AudioClip? clip)
    {
        if (clip is not null) AudioControlManager.Instance(World).sfxManager.PlayTileDecorationEffect(clip, onlyPlayOne: true, loop: false);
    }
}

/// <summary>
/// On every tile: the select sound when it is picked, the drop sound when it comes to rest, and its flip clip, on its
/// own object, when the chain mechanic flips it.
/// </summary>
public sealed class TileAudioController : Component
{
    private Tile? _tile;

    public Tile? tile => _tile;
    public AudioClip? normalSelectSound { get; set; }
    public AudioClip? bombSelectSound { get; set; }
    public AudioClip? flipSound { get; set; } = AudioNames.Clips.TileFlip;
    public AudioClip? dropSound { get; set; }

    protected override void Awake()
    {
        _tile = GetComponent<Tile>();
        if (_tile is null) return;
        _tile.Landed += OnLanded;
        _tile.Flipped += OnFlipped;
    }

    protected override void OnDestroy()
    {
        if (_tile is null) return;
        _tile.Landed -= OnLanded;
        _tile.Flipped -= OnFlipped;
    }

    private void OnFlipped(Tile _) => PlayFlipSound();

    private void OnLanded(Tile _) => PlayDropSound();

    public void PlaySelectAudio() => AudioControlManager.Instance(World).sfxManager.PlayTileSelectedSound();

    public void PlayDropSound() => AudioControlManager.Instance(World).sfxManager.PlayDropSound(1);

    public void PlayFlipSound()
    {
        if (flipSound is null) return;
        var effects = AudioControlManager.Instance(World).sfxManager;
        if (effects.PlayEffectForCategory(flipSound, AudioNames.TILE_DECORATION, onlyPlayOne: false, loop: false) is { } item)
            effects.audioController!.PlayAttached(item, GameObject);
    }
}
