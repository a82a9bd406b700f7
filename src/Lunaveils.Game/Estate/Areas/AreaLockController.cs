using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Unlocks estate areas: an unlocked area is in full colour and its walk nodes join the walk grid; the areas beyond the
/// player's progress stay darkened and out of it. Nothing locks an area again while the scene lives.
/// </summary>
public sealed class AreaLockController(Lazy<AreasManager> areasManager, AreasManager.SceneSettings areasManagerSceneSettings, PathScanner _pathScan,
    PlayerStateData playerStateData, PlayerStateDataMutator playerStateDataMutator, global::Lunaveils.Engine.Logging.ILogger log)
{
    /// <summary>The index of the area unlocked last; 0 until one is.</summary>
    public int LastUnlockedAreaIndex { get; set; }

    /// <summary>
    /// Unlocks the areas up to the saved progress, without their reveal. A saved progress outside the areas (from an
    /// older or damaged save) is clamped for unlocking, so the first area is always open; the saved value is kept.
    /// </summary>
    public void Initialize()
    {
        var count = areasManager.Value.Areas.Count;
        var progress = playerStateData.currentAreaProgress.Value;
        var clamped = Math.Clamp(progress, 0, Math.Max(0, count - 1));
        if (clamped != progress) log.Warning($"Area progress {progress} is outside the {count} areas; unlocking up to area {clamped + 1}.");
        UnlockAreas(clamped, save: false);
    }

    /// <summary>
    /// Darkens every area above <paramref name="maxIndex"/> and unlocks the others; with <paramref name="save"/> the
    /// progress becomes <paramref name="maxIndex"/>. A progress below 0 leaves every area darkened; one at or above the
    /// area count unlocks them all.
    /// </summary>
    public void UnlockAreas(int maxIndex, bool save)
    {
        var areas = areasManager.Value.Areas;
        for (var i = 0; i < areas.Count; i++)
        {
            if (i > maxIndex) areas[i].Unreveal();
            else UnlockArea(i, save: false, reveal: false);
        }
        if (save) playerStateDataMutator.SetAreaProgress(maxIndex);
    }

    /// <summary>Opens one area: revealed (with its reveal sequence when asked), its nodes moved into the walk grid, the grid rescanned.</summary>
    public void UnlockArea(int index, bool save, bool reveal)
    {
        var areas = areasManager.Value.Areas;
        if (index < 0 || index >= areas.Count) return;
        var area = areas[index];
        area.IsRevealed = true;
        if (reveal) area.Reveal();
        if (area.nodesContainer is { } container)
        {
            var target = areasManagerSceneSettings.NodesContainer.GameObject;
            foreach (var node in container.GameObject.Children.ToArray()) node.SetParent(target, worldPositionStays: true);
        }
        LastUnlockedAreaIndex = index;
        _pathScan.ScanTiles();
    }
}

/// <summary>
/// The older way of unlocking areas, straight on their root objects: the walk nodes of every area up to the player's
/// progress move into the scene's walk grid and the areas beyond stay darkened. No installer binds it.
/// </summary>
[Kept]
public sealed class AreaLockManager : Component
{
    public const string NodesContainerName = "NodesContainer";

    [Inject] private PlayerStateData playerStateData = null!;
    [Inject] private PlayerStateDataMutator playerStateDataMutator = null!;
    private readonly List<SpriteRenderer> _holders = new();

    /// <summary>The scene's nodes container, which the path scanner reads.</summary>
    public Transform? nodesContainerTarget { get; set; }

    /// <summary>The area roots, in area order.</summary>
    public List<Transform> mapSources { get; set; } = new();

    public PathScanner? _pathScanner { get; set; }

    protected override void Start() => UnlockAreas(playerStateData.currentAreaProgress.Value, save: false);

    /// <summary>Darkens every area above <paramref name="maxIndex"/>, unlocks the others, then rescans the walk grid once.</summary>
    public void UnlockAreas(int maxIndex, bool save)
    {
        for (var i = 0; i < mapSources.Count; i++)
        {
            if (i > maxIndex) UnrevealArea(i);
            else UnlockArea(i, save: false, reveal: false, scanImmediately: true);
        }
        if (save) playerStateDataMutator.SetAreaProgress(maxIndex);
        _pathScanner?.ScanTiles();
    }

    /// <summary>Moves one area's walk nodes into the scene's container (revealing the area first when asked); the save flag has no effect.</summary>
    public void UnlockArea(int index, bool save, bool reveal, bool scanImmediately)
    {
        World.Log.Info("Unlock Area Index: " + index);
        if (index < 0 || index >= mapSources.Count)
        {
            World.Log.Warning("No Area to be Unlocked");
            return;
        }
        var root = mapSources[index];
        if (reveal) RevealArea(root);
        if (root.GameObject.FindChild(NodesContainerName) is { } container && nodesContainerTarget is { } target)
            foreach (var node in container.Children.ToArray()) node.SetParent(target.GameObject, worldPositionStays: true);
        if (scanImmediately) _pathScanner?.ScanTiles();
    }

    public void RevealArea(int index) => RevealArea(mapSources[index]);

    public void RevealArea(Transform root) => Area.Tint(root.GameObject, _holders, Color.White);

    public void UnrevealArea(int index) => UnrevealArea(mapSources[index]);

    public void UnrevealArea(Transform root) => Area.Tint(root.GameObject, _holders, Area.DarkenColor);
}
