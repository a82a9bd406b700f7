using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Audio;

/// <summary>A tile kind and the clip played when a tile of that kind spawns.</summary>
public sealed record TileAudioClipData(TileData tileData, AudioClip audioClip);

/// <summary>The level's authored sounds of spawning tiles.</summary>
public sealed class MatchThreeAudioData
{
    /// <summary>The kinds whose arrival is worth a sound (not the colours of a refill): the pieces that appear on their own.</summary>
    public static readonly string[] SpawnSoundKinds = ["TileTreasure", "TileCherry", "TileMoveBonus", "TileChocolate"];

    public List<TileAudioClipData> tileAudioClipDataSpawn { get; } = new();

    /// <summary>The authored table, for the kinds the level's registry holds.</summary>
    public static MatchThreeAudioData FromRegistry(TileDataCenter registry)
    {
        var data = new MatchThreeAudioData();
        foreach (var kind in SpawnSoundKinds)
        {
            if (registry.GetData<TileData>(kind) is { } tileData) data.tileAudioClipDataSpawn.Add(new TileAudioClipData(tileData, AudioNames.Clips.SpawnPop));
        }
        return data;
    }

    /// <summary>The clip of the first entry of that kind (by the kind's own equality); none without an entry.</summary>
    public AudioClip? GetAudioClipSpawnForTileData(TileData? tileData)
    {
        foreach (var entry in tileAudioClipDataSpawn)
        {
            if (TileData.Equals(entry.tileData, tileData)) return entry.audioClip;
        }
        return null;
    }
}

/// <summary>Plays the spawn clip of each spawned tile's kind, from the level container's start to its end.</summary>
public sealed class TileAudioEffectOnSpawnPlayer(MatchThreeAudioData _matchThreeAudioData, SignalBus _tileSpawnedSignal, World world) : IInitializable, IDisposable
{
    private IDisposable? _subscription;

    public void Initialize() => _subscription = _tileSpawnedSignal.Subscribe<MatchThreeSignal.TileSpawnedSignal>(HandleTileSpawn);

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    public void HandleTileSpawn(MatchThreeSignal.TileSpawnedSignal signal)
    {
        if (signal.tile.entityBehaviourData is null) return;
        if (_matchThreeAudioData.GetAudioClipSpawnForTileData(signal.tile.tileData) is { } clip) PlayAudio(clip);
    }

    public void PlayAudio(AudioClip clip) => AudioControlManager.Instance(world).sfxManager.PlayTileDecorationEffect(clip, onlyPlayOne: true, loop: false);
}

/// <summary>
/// The level's sound wiring, placed in the level scene by the audio root: it follows the level's signals and moves
/// the music along the level's road (jingle, level music, complete jingle, bonus music, fanfare or the lose music),
/// and plays the sounds of swaps, picks, flips, reshuffles and spawns.
/// </summary>
public sealed class MatchThreeAudio : Component
{
    public const string OBJECT_NAME = "Match Three Audio";

    /// <summary>The categories of the sounds a level plays.</summary>
    public static readonly string[] BoardCategories = [AudioNames.MATCH_THREE, AudioNames.EXPLOSION, AudioNames.TILE_DECORATION, AudioNames.UI];

    [Inject] private SignalBus _signals = null!;
    [Inject] private PlayerInputController _input = null!;
    [Inject] private GameRule _rule = null!;
    [Inject] private BoardPool _boardPool = null!;
    [Inject] private BookKeepingMatchThreeLoadData _loadData = null!;
    [Inject] private TileDataCenter _registry = null!;

    private readonly List<IDisposable> _subscriptions = new();
    private TileAudioEffectOnSpawnPlayer? _spawnPlayer;

    public TileAudioEffectOnSpawnPlayer? tileAudioEffectOnSpawnPlayer => _spawnPlayer;

    /// <summary>Places the wiring in a level scene that has a board; other scenes are left alone.</summary>
    public static MatchThreeAudio? AttachTo(Scene scene)
    {
        if (scene.Context is not { } context || !context.IsBound<PlayerInputController>() || !context.IsBound<GameRule>()) return null;
        using (scene.World.BeginConstruction(context)) return scene.CreateObject(OBJECT_NAME).AddComponent<MatchThreeAudio>();
    }

    private static BGMControlManager Music(World world) => AudioControlManager.Instance(world).bgmManager;

    private SFXControlManager Effects => AudioControlManager.Instance(World).sfxManager;

    protected override void Start()
    {
        // The board's sounds are read while the level loads, not on their first play in the middle of a cascade.
        if (Effects.audioController is { } audio)
        {
            foreach (var category in BoardCategories) audio.PreloadCategory(category);
        }
        _spawnPlayer = new TileAudioEffectOnSpawnPlayer(MatchThreeAudioData.FromRegistry(_registry), _signals, World);
        _spawnPlayer.Initialize();
        Listen<GameStateBeforeSignal>(OnGameStateBefore);
        Listen<GameStateSignal>(OnGameState);
        Listen<MatchThreeSignal.PlayOnTriggerSignal>(_ => Music(World).TransitionToLoseContinue());
        Listen<MatchThreeSignal.PlayOnSelectedSignal>(_ => Music(World).ReplayMatchThree());
        Listen<UIModelStateChangedSignal>(OnUIStateChanged);
        Listen<MatchThreeSignal.TilePickedSignal>(OnTilePicked);
        Listen<MatchThreeSignal.ReshuffleEndSignal>(_ => Effects.PlayReshuffleMoveSound());
        _input.Swapped += OnSwapped;
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        _spawnPlayer?.Dispose();
        _input.Swapped -= OnSwapped;
    }

    private void Listen<T>(Action<T> handler)
    {
        if (_signals.IsDeclared<T>()) _subscriptions.Add(_signals.Subscribe(handler));
    }

    private void OnGameStateBefore(GameStateBeforeSignal signal)
    {
        switch (signal.previous, signal.next)
        {
            // Play starts once the goal introduction and the post-start steps are done.
            case (GameState.ON_AFTER_START, GameState.ON_ANIMATION):
                Music(World).TransitionToMatchThree();
                break;
            // The level-complete message has finished; the bonus phase only has music when it has something to set off.
            case (GameState.ON_SUCCESS, GameState.ON_FINISHING):
                if (_rule.currentProgress > 0f || _boardPool.BoardHasExplosive()) Music(World).TransitionToSugarRush();
                break;
        }
    }

    private void OnGameState(GameStateSignal signal)
    {
        switch (signal.state)
        {
            case GameState.ON_SUCCESS:
                Music(World).PlayJingleSugarRushAudio();
                break;
            case GameState.ON_WIN:
                Music(World).TransitionToWin();
                break;
            // Both mechanics' reshuffles start in this state; the swap mechanic's tiles then fly to their places.
            case GameState.ON_RESHUFFLE:
                Effects.PlayReshuffleSound();
                break;
        }
    }

    /// <summary>A lost level without a play-on: the lose window, or the pre-level window opened again for a retry.</summary>
    private void OnUIStateChanged(UIModelStateChangedSignal signal)
    {
        if (signal.ButtonBehavior != EnumButtonBehavior.GoToState) return;
        if (signal.State == EnumState.MatchThree_Lose || (signal.State == EnumState.Generic_Loadout && _loadData.currentLoadoutData is { retry: true }))
            Music(World).TransitionToLoseRetry();
    }

    private void OnTilePicked(MatchThreeSignal.TilePickedSignal signal)
    {
        if (signal.picked) signal.tile.GetComponent<TileAudioController>()?.PlaySelectAudio();
    }

    private void OnSwapped(bool swapBack) => Effects.PlaySwapSound(swapBack);
}
